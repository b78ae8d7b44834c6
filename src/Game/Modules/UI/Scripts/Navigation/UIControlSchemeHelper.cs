using Engine.Core;

namespace Brenvik.UI;

/// <summary>Objects shown only under one control scheme, and groups of options chained for gamepad focus.</summary>
public class UIControlSchemeHelper : Component
{
    public SceneObject?[] Enable_OnKbnM = Array.Empty<SceneObject?>();
    public SceneObject?[] Enable_OnTouch = Array.Empty<SceneObject?>();
    public SceneObject?[] Enable_OnGamepad = Array.Empty<SceneObject?>();
    /// <summary>Hidden under every scheme.</summary>
    public SceneObject?[] Enable_PC = Array.Empty<SceneObject?>();
    public List<SelectableArrayWrapper> DynamicNavigation = new();

    protected override void Start() => UIManager.Instance?.RegisterControlSchemeHelper(this);

    protected override void OnDestroy() => UIManager.Instance?.UnregisterControlSchemeHelper(this);
}
