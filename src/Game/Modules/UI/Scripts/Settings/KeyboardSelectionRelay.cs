using Engine.UI;

namespace Brenvik.UI.Interafacing;

/// <summary>
/// On a settings row: while the keyboard's focus is on the row, the row's focus helper receives the menu actions
/// as it does under gamepad focus, so Enter flips a switch or opens a list and A and D change a choice or move a
/// slider.
/// </summary>
public sealed class KeyboardSelectionRelay : UIBehaviour, ISelectHandler, IDeselectHandler
{
    public UISelectionHelper? helper;

    private static bool IsKeyboard => UIManager.Instance?.GetControlScheme() == "KBnM";

    public void OnSelect(BaseEventData eventData)
    {
        var m = UIManager.Instance;
        if (m == null || helper == null || !IsKeyboard) return;
        m.SetCurrentSelectionHelper(helper);
    }

    public void OnDeselect(BaseEventData eventData)
    {
        if (helper == null || !IsKeyboard) return;
        UIManager.Instance?.ClearCurrentSelectionHelper(helper);
        helper.HandleInnerXNavigation(0f);
    }

    protected override void OnDisable()
    {
        if (helper != null) UIManager.Instance?.ClearCurrentSelectionHelper(helper);
    }
}
