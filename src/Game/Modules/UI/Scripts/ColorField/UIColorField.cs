/*
 * Turns pointer, stick and slider input into one colour held as hue, saturation and value, and
 * reports it through OnValueChanged. A press or drag goes through UpdateHandlePosition; stick
 * input is stored by UpdateHandleFromGamepad and applied each frame by Update; both end in Picked.
 * The slider changes the brightness through SetColorValue, and is listened to only after Wire has
 * been called. SetColor works the other way, placing handle and slider from a given colour.
 * Highlight and Deselect keep isInRange, which gates both dragging and the idle pulse.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Color = Engine.Mathematics.Color;

namespace Brenvik.UI;

/// <summary>
/// A colour picker: a hue and saturation wheel (hue by the angle round the centre, counter-clockwise from +x;
/// saturation by the distance from the centre) with a brightness slider, driven by pointer or stick.
/// </summary>
public class UIColorField : UIBehaviour, IPointerExitHandler, IPointerEnterHandler, IPointerClickHandler, ISelectHandler, IDeselectHandler,
    IDragHandler, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public UIThemeDataSO? Data;
    public Image? img_Selected;
    public Image? img_shadow;
    public Image? img_SliderHandle_Color;
    public Image? img_Wheel;
    public Image? img_handle;
    public RectTransform? handle;
    public RectTransform? wheelRect;
    public UISlider? ValueSlider;
    public TweenHandle LoopMotion;
    /// <summary>Degrees, 0 to 360.</summary>
    public float hue;
    public float saturation;
    public float value = 1f;
    public readonly UIEvent<Color> OnValueChanged = new();
    public bool isInRange;
    /// <summary>
    /// Hue and saturation at the last tick sound, not at the last change.
    /// </summary>
    public float _lastHue, _lastSaturation;
    public Vector2 gamePadInput;

    /// <summary>Stick speed of the handle, wheel units per second at full deflection.</summary>
    public const float StickSpeed = 200f;

    private bool _focused;

    public void OnValidate()
    {
        if (Data == null) return;
        UITweens.SetColor(img_Selected, Data.AccentColor.WithAlpha(0f));
        UITweens.SetColor(img_shadow, Data.BackgroundColor.WithAlpha(0.4f));
    }

    /// <summary>Listens to the brightness slider (what the scene wires when the field is created).</summary>
    public void Wire() => ValueSlider?.Slider?.onValueChanged.AddListener(SetValue);

    private static bool IsGamepad => UIManager.Instance?.GetControlScheme() == "Gamepad";

    // A wheel of no width has no radius; nothing on it can be picked.
    private float Radius => wheelRect != null ? wheelRect.rect.width * 0.5f : 0f;

    public void OnPointerExit(PointerEventData eventData) => Deselect();
    public void OnPointerEnter(PointerEventData eventData) { Highlight(); UIManager.Instance?.PlaySelectSound(); }
    public void OnPointerClick(PointerEventData eventData) => Select();
    public void OnSelect(BaseEventData eventData)
    {
        if (!IsGamepad) return;
        _focused = true;
        Highlight();
        UIManager.Instance?.PlaySelectSound();
    }

    public void OnDeselect(BaseEventData eventData)
    {
        // Losing focus stops the stick drive, whatever the scheme.
        _focused = false;
        gamePadInput = Vector2.Zero;
        if (IsGamepad) Deselect();
    }

    /// <summary>
    /// Without the threshold a drag starts on the first small movement, so fine adjustments reach
    /// the handle.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void Highlight()
    {
        isInRange = true;
        var d = Data;
        if (d == null || img_Selected == null) return;
        UITweens.Scale(this, d, img_Selected.transform, Vector3.One, new Vector3(1.2f)).OnComplete(StartLoopAnimation);
        UITweens.Alpha(this, d, img_Selected, 1f);
    }

    public void Deselect()
    {
        isInRange = false;
        LoopMotion.Cancel();
        var d = Data;
        if (d == null || img_Selected == null) return;
        UITweens.Alpha(this, d, img_Selected, 0f);
        UITweens.Scale(this, d, img_Selected.transform, new Vector3(1.2f), Vector3.One);
    }

    public void Select() => UIManager.Instance?.PlayClickSound();

    public void StartLoopAnimation()
    {
        LoopMotion.Cancel();
        var d = Data;
        // The scale tween that calls this may finish after the pointer has left; isInRange then
        // keeps the endless pulse from starting.
        if (d == null || img_Selected == null || !isInRange) return;
        var t = img_Selected.transform;
        // Swings between 1 and 1.07 with no end of its own, so Deselect and OnDestroy have to
        // cancel it.
        LoopMotion = Tween.Float(1f, 1.07f, d.MovementAnimationDuration * 2f, v => t.localScale = new Vector3(v))
            .SetEase(d.MovementEase).SetLoops(-1, LoopType.Yoyo).SetLink(this).SetIgnoreTimeScale();
    }

    public void HighlightHandle() { if (Data != null && handle != null) UITweens.Scale(this, Data, handle.transform, new Vector3(1.65f)); }
    public void DeselectHandle() { if (Data != null && handle != null) UITweens.Scale(this, Data, handle.transform, Vector3.One); }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        // Takes the brightness from the slider before picking; a reading of 75 gives 0.75.
        if (ValueSlider?.Slider != null) value = ValueSlider.Slider.value * 0.01f;
        HighlightHandle();
        UpdateHandlePosition(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isInRange) UpdateHandlePosition(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData) => DeselectHandle();

    /// <summary>Moves the handle under a screen point (kept inside the wheel) and picks the colour there.</summary>
    public void UpdateHandlePosition(Vector2 screenPoint)
    {
        float r = Radius;
        if (wheelRect == null || r <= 0f || !RectTransformUtility.ScreenPointToLocalPointInRectangle(wheelRect, screenPoint, out var p)) return;
        float angle = MathF.Atan2(p.Y, p.X);
        // Atan2 gives -180 to 180 degrees, and this brings it into 0 up to 360: -90 becomes 270,
        // while 90 becomes 450 and then 90 again.
        hue = (angle * (180f / MathF.PI) + 360f) % 360f;
        // With a radius of 100, a point at (30, 40) lies 50 from the centre and gives 0.5; a point
        // 150 away is held at 1, which puts the handle on the rim.
        saturation = Math.Clamp(p.Length() / r, 0f, 1f);
        if (handle != null) handle.anchoredPosition = new Vector2(r * MathF.Cos(angle) * saturation, r * MathF.Sin(angle) * saturation);
        Picked();
    }

    private void Picked()
    {
        var colour = GetColor();
        if (img_handle != null) img_handle.color = colour;
        // Ticks when hue has moved by 32.4 degrees (0.09 of the circle) or saturation by 0.09
        // since the last tick. The stored pair changes only on a tick, so slow movement adds up
        // until it sounds.
        if (MathF.Max(MathF.Abs(hue - _lastHue) / 360f, MathF.Abs(saturation - _lastSaturation)) >= 0.09f)
        {
            UIManager.Instance?.PlaySliderSound();
            _lastHue = hue;
            _lastSaturation = saturation;
        }
        OnValueChanged.Invoke(colour);
    }

    /// <summary>
    /// Only stores the stick; a held stick keeps moving the handle because Update applies the
    /// stored value every frame.
    /// </summary>
    public void UpdateHandleFromGamepad(Vector2 stick)
    {
        // Only a focused wheel follows the stick.
        gamePadInput = _focused || EventSystem.current?.currentSelectedGameObject == gameObject ? stick : Vector2.Zero;
    }

    protected override void Update()
    {
        // Compares the squared length, so deflection up to 0.1 is ignored as a dead zone: 0.05
        // gives 0.0025, while 0.2 gives 0.04 and moves the handle.
        if (gamePadInput.LengthSquared() > 0.01f) GamePadColorPicker();
    }

    public void GamePadColorPicker()
    {
        float r = Radius;
        if (handle == null || r <= 0f) return;
        var q = handle.anchoredPosition + gamePadInput * StickSpeed * Time.deltaTime;
        float len = q.Length();
        // Pulls an overshoot back to the rim along its direction: with radius 100, (120, 160)
        // becomes (60, 80).
        if (len > r) q = q / len * r;
        handle.anchoredPosition = q;
        hue = (MathF.Atan2(q.Y, q.X) * (180f / MathF.PI) + 360f) % 360f;
        saturation = Math.Clamp(q.Length() / r, 0f, 1f);
        Picked();
    }

    public Color GetColor() => Color.HSVToRGB(hue / 360f, saturation, value).WithAlpha(1f);

    public void SetValue(float sliderValue) => SetColorValue(sliderValue, true);

    public void SetColorValue(float sliderValue, bool notify)
    {
        float h = 0f, s = 0f;
        // Hue and saturation come from the knob's own colour, not from the picked one, so wheel
        // and knob share one tint that follows the brightness. Without a knob image both are 0 and
        // the wheel turns grey.
        if (img_SliderHandle_Color != null) Color.RGBToHSV(img_SliderHandle_Color.color, out h, out s, out _);
        value = Math.Clamp(sliderValue * 0.01f, 0f, 1f);
        var tint = Color.HSVToRGB(h, s, value).WithAlpha(1f);
        UITweens.SetColor(img_Wheel, tint);
        UITweens.SetColor(img_SliderHandle_Color, tint);
        var colour = GetColor();
        UITweens.SetColor(img_handle, colour);
        if (notify) OnValueChanged.Invoke(colour);
    }

    public void SetColor(Color colour, bool notify)
    {
        Color.RGBToHSV(colour, out float h, out float s, out float v);
        value = v;
        hue = h * 360f;
        saturation = s;
        float r = Radius;
        float rad = hue * (MathF.PI / 180f);
        // Inverse of picking: pure green has hue 120 and saturation 1, so a radius of 100 puts the
        // handle near (-50, 86.6).
        if (handle != null) handle.anchoredPosition = new Vector2(r * MathF.Cos(rad) * s, r * MathF.Sin(rad) * s);
        // Goes through the slider's 0 to 100 scale because SetColorValue multiplies by 0.01 again.
        SetColorValue(value * 100f, notify);
        // the number under the track follows the knob
        ValueSlider?.SetValueWithoutNotify(value * 100f);
        if (notify) OnValueChanged.Invoke(colour);
    }

    protected override void OnDestroy() => LoopMotion.Cancel();
}
