/*
 * Keeps the selected item of an open dropdown list in view. One static flag is shared by all
 * items: the first item selected jumps the list into place under every scheme and clears the flag,
 * later selections scroll only for a gamepad, and destroying an item sets the flag again.
 */
using Engine.Core;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>An item of an opened dropdown list: the first opening jumps to the selected item, later moves scroll to it.</summary>
public class UIDropdownSelectionHelper : UIBehaviour, ISelectHandler, IPointerEnterHandler
{
    public static bool isFirstOpen = true;

    public RectTransform? itemRect;
    public ScrollRect? scrollRect;

    static UIDropdownSelectionHelper() => FrameLoop.Resetting += () => isFirstOpen = true;

    public void OnSelect(BaseEventData eventData)
    {
        if (scrollRect == null) return;
        var target = itemRect ?? rectTransform;
        if (isFirstOpen)
        {
            UIManager.ScrollToInstant(target, scrollRect, this);
            isFirstOpen = false;
            return;
        }
        if (UIManager.Instance?.GetControlScheme() != "Gamepad") return;
        UIManager.ScrollTo(target, scrollRect);
        UIManager.Instance.PlaySelectSound();
    }

    public void OnPointerEnter(PointerEventData eventData) => UIManager.Instance?.PlaySelectSound();

    /// <summary>
    /// Destroying the items re-arms the jump, so a list built anew starts at its selected item.
    /// </summary>
    protected override void OnDestroy() => isFirstOpen = true;
}
