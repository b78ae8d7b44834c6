using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// A numeric slider with a typed-in value field, a glow while pointed at and an analog drive from the stick,
/// ticking the slider sound every 3 % of its maximum.
/// </summary>
public class UISlider : UIBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    public UIThemeDataSO? Data;
    public Image? img_selected;
    public Image? img_background;
    public Image? img_gamepad_icon;
    public Image?[] primary = Array.Empty<Image?>();
    public Image?[] secondary = Array.Empty<Image?>();
    public InputField? Txt_Value;
    public Slider? Slider;
    public TweenHandle tween;
    public UIDescriptionData? DescriptionData;
    public float _lastTriggerValue;
    public float sliderInput;
    public bool isControllingSlider;

    public void OnValidate()
    {
        var d = Data;
        if (d == null) return;
        foreach (var i in primary) UITweens.SetColor(i, d.PrimaryColor);
        foreach (var i in secondary) UITweens.SetColor(i, d.SecondaryColor);
        UITweens.SetColor(img_selected, d.AccentColor.WithAlpha(0f));
        UITweens.SetColor(img_background, d.BackgroundColor.WithAlpha(0.1f));
        ShowValue();
    }

    /// <summary>Hooks the slider and the value field (what the scene wires in an editor).</summary>
    public void Wire()
    {
        Slider?.onValueChanged.AddListener(OnValueChanged);
        Txt_Value?.onValueChanged.AddListener(ChangeValue);
        Txt_Value?.onEndEdit.AddListener(FinalizeChange);
    }

    private void ShowValue()
    {
        if (Txt_Value != null && Slider != null) Txt_Value.SetTextWithoutNotify(UINumberFormat.Whole(Slider.value));
    }

    public void OnPointerEnter(PointerEventData eventData) => Select();
    public void OnPointerExit(PointerEventData eventData) => Deselect();

    public void Select()
    {
        var d = Data;
        tween.Cancel();
        if (d != null && img_selected != null)
        {
            var img = img_selected;
            tween = UITweens.Color(this, d, img, d.AccentColor.WithAlpha(0.3f)).OnComplete(() =>
            {
                tween = Tween.Color(d.AccentColor.WithAlpha(0.3f), d.AccentColor, d.ColorAnimationDuration * 3f, c => img.color = c)
                    .SetEase(d.ColorEase).SetLoops(-1, LoopType.Yoyo).SetLink(this).SetIgnoreTimeScale();
            });
        }
        if (UIManager.Instance?.GetControlScheme() == "Gamepad") img_gamepad_icon?.gameObject.SetActive(true);
        ShowDescription();
    }

    public void Deselect()
    {
        tween.Cancel();
        if (Data != null) tween = UITweens.Color(this, Data, img_selected, Data.AccentColor.WithAlpha(0f));
        img_gamepad_icon?.gameObject.SetActive(false);
        HideDescription();
    }

    public void OnValueChanged(float value)
    {
        if (Slider == null) return;
        float max = Slider.maxValue;
        // A maximum of 0 has no 3 % steps: every change ticks.
        float step = max != 0f ? MathF.Abs(value - _lastTriggerValue) / MathF.Abs(max) : float.PositiveInfinity;
        if (step >= 0.03f && value != _lastTriggerValue)
        {
            UIManager.Instance?.PlaySliderSound();
            _lastTriggerValue = value;
        }
        if (Txt_Value != null) Txt_Value.SetTextWithoutNotify(UINumberFormat.Whole(value));
    }

    public void ChangeValue(string text)
    {
        if (Slider == null) return;
        Slider.value = UINumberFormat.TryParse(text, out var v) ? v : 0f;
    }

    public void FinalizeChange(string text)
    {
        if (Slider == null) return;
        Slider.value = UINumberFormat.TryParse(text, out var v) ? v : Slider.minValue;
        ShowValue();
    }

    /// <summary>Moves the slider and its shown value without telling the listeners (a value read back from elsewhere).</summary>
    public void SetValueWithoutNotify(float value)
    {
        if (Slider == null) return;
        Slider.SetValueWithoutNotify(value);
        ShowValue();
    }

    /// <summary>Sets the value; listeners always hear it, with the value clamped to the slider's range.</summary>
    public void SetValue(float value)
    {
        if (Slider == null) return;
        Slider.value = value;
        ShowValue();
        // The listeners hear the loaded value once more, clamped: a stored value out of range is never passed on.
        Slider.onValueChanged.Invoke(Slider.value);
    }

    public void ChangeInputSmoothly(float input)
    {
        sliderInput = input;
        isControllingSlider = MathF.Abs(input) > 0.1f;
    }

    protected override void Update()
    {
        if (!isControllingSlider || Slider == null) return;
        Slider.value += sliderInput * Slider.maxValue * Time.unscaledDeltaTime;
    }

    public void ShowDescription()
    {
        var area = UIDescriptionArea.Instance;
        if (area != null && DescriptionData != null) area.DisplayDescription(DescriptionData);
    }

    public void HideDescription() => UIDescriptionArea.Instance?.DisplayDefaultDescription();
}
