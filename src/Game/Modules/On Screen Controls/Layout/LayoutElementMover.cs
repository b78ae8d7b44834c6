/*
 * Moves a control with the pointer by keeping the distance between its anchored position and the
 * pointer, both measured in the parent. OnPointerDown records that distance and starts the drag,
 * OnDrag applies it through OnPointerMove, and OnPointerUp ends it. Only the rectangle's position
 * changes; nothing is stored here.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Brenvik.OnScreenControls;

/// <summary>Drags a control in the layout editor; a locked axis stays where it was authored.</summary>
public class LayoutElementMover : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public bool lockX, lockY;
    public readonly BoundEvent OnPointerDownEvent = new();
    public readonly BoundEvent OnPointerUpEvent = new();
    public Vector2 _offset;
    public RectTransform? _rectTransform;
    public RectTransform? parent;
    public bool isDragging;
    public float x, y;

    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>();
        parent = _rectTransform?.parentRect;
        if (_rectTransform == null) return;
        // An axis is read only if it is locked by now, so the locks must be set before Awake.
        if (lockX) x = _rectTransform.anchoredPosition.X;
        if (lockY) y = _rectTransform.anchoredPosition.Y;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Raised before the hit test, so listeners also hear of a press that starts no drag.
        OnPointerDownEvent.Invoke();
        if (_rectTransform == null || parent == null
            || !RectTransformUtility.RectangleContainsScreenPoint(_rectTransform, eventData.position)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, out var p))
        {
            isDragging = false;
            return;
        }
        // With the control at 100 and the pointer at 30 the offset is 70; a pointer moved to 50
        // puts the control at 120.
        _offset = _rectTransform.anchoredPosition - p;
        if (lockX) _offset.X = x;
        if (lockY) _offset.Y = y;
        isDragging = true;
        transform.SetAsLastSibling();
    }

    // Drag events carry the pointer's moves while it is held on this control.
    public void OnDrag(PointerEventData eventData) => OnPointerMove(eventData);

    public void OnPointerMove(PointerEventData eventData)
    {
        if (!isDragging || _rectTransform == null || parent == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, out var p)) return;
        // The offset of a locked axis is its authored coordinate, so adding zero gives exactly
        // that.
        if (lockX) p.X = 0;
        if (lockY) p.Y = 0;
        _rectTransform.anchoredPosition = _offset + p;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        OnPointerUpEvent.Invoke();
        isDragging = false;
    }
}
