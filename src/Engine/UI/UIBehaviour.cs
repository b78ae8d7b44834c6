using Engine.Core;

namespace Engine.UI;

/// <summary>Base of interface components: every one lives on an object with a <see cref="RectTransform"/>.</summary>
public abstract class UIBehaviour : Component
{
    private RectTransform? _rt;

    /// <summary>The element's rectangle; added on first use when the object has none.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (_rt != null && !_rt.IsDestroyed) return _rt;
            _rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rt;
        }
    }

    /// <summary>The root canvas this element draws in, or null.</summary>
    public Canvas? canvas => Canvas.FindRootCanvas(transform);

    protected override void Awake() => _ = rectTransform;

    /// <summary>True while the component is enabled on an active object.</summary>
    public bool IsActive() => isActiveAndEnabled;
}
