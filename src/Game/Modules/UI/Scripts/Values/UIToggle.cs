/*
 * Presents a toolkit toggle as a switch with a fill, a sliding knob and a label taken from OnText
 * or OffText. Wire connects the toggle's change event to SimulateClick, which animates to the new
 * state, while SetValue writes the same end state directly. The toggle itself holds the on/off
 * state, and IsOn reads it for painting and for language changes. The language subscriptions last
 * from OnEnable to OnDisable, whereas the click listener stays until OnDestroy.
 */
using System.Numerics;
using Engine.Core;
using Engine.Localization;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>An on/off switch with a sliding knob and a localized on/off label that rolls over on each change.</summary>
public class UIToggle : UIBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// The knob travels 30 units, from x = -31 when off to x = -1 when on.
    /// </summary>
    public static readonly Vector2 KnobOn = new(-1, 0), KnobOff = new(-31, 0), LabelRest = new(-20, 0);

    public UIThemeDataSO? Data;
    public Toggle? toggle;
    public Image? OnImage;
    public Image? HandleImage;
    public Image? img_frame;
    public Text? Txt_Label;
    public LocalizedString? OnText, OffText;
    public UIDescriptionData? DescriptionData;

    private Action<bool>? _click;
    private Action<string>? _language;

    /// <summary>
    /// A missing toggle reads as off.
    /// </summary>
    private bool IsOn => toggle != null && toggle.isOn;

    public void OnValidate()
    {
        var d = Data;
        if (d == null) return;
        // Off is drawn as a fill with zero alpha, so a later change can fade it in.
        UITweens.SetColor(OnImage, d.PrimaryColor.WithAlpha(IsOn ? 1f : 0f));
        UITweens.SetColor(HandleImage, IsOn ? d.SecondaryColor : d.PrimaryColor);
        if (HandleImage != null) HandleImage.rectTransform.anchoredPosition = IsOn ? KnobOn : KnobOff;
        if (Txt_Label != null && d.RegularFont != null) Txt_Label.font = d.RegularFont;
        UITweens.SetColor(img_frame, d.PrimaryColor);
    }

    /// <summary>Hooks the toggle's change (done when the widget is created in the scene).</summary>
    public void Wire()
    {
        // A non-null _click also marks the widget as wired; a second call returns here, so one
        // change never plays the click twice.
        if (toggle == null || _click != null) return;
        _click = SimulateClick;
        toggle.onValueChanged.AddListener(_click);
    }

    protected override void OnDestroy()
    {
        if (toggle != null && _click != null) toggle.onValueChanged.RemoveListener(_click);
    }

    protected override void OnEnable()
    {
        _language ??= OnLanguageChanged;
        // Each subscription also writes the text at once; the state's string is written last.
        if (OnText != null) OnText.StringChanged += _language;
        if (OffText != null) OffText.StringChanged += _language;
        OnLanguageChanged("");
    }

    protected override void OnDisable()
    {
        // Null means the widget was never enabled, so there is nothing to remove.
        if (_language == null) return;
        if (OnText != null) OnText.StringChanged -= _language;
        if (OffText != null) OffText.StringChanged -= _language;
    }

    public void OnLanguageChanged(string _)
    {
        // The string passed in is ignored, because either subscription can fire, including the one
        // for the state not showing. The text is looked up again from the present state.
        if (Txt_Label != null) Txt_Label.text = (IsOn ? OnText : OffText)?.GetLocalizedString() ?? "";
    }

    public void OnPointerEnter(PointerEventData eventData) => ShowDescription();
    public void OnPointerExit(PointerEventData eventData) => HideDescription();

    public void SimulateClick(bool isOn)
    {
        var d = Data;
        // A toggle that is not interactable, or a missing theme, gets neither sound nor animation.
        if (toggle == null || !toggle.IsInteractable() || d == null) return;
        UIManager.Instance?.PlayClickSound();
        UITweens.Color(this, d, OnImage, isOn ? d.PrimaryColor : d.PrimaryColor.WithAlpha(0f));
        UITweens.Color(this, d, HandleImage, isOn ? d.SecondaryColor : d.PrimaryColor);
        UITweens.Anchored(this, d, HandleImage?.rectTransform, isOn ? KnobOn : KnobOff);
        if (Txt_Label == null) return;
        var label = Txt_Label;
        float halfMove = d.MovementAnimationDuration * 0.5f, halfColor = d.ColorAnimationDuration * 0.5f;
        // The label rises from y = 0 to 30, changes its text there, then restarts at y = -30 and
        // rises to rest. Each leg takes half the movement time, so the whole roll lasts one
        // movement duration.
        UITweens.Anchored(this, label.rectTransform, new Vector2(-20, 30), halfMove, d.MovementEase).OnComplete(() =>
        {
            label.text = (isOn ? OnText : OffText)?.GetLocalizedString() ?? "";
            UITweens.Anchored(this, label.rectTransform, LabelRest, halfMove, d.MovementEase, new Vector2(-20, -30));
        });
        // The fade out and in splits the colour duration the same way, independently of the roll.
        UITweens.Color(this, label, d.PrimaryColor.WithAlpha(0f), halfColor, d.ColorEase)
            .OnComplete(() => UITweens.Color(this, label, d.PrimaryColor, halfColor, d.ColorEase));
    }

    public void SetValue(bool isOn)
    {
        if (toggle == null) return;
        toggle.isOn = isOn;
        var d = Data;
        // The toggle has already been set by now; only the painting below needs a theme.
        if (d == null) return;
        UITweens.SetColor(OnImage, isOn ? d.PrimaryColor : d.PrimaryColor.WithAlpha(0f));
        UITweens.SetColor(HandleImage, isOn ? d.SecondaryColor : d.PrimaryColor);
        if (HandleImage != null) HandleImage.rectTransform.anchoredPosition = isOn ? KnobOn : KnobOff;
        if (Txt_Label != null)
        {
            Txt_Label.text = (isOn ? OnText : OffText)?.GetLocalizedString() ?? "";
            // Position and colour are reset along with the text, matching where SimulateClick's
            // roll and fade end.
            Txt_Label.rectTransform.anchoredPosition = LabelRest;
            Txt_Label.color = d.PrimaryColor;
        }
    }

    public void ShowDescription()
    {
        var area = UIDescriptionArea.Instance;
        if (area != null && DescriptionData != null) area.DisplayDescription(DescriptionData);
    }

    public void HideDescription() => UIDescriptionArea.Instance?.DisplayDefaultDescription();
}
