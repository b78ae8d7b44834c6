using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/> (true by default).</summary>
    UseGlobal = 0,
    /// <summary>Never report triggers.</summary>
    Ignore = 1,
    /// <summary>Always report triggers.</summary>
    Collide = 2,
}

/// <summary>
/// What a cast found. An empty hit (no collider, zero point and normal) means nothing was hit. The normal always
/// points out of the surface that was hit; the distance is along the cast's direction, in metres.
/// </summary>
public struct RaycastHit
{
    public Collider? collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    /// <summary>The hit collider's rigid body, or null for static geometry.</summary>
    public readonly RigidBody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;
    public readonly bool IsHit => collider != null;
}

/// <summary>A bit mask of the 32 physics layers. Converts to and from int.</summary>
public readonly record struct LayerMask(int value)
{
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The mask holding exactly the given layers (0 to 31; others are ignored).</summary>
    public static LayerMask Of(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) if ((uint)l < 32) m |= 1 << l;
        return new LayerMask(m);
    }

    public bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;
}

/// <summary>One contact point of a <see cref="Collision"/>: the normal points out of the other collider toward this one.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal);

/// <summary>
/// A contact between this component's collider and another, as given to <see cref="ICollisionListener"/>.
/// The engine reuses the instance: read what you need inside the callback, never keep it.
/// </summary>
public sealed class Collision
{
    internal ContactPoint _contact;
    internal int _contactCount;

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>This side's collider.</summary>
    public Collider thisCollider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body, or null.</summary>
    public RigidBody? rigidbody => collider.attachedRigidbody;
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The other side's velocity minus this side's, just before the step that made the contact (m/s).</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Number of contact points (0 for contacts found by overlap between two kinematic bodies, then the point is estimated).</summary>
    public int contactCount => _contactCount;
    public ContactPoint GetContact(int index) => index == 0 ? _contact : throw new ArgumentOutOfRangeException(nameof(index));
}

/// <summary>
/// Contact callbacks for components on a collider's object (or on its rigid body's object), sent after each
/// physics step. Implement only the ones you need.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>
/// Trigger callbacks for components on a trigger's object and on the object of the collider that entered it
/// (or their rigid bodies' objects), sent after each physics step. Implement only the ones you need.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
