/*
 * Moves and turns the character while it is attached to a wall, and decides when and how it lets
 * go. WallRunData has to be filled before the state is entered, because EnterState already reads
 * the wall's side from it. UpdateVelocity does most of the work: it refreshes the wall data,
 * derives the heading, builds the velocity anew and tests for the ends of the run and the wall
 * jump. UpdateRotation only turns the body towards the heading found there. Exits lead to the
 * in-air state, except a blocking hit without a charging jump, which leads to the ragdoll state.
 */
using System.Numerics;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;
using Engine.Characters;
using Engine.Mathematics;
using Engine.Physics;
using static Brenvik.Player.States.PCParkourRules;

namespace Brenvik.Player.States;

/// <summary>
/// "WALL RUNNING": runs along the wall the wall-run probe found, hugging it, optionally on a vertical arc, until
/// the wall ends, sprint stops, the time limit passes, something blocks the way or the player jumps off.
/// </summary>
public class PCWallRunState : PCState
{
    /// <summary>Wall runs since the character last entered "DEFAULT".</summary>
    public int WallRunCount;
    /// <summary>
    /// The initial value is replaced on each entry; UpdateVelocity reads the speed but does not
    /// change it.
    /// </summary>
    public float wallRunSpeed = 5f;
    public float timeSpentWallRunning;
    public Vector3 newForward;
    /// <summary>Written by the in-air state before the switch; refreshed by the probe while running.</summary>
    public WallRunData WallRunData;

    public PCWallRunState(PCStateMachine stateMachine, BVKCharacterController player, string stateName)
        : base(stateMachine, player, stateName) { }

    public override void EnterState()
    {
        var p = Player;
        WallRunData.ShouldStopWallRunning = false;
        timeSpentWallRunning = 0f;
        // Runs are counted only when a limit is set; with a limit of 0 the count stays as it is.
        if (p.Data.MaxWallRunsBeforeGroundingNeeded > 0) WallRunCount++;
        // Gives UpdateRotation a heading before the wall has supplied one, and remains the
        // fallback while the wall normal yields none.
        newForward = p.Motor.CharacterForward;
        p.jumpTime = 0f;
        // Drops a request made before the run, which would otherwise set off a wall jump once the
        // minimum time has passed.
        p._ChargedjumpRequested = false;
        // Keeps the entry speed but not less than half the sprint speed: with a sprint speed of 8,
        // entering at 3 gives 4 and entering at 6 stays 6.
        wallRunSpeed = MathF.Max(p._currentMovementSpeed, p.Data.SprintSpeed * 0.5f);
        CrossFade(p, WallRunData.WallDirection == -1 ? p.Animator?.StartWallRunL : p.Animator?.StartWallRunR, 0.15f, 0);
        var cam = p.CameraController;
        cam?.TweenCameraTilt(cam.WallRunCameraTiltAmmount * WallRunData.WallDirection, 0.6f);
        p.PlayerAudioEventChannel?.OnWallRunStart?.Invoke(p.Motor.gameObject);
    }

    public override void ExitState()
    {
        var p = Player;
        p.CameraController?.TweenCameraTilt(0f, 0.6f);
        SetFloat(p, AnimParam.Blend1, 0f, true);
        p.PlayerAudioEventChannel?.OnWallRunEnd?.Invoke(p.Motor.gameObject);
    }

    public override void AfterCharacterUpdate(float deltaTime)
    {
        // A velocity step or a hit may already have switched state, and leaving again would
        // override that choice.
        if (StateMachine.CurrentState != this || !WallRunData.ShouldStopWallRunning) return;
        LeaveWall();
    }

    // An ended or interrupted run: no new run until the ground allows it, falling on.
    private void LeaveWall()
    {
        var p = Player;
        p.CanWallRun = false;
        CrossFade(p, p.Animator?.Air, 0.3f, 0);
        p.InAirState.ExitTo = p.DefaultState;
        StateMachine.ChangeState(p.InAirState);
    }

    public override void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
    {
        if (!WallRunData.IsValid || newForward.LengthSquared() < 1e-10f) return;
        var target = LookRotation(newForward, Vector3.UnitY);
        // The clamp stops a long frame from overshooting: sharpness 10 covers 0.2 of the remaining
        // turn at 0.02 s, and all of it from 0.1 s on.
        currentRotation = Quaternion.Slerp(currentRotation, target, Mathf.Clamp01(Player.Data.WallRunOrientationSharpness * deltaTime));
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        var p = Player;
        var d = p.Data;
        var m = p.Motor;
        var runner = p.WallRunMotor;

        // 1.
        if (WallRunData.IsValid && runner != null) runner.UpdateWallData(ref WallRunData);
        timeSpentWallRunning += deltaTime;

        // 2. along the wall, forward on either side
        var t = VectorMath.Normalized(Vector3.Cross(WallRunData.WallAverageNormal, Vector3.UnitY));
        // A wall normal of +X gives t = +Z, used as is for direction -1 and reversed otherwise. A
        // zero t keeps the previous heading.
        if (t != Vector3.Zero) newForward = WallRunData.WallDirection == -1 ? t : -t;

        // 3. run, hugging the wall
        currentVelocity = newForward * wallRunSpeed;
        if (runner != null)
        {
            var offset = WallRunData.WallHugPosition - m.TransientPosition;
            // Only the horizontal gap counts, so hugging does not alter height, which is left to
            // the arc.
            offset.Y = 0f;
            if (offset.Length() > runner.WallHuggingDistance)
                currentVelocity += offset * runner.WallHuggingSharpness * deltaTime;
        }

        // 4.
        if (WallRunData.WallIsUnstable)
        {
            // Cancels both the run and the hugging pull; the arc below can still add vertical
            // speed.
            currentVelocity.X = 0f;
            currentVelocity.Z = 0f;
        }

        // 5. stop
        if (p.Input.SlideCrouchBeingHeld || p.Input.DodgeBeingHeld || !p.IsSprinting()) LeaveWall();

        // 6. arc and time limit
        if (d.wallRunDuration > 0f)
        {
            // Without a runner there is no leverage on either side, so the arc adds no height, but
            // the time limit still applies.
            var (top, bottom) = runner != null ? runner.HasWallLeverage(WallRunData.WallDirection) : (false, false);
            float g = 0f;
            if (d.WallRunArc != null)
            {
                // An arc duration of 0 runs the whole curve at once: its end value holds from the start.
                float u = d.wallRunArcDuration > 1e-5f ? timeSpentWallRunning / d.wallRunArcDuration : 1f;
                g = d.WallRunArc.Evaluate(u);
            }
            SetFloat(p, AnimParam.Blend1, g, false);
            // Climbing needs leverage at the top and sinking needs it at the bottom; lacking it,
            // the arc adds nothing this step.
            if ((g > 0f && top) || (g <= 0f && bottom)) currentVelocity += m.CharacterUp * g * d.wallRunArcSpeed;
            if (timeSpentWallRunning >= d.wallRunDuration) LeaveWall();
        }

        // 7.
        SetFloat(p, AnimParam.Blend1, Math.Clamp(currentVelocity.Y, -1f, 1f), false);

        // 8. wall jump
        if (p._ChargedjumpRequested && timeSpentWallRunning >= d.minTimeBeforeWallJump)
        {
            float v = Mathf.Clamp01(d.WallVerticalJump);
            var away = -m.CharacterRight * WallRunData.WallDirection;
            // Blends from straight off the wall at v = 0 to straight up at v = 1; 0.5 gives 45
            // degrees.
            var dir = VectorMath.Normalized(away + (m.CharacterUp - away) * v);
            float charge = p.GetNormalizedJumpCharge();
            m.ForceUnground(0.1f);
            currentVelocity.Y = 0f;
            float c = Mathf.Clamp01(charge);
            // Linear in the charge: with speeds of 8 and 12, half a charge gives 10.
            float speed = d.WallJumpSpeed + c * (d.MaxJumpUpSpeed - d.WallJumpSpeed);
            var up = m.CharacterUp;
            // Subtracts only the vertical speed held before the jump, so the arc neither boosts
            // nor weakens it, while speed along the wall carries over.
            currentVelocity = currentVelocity + dir * speed - Vector3.Dot(currentVelocity, up) * up;
            currentVelocity += p._moveInputVector * (d.MinJumpScalableForwardSpeed + c * (d.MaxJumpScalableForwardSpeed - d.MinJumpScalableForwardSpeed));
            p.ResetJumpState();
            p.InAirState.DontAutoAnimTransitionToFall = true;
            CrossFade(p, WallRunData.WallDirection == -1 ? p.Animator?.WallJumpL : p.Animator?.WallJumpR, 0.15f, 0);
            StateMachine.ChangeState(p.InAirState);
            p.InAirState.ExitTo = p.DefaultState;
            PCParkourRules.Tutorial(p, 10);
        }

        // 9.
        p._internalVelocityAdd = Vector3.Zero;
    }

    public override bool IsColliderValidForCollisions(Collider coll) => NotIgnored(Player, coll);

    public override void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
    {
        var p = Player;
        if (StateMachine.CurrentState != this) return;
        var away = p.Motor.CharacterRight * -WallRunData.WallDirection;
        // The wall being run on has a normal close to away, so its angle is near 0 and the run
        // goes on. A wall straight ahead measures about 90 degrees and interrupts it if the limit
        // is lower.
        if (Angle(hitNormal, away) <= p.Data.CollisionInteruptAngle) return;
        p.CanWallRun = false;
        if (p._shouldChargeJump)
        {
            CrossFade(p, p.Animator?.Air, 0.3f, 0);
            p.InAirState.ExitTo = p.DefaultState;
            StateMachine.ChangeState(p.InAirState);
        }
        else StateMachine.ChangeState(p.RagdollState);
    }

    public override void OnHitByRagdoll(Vector3 force) => PCSharedReactions.HitByRagdoll(Player, force);
}
