using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Joints and drives between bodies (or a body and the fixed world) that an owner makes and removes together: a
/// ragdoll's limbs. A joint's pose when it is made is its zero pose, so place the bodies first. Every joint is
/// made in the physics world the bodies are in; the solver takes them in the order they were made.
/// </summary>
internal sealed class JointSet
{
    private readonly List<Constraint> _joints = new();

    /// <summary>How many joints the set holds.</summary>
    public int Count => _joints.Count;

    /// <summary>
    /// Switches every joint and drive of the set on or off together; the solver skips those that are off (a
    /// ragdoll that follows its animation has no use for them).
    /// </summary>
    public void SetAllEnabled(bool enabled)
    {
        foreach (var c in _joints) c.IsEnabled = enabled;
    }

    /// <summary>Forgets the joints without taking them out of the world (they went with their bodies).</summary>
    public void Forget() => _joints.Clear();

    /// <summary>Takes every joint out of the world (those that went with their bodies are skipped), then forgets them.</summary>
    public void RemoveAll()
    {
        if (PhysicsWorld.HasWorld)
        {
            var world = PhysicsWorld.World;
            foreach (var c in _joints)
            {
                try { world.Remove(c); }
                catch (ArgumentException) { } // went with its body
                catch (InvalidOperationException) { } // went with its body, which the world took out when it was switched off
            }
        }
        _joints.Clear();
    }

    /// <summary>Pulls <paramref name="body"/> toward a world position; starts at the body's position with no force.</summary>
    public LinearDrive WorldPositionDrive(PhysicsBody body)
    {
        var world = PhysicsWorld.World;
        var servo = world.CreateConstraint<LinearServo>(world.NullBody, body.Body);
        servo.Initialize(JVector.Zero, body.Body.Position);
        servo.TargetPosition = body.Body.Position;
        servo.MaximumForce = 0f;
        _joints.Add(servo);
        return new LinearDrive(servo);
    }

    /// <summary>Turns <paramref name="body"/> toward a world rotation; starts at the body's rotation with no torque.</summary>
    public AngularDrive WorldRotationDrive(PhysicsBody body)
    {
        var world = PhysicsWorld.World;
        var servo = world.CreateConstraint<AngularServo>(world.NullBody, body.Body);
        servo.Initialize(body.Body.Orientation);
        servo.MaximumTorque = 0f;
        _joints.Add(servo);
        return new AngularDrive(servo);
    }

    /// <summary>Holds the two bodies together at a world point, free to turn about it.</summary>
    public void BallSocket(PhysicsBody parent, PhysicsBody child, Vector3 anchor)
    {
        var joint = PhysicsWorld.World.CreateConstraint<BallSocket>(parent.Body, child.Body);
        joint.Initialize(anchor);
        _joints.Add(joint);
    }

    /// <summary>Lets the child bend about a world axis only, between two angles in degrees.</summary>
    public void HingeLimit(PhysicsBody parent, PhysicsBody child, Vector3 axis, float minDegrees, float maxDegrees, float limitBias)
    {
        var joint = PhysicsWorld.World.CreateConstraint<HingeAngle>(parent.Body, child.Body);
        joint.Initialize(axis, AngularLimit.FromDegree(minDegrees, maxDegrees));
        joint.LimitBias = limitBias;
        _joints.Add(joint);
    }

    /// <summary>Keeps the child's axis inside a cone of <paramref name="swingDegrees"/> around a world direction.</summary>
    public void ConeLimit(PhysicsBody parent, PhysicsBody child, Vector3 axis, float swingDegrees, float bias)
    {
        var joint = PhysicsWorld.World.CreateConstraint<ConeLimit>(parent.Body, child.Body);
        joint.Initialize(axis, AngularLimit.FromDegree(0f, swingDegrees));
        joint.Bias = bias;
        _joints.Add(joint);
    }

    /// <summary>Limits the child's twist about a world axis to ±<paramref name="twistDegrees"/>.</summary>
    public void TwistLimit(PhysicsBody parent, PhysicsBody child, Vector3 axis, float twistDegrees, float bias)
    {
        var joint = PhysicsWorld.World.CreateConstraint<TwistAngle>(parent.Body, child.Body);
        joint.Initialize(axis, axis, AngularLimit.FromDegree(-twistDegrees, twistDegrees));
        joint.Bias = bias;
        _joints.Add(joint);
    }

    /// <summary>Turns the child toward a rotation relative to the parent (a muscle); starts with no torque.</summary>
    public AngularDrive RelativeRotationDrive(PhysicsBody parent, PhysicsBody child)
    {
        var servo = PhysicsWorld.World.CreateConstraint<AngularServo>(parent.Body, child.Body);
        servo.Initialize();
        servo.MaximumTorque = 0f;
        _joints.Add(servo);
        return new AngularDrive(servo);
    }
}

/// <summary>A drive that pulls a body toward a target position with at most a given force.</summary>
internal sealed class LinearDrive
{
    private readonly LinearServo _servo;
    internal LinearDrive(LinearServo servo) => _servo = servo;

    public bool IsEnabled { get => _servo.IsEnabled; set => _servo.IsEnabled = value; }
    public Vector3 Target { get => _servo.TargetPosition; set => _servo.TargetPosition = value; }
    /// <summary>Newtons.</summary>
    public float MaximumForce { get => _servo.MaximumForce; set => _servo.MaximumForce = value; }
}

/// <summary>A drive that turns a body toward a target rotation (in the world, or relative to a parent body) with at most a given torque.</summary>
internal sealed class AngularDrive
{
    private readonly AngularServo _servo;
    internal AngularDrive(AngularServo servo) => _servo = servo;

    public bool IsEnabled { get => _servo.IsEnabled; set => _servo.IsEnabled = value; }
    public Quaternion Target { get => _servo.TargetRelativeOrientation; set => _servo.TargetRelativeOrientation = value; }
    /// <summary>Newton-metres.</summary>
    public float MaximumTorque { get => _servo.MaximumTorque; set => _servo.MaximumTorque = value; }
}
