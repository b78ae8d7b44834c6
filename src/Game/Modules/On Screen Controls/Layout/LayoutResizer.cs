using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Brenvik.OnScreenControls;

/// <summary>
/// Resizes a rectangle by dragging, keeping its lower-left corner: the width between <see cref="minSize"/>.x and
/// <see cref="maxSize"/>.x, the size delta y between <see cref="maxSize"/>.y and <see cref="minSize"/>.y (a
/// rectangle stretched over its parent, at most 700 units shorter than it with the defaults).
/// </summary>
public class LayoutResizer : UIBehaviour, IPointerDownHandler, IDragHandler
{
    public RectTransform? _rectTransform;
    public Vector2 _startPointerPos;
    public Vector2 _startSize;
    public Vector2 minSize = new(500, 0);
    public Vector2 maxSize = new(1000, -700);

    protected override void Awake() => _rectTransform = GetComponent<RectTransform>();

    public void OnPointerDown(PointerEventData eventData)
    {
        var parent = _rectTransform?.parentRect;
        if (_rectTransform == null || parent == null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, out _startPointerPos);
        _startSize = _rectTransform.sizeDelta;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var parent = _rectTransform?.parentRect;
        if (_rectTransform == null || parent == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, out var p)) return;
        float width = Mathf.Clamp(_startSize.X + p.X - _startPointerPos.X, minSize.X, maxSize.X);
        float height = Mathf.Clamp(_startSize.Y + p.Y - _startPointerPos.Y, maxSize.Y, minSize.Y);
        var size = new Vector2(width, height);
        _rectTransform.anchoredPosition += (size - _rectTransform.sizeDelta) * _rectTransform.pivot;
        _rectTransform.sizeDelta = size;
    }
}
