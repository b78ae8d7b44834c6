using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.Player.DataAssets;

/// <summary>
/// The player character's tuning: movement, jumps, wall runs, slides, vaults, ragdoll thresholds and the attack
/// director's costs. Speeds in m/s, times in seconds, angles in degrees; "sharpness" and "rate" values are
/// per-second blend factors. The values here are the class defaults; the shipped asset overrides some.
/// </summary>
public class CCDataSO : DataAsset
{
    // Ground movement
    public float WalkSpeed = 1.7f;
    public float BaseMoveSpeed = 5f;
    public float SprintSpeed = 9f;
    public float StableMovementSharpness = 8f;
    public float SprintMovementSharpness = 8f;
    public float OrientationSharpness = 7f;
    public float SprintOrientationSharpness = 7f;
    public float Sprint_Walk_Speed = 2f;
    public float MinAirSpeed = 6f;
    /// <summary>Degrees per second of the idle turn-in-place.</summary>
    public float TurnInPlaceSpeed;
    public OrientationMethod OrientationMethod = OrientationMethod.TowardsMovement;

    // Air movement
    public float AirOrientationSharpness = 1f;
    public float MaxAirMoveSpeed = 8f;
    public float AirAccelerationSpeed = 8f;
    /// <summary>Air drag: the velocity is scaled by 1 / (1 + Drag × deltaTime) each step.</summary>
    public float Drag;

    // Jumping
    public bool AllowJumpingWhenSliding = true;
    public float MinJumpUpSpeed = 10f;
    public float MaxJumpUpSpeed = 10f;
    public float MaxJumpChargeTime = 1f;
    public float MinJumpScalableForwardSpeed = 1.1f;
    public float MaxJumpScalableForwardSpeed = 1.5f;
    public float JumpPreGroundingGraceTime = 0.2f;
    public float JumpPostGroundingGraceTime = 0.2f;
    public float JumpCoolDown = 0.2f;
    /// <summary>Gravity acceleration of the airborne states, m/s².</summary>
    public Vector3 Gravity = new(0f, -30f, 0f);

    // Mantling
    public float HighMantleYOffset = 1.6f;
    public float MidMantleYOffset = 1.6f;

    // Wall running
    /// <summary>Wall runs allowed before touching the ground again; negative means no limit, 0 allows none.</summary>
    public int MaxWallRunsBeforeGroundingNeeded = 3;
    public float WallVerticalJump = 0.7f;
    public float WallRunOrientationSharpness = 7f;
    public float WallJumpSpeed = 10f;
    public float minTimeBeforeWallJump = 0.2f;
    /// <summary>Longest wall run; at 0 or less neither this limit nor the arc applies.</summary>
    public float wallRunDuration;
    public float wallRunArcDuration;
    public float wallRunArcSpeed;
    /// <summary>Vertical profile of a wall run over normalised time; none means no arc.</summary>
    public AnimationCurve? WallRunArc;
    public bool MustGroundAfterWallRunInteruptionBeforeWallrunningAgain;
    public float CollisionInteruptAngle = 60f;

    // Sliding
    public float SlideInputBuffer = 0.2f;
    public float SlideResetRotDuration = 1f;
    public float SlideFowardSpeedBoost = 10f;
    public float ForcedSlideFowardSpeedBoost;
    public float SlideTurningSharpness = 15f;
    public float MinSpeedToExitSlide = 4f;
    public float slideCoolDown = 1f;
    public float MaxSlideSpeed = 12f;
    public float SlideSpeedMultiplier = 2.5f;
    public float SlideDecelaration = 20f;
    public float FlatGroundAngleThreshold = 10f;
    public float MaxSlideEntryAngle = 20f;
    public float MaxStickToAngle = 70f;
    /// <summary>Capsule radius while sliding or crouching, metres.</summary>
    public float Slide_Crouch_raius;
    /// <summary>Capsule height while sliding or crouching, metres.</summary>
    public float Slide_Crouch_Height;

    // Collision ragdolls
    public float MinAngleForCollisionRagdoll = 30f;
    public float MinAngleForAirCollisionRagdoll = 20f;
    public float MinMovementForCollisionRagdoll = 7f;
    public float MinMovementForAirCollisionRagdoll = 2f;

    // Vaulting
    public float MinVaultStrenght = 0.6f;
    public float MaxVaultStrength = 3f;
    public float SlowVaultDeceleration = 1.5f;
    public float SlowVaultAceleration = 1.5f;
    public float MaxVaultLaunchBoost = 1.5f;
    public float MinVaultLaunchBoost;
    /// <summary>Seconds of launch-vault flight per metre of distance.</summary>
    public float VaultLaunchTimeFactor;

    // Crouching
    public float MaxStealthMoveSpeed = 4f;
    public float StealthOrientationSharpness = 4f;
    public float StealthMoveSharpness = 4f;

    // Combat and the attack director
    public float LungeSpeed = 5f;
    public float MinSpecialCost = 6f;
    public float MaxSpecialCost = 10f;
    public float IdleGracePeriodOnHit;
    public float IdleGracePeriodOnDodge;
    public float DodgeSpeed;
    public float DodgeEnemyXOffset;
}
