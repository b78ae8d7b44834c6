using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>One Jitter body: a static collider's own body, or the body of a <see cref="Physics.RigidBody"/> with its colliders.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(JBody body, RigidBody? rigidBody, Collider? staticOwner)
    {
        Body = body;
        RigidBody = rigidBody;
        StaticOwner = staticOwner;
    }

    public readonly JBody Body;
    public readonly RigidBody? RigidBody;
    public readonly Collider? StaticOwner;
    public readonly List<Collider> Colliders = new(1);
    /// <summary>Transform version last written to or read from the body.</summary>
    public int SyncedVersion = int.MinValue;
    public Vector3 SyncedScale;
    public int Index;
    /// <summary>A static collider that has been moved by its transform at least once (an agent's capsule, a door):
    /// it takes part in trigger and overlap contacts as a moving thing, which level geometry never does.</summary>
    public bool Moved;

    /// <summary>Moves without being simulated: kinematic, or static but moved by its transform.</summary>
    public bool IsKinematicLike => Body.MotionType == Jitter2.Dynamics.MotionType.Kinematic || (StaticOwner != null && Moved);

    /// <summary>Anything but level geometry that has never moved.</summary>
    public bool IsMoving => Body.MotionType != Jitter2.Dynamics.MotionType.Static || Moved;
    /// <summary>Velocity just before the last step, for the contact reports.</summary>
    public Jitter2.LinearMath.JVector PreStepVelocity;

    /// <summary>
    /// Puts the body at a pose, at rest, and wakes it for the next step. Its tree box is refreshed for the queries
    /// (once, whatever <paramref name="refreshBounds"/> says: the engine refreshes it on every move).
    /// </summary>
    public void PlaceAtRest(Vector3 position, Quaternion rotation, bool refreshBounds = true)
    {
        PhysicsWorld.Place(Body, position, rotation);
        Body.Velocity = default;
        Body.AngularVelocity = default;
    }

    /// <summary>
    /// Moves a sleeping kinematic body to a pose and leaves it asleep: the pose is written once and its tree box
    /// refreshed once, so queries find it there, while the step goes on skipping it. Setting the engine's position
    /// and orientation one after the other would refresh the box twice and wake the body for a step. Any other body
    /// is placed at rest as by <see cref="PlaceAtRest"/>.
    /// </summary>
    public void PlaceAsleep(Vector3 position, Quaternion rotation)
    {
        if (Body.IsActive || Body.MotionType != Jitter2.Dynamics.MotionType.Kinematic)
        {
            PlaceAtRest(position, rotation);
            return;
        }
        ref var data = ref Body.Data;
        data.Position = position;
        data.Orientation = rotation;
        data.Velocity = default;
        data.AngularVelocity = default;
        Body.ClearContactCache();
        PhysicsWorld.RefreshBounds(Body);
    }

    /// <summary>Room for this many contacts on the body and bodies in its island, so a pile grows without allocating.</summary>
    public void ReserveTables(int contacts, int islandBodies) => BodyTables.Reserve(Body, contacts, islandBodies);

    /// <summary>Takes all motion out of the body.</summary>
    public void Stop()
    {
        Body.Velocity = default;
        Body.AngularVelocity = default;
    }

    /// <summary>Gives a kinematic body the velocities that bring it to a pose over <paramref name="dt"/> seconds, and wakes it.</summary>
    public void DriveToward(Vector3 position, Quaternion rotation, float dt)
    {
        Body.Velocity = (position - (Vector3)Body.Position) * (1f / dt);
        Body.AngularVelocity = PhysicsWorld.AngularVelocity(Body.Orientation, rotation, dt);
        Body.SetActivationState(true);
    }
}
