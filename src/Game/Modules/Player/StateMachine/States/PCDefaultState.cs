/*
 * Drives ordinary ground movement and the landing roll, which is a mode of this state switched by
 * isRolling. UpdateState blends the speed, then tries vault, grapple, attack, dodge, slide and
 * crouch in that order. The physics callbacks use the blended values to turn and move the motor,
 * and leave for idle, air or ragdoll. A roll borrows the small capsule and invincibility; they are
 * given back when the animator becomes free, or in ExitState if something interrupts it.
 */
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;

namespace Brenvik.Player.States;

/// <summary>"DEFAULT": walking, running and sprinting, including the landing roll other states hand over.</summary>
public class PCDefaultState : PCState
{
    /// <summary>A slide may start only once this is below 0 (seconds).</summary>
    public float _slideCoolDown = -1f;
    /// <summary>Seconds since the landing roll began.</summary>
    public float _airRollTimer;
    /// <summary>A landing roll is running (set by the state that hands over before this state's entry).</summary>
    public bool isRolling;

    // The roll made the player invincible: whatever ends the roll must take it back.
    private bool _rollInvincible;

    public PCDefaultState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

    public override void EnterState()
    {
        var p = Player;
        p.CanWallRun = true;
        p.WallRunState.WallRunCount = 0;
        // AfterCharacterUpdate tries a mantle only while this is enabled, so entering the state
        // arms it again.
        if (p.MantleMotor != null) p.MantleMotor.enabled = true;
        // A stumble takes precedence over a roll: isRolling is dropped before the roll branch
        // could grant invincibility or shrink the capsule.
        if (p.shouldStumble)
        {
            isRolling = false;
            p.shouldStumble = false;
        }
        else if (isRolling)
        {
            p.PlayerAudioEventChannel?.OnLand?.Invoke(p.gameObject, 1);
            _airRollTimer = 0f;
            p.Invincible = true;
            _rollInvincible = true;
            float h = p.Data.Slide_Crouch_Height;
            // The centre sits at half the height, which keeps the capsule's bottom at the feet: a
            // height of 1 is centred at 0.5.
            p.Motor.SetCapsuleDimensions(p.Data.Slide_Crouch_raius, h, h * 0.5f);
            p.tutorialEventChannel?.RaiseEvent(9);
        }
        p.CombatState.State = CombatSubState.Roaming;
        p.PlayerAudioEventChannel?.OnEndFall?.Invoke(p.gameObject);
    }

    public override void ExitState()
    {
        var p = Player;
        // True only for a roll cut short. One that ended in UpdateState has already cleared the
        // flag and restored the capsule.
        if (isRolling)
        {
            p.shouldLandRoll = false;
            RestoreCapsule();
            p.Invincible = false;
            isRolling = false;
        }
        // isRolling is public and may be cleared from outside, so the private flag decides
        // separately whether invincibility must still be withdrawn.
        if (_rollInvincible)
        {
            p.Invincible = false;
            _rollInvincible = false;
        }
    }

    private void RestoreCapsule()
    {
        var p = Player;
        p.Motor.SetCapsuleDimensions(p.NormaalCapsuleRadius, p.NormalCapsulehieght, p.NormalCapsulehieght * 0.5f);
    }

    public override void UpdateState()
    {
        var p = Player;
        float dt = Time.deltaTime;
        PCGroundRules.SpeedBlend(p);
        p.IdleState.movementInputTimer += dt;
        PCGroundRules.StopInAction(p);
        // Read once, so the checks below judge the animator as it was before a vault or attack
        // began in this update.
        bool free = p.AnimatorFree;
        var input = p.Input;

        // a vault may be overtaken by a launch in the same update, as before
        p.TryVault();
        if (p.TryVaultLaunch(this)) return;
        if (p.TryGrapple()) return;
        if (free && (input.LightAttackRequested || input.HeavyAttackRequested))
        {
            int n = input.HeavyAttackRequested ? 1 : 0;
            p.CombatState.UpdateCombo(n, n != 0);
            p.TryAttack(n);
        }
        bool skipSlide = false;
        if (p.CombatState.WasDodgeTriggered())
        {
            // A dodge in mid-roll is dropped. The cooldown is still lowered here because the slide
            // block, which normally does it, is skipped.
            if (!free && isRolling)
            {
                _slideCoolDown -= dt;
                skipSlide = true;
            }
            else
            {
                p.CombatState.State = CombatSubState.Dodging;
                StateMachine.ChangeState(p.CombatState);
            }
        }
        if (!skipSlide)
        {
            _slideCoolDown -= dt;
            // The slide needs an expired cooldown, no roll in progress, the button held, enough
            // speed and suitable ground.
            if (_slideCoolDown < 0f && !(!free && isRolling) && input.SlideCrouchBeingHeld
                && p.movementMagnitude > p.Data.MinSpeedToExitSlide && GroundAllowsSlide())
            {
                p.SlidingState.ExitTo = this;
                StateMachine.ChangeState(p.SlidingState);
                return;
            }
        }
        if (input.SlideCrouchRequested && (free || !isRolling)) StateMachine.ChangeState(p.CrouchState);
        // The animator being free again marks the end of the roll. The state stays current, so
        // ExitState does not run and its cleanup is repeated here; a cooldown of -1 lets a held
        // button slide at once.
        if (free && isRolling)
        {
            isRolling = false;
            _slideCoolDown = -1f;
            p.Invincible = false;
            _rollInvincible = false;
            p.shouldLandRoll = false;
            p.shouldStumble = false;
            RestoreCapsule();
            p.GetCapsulePoints(p.Motor.transform.position, out var a, out var b);
            // The full-size capsule is back, so this tests layer 0 for something overlapping it
            // and crouches if so. The radius is 0.1 smaller so that merely touching a wall does
            // not count: 0.4 is tested as 0.3.
            if (Engine.Physics.Physics.CheckCapsule(a, b, p.NormaalCapsuleRadius - 0.1f, 1 << 0, QueryTriggerInteraction.Ignore))
                StateMachine.ChangeState(p.CrouchState);
        }
        p.TryInteract();
    }

    private bool GroundAllowsSlide()
    {
        var g = Player.Motor.GroundingStatus;
        var n = g.GroundNormal;
        // Removes from straight down the part along the normal, leaving the direction down the
        // slope. A normal of (0.6, 0.8, 0) gives (0.48, -0.36, 0), normalized to (0.8, -0.6, 0).
        var downhill = VectorMath.Normalized(Vector3.UnitY * -1f - n * Vector3.Dot(-Vector3.UnitY, n));
        var v = VectorMath.Normalized(Player.Motor.BaseVelocity);
        // Moving downhill or straight across passes on any slope; only uphill movement is held to
        // the angle limit below.
        if (Vector3.Dot(downhill, v) >= 0f) return true;
        return Vector3.Angle(n, Vector3.UnitY) <= Player.Data.MaxSlideEntryAngle;
    }

    public override void AfterCharacterUpdate(float deltaTime)
    {
        var p = Player;
        // Releasing the stick is not enough for idle: the player first slows below 3, and a roll
        // always plays on.
        if (PCGroundRules.NoMoveInput(p) && p.movementMagnitude < 3f && !isRolling)
        {
            StateMachine.ChangeState(p.IdleState);
            return;
        }
        // After a climb the ledge probe stays off until the next landing or airborne phase: one ledge, one mantle.
        if (p._shouldChargeJump && p.jumpTime < 0.5f && p.MantleMotor != null && p.MantleMotor.enabled) p.TryMantle(this);
    }

    public override void BeforeCharacterUpdate(float deltaTime) => PCGroundRules.TargetClearing(Player, deltaTime);

    public override void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
    {
        var p = Player;
        if (p._lookInputVector == Vector3.Zero || p.Data.OrientationSharpness <= 0f || !p.ShouldRotateToInput) return;
        var forward = p.Motor.CharacterForward;
        var smoothed = VectorMath.Normalized(Vector3.SlerpDirection(forward, p._lookInputVector, 1f - MathF.Exp(-p._currentOrientationSpeed * deltaTime)));
        // A zero direction gives no usable rotation, so the current one is kept.
        if (smoothed != Vector3.Zero) currentRotation = Quaternion.LookRotation(smoothed, p.Motor.CharacterUp);
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        var p = Player;
        if (isRolling) _airRollTimer += deltaTime;
        bool stable = p.Motor.GroundingStatus.IsStableOnGround;
        // A roll may lose stable ground during its first 0.45 s, for example over a small bump,
        // without becoming airborne.
        if (stable || (isRolling && _airRollTimer < 0.45f))
        {
            bool free = p.AnimatorFree;
            // While an action plays, the animator's parameter sets the speed; StopInAction eases
            // that same parameter to 0.
            float s = free ? p._currentMovementSpeed : p.Animator!.GetAnimatorFloat(p.Animator.yMovement);
            var d = p._moveInputVector;
            // For a full-length input, a dot product below -0.5 means more than 120 degrees away
            // from the current motion.
            if (PCGroundRules.NoMoveInput(p) || Vector3.Dot(d, VectorMath.Normalized(currentVelocity)) < -0.5f)
            {
                if (isRolling)
                {
                    // A roll without usable input carries on forward at a fixed speed of 5.
                    s = 5f;
                    d = p.Motor.CharacterForward;
                }
                else if (!free)
                {
                    // The stored speed and sharpness are zeroed too, so SpeedBlend builds them up
                    // from rest afterwards.
                    p._currentMovementSpeed = 0f;
                    p._currentMovementSharpness = 0f;
                    currentVelocity = Vector3.Zero;
                    s = 0f;
                }
            }
            // AirMove takes neither the direction nor the speed chosen above; it reads the move
            // input itself.
            if (stable) PCGroundRules.GroundMove(p, ref currentVelocity, d, s, p._currentMovementSharpness, deltaTime);
            else PCGroundRules.AirMove(p, ref currentVelocity, deltaTime);
        }
        else
        {
            p.InAirState.ExitTo = this;
            StateMachine.ChangeState(p.InAirState);
        }
        PCGroundRules.VelocityAddAndJump(p, ref currentVelocity, deltaTime);
    }

    public override void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref Engine.Characters.HitStabilityReport hitStabilityReport)
    {
        var p = Player;
        if (p.movementMagnitude < 1.5f || isRolling || p._shouldChargeJump) return;
        // Only fast impacts on surfaces tilted more than 80 degrees from up count, which leaves
        // out floors and ordinary slopes.
        if (!(p.movementMagnitude > p.Data.MinMovementForCollisionRagdoll) || Vector3.Angle(hitNormal, p.Motor.CharacterUp) <= 80f) return;
        // Height is removed from both vectors so that a hit at the knee or the head is judged by
        // heading alone.
        var fwd = p.Motor.CharacterForward; fwd.Y = 0f;
        var to = hitPoint - p.Motor.transform.position; to.Y = 0f;
        fwd = VectorMath.Normalized(fwd);
        to = VectorMath.Normalized(to);
        // With no horizontal direction to compare, the angle is 0 and the hit counts as head-on.
        float angle = fwd == Vector3.Zero || to == Vector3.Zero ? 0f : Vector3.Angle(fwd, to);
        if (angle > p.Data.MinAngleForCollisionRagdoll) return;
        var rb = hitCollider.attachedRigidbody;
        // Bodies lighter than the character do not knock it down; colliders without a rigidbody
        // always pass this test.
        if (rb != null && rb.mass < p.Motor.SimulatedCharacterMass) return;
        StateMachine.ChangeState(p.RagdollState);
    }

    public override bool IsColliderValidForCollisions(Collider coll) => PCGroundRules.ColliderFilter(Player, coll);

    public override void OnHitByRagdoll(Vector3 force) => PCSharedReactions.HitByRagdoll(Player, force);

    /// <summary>
    /// Only the reaction and the direction are passed on; fling force, body part and fling trigger
    /// have no effect in this state.
    /// </summary>
    public override void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling)
        => PCSharedReactions.HitReaction(Player, reaction, directionToHit);
}
