/*
 * Applies the stored interface scale to a canvas each time it is enabled, and registers with the
 * manager; SetCanvasUIScale is the entry point for later changes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>One canvas whose reference resolution follows the stored interface scale ("UISCALE").</summary>
public class UIScaleHelper : Component
{
    public CanvasScaler? Canvas;

    protected override void OnEnable()
    {
        Canvas ??= GetComponent<CanvasScaler>();
        UIManager.Instance?.RegisterCanvas(this);
        // With no stored setting, index 0 is used.
        var r = UIManager.GetResolutionForIndex(PlayerPrefs.GetInt("UISCALE", 0));
        SetCanvasUIScale(new Vector2(r.X, r.Y));
    }

    public void SetCanvasUIScale(Vector2 resolution)
    {
        if (Canvas != null && !Canvas.IsDestroyed) Canvas.referenceResolution = resolution;
    }
}
