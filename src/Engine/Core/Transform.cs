using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world pose derived on demand.
/// World frame: left-handed, y up, x right, z forward. Children keep their order.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // World pose cache. A write marks only the transform written (its own version bumped, its cache dirty); one
    // below it finds out when it is read, by its parent's version differing from the one it last saw, so writing a
    // character's root costs the same however many bones hang under it. Every write of a transform with children
    // bumps s_writes: a transform looked at since the last such write skips the walk up its parents.
    private bool _dirty = true;
    private bool _uniform = true; // this and every transform above scale alike on all axes, by more than zero
    private int _version;
    private int _parentVersion;
    private long _lookedAt = -1;
    private static long s_writes;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    internal Transform(SceneObject owner) => gameObject = owner;

    public SceneObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }

    /// <summary>
    /// Differs from every value read before once this transform's world pose has changed (its own values or any
    /// parent's); cheap "has it moved" checks.
    /// </summary>
    public int Version
    {
        get { LookUp(); return _version; }
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public int GetSiblingIndex() => _parent == null ? gameObject.Scene?.RootIndexOf(gameObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent!.name}'.");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        bool wasActive = gameObject.activeInHierarchy;
        _parent?._children.Remove(this);
        var oldParent = _parent;
        _parent = newParent;
        newParent?._children.Add(this);
        if (newParent != null)
        {
            newParent.LookUp();
            _parentVersion = newParent._version;
        }
        gameObject.OnParentChanged(oldParent);

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            SetPositionAndRotation(wp, wr);
        }
        MarkDirty();
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Normalise(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var q = Normalise(value);
            _localRotation = _parent == null ? q : Normalise(Quaternion.Inverse(_parent.rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>World scale, approximated as the product of local scales (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = LookRotationSafe(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        var q = Normalise(worldRotation);
        if (_parent == null)
        {
            _localPosition = worldPosition;
            _localRotation = q;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = Normalise(Quaternion.Inverse(_parent.rotation) * q);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 lp, Quaternion lr)
    {
        _localPosition = lp;
        _localRotation = Normalise(lr);
        MarkDirty();
    }

    /// <summary>Local point to world point (scale, rotation and position of the whole chain).</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Rotation and scale undone separately so it stays exact for uniform scales without a matrix inverse.
        Refresh();
        var local = Vector3.Transform(p - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDiv(local.X, _lossyScale.X), SafeDiv(local.Y, _lossyScale.Y), SafeDiv(local.Z, _lossyScale.Z));
    }

    /// <summary>Local direction to world direction: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Local vector to world vector: rotation and scale, no position.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v)
    {
        var local = InverseTransformDirection(v);
        var s = lossyScale;
        return new Vector3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
        => position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees (z, x, y order) in local space, or world space when asked.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = EulerToQuaternion(eulerDegrees);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = LookRotationSafe(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Euler angles in degrees of the world rotation.</summary>
    public Vector3 eulerAngles
    {
        get => QuaternionToEuler(rotation);
        set => rotation = EulerToQuaternion(value);
    }

    public Vector3 localEulerAngles
    {
        get => QuaternionToEuler(_localRotation);
        set => localRotation = EulerToQuaternion(value);
    }

    /// <summary>Finds a direct child by name, or a descendant by a slash-separated path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree (this transform included) for a name.</summary>
    public Transform? FindDeep(string childName)
    {
        if (name == childName) return this;
        foreach (var c in _children)
        {
            var r = c.FindDeep(childName);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    private void MarkDirty()
    {
        _dirty = true;
        _version++;
        // a transform with nothing below it moves nobody else: those looked at since stay as they were
        if (_children.Count > 0) s_writes++;
    }

    /// <summary>Takes in a move of any parent since this transform last looked: its version bumped, its cache dirty.</summary>
    private void LookUp()
    {
        long writes = s_writes;
        if (_lookedAt == writes) return;
        var p = _parent;
        if (p != null)
        {
            p.LookUp();
            if (p._version != _parentVersion)
            {
                _parentVersion = p._version;
                _version++;
                _dirty = true;
            }
        }
        _lookedAt = writes;
    }

    /// <summary>
    /// Sets the local position and rotation of many transforms at once (a skeleton's bones, parents before
    /// children) where <paramref name="write"/> says so; null entries are skipped. The result is that of setting
    /// each in turn. Main thread only.
    /// </summary>
    public static void SetLocalPoses(ReadOnlySpan<Transform?> transforms, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations, ReadOnlySpan<bool> write)
    {
        int n = Math.Min(Math.Min(transforms.Length, write.Length), Math.Min(positions.Length, rotations.Length));
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var t = transforms[i];
            if (t == null || !write[i]) continue;
            t._localPosition = positions[i];
            t._localRotation = Normalise(rotations[i]);
            t._dirty = true;
            t._version++;
            any = true;
        }
        // a skeleton's bones have bones below them: no need to look at each one's children to know
        if (any) s_writes++;
    }

    private void Refresh()
    {
        LookUp();
        if (_dirty) Recompute();
    }

    // Works out the world pose from the parent's, the parent's first where it is dirty too. Only after LookUp:
    // this transform and all above it have then taken in every move, so their dirty flags are current.
    // Where every scale from the root down is the same on all axes (a rig's bones), the world matrix is just the
    // world scale, rotation and position, with no product with the parent's matrix.
    private void Recompute()
    {
        var p = _parent;
        if (p == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
            _uniform = Uniform(_localScale);
            _localToWorld = Compose(_localScale, _localRotation, _localPosition);
        }
        else
        {
            if (p._dirty) p.Recompute();
            _lossyScale = p._lossyScale * _localScale;
            _worldRotation = Reflects(p._lossyScale) ? ReflectedRotation() : Normalise(p._worldRotation * _localRotation);
            _worldPosition = Vector3.Transform(_localPosition, p._localToWorld);
            _uniform = p._uniform && Uniform(_localScale);
            _localToWorld = _uniform ? Compose(_lossyScale, _worldRotation, _worldPosition) : Compose(_localScale, _localRotation, _localPosition) * p._localToWorld;
        }
        _dirty = false;
    }

    private static bool Uniform(Vector3 s) => s.X == s.Y && s.Y == s.Z && s.X > 0f;

    // Scale, then rotation, then translation (row vectors) written out: the rotation's rows scaled, the position below.
    private static Matrix4x4 Compose(Vector3 s, Quaternion r, Vector3 t)
    {
        var m = Matrix4x4.CreateFromQuaternion(r);
        if (s != Vector3.One)
        {
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        }
        m.M41 = t.X;
        m.M42 = t.Y;
        m.M43 = t.Z;
        return m;
    }

    // A negative scale axis turns or mirrors everything below. A mirror is no rotation, so a child faces where its
    // forward lands in the mirror, with its up mirrored as well (its right then points opposite its mirror image).
    private static bool Reflects(Vector3 scale) => scale.X < 0f || scale.Y < 0f || scale.Z < 0f;

    private Quaternion ReflectedRotation()
    {
        var m = _parent!._localToWorld;
        var forward = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitZ, _localRotation), m);
        var up = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitY, _localRotation), m);
        return LookRotationSafe(forward, up);
    }

    private static Quaternion Normalise(Quaternion q)
    {
        float l = q.LengthSquared();
        if (l < 1e-20f || float.IsNaN(l)) return Quaternion.Identity;
        return MathF.Abs(l - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    // Small pose helpers kept here so Core needs nothing from Mathematics; Mathematics offers the full set.
    internal static Quaternion LookRotationSafe(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // forward parallel to up: pick any right axis
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(r, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows (row-vector convention) are the images of x, y, z: right, up, forward; right = up x forward.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Euler degrees to rotation, applied z first, then x, then y.</summary>
    internal static Quaternion EulerToQuaternion(Vector3 e)
    {
        const float k = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * k);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * k);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * k);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Rotation to Euler degrees in [0, 360), the inverse of <see cref="EulerToQuaternion"/>.</summary>
    internal static Vector3 QuaternionToEuler(Quaternion q)
    {
        q = Normalise(q);
        // Rotation matrix entries of q (column vectors), then decompose R = Ry * Rx * Rz.
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m12 = 2f * (y * z - w * x); // row 1, col 2
        float sinX = Math.Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            ex = MathF.Asin(sinX);
            float m02 = 2f * (x * z + w * y);
            float m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + w * z);
            float m11 = 1f - 2f * (x * x + z * z);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            ex = MathF.PI / 2f * MathF.Sign(sinX);
            // gimbal lock: put the whole remaining turn into y
            float m00 = 1f - 2f * (y * y + z * z);
            float m20 = 2f * (x * z - w * y);
            ez = 0f;
            ey = MathF.Atan2(-m20, m00);
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap360(ex * d), Wrap360(ey * d), Wrap360(ez * d));
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    public override string ToString() => $"Transform {name}";
}
