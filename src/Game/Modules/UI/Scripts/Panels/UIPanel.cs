using Engine.Core;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// A menu screen on the interface manager's panel stack. Panels open and close by activating and deactivating
/// their objects; opening one makes it current, closing one hands focus back to the panel it opened over.
/// </summary>
public class UIPanel : Component
{
    /// <summary>Clicked by the Cancel action; may be empty (a root screen ignores Cancel).</summary>
    public UIButton? BackButton;
    /// <summary>Focused when the panel opens under gamepad navigation.</summary>
    public SceneObject? DefaultSelectedUI;
    /// <summary>Focused instead when the chosen object is inactive.</summary>
    public SceneObject? FallBackSelectedUI;
    /// <summary>The object that last had gamepad focus on this panel.</summary>
    public SceneObject? CurrentSelectedUI;
    /// <summary>The panel that was current when this one opened; none for a root panel.</summary>
    public UIPanel? PreviousUIPanel;
    public bool isInitialized;

    protected override void OnEnable()
    {
        var manager = UIManager.Instance;
        if (manager == null) return;
        var current = manager.CurrentUIPanel;
        PreviousUIPanel = current != null && current != this && !current.IsDestroyed ? current : null;
        // The panel underneath remembers the item it was opened from, whatever the device.
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (PreviousUIPanel != null && selected != null && selected.transform.IsChildOf(PreviousUIPanel.transform))
            PreviousUIPanel.CurrentSelectedUI = selected;
        manager.OnEnabledPanel(this, PreviousUIPanel == null);
    }

    protected override void OnDisable()
    {
        var manager = UIManager.Instance;
        if (PreviousUIPanel != null)
        {
            if (manager != null && manager.CurrentUIPanel == this)
            {
                // Hand focus to the nearest panel below that is still open; panels may close in any order.
                var below = PreviousUIPanel;
                while (below != null && (below.IsDestroyed || !below.gameObject.activeInHierarchy)) below = below.PreviousUIPanel;
                if (below != null) manager.OnEnabledPanel(below, true);
                else manager.ClearCurrentPanel();
                PreviousUIPanel = null;
            }
            // A panel closed beneath the current one keeps its link, so focus can pass through it later.
            return;
        }
        var es = EventSystem.current;
        if (es == null) return;
        es.SetSelectedGameObject(null);
        // A closed root panel is no longer current; another panel that is open stays current.
        if (manager != null && (manager.CurrentUIPanel == this || manager.CurrentUIPanel is { } c && (c.IsDestroyed || !c.gameObject.activeInHierarchy)))
            manager.ClearCurrentPanel();
        isInitialized = true;
    }
}
