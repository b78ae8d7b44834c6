/*
 * Moves a content rectangle behind a viewport in answer to drags, wheel steps, normalized
 * positions and the current selection. Drag, wheel and selection handling each work out a wanted
 * anchored position and hand it to SetContentAnchoredPosition, which writes it, measures the
 * result, pulls it back inside the limits and raises onValueChanged. Setting a normalized position
 * writes the content directly instead. Measuring is done in the viewport's local space, while the
 * content moves in its parent's units, so measured distances pass through ViewToContentScale.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging, the mouse wheel, or by following the selection
/// when a gamepad moves it out of view. Clamped so the content never leaves a gap in the viewport.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Clamped }

    public RectTransform? content;
    /// <summary>The visible area; this object's rectangle when unset.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    /// <summary>Interface units per wheel step.</summary>
    public float scrollSensitivity = 30f;
    /// <summary>Scroll to keep the selected descendant of the content in view.</summary>
    public bool followSelection = true;
    public readonly UIEvent<Vector2> onValueChanged = new();

    private Vector2 _pointerStartLocal, _contentStart;
    private bool _dragging;

    private RectTransform View => viewport ?? rectTransform;

    /// <summary>Content bounds in the viewport's local space.</summary>
    private Rect ContentBounds()
    {
        if (content == null) return default;
        Span<Vector3> c = stackalloc Vector3[4];
        content.GetWorldCorners(c);
        var inv = View.transform.worldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], inv);
            // Taking the extremes of all four corners gives an upright box even when the content
            // is rotated against the viewport.
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move (viewport units) to be back inside the limits after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        var vb = View.rect;
        var cb = ContentBounds();
        cb.x += delta.X; cb.y += delta.Y;
        var off = Vector2.Zero;
        if (horizontal)
        {
            // Content that fits is held to the left edge; wider content is corrected only where a
            // gap shows. With a viewport from 0 to 100 and content from 10 to 310, the left gap
            // gives an offset of -10.
            if (cb.width <= vb.width) off.X = vb.xMin - cb.xMin;
            else if (cb.xMin > vb.xMin) off.X = vb.xMin - cb.xMin;
            else if (cb.xMax < vb.xMax) off.X = vb.xMax - cb.xMax;
        }
        if (vertical)
        {
            // Vertically the resting side is the top, so content shorter than the viewport hangs
            // from yMax.
            if (cb.height <= vb.height) off.Y = vb.yMax - cb.yMax;
            else if (cb.yMax < vb.yMax) off.Y = vb.yMax - cb.yMax;
            else if (cb.yMin > vb.yMin) off.Y = vb.yMin - cb.yMin;
        }
        return off;
    }

    private float ViewToContentScale()
    {
        // Content positions are in its parent's units; the viewport is normally that parent.
        var parent = content?.parentRect;
        if (parent == null || parent == View) return 1f;
        // A viewport scaled 2 beside a parent scaled 1 gives 2 parent units per view unit. One
        // factor, taken from the X scale, serves both axes, and a parent scaled to 0 yields 1
        // rather than a division by zero.
        var a = View.transform.lossyScale.X;
        var b = parent.transform.lossyScale.X;
        return b == 0f ? 1f : a / b;
    }

    /// <summary>Moves the content to <paramref name="anchored"/>, within the limits, raising the change when it moved.</summary>
    protected void SetContentAnchoredPosition(Vector2 anchored)
    {
        if (content == null) return;
        if (!horizontal) anchored.X = content.anchoredPosition.X;
        if (!vertical) anchored.Y = content.anchoredPosition.Y;
        var before = content.anchoredPosition;
        // The position has to be written before CalculateOffset runs, because ContentBounds reads
        // the content's real corners; that is why the delta passed is zero.
        content.anchoredPosition = anchored;
        var off = CalculateOffset(Vector2.Zero) * ViewToContentScale();
        if (off != Vector2.Zero) content.anchoredPosition = anchored + off;
        // Compared with the position before the call, so a push against a limit that the
        // correction fully undoes raises nothing.
        if (content.anchoredPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>0..1 per axis: x 0 shows the left end, y 0 the bottom end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Each axis is applied separately, so one assignment can raise onValueChanged twice.
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        if (content == null) return 0f;
        var vb = View.rect;
        var cb = ContentBounds();
        float cSize = axis == 0 ? cb.width : cb.height, vSize = axis == 0 ? vb.width : vb.height;
        float cMin = axis == 0 ? cb.xMin : cb.yMin, vMin = axis == 0 ? vb.xMin : vb.yMin;
        // Content that fits has no scroll range to divide by, so the answer is just 1 when its low
        // edge lies beyond the viewport's, as with short content held to the top, and 0 otherwise.
        if (cSize <= vSize) return cMin > vMin ? 1f : 0f;
        // With content 300 wide, a viewport of 100 and the content's left edge 50 before the
        // viewport's, this is 50 / 200 = 0.25.
        return Math.Clamp((vMin - cMin) / (cSize - vSize), 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        value = Math.Clamp(value, 0f, 1f);
        var vb = View.rect;
        var cb = ContentBounds();
        float cSize = axis == 0 ? cb.width : cb.height, vSize = axis == 0 ? vb.width : vb.height;
        float cMin = axis == 0 ? cb.xMin : cb.yMin, vMin = axis == 0 ? vb.xMin : vb.yMin;
        // The inverse of Normalized: 0.25 with sizes 300 and 100 wants the low edge 50 before the
        // viewport's. Since value lies within 0..1, larger content cannot open a gap here.
        float wantMin = vMin - value * (cSize - vSize);
        float d = (wantMin - cMin) * ViewToContentScale();
        var p = content.anchoredPosition;
        if (axis == 0) p.X += d; else p.Y += d;
        var before = content.anchoredPosition;
        content.anchoredPosition = p;
        if (p != before) onValueChanged.Invoke(normalizedPosition);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) { }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || content == null || !IsActiveSelf()) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, out _pointerStartLocal);
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content == null || eventData.button != PointerButton.Left) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, out var local)) return;
        // Worked out from the drag's start rather than from the last event, so movement cut off at
        // a limit does not add up: the content follows again once the pointer is back where it was
        // stopped.
        SetContentAnchoredPosition(_contentStart + (local - _pointerStartLocal) * ViewToContentScale());
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (content == null || !IsActiveSelf()) return;
        var d = eventData.scrollDelta;
        // The sign flips because showing what lies higher means lowering the content: a step of +1
        // at sensitivity 30 moves it down by 30.
        d.Y = -d.Y;
        // A wheel over a list that only scrolls one way moves along that way.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        SetContentAnchoredPosition(content.anchoredPosition + d * scrollSensitivity);
    }

    private bool IsActiveSelf() => isActiveAndEnabled;

    protected override void LateUpdate()
    {
        // Skipped during a drag, or the selection would pull the content back against the pointer.
        if (!followSelection || content == null || _dragging) return;
        var sel = EventSystem.current?.currentSelectedGameObject;
        if (sel == null || !sel.transform.IsChildOf(content.transform) || sel.transform == content.transform) return;
        var srt = sel.GetComponent<RectTransform>();
        if (srt == null) return;
        Span<Vector3> c = stackalloc Vector3[4];
        srt.GetWorldCorners(c);
        var inv = View.transform.worldToLocalMatrix;
        var a = Vector3.Transform(c[0], inv);
        var b = Vector3.Transform(c[2], inv);
        var vb = View.rect;
        var d = Vector2.Zero;
        if (vertical)
        {
            // The shift just brings the crossed edge to the viewport's: a top edge at 120 with the
            // limit at 100 gives -20.
            if (b.Y > vb.yMax) d.Y = vb.yMax - b.Y;
            else if (a.Y < vb.yMin) d.Y = vb.yMin - a.Y;
        }
        if (horizontal)
        {
            if (a.X < vb.xMin) d.X = vb.xMin - a.X;
            else if (b.X > vb.xMax) d.X = vb.xMax - b.X;
        }
        if (d != Vector2.Zero) SetContentAnchoredPosition(content.anchoredPosition + d * ViewToContentScale());
    }
}
