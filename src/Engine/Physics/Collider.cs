using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Without a <see cref="RigidBody"/> on the object or a parent it is static
/// level geometry that follows its transform; with one, its shape becomes part of that body. Enabled colliders are
/// in the physics world; a trigger detects other colliders without blocking them. The layer of the object decides
/// what it collides with (see <see cref="Physics.GetIgnoreLayerCollision"/>).
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    private bool _isTrigger;

    /// <summary>Creation order, used to keep contact dispatch in a stable order.</summary>
    internal readonly int _id = Interlocked.Increment(ref _nextId);
    internal PhysicsBody? _body;
    internal readonly List<RigidBodyShape> _shapes = new(1);
    internal int _layer;
    /// <summary>Set by a character motor: it moves this collider's body itself, the transform sync leaves it alone.</summary>
    internal bool _motorDriven;
    /// <summary>Whether a component that hears stay reports sits where this collider's reports go, as of the components' version and body object noted.</summary>
    internal bool _hearsTriggerStay, _hearsCollisionStay;
    internal int _stayVersion = -1;
    internal SceneObject? _stayBody;

    /// <summary>A trigger reports overlaps (trigger enter/stay/exit) and never blocks or is blocked.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            PhysicsWorld.OnFilterChanged(this);
        }
    }

    private int _excludeLayers;

    /// <summary>
    /// Layers this collider does not touch on top of what its layer's row of the collision matrix leaves out: no
    /// contacts, no trigger reports (a perception volume that only cares about characters leaves out the level).
    /// Queries are not affected. 0 (the default) leaves nothing out beyond the matrix.
    /// </summary>
    public int excludeLayers
    {
        get => _excludeLayers;
        set
        {
            if (_excludeLayers == value) return;
            _excludeLayers = value;
            PhysicsWorld.OnFilterChanged(this);
        }
    }

    /// <summary>The layers this collider makes contacts and trigger reports with.</summary>
    internal int ContactMask => Physics.GetLayerCollisionMask(_layer) & ~_excludeLayers;

    /// <summary>Whether this collider and <paramref name="other"/> may touch by their layers and exclusions.</summary>
    internal bool LayersAllow(Collider other)
        => (ContactMask & (1 << other._layer)) != 0 && (other.ContactMask & (1 << _layer)) != 0;

    /// <summary>The rigid body this collider is part of, or null for static geometry.</summary>
    public RigidBody? attachedRigidbody => _body?.RigidBody;

    /// <summary>True while the collider is in the physics world (enabled on an active object).</summary>
    public bool IsInWorld => _body != null;

    protected sealed override void OnEnable() => PhysicsWorld.Add(this);
    protected sealed override void OnDisable() => PhysicsWorld.Remove(this);

    /// <summary>Rebuilds the shape after a size change; takes effect at once for queries.</summary>
    protected void ShapeChanged()
    {
        if (_body != null) PhysicsWorld.Rebuild(this);
    }

    /// <summary>Adds the Jitter shapes for this collider, in the collider's own frame scaled by <paramref name="scale"/>.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into, out Vector3 localOffset);

    /// <summary>Static triangle meshes cannot be part of a moving body.</summary>
    internal virtual bool StaticOnly => false;

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A box collider: <see cref="size"/> is the full edge lengths in local metres, around <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Full size in local metres; negative components are taken as positive, zero as 1 mm.</summary>
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into, out Vector3 localOffset)
    {
        var s = Vector3.Abs(_size) * scale;
        s = Vector3.Max(s, new Vector3(1e-3f));
        into.Add(new ColliderBoxShape(this, s));
        localOffset = _center * scale;
    }
}

/// <summary>A sphere collider of <see cref="radius"/> metres around <see cref="center"/> (scaled by the largest axis).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into, out Vector3 localOffset)
    {
        float k = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        into.Add(new ColliderSphereShape(this, MathF.Max(MathF.Abs(_radius) * k, 1e-3f)));
        localOffset = _center * scale;
    }
}

/// <summary>
/// A capsule collider standing along the local Y axis: <see cref="height"/> is the whole height including both
/// caps (at least twice the radius), <see cref="radius"/> the cap radius, <see cref="center"/> its middle.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>Sets radius, height and centre with one rebuild.</summary>
    public void SetDimensions(float newRadius, float newHeight, Vector3 newCenter)
    {
        _radius = newRadius;
        _height = newHeight;
        _center = newCenter;
        ShapeChanged();
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into, out Vector3 localOffset)
    {
        float r = MathF.Max(MathF.Abs(_radius) * MathF.Max(scale.X, scale.Z), 1e-3f);
        float h = MathF.Abs(_height) * scale.Y;
        float length = h - 2f * r;
        if (length <= 1e-4f) into.Add(new ColliderSphereShape(this, r));
        else into.Add(new ColliderCapsuleShape(this, r, length));
        localOffset = _center * scale;
    }
}
