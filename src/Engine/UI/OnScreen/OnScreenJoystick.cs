using System.Numerics;

namespace Engine.UI;

/// <summary>
/// An on-screen stick: a finger pressed on its background drags the knob within the background's radius. It
/// reports its direction (each axis -1..1, length at most 1, zero when released), whether a finger holds it, and
/// the raw distance of the finger from the background's centre in units of half the background's size vector
/// (through the canvas scale), unclamped, so values above 1 mean the finger left the background. Read once per frame.
/// </summary>
public sealed class OnScreenJoystick : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    /// <summary>The stick's base; the pointer is measured from its centre. This object's rectangle when unset.</summary>
    public RectTransform? background;
    /// <summary>The knob moved with the finger (optional).</summary>
    public RectTransform? handle;
    /// <summary>How far the knob may travel, as a fraction of the background's half size.</summary>
    public float handleRange = 1f;
    /// <summary>Stick lengths below this report zero.</summary>
    public float deadZone;
    /// <summary>When set, the stick also drives this control of the on-screen gamepad (such as "&lt;Gamepad&gt;/leftStick").</summary>
    public string? controlPath;
    /// <summary>
    /// A floating stick: the press moves the background under the finger (anywhere on this object's rectangle,
    /// such as the left half of the screen) and the release puts it back where it rests.
    /// </summary>
    public bool floating;

    private Vector2 _restPosition;
    private bool _moved;

    private int _pointerId = int.MinValue;

    public Vector2 Direction { get; private set; }
    public bool IsHeld { get; private set; }
    public float RawDistance { get; private set; }

    private RectTransform Base => background ?? rectTransform;

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsHeld) return;
        _pointerId = eventData.pointerId;
        IsHeld = true;
        if (floating && background != null && background != rectTransform) MoveBaseTo(eventData.position);
        Track(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsHeld || eventData.pointerId != _pointerId) return;
        Track(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != _pointerId) return;
        Release();
    }

    protected override void OnDisable() => Release();

    private void MoveBaseTo(Vector2 screen)
    {
        var b = background!;
        var parent = b.parentRect;
        if (parent == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, out var local)) return;
        if (!_moved) { _restPosition = b.anchoredPosition; _moved = true; }
        // The pointer's place in the parent, as the background's anchored position (pivot at its centre).
        var r = b.rect;
        var pivotOffset = new Vector2(r.center.X, r.center.Y);
        b.anchoredPosition += local - (b.pivotPositionInParent + pivotOffset);
    }

    private void Track(Vector2 screen)
    {
        var b = Base;
        var r = b.rect;
        // Centre and half size on screen: the canvas scale is in the transform chain.
        var centreLocal = new Vector3(r.center, 0f);
        var centre = Vector3.Transform(centreLocal, b.transform.localToWorldMatrix);
        var halfSize = Vector3.TransformNormal(new Vector3(r.width * 0.5f, r.height * 0.5f, 0f), b.transform.localToWorldMatrix);
        float half = new Vector2(halfSize.X, halfSize.Y).Length();
        var offset = screen - new Vector2(centre.X, centre.Y);
        RawDistance = half > 0f ? offset.Length() / half : 0f;
        // Direction from the offset in units of the background's half width and height, limited to length 1.
        var radius = new Vector2(MathF.Max(1e-3f, MathF.Abs(halfSize.X)), MathF.Max(1e-3f, MathF.Abs(halfSize.Y)));
        var d = offset / radius;
        if (d.Length() > 1f) d = Vector2.Normalize(d);
        Direction = d.Length() < deadZone ? Vector2.Zero : d;
        if (handle != null) handle.anchoredPosition = new Vector2(d.X * r.width * 0.5f, d.Y * r.height * 0.5f) * handleRange;
        Send();
    }

    private void Release()
    {
        bool was = IsHeld;
        IsHeld = false;
        _pointerId = int.MinValue;
        Direction = Vector2.Zero;
        RawDistance = 0f;
        if (handle != null && _owner != null) handle.anchoredPosition = Vector2.Zero;
        if (_moved && background != null && _owner != null) { background.anchoredPosition = _restPosition; _moved = false; }
        if (was) Send();
    }

    private void Send()
    {
        if (!string.IsNullOrEmpty(controlPath)) Input.InputDevices.SetVirtualControl(controlPath, Direction);
    }
}
