/*
 * Paints a toolkit dropdown from the theme, animates its plate and arrow on pointer or gamepad
 * focus, and opens its list on request. OnValidate sets the resting colours of plate and arrow,
 * and Deselect fades back to those same values. Update watches the list's expanded state and
 * equips its items once per opening, with _itemsHelped as the latch.
 */
using Engine.Async;
using Engine.Core;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>A themed wrapper of the toolkit's dropdown: a highlight plate, an arrow and the opening with its sound.</summary>
public class UIDropdown : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public UIThemeDataSO? Data;
    public Dropdown? DropDown;
    public Image? DropDownIcon;
    public Image? dropDownSelected;
    public Image? Sliderbackground;
    public Toggle? TemplateToggle;
    public Image?[] PrimaryImages = Array.Empty<Image?>();
    public Image?[] SecondaryImages = Array.Empty<Image?>();
    public Image?[] backgroundImages = Array.Empty<Image?>();
    public UIDescriptionData? DescriptionData;

    public void OnValidate()
    {
        var d = Data;
        if (d == null) return;
        foreach (var i in backgroundImages) UITweens.SetColor(i, d.BackgroundColor);
        foreach (var i in PrimaryImages) UITweens.SetColor(i, d.PrimaryColor);
        foreach (var i in SecondaryImages) UITweens.SetColor(i, d.SecondaryColor);
        if (TemplateToggle != null)
        {
            // The colour block is edited in a local and assigned back whole, so settings not named
            // here keep their values.
            var c = TemplateToggle.colors;
            c.normalColor = d.PrimaryColor;
            c.highlightedColor = d.AccentColor;
            c.pressedColor = d.BlendColors(d.PrimaryColor, d.AccentColor);
            c.selectedColor = d.AccentColor;
            TemplateToggle.colors = c;
        }
        // Zero alpha hides the plate while leaving it active, so Highlight can fade it in.
        UITweens.SetColor(dropDownSelected, new Engine.Mathematics.Color(1, 1, 1, 0));
        UITweens.SetColor(DropDownIcon, d.PrimaryColor);
        if (DropDown?.captionText != null) DropDown.captionText.color = d.BackgroundColor;
        UITweens.SetColor(Sliderbackground, d.BlendColors(d.SecondaryColor, d.BackgroundColor));
    }

    private static bool IsGamepad => UIManager.Instance?.GetControlScheme() == "Gamepad";

    public void OnPointerEnter(PointerEventData eventData) => Highlight();
    public void OnPointerExit(PointerEventData eventData) => Deselect();
    /// <summary>
    /// Selection counts as focus only under the gamepad scheme; otherwise the pointer handlers
    /// alone drive the highlight.
    /// </summary>
    public void OnSelect(BaseEventData eventData) { if (IsGamepad) Highlight(); }
    public void OnDeselect(BaseEventData eventData) { if (IsGamepad) Deselect(); }

    public void Highlight()
    {
        var area = UIDescriptionArea.Instance;
        if (area != null && DescriptionData != null) area.DisplayDescription(DescriptionData);
        if (Data == null) return;
        // Plate and arrow change together: the arrow takes the background colour as the plate
        // behind it fills with the primary one.
        UITweens.Color(this, Data, dropDownSelected, Data.PrimaryColor);
        UITweens.Color(this, Data, DropDownIcon, Data.BackgroundColor);
    }

    public void Deselect()
    {
        UIDescriptionArea.Instance?.DisplayDefaultDescription();
        if (Data == null) return;
        UITweens.Color(this, Data, dropDownSelected, new Engine.Mathematics.Color(1, 1, 1, 0));
        UITweens.Color(this, Data, DropDownIcon, Data.PrimaryColor);
    }

    private bool _itemsHelped;

    // An opened list's items get their focus helpers, so gamepad focus scrolls the list to them.
    protected override void Update()
    {
        var d = DropDown;
        // Closing the list clears the latch, so the next opening goes through its items again.
        if (d == null || !d.IsExpanded) { _itemsHelped = false; return; }
        if (_itemsHelped) return;
        _itemsHelped = true;
        // Without a template or a ScrollRect on it, the helpers are still added, with a null
        // scroll target.
        var scroll = d.template != null ? d.template.GetComponent<ScrollRect>() : null;
        foreach (var item in d.Items)
        {
            // Items that already carry a helper are passed over, so none gets a second.
            if (item.IsDestroyed || item.GetComponent<UIDropdownSelectionHelper>() != null) continue;
            var h = item.gameObject.AddComponent<UIDropdownSelectionHelper>();
            h.itemRect = item.rectTransform;
            h.scrollRect = scroll;
        }
    }

    /// <summary>Plays the click sound and opens the list one frame later.</summary>
    public void OpenDropDown()
    {
        UIManager.Instance?.PlayClickSound();
        OpenNextFrame().Forget("opening a dropdown");
    }

    private async Task OpenNextFrame()
    {
        // The token ties the wait to this widget: destroying it cancels the pending opening.
        await GameTask.NextFrame(destroyCancellationToken);
        // Checked after the wait, because the dropdown may have been destroyed or opened during
        // that frame.
        if (DropDown != null && !DropDown.IsDestroyed && !DropDown.IsExpanded) DropDown.Show();
    }
}
