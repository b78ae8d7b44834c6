using System.Numerics;
using Engine.Characters;
using Engine.Core;
using Engine.Physics;

namespace Brenvik.Player.Components;

/// <summary>A ledge the character can pull itself onto.</summary>
public struct MantleData
{
    /// <summary>The ledge point where the character will stand.</summary>
    public Vector3 Position;
    /// <summary>Horizontal direction into the ledge's face.</summary>
    public Vector3 LookDirection;
    /// <summary>Height of the ledge point above the character's position, metres.</summary>
    public float Height;
    public bool IsValid;
    /// <summary>The rigid body of the ledge's collider (a moving platform), or none.</summary>
    public RigidBody? MantlObject_RB;
    /// <summary>The character's position when the ledge was found.</summary>
    public Vector3 InitializePosition;
}

/// <summary>
/// Looks for a ledge ahead and above that the character can climb onto: room above the head, a flat top within
/// reach, room for the capsule on it. No per-frame work; the states call <see cref="TryMantle"/>, and its
/// buffers are allocated once.
/// </summary>
public class Mantler : Component
{
    public KinematicCharacterMotor? Motor;
    public LayerMask MantleableLayer;
    /// <summary>Highest ledge above the capsule's middle, metres.</summary>
    public float MaxMantleHieght;
    /// <summary>Length of the downward ledge probe, metres.</summary>
    public float MaxCheckDistance;
    /// <summary>Added to the ledge probe while the motor has no ground under it, metres.</summary>
    public float InAirSuppliment;
    /// <summary>How far ahead of the capsule's surface the ledge probe starts, metres.</summary>
    public float FowardCheckMantleOffset;
    public Collider[] probedColliders = new Collider[3];
    /// <summary>Least dot of the ledge normal with up.</summary>
    public float MinimumMantleNormal = 0.85f;
    public RaycastHit[] hits = new RaycastHit[5];
    public MantleData mantleData;

    private const QueryTriggerInteraction NoTriggers = QueryTriggerInteraction.Ignore;

    /// <summary>Takes the steepest ledge the character may stand on from the motor. Called once by the controller.</summary>
    public void Init()
    {
        if (Motor != null) MinimumMantleNormal = MathF.Cos(Motor.MaxStableSlopeAngle * (MathF.PI / 180f));
    }

    /// <summary>Probes for a ledge and returns a copy of the result.</summary>
    public MantleData TryMantle()
    {
        mantleData = default;
        var motor = Motor;
        if (!enabled || motor == null) return mantleData;

        float height = motor.CapsuleHeight;
        float radius = motor.CapsuleRadius;
        var position = motor.TransientPosition;
        var up = motor.CharacterUp;
        var forward = motor.CharacterForward;
        var rotation = motor.TransientRotation;

        // No mantle under a low ceiling.
        var middle = position + up * (height * 0.5f);
        if (Physics.SphereCastNonAlloc(middle, 0.2f, up, hits, MaxMantleHieght - radius, MantleableLayer, NoTriggers) > 0)
            return mantleData;

        var probeStart = position + Vector3.UnitY * (height * 0.5f + MaxMantleHieght) + forward * (FowardCheckMantleOffset + radius);
        float reach = MaxCheckDistance + (motor.GroundingStatus.FoundAnyGround ? 0f : InAirSuppliment);
        int count = Physics.SphereCastNonAlloc(probeStart, radius, -up, hits, reach, MantleableLayer, NoTriggers);
        if (count == 0) return mantleData;

        // Shapes the probe started inside sort last; if only those were found, the first has no point and ends the probe.
        ProbeHits.SortStartOverlapsLast(hits, count);
        var ledge = hits[0];
        if (ledge.point.LengthSquared() < 1e-10f) return mantleData;
        if (Vector3.Dot(ledge.normal, up) < MinimumMantleNormal) return mantleData;

        // The capsule must fit standing on the ledge.
        if (motor.CharacterOverlap(ledge.point + up * 0.05f, rotation, probedColliders, MantleableLayer, NoTriggers) > 0)
        {
            Array.Clear(probedColliders);
            return mantleData;
        }

        var motorForward = motor.transform.forward;
        var faceRayStart = ledge.point - up * 0.01f - motorForward * FowardCheckMantleOffset;
        mantleData.LookDirection = motorForward;
        if (Physics.Raycast(faceRayStart, motorForward, out var face, FowardCheckMantleOffset + 0.5f, MantleableLayer, NoTriggers))
        {
            var flat = new Vector3(face.normal.X, 0f, face.normal.Z);
            if (flat.LengthSquared() > 1e-8f) mantleData.LookDirection = -Vector3.Normalize(flat);
        }

        mantleData.Position = ledge.point;
        mantleData.Height = ledge.point.Y - position.Y;
        mantleData.MantlObject_RB = ledge.rigidbody;
        mantleData.IsValid = true;
        mantleData.InitializePosition = position;
        return mantleData;
    }
}
