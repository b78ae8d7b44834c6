using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The rectangle of an interface element, laid out inside its parent's rectangle: anchors (fractions of the
/// parent), a pivot (fraction of its own size), a size delta and an anchored position, in interface units.
/// The object's <see cref="Transform"/> carries the result as its local position, plus its local scale and
/// rotation; world corners go through the whole transform chain, so the root canvas's scale is included.
/// Interface space is the screen in pixels with y up and the origin at the bottom-left corner.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    /// <summary>Size relative to the anchor rectangle: with both anchors at one point it is the size itself.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }
    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>Local scale of the element (the transform's).</summary>
    public Vector3 localScale { get => transform.localScale; set { transform.localScale = value; } }

    /// <summary>Rotation about the screen's z axis, in degrees (counter-clockwise on screen).</summary>
    public float localRotationZ
    {
        get
        {
            var q = transform.localRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
        }
        set => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>Raised after the size of this rectangle changed (layouts, masks and text listen).</summary>
    public event Action<RectTransform>? SizeChanged;

    private Vector2 _lastSize = new(float.NaN, float.NaN);

    /// <summary>The parent's rectangle, or null when the parent is not an interface element.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    private Rect ParentRectOrZero() => parentRect?.rect ?? default;

    /// <summary>The rectangle in local coordinates (relative to the pivot), before scale and rotation.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-_pivot * s, s);
        }
    }

    /// <summary>The current size: the anchor rectangle's size plus the size delta.</summary>
    public Vector2 size
    {
        get
        {
            var p = ParentRectOrZero();
            return p.size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var p = ParentRectOrZero().size;
        if (axis == 0) _sizeDelta.X = value - p.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = value - p.Y * (_anchorMax.Y - _anchorMin.Y);
        Changed();
    }

    /// <summary>Sets anchors, pivot, size and position in one go (one layout pass instead of five).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _sizeDelta = sizeDelta; _anchoredPosition = anchoredPosition;
        Changed();
    }

    /// <summary>Stretches the element over its whole parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        // Offsets: min = (left, bottom), max = (-right, -top).
        _anchoredPosition = new Vector2(left, bottom) + _sizeDelta * _pivot;
        Changed();
    }

    /// <summary>The four corners in world (screen) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        GetLocalCorners(corners);
        var m = transform.localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The axis-aligned screen rectangle that holds the world corners.</summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The position of the pivot in the parent's space (what the layout writes to the transform).</summary>
    public Vector2 pivotPositionInParent => ComputeLocalPosition();

    /// <summary>The local position that the anchors, pivot and anchored position give.</summary>
    internal Vector2 ComputeLocalPosition()
    {
        var p = ParentRectOrZero();
        var aMin = p.min + p.size * _anchorMin;
        var aMax = p.min + p.size * _anchorMax;
        var reference = aMin + (aMax - aMin) * _pivot;
        return reference + _anchoredPosition;
    }

    private void Changed()
    {
        if (_owner == null) return;
        Apply();
    }

    /// <summary>Writes this element's layout to its transform and re-lays its children.</summary>
    internal void Apply()
    {
        var lp = ComputeLocalPosition();
        var cur = transform.localPosition;
        if (cur.X != lp.X || cur.Y != lp.Y) transform.localPosition = new Vector3(lp, cur.Z);
        var s = size;
        bool sizeChanged = s != _lastSize;
        _lastSize = s;
        var tr = transform;
        for (int i = 0; i < tr.childCount; i++)
            tr.GetChild(i).gameObject.GetComponent<RectTransform>()?.Apply();
        if (sizeChanged)
        {
            SizeChanged?.Invoke(this);
            LayoutRebuilder.MarkLayoutForRebuild(this);
        }
    }

    /// <summary>Parents this element under another and lays it out there (local values kept, like a new child).</summary>
    public void SetParent(Transform? parent)
    {
        transform.SetParent(parent, false);
        Apply();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    protected override void Awake()
    {
        Apply();
    }

    protected override void OnEnable()
    {
        Apply();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    protected override void OnDisable()
    {
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }
}
