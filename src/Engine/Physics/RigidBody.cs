using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> treats its vector. The numbers are the game's.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next physics step (mass matters).</summary>
    Force = 0,
    /// <summary>An instant impulse in newton-seconds (mass matters), applied now.</summary>
    Impulse = 1,
}

/// <summary>
/// Makes the object (and the colliders on it and its children) a moving body. Dynamic bodies are moved by the
/// simulation, which writes their pose back to the transform after each physics step; kinematic bodies follow
/// their transform (or <see cref="MovePosition"/>) and push dynamic ones, but nothing pushes them.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    internal PhysicsBody? _body;
    internal Vector3 _pendingForce;
    internal readonly List<(Vector3 force, Vector3 point)> _pointForces = new();
    internal bool _hasPendingForce;
    internal Vector3? _moveTarget;
    internal Quaternion? _rotateTarget;
    internal Vector3 _velocity;
    internal Vector3 _angularVelocity;

    /// <summary>Mass in kilograms (dynamic bodies only; kinematic ones act as infinitely heavy). At least 1 g.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) && value > 1e-3f ? value : 1e-3f;
            if (_body != null) PhysicsWorld.ApplyMass(this);
        }
    }

    /// <summary>A kinematic body follows its transform and is not moved by forces, gravity or contacts.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body != null) PhysicsWorld.ApplyMotionType(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body != null) _body.Body.AffectedByGravity = value; }
    }

    /// <summary>Linear velocity, metres per second. Setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => _body != null ? (Vector3)_body.Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (_body == null) return;
            _body.Body.Velocity = value;
            if (!_isKinematic) _body.Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity, radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => _body != null ? (Vector3)_body.Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body == null) return;
            _body.Body.AngularVelocity = value;
            if (!_isKinematic) _body.Body.SetActivationState(true);
        }
    }

    /// <summary>World position of the body as simulated (the transform's, for a body not yet in the world).</summary>
    public Vector3 position => _body != null ? (Vector3)_body.Body.Position : transform.position;
    public Quaternion rotation => _body != null ? (Quaternion)_body.Body.Orientation : transform.rotation;

    /// <summary>
    /// Adds a force (<see cref="ForceMode.Force"/>, applied during the next physics step) or an impulse
    /// (<see cref="ForceMode.Impulse"/>, applied at once) at the centre. Ignored by kinematic bodies.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        if (mode == ForceMode.Impulse) { velocity += force / _mass; return; }
        _pendingForce += force;
        _hasPendingForce = true;
    }

    /// <summary>As <see cref="AddForce(Vector3, ForceMode)"/> but at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force) || !IsFinite(worldPoint)) return;
        if (_body == null) { AddForce(force, mode); return; }
        if (mode == ForceMode.Impulse)
        {
            Jitter2.LinearMath.JVector j = force, p = worldPoint;
            _body.Body.ApplyImpulse(j, p, true);
            return;
        }
        _pointForces.Add((force, worldPoint));
        _hasPendingForce = true;
    }

    /// <summary>Moves a kinematic body to a world position over the next physics step, pushing what is in its way.</summary>
    public void MovePosition(Vector3 worldPosition) => _moveTarget = worldPosition;

    /// <summary>Turns a kinematic body to a world rotation over the next physics step.</summary>
    public void MoveRotation(Quaternion worldRotation) => _rotateTarget = worldRotation;

    /// <summary>True while the simulation has put the body to sleep (it sleeps after resting for about a second).</summary>
    public bool IsSleeping() => _body != null && !_body.Body.IsActive;

    /// <summary>Wakes the body at the start of the next physics step.</summary>
    public void WakeUp() => _body?.Body.SetActivationState(true);

    /// <summary>Puts the body to sleep at the start of the next physics step.</summary>
    public void Sleep() => _body?.Body.SetActivationState(false);

    protected override void OnEnable() => PhysicsWorld.AddRigidBody(this);
    protected override void OnDisable() => PhysicsWorld.RemoveRigidBody(this);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
