/*
 * Runs the player's time in the air, from leaving the ground until a landing or another move takes
 * over. UpdateVelocity applies air control, steep-slope sliding, gravity and drag, and stores the
 * result in _currentVelocity; AfterCharacterUpdate then uses it to decide whether wall runs and
 * mantles are tried. UpdateState advances fallTime, which gates tricks, the stuck test, the fall
 * clip and the landing effects, and switches to DefaultState on stable ground. Callers set State
 * and the animation flags before switching here: EnterState leaves them alone and ExitState resets
 * them.
 */
using Brenvik.Core.Shared;
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Characters;
using Engine.Mathematics;
using Engine.Physics;
using static Brenvik.Player.States.PCParkourRules;

namespace Brenvik.Player.States;

/// <summary>
/// "INAIR": airborne after a fall, jump, vault launch, wall run, let-go or trick. Air control under gravity and
/// drag, the fall animation, the landing (with a roll when a dodge was pressed just before), and the doors to the
/// airborne moves: tricks, wall runs, mantles, forced slides and the collision or stuck ragdoll.
/// </summary>
public class PCInAirState : PCState
{
    private Vector3 _currentVelocity;
    /// <summary>
    /// Picks the turning rule in UpdateRotation: Restricted blocks turning, SlopeJump follows the
    /// velocity, and the default follows the look input.
    /// </summary>
    public AirSubStates State;
    /// <summary>
    /// Vertical speed from the last step that found no ground, floored at -10, so a fall at -14
    /// counts as -10. ExitState feeds it to the landing blend.
    /// </summary>
    public float fallForce;
    /// <summary>
    /// Seconds since entry, including the time spent rising.
    /// </summary>
    public float fallTime;
    public float slideTime;
    public bool hasPlayedFallAnim;
    /// <summary>
    /// Set for launches that bring their own animation. Besides holding back the fall clip, it
    /// turns off air crashes and, for the first 0.3 s, contact with characters and ragdolls.
    /// </summary>
    public bool DontAutoAnimTransitionToFall;
    /// <summary>
    /// Armed by a jump press in the air. Entry and exit leave it alone, so PCMantleState clears it
    /// when the player lets go of a ledge, and a new press is needed to grab again.
    /// </summary>
    public bool ShouldCheckForMantle;
    public bool ignoreYvelocityCheckBeforeAutoTransitionToFallAnimation;
    public float prevYPos;
    public float timeSinceLastCheck;
    public int stuckCounter;
    /// <summary>Written by the states that switch here; every landing goes to "DEFAULT" whatever it says.</summary>
    public PCState? ExitTo;

    // Set when this visit ends in a landing, so the exit plays the landing roll only for a real landing.
    private bool _landing;

    public PCInAirState(PCStateMachine stateMachine, BVKCharacterController player, string stateName)
        : base(stateMachine, player, stateName) { }

    public override void EnterState()
    {
        var p = Player;
        p.jumpTime = 0f;
        hasPlayedFallAnim = false;
        fallTime = 0f;
        slideTime = 0f;
        _landing = false;
        // Anything above 0.3 stops PCIdleState from starting a turn in place at its next entry.
        p.IdleState.movementInputTimer = 2f;
        p.PlayerAudioEventChannel?.OnStartFall?.Invoke(p.Motor.gameObject);
    }

    public override void ExitState()
    {
        var p = Player;
        SetFloat(p, AnimParam.YMovement, Math.Clamp(p.movementMagnitude, 0f, p.Data.SprintSpeed), true);
        SetFloat(p, AnimParam.Blend1, fallForce, true);
        // The roll overwrites the two blend values set just above, so it has to come after them.
        // Leaving for a trick or wall run never sets _landing and therefore never rolls.
        if (_landing && p.shouldLandRoll && p.movementMagnitude > 3f)
        {
            p.DefaultState.isRolling = true;
            SetFloat(p, AnimParam.YMovement, p.shouldStumble ? 5f : 10f, true);
            SetFloat(p, AnimParam.Blend1, p.shouldStumble ? -10f : -15f, true);
        }
        CrossFade(p, "Face_Land", 0.2f, 2);
        // PCMantleState disables this component when it exits; leaving the air turns it back on.
        if (p.MantleMotor != null) p.MantleMotor.enabled = true;
        State = AirSubStates.Normal;
        DontAutoAnimTransitionToFall = false;
        ignoreYvelocityCheckBeforeAutoTransitionToFallAnimation = false;
        p.jumpTime = 0f;
        _landing = false;
    }

    public override void UpdateState()
    {
        var p = Player;
        var d = p.Data;
        var input = p.Input;
        float dt = Time.deltaTime;
        var m = p.Motor;

        // 1. trick
        if (fallTime > 0.05f && input.TrickModeBeingHeld && input.MovementInputDirection.LengthSquared() >= 1e-10f
            && (input.Y_TrickBeingHeld || input.X_TrickBeingHeld || input.B_TrickBeingHeld || input.A_TrickBeingHeld)
            && p.TrickState.HasTrickForInput())
        {
            StateMachine.ChangeState(p.TrickState);
            return;
        }

        // 2. speed blends
        float k = Mathf.Clamp01(d.Sprint_Walk_Speed * dt);
        // Each frame closes the fraction k of the remaining gap: from 4 toward 8 with k = 0.1
        // gives 4.4. Clamping to 1 keeps a long frame from overshooting the target.
        if (p.IsSprinting())
        {
            p._currentMovementSharpness += (d.SprintMovementSharpness - p._currentMovementSharpness) * k;
            p._currentMovementSpeed += (d.SprintSpeed - p._currentMovementSpeed) * k;
            p._currentOrientationSpeed += (d.SprintOrientationSharpness - p._currentOrientationSpeed) * k;
        }
        else
        {
            p._currentMovementSharpness += (d.StableMovementSharpness - p._currentMovementSharpness) * k;
            // Without sprint, the speed falls back at its own rate, MinAirSpeed, while the other
            // two values keep using k.
            p._currentMovementSpeed += (d.BaseMoveSpeed - p._currentMovementSpeed) * Mathf.Clamp01(d.MinAirSpeed * dt);
            p._currentOrientationSpeed += (d.OrientationSharpness - p._currentOrientationSpeed) * k;
        }

        // 3. stuck test: hanging on an edge without falling
        if (m.BaseVelocity.Y <= 0f)
        {
            timeSinceLastCheck += dt;
            // Height is sampled every 0.05 s, and a change under 0.03 (slower than about 0.6 per
            // second) counts as stuck. Four such samples in a row are needed, so the brief slow
            // moment at the top of a jump does not ragdoll the player.
            if (timeSinceLastCheck >= 0.05f)
            {
                timeSinceLastCheck = 0f;
                float y = m.TransientPosition.Y;
                if (MathF.Abs(y - prevYPos) < 0.03f && fallTime > 0.2f)
                {
                    stuckCounter++;
                    if (stuckCounter >= 4)
                    {
                        stuckCounter = 0;
                        prevYPos = y;
                        StateMachine.ChangeState(p.RagdollState);
                        return;
                    }
                }
                else stuckCounter = 0;
                prevYPos = y;
            }
        }

        // 4.
        fallTime += dt;

        // 5. fall animation
        if (!hasPlayedFallAnim && fallTime > 0.1f && (m.BaseVelocity.Y < 0f || ignoreYvelocityCheckBeforeAutoTransitionToFallAnimation))
        {
            if (!DontAutoAnimTransitionToFall)
            {
                CrossFade(p, "Face_Air", 0.2f, 2);
                CrossFade(p, p.Animator?.Air, 0.3f, 0);
            }
            // Set even when the clip was held back, so the choice is made once per visit.
            hasPlayedFallAnim = true;
        }

        // 6. air takedown onto a guest below and ahead
        if (input.LightAttackRequested && p.SequenceMotor != null && p.CamTransform != null
            && p.SequenceMotor.TryAirTakeDown(p.CamTransform.forward, p.SequenceState.CoreSequenceData))
        {
            p.SequenceState.SequenceType = SequenceType.AirTakeDown;
            p.SequenceState.State = SequenceVictimState.None;
            StateMachine.ChangeState(p.SequenceState);
            return;
        }

        // 7. landing-roll window
        if (input.DodgeRequested)
        {
            // Opens a window of about 0.4 s: a dodge pressed 0.3 s before touchdown still counts,
            // one pressed 0.5 s before has expired. It runs ahead of the landing test so that a
            // press on the landing frame counts too.
            p.shouldLandRoll = true;
            p.timeSinceLastDodgeInput = 0.4f - dt;
        }
        else if (p.timeSinceLastDodgeInput <= 0f) p.shouldLandRoll = false;
        else p.timeSinceLastDodgeInput -= dt;

        // 8. landing
        if (m.GroundingStatus.IsStableOnGround)
        {
            // Three grades of landing: up to 0.2 s only blends back to locomotion, longer falls
            // play the landing clip, and falls over 1 s also shake the camera. A pending roll gets
            // clip and shake whatever the fall time.
            if (fallTime > 0.2f || p.shouldLandRoll)
            {
                if (fallTime > 1f || p.shouldLandRoll)
                    p.CameraController?.CameraShake(new Vector3(0f, -0.1f, -0.1f),
                        Math.Clamp(p.movementMagnitude / d.SprintSpeed, 0.2f, 1f), 0.3f);
                SetBool(p, AnimParam.L0IsFree, false);
                CrossFade(p, p.Animator?.Landing, 0.15f, 0);
                if (!p.shouldLandRoll) p.PlayerAudioEventChannel?.OnLand?.Invoke(m.gameObject, 0);
            }
            else if (!DontAutoAnimTransitionToFall) CrossFade(p, p.Animator?.Locomotion, 0.3f, 0);
            // Must be set before the switch, because ExitState reads it to allow the roll.
            _landing = true;
            StateMachine.ChangeState(p.DefaultState);
            return;
        }

        // 9.
        if (GetBool(p, AnimParam.L0IsFree)) SetFloat(p, AnimParam.YMovement, m.BaseVelocity.Y, false);
    }

    public override void AfterCharacterUpdate(float deltaTime)
    {
        var p = Player;
        var d = p.Data;
        // Falling at 40 or faster rules out both wall runs and mantles, and leaves a jump press
        // unconsumed.
        if (_currentVelocity.Y <= -40f) return;

        // A negative MaxWallRunsBeforeGroundingNeeded means no limit; with a limit of 2, a third
        // run is refused until the count drops.
        bool wallRunAllowed = p.CanParkour() && !p.Input.SlideCrouchBeingHeld
            && (p.CanWallRun || !d.MustGroundAfterWallRunInteruptionBeforeWallrunningAgain)
            && (p.WallRunState.WallRunCount < d.MaxWallRunsBeforeGroundingNeeded || d.MaxWallRunsBeforeGroundingNeeded < 0);
        if (wallRunAllowed && p.WallRunMotor != null)
        {
            var data = p.WallRunMotor.TryWallRun(deltaTime);
            if (data.IsValid)
            {
                p.WallRunState.WallRunData = data;
                StateMachine.ChangeState(p.WallRunState);
                return;
            }
        }

        // A jump pressed in the air arms the ledge probe; the press is used up by it.
        if (p._jumpRequested)
        {
            ShouldCheckForMantle = true;
            p._jumpRequested = false;
        }
        if (p._shouldChargeJump && ShouldCheckForMantle) p.TryMantle(p.DefaultState, mustRise: true);
    }

    public override bool IsColliderValidForCollisions(Collider coll)
    {
        if (coll.gameObject.layer == CharacterLayer && DontAutoAnimTransitionToFall && fallTime < 0.3f) return false;
        return NotIgnored(Player, coll);
    }

    public override void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
    {
        var p = Player;
        if (p._shouldChargeJump) return;
        // Refreshed before the crash test, which compares it with the tuning's minimum. Only level
        // speed counts, so scraping a wall in a straight drop is no crash.
        p.movementMagnitude = PlanarSpeed(p.Motor.BaseVelocity);
        if (DontAutoAnimTransitionToFall) return;
        if (IsAirCrash(p, hitCollider, hitNormal, hitPoint)) StateMachine.ChangeState(p.RagdollState);
    }

    public override void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
    {
        var p = Player;
        var m = p.Motor;
        // Exponential smoothing keeps the turn rate independent of frame length: sharpness 10 over
        // 0.02 s turns about 18% of the way.
        float f = 1f - MathF.Exp(-p.Data.AirOrientationSharpness * deltaTime);
        switch (State)
        {
            case AirSubStates.Restricted:
                // The lock ends after 0.55 s only when the animation flag is set; otherwise it
                // lasts until the state exits.
                if (fallTime > 0.55f && DontAutoAnimTransitionToFall) State = AirSubStates.Normal;
                break;
            case AirSubStates.SlopeJump:
                TurnAlongVelocity(p, _currentVelocity, ref currentRotation, deltaTime);
                break;
            default:
                if (p._lookInputVector.LengthSquared() > 0f && !p.Input.TrickModeBeingHeld)
                    currentRotation = LookRotation(Slerp(m.CharacterForward, p._lookInputVector, f), m.CharacterUp);
                if (p.CanParkour() && p.WallRunMotor != null)
                {
                    // Starts again from CharacterForward, so a valid wall aid replaces the look
                    // turn above instead of adding to it.
                    var aid = p.WallRunMotor.GetWallRunAidVector(VectorMath.Normalized(p._moveInputVector), out bool valid);
                    if (valid) currentRotation = LookRotation(Slerp(m.CharacterForward, aid, f), m.CharacterUp);
                }
                break;
        }
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        var p = Player;
        var d = p.Data;
        var m = p.Motor;
        var ground = m.GroundingStatus;
        var up = m.CharacterUp;

        // 1.
        if (!ground.FoundAnyGround) fallForce = MathF.Max(m.BaseVelocity.Y, -10f);

        // 2. stable ground in the frames before the landing switch
        if (ground.IsStableOnGround)
        {
            slideTime = 0f;
            GroundMove(p, ref currentVelocity, p._currentMovementSpeed, p._currentMovementSharpness, deltaTime);
        }

        // 3. air control
        if (p._moveInputVector.LengthSquared() > 0f)
        {
            var added = p._moveInputVector * d.AirAccelerationSpeed * deltaTime;
            var planar = currentVelocity - Vector3.Dot(currentVelocity, up) * up;
            float planarLength = planar.Length();
            // Below the limit, input may only fill what is left: level speed 5, limit 6 and a push
            // of 2 straight ahead adds 1.
            if (planarLength < d.MaxAirMoveSpeed)
            {
                var capped = planar + added;
                float cl = capped.Length();
                if (cl > d.MaxAirMoveSpeed) capped *= d.MaxAirMoveSpeed / cl;
                added = capped - planar;
            }
            else if (Vector3.Dot(planar, added) > 0f)
            {
                // Already over the limit, for instance after a launch: the forward part of the
                // push is removed, so input can steer but not accelerate. A push against the
                // motion skips this and brakes in full.
                var pn = planar / planarLength;
                added -= Vector3.Dot(added, pn) * pn;
            }
            if (ground.FoundAnyGround && Vector3.Dot(currentVelocity + added, added) > 0f)
            {
                // The double cross product yields the level direction of the ground normal.
                // Removing that part stops input from driving the character into the slope: for
                // normal (0.8, 0.6, 0), a push of (-0.5, 0, 0.3) becomes (0, 0, 0.3).
                var obstruction = VectorMath.Normalized(Vector3.Cross(Vector3.Cross(up, ground.GroundNormal), up));
                added -= Vector3.Dot(added, obstruction) * obstruction;
            }
            currentVelocity += added;
        }

        // 4. forced slide on ground too steep to stand on
        if (ground.FoundAnyGround)
        {
            if (!ground.IsStableOnGround && Angle(ground.GroundNormal, Vector3.UnitY) < d.MaxStickToAngle) slideTime += deltaTime;
            if (slideTime > 0.2f)
            {
                var slide = p.SlidingState;
                slide.ExitTo = p.DefaultState;
                slide.forcedSlide = true;
                var down = -Vector3.UnitY;
                var n = ground.GroundNormal;
                // Projects straight down onto the slope to get its steepest descent; a 60° slope
                // facing +X gives (0.5, -0.87, 0). The speed starts above MinSpeedToExitSlide by
                // the boost.
                currentVelocity = VectorMath.Normalized(down - Vector3.Dot(down, n) * n) * (d.MinSpeedToExitSlide + d.ForcedSlideFowardSpeedBoost);
                slideTime = 0f;
                StateMachine.ChangeState(slide);
                return;
            }
        }
        else slideTime = 0f;

        // 5. gravity and drag
        currentVelocity += d.Gravity * deltaTime;
        // Dividing, rather than subtracting, means drag can slow the velocity but never reverse
        // it, however long the step.
        currentVelocity *= 1f / (1f + d.Drag * deltaTime);

        // 6., 7.
        ConsumeVelocityAdd(p, ref currentVelocity);
        _currentVelocity = currentVelocity;

        // 8. a jump the grace times still allow (just off an edge, or landing with a buffered release); the
        // cool-down does not run in the air, so a jump off an edge still waits for the one it follows.
        if (p.TryChargedJump(ref currentVelocity, deltaTime, coolDownRuns: false)) _currentVelocity = currentVelocity;
    }

    /// <summary>Just after a wall jump or an aerial sequence (restricted, under 0.3 s of fall) ragdolls pass through.</summary>
    public override void OnHitByRagdoll(Vector3 force)
    {
        if (DontAutoAnimTransitionToFall && fallTime < 0.3f) return;
        PCSharedReactions.HitByRagdoll(Player, force);
    }
}
