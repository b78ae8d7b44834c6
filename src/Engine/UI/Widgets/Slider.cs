/*
 * Holds a number and keeps its fill and handle in step while the pointer or a navigation move
 * changes it. A press or drag goes through UpdateDrag, which turns the pointer position into
 * normalizedValue; a move along the slider's axis adds or subtracts Step. Both end in Set, which
 * clamps, stores, redraws and then notifies. UpdateVisuals expresses the value purely as anchors,
 * so fill and handle are placed relative to their parents.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum set by dragging its handle or with navigation. The value is clamped
/// (and rounded with <see cref="wholeNumbers"/>); <see cref="onValueChanged"/> runs only when it really changes.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _minValue, _maxValue = 1f, _value;
    private bool _wholeNumbers;
    private Direction _direction;

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();

    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, false); UpdateVisuals(); } }
    /// <summary>
    /// A new bound can change the value, but without notifying. The redraw is repeated here because
    /// Set returns early when the value stays the same: 5 in 0..10 sits at 0.5, but at 0.25 once
    /// the maximum is 20.
    /// </summary>
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }

    public float value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as 0..1 between minimum and maximum (0 when they are equal).</summary>
    public float normalizedValue
    {
        // Also works with the bounds reversed: 7 between 10 and 0 is -3 / -10 = 0.3.
        get => _minValue == _maxValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Clamps into the range whichever way round it was given, and rounds whole numbers.</summary>
    public float ClampValue(float v)
    {
        // NaN and the infinities become the minimum; Math.Clamp alone would let NaN through.
        if (!float.IsFinite(v)) v = _minValue;
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = ClampValue(input);
        // Comparing after clamping means that dragging on past an end, or within the same whole
        // number, raises no event.
        if (_value == v) return;
        // Value and visuals are updated before the callback, so a listener sees the new state.
        _value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Moves the fill and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        if (_owner == null) return;
        float n = normalizedValue;
        int a = axis;
        if (fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill spans from the start edge to the value, and the whole of the other axis. At
            // 0.3 it covers 0 to 0.3, or 0.7 to 1 when reversed.
            if (reverse) { if (a == 0) min.X = 1f - n; else min.Y = 1f - n; }
            else { if (a == 0) max.X = n; else max.Y = n; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float p = reverse ? 1f - n : n;
            if (a == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    /// <summary>
    /// The handle's anchors are fractions of its parent, so the pointer is measured against that
    /// same rectangle; without a handle the fill's parent is used, then the slider's own rectangle.
    /// </summary>
    private RectTransform ClickRect => handleRect?.parentRect ?? fillRect?.parentRect ?? rectTransform;

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = ClickRect;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, out var local)) return;
        var r = area.rect;
        float len = axis == 0 ? r.width : r.height;
        if (len <= 0f) return;
        // Subtracting the rectangle's own origin makes the fraction independent of its pivot: with
        // an origin of -100 and a length of 200, a pointer at 50 gives 0.75, or 0.25 when
        // reversed.
        float n = axis == 0 ? (local.X - r.x) / len : (local.Y - r.y) / len;
        n = Math.Clamp(n, 0f, 1f);
        normalizedValue = reverse ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call deals with selection and the pressed look before the value jumps to the
        // pressed point.
        base.OnPointerDown(eventData);
        if (eventData.button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private float Step => _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;

    public override void OnMove(AxisEventData eventData)
    {
        int a = axis;
        bool along = a == 0 ? eventData.moveDir is MoveDirection.Left or MoveDirection.Right
                            : eventData.moveDir is MoveDirection.Up or MoveDirection.Down;
        if (!along || !IsActive() || !IsInteractable()) { base.OnMove(eventData); return; }
        // Along its axis the slider changes its value unless an explicit link leads away in that direction.
        var link = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            _ => FindSelectableOnDown(),
        };
        // In automatic mode the overrides below return null along the axis, so the value changes.
        // An explicit link wins over that, and so does a neighbour found in Horizontal mode on a
        // horizontal slider or Vertical mode on a vertical one.
        if (link != null) { base.OnMove(eventData); return; }
        bool increase = eventData.moveDir is MoveDirection.Right or MoveDirection.Up;
        if (reverse) increase = !increase;
        Set(_value + (increase ? Step : -Step), true);
        eventData.Use();
    }

    // Along its own axis an automatically navigated slider changes its value instead of leaving.
    public override Selectable? FindSelectableOnLeft() => navigation.mode == Navigation.Mode.Automatic && axis == 0 ? null : base.FindSelectableOnLeft();
    public override Selectable? FindSelectableOnRight() => navigation.mode == Navigation.Mode.Automatic && axis == 0 ? null : base.FindSelectableOnRight();
    public override Selectable? FindSelectableOnUp() => navigation.mode == Navigation.Mode.Automatic && axis == 1 ? null : base.FindSelectableOnUp();
    public override Selectable? FindSelectableOnDown() => navigation.mode == Navigation.Mode.Automatic && axis == 1 ? null : base.FindSelectableOnDown();
}
