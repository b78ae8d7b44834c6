/*
 * Drives one tab through its hover, selection and release looks, with separate colour rules for
 * main and sub bars. Pointer events lead to Highlight, Deselect or Click, which tween the colours
 * and, on hover or selection, slide the selection strip; the localized label sets the tab's width
 * on its own path. The parent bar's selectedIndex and hoveredIndex are shared state: the tab reads
 * them to find which side the strip comes from, and writes its own Index only afterwards. Opacity
 * goes through the single handle alphaTween, so a new fade or a selection first cancels the one
 * running.
 */
using System.Numerics;
using Engine.Core;
using Engine.Localization;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.UI;

/// <summary>One tab of a tab bar: its selection image slides in from the previous tab and takes the accent colour.</summary>
public class UICategoryButton : UIBehaviour, IPointerExitHandler, IPointerEnterHandler, IPointerClickHandler
{
    public Button? Button;
    public Image? img_Frame;
    public Image? img_Selected;
    public Image? img_icon;
    public Text? Txt_Label;
    public RectTransform? panel;
    public UICategory? ParentCategory;
    public UIThemeDataSO? themeDataSoData;
    public CanvasGroup? CanvasGroup;
    public int Index;
    public FontTypes fontType;
    public LocalizedString? Label;
    public TweenHandle alphaTween;

    /// <summary>
    /// Holds the handler that OnEnable adds so that OnDisable can remove the same one; it stays
    /// null until the tab is first enabled with a Label.
    /// </summary>
    private Action<string>? _label;

    private bool Sub => ParentCategory != null && ParentCategory.IsSubCategory;

    public void OnValidate()
    {
        var d = themeDataSoData;
        if (d == null || ParentCategory == null) return;
        UITweens.SetColor(img_Selected, Color.clear);
        UITweens.SetColor(img_icon, d.PrimaryColor);
        UITweens.SetColor(Txt_Label, d.PrimaryColor);
        UITweens.SetColor(img_Frame, Sub ? d.SecondaryColor : d.PrimaryColor);
        if (Txt_Label != null)
        {
            // The font changes only when the theme supplies the matching one; otherwise the text
            // keeps the font it has.
            if (fontType == FontTypes.Bold && d.BoldFont != null) Txt_Label.font = d.BoldFont;
            else if (fontType == FontTypes.Regular && d.RegularFont != null) Txt_Label.font = d.RegularFont;
        }
    }

    protected override void OnEnable()
    {
        if (Label == null) return;
        _label ??= ChangeLabel;
        // Subscribing also delivers the current text, so a language change made while the tab was
        // disabled is picked up here.
        Label.StringChanged += _label;
    }

    protected override void OnDisable()
    {
        if (Label != null && _label != null) Label.StringChanged -= _label;
    }

    protected override void OnDestroy() => alphaTween.Cancel();

    public void ChangeLabel(string text)
    {
        if (Txt_Label == null) return;
        Txt_Label.text = text;
        if (panel == null) return;
        // Measured after the new text is set, so the width fits it: a label 120 wide gives a panel
        // of 185.
        panel.SetSizeWithCurrentAnchors(0, Txt_Label.preferredWidth + 65f);
        LayoutRebuilder.MarkLayoutForRebuild(panel);
    }

    private void Slide(int steps)
    {
        var d = themeDataSoData;
        if (d == null || img_Selected == null) return;
        var size = img_Selected.rectTransform.sizeDelta;
        // The strip ends at x 0 and starts a number of tab distances away. On a main bar a strip
        // 30 wide has a distance of 300, so coming from tab 0 to tab 2 gives steps -2 and a start
        // at -600, on the left. Sub bars scale from the height instead: 4 high gives 100.
        float dist = Sub ? MathF.Abs(size.Y) * 25f : MathF.Abs(size.X) * 10f;
        float y0 = Sub ? 5f : 0f;
        UITweens.Anchored(this, d, img_Selected.rectTransform, new Vector2(0, y0), new Vector2(steps * dist, y0));
    }

    private void LabelColor(UIThemeDataSO d, Color c)
    {
        UITweens.Color(this, d, img_icon, c);
        UITweens.Color(this, d, Txt_Label, c);
    }

    public void Select()
    {
        var d = themeDataSoData;
        UIManager.Instance?.PlayClickSound();
        if (d != null && ParentCategory != null)
        {
            if (!Sub)
            {
                if (img_Selected != null && img_Frame != null)
                {
                    var sel = img_Selected; var frame = img_Frame;
                    // One tween colours strip and frame together, starting from the strip's
                    // colour, so the two stay equal. It ignores the time scale and so still runs
                    // while game time is stopped.
                    Tween.Color(sel.color, d.AccentColor, d.ColorAnimationDuration, c => { sel.color = c; frame.color = c; }).SetEase(d.ColorEase).SetLink(this).SetIgnoreTimeScale();
                }
                LabelColor(d, d.BackgroundColor);
            }
            else
            {
                // The open sub tab's strip and label take the accent colour, its icon too when it has one.
                UITweens.Color(this, d, img_icon, d.AccentColor);
                UITweens.Color(this, d, img_Selected, d.AccentColor);
                UITweens.Color(this, d, Txt_Label, d.AccentColor);
                UITweens.Color(this, d, img_Frame, d.BlendColors(d.AccentColor, d.SecondaryColor));
            }
            // Needs selectedIndex to be the previous tab still; once it equals Index the step
            // count is 0 and nothing slides.
            Slide(ParentCategory.selectedIndex - Index);
        }
        alphaTween.Cancel();
        if (CanvasGroup != null) CanvasGroup.alpha = 1f;
        Button?.onClick.Invoke();
    }

    public void Deselect()
    {
        var d = themeDataSoData;
        if (d == null || ParentCategory == null) return;
        UITweens.Color(this, d, img_Selected, Color.clear);
        if (!Sub)
        {
            if (img_Frame != null)
            {
                var frame = img_Frame; var icon = img_icon; var label = Txt_Label;
                // A single tween from the frame's present colour drives frame, icon and label, so
                // on a main bar a tab without a frame leaves icon and label as they are.
                Tween.Color(frame.color, d.PrimaryColor, d.ColorAnimationDuration, c =>
                {
                    frame.color = c;
                    if (icon != null) icon.color = c;
                    if (label != null) label.color = c;
                }).SetEase(d.ColorEase).SetLink(this).SetIgnoreTimeScale();
            }
        }
        else
        {
            UITweens.Color(this, d, img_Frame, d.SecondaryColor);
            LabelColor(d, d.PrimaryColor);
        }
        if (ParentCategory.IsBeingHovered) FadeTo(0.1f);
    }

    /// <summary>
    /// Fades the tab through its one fade, which selecting it or the bar's own dimming stops: a fade left running
    /// would otherwise dim the open tab after it was selected, so that it looked switched off.
    /// </summary>
    private void FadeTo(float alpha)
    {
        alphaTween.Cancel();
        if (themeDataSoData != null) alphaTween = UITweens.GroupAlpha(this, CanvasGroup, alpha, themeDataSoData.ColorAnimationDuration, Ease.Linear);
    }

    /// <summary>Stops the tab's own fade; the bar sets its alpha from here on.</summary>
    internal void StopFade() => alphaTween.Cancel();

    public void Highlight()
    {
        var d = themeDataSoData;
        UIManager.Instance?.PlaySelectSound();
        if (d == null || ParentCategory == null) return;
        if (!Sub)
        {
            UITweens.Color(this, d, img_Selected, d.PrimaryColor);
            LabelColor(d, d.BackgroundColor);
        }
        else
        {
            UITweens.Color(this, d, img_Frame, d.BlendColors(d.PrimaryColor, d.SecondaryColor));
            UITweens.Color(this, d, img_Selected, d.PrimaryColor);
        }
        Slide(ParentCategory.hoveredIndex - Index);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (ParentCategory == null || ParentCategory.IsSelected(this)) return;
        Highlight();
        FadeTo(1f);
        // Written after Highlight, which needs the index of the tab hovered before: going from 1
        // to 3 it slides with steps -2.
        ParentCategory.hoveredIndex = Index;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (ParentCategory == null || ParentCategory.IsSelected(this)) return;
        // Deselecting fades it while the pointer is still over the bar.
        Deselect();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) Click();
    }

    /// <summary>What a click does: the bar lets go of its old tab, this tab is selected and becomes the bar's.</summary>
    public void Click()
    {
        ParentCategory?.OnCategoryChanged(Index);
        Select();
        if (ParentCategory != null) ParentCategory.selectedIndex = Index;
    }
}
