/*
 * Keeps the player low and slow until a request or the loss of stable ground ends the crouch.
 * UpdateState looks at the requests in a fixed order: stand up, grapple, attack, dodge.
 * UpdateVelocity moves at the stealth speed and hands over to the in-air state. The capsule
 * belongs to the motor and outlives the state: entry shrinks it and the exit leaves it alone, so
 * each path out depends on who sets the size next.
 */
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Physics;
using static Brenvik.Player.States.PCParkourRules;

namespace Brenvik.Player.States;

/// <summary>
/// "CROUCHING": slow stealth movement on the small capsule; a crouch press or a released jump stands the player
/// up when there is room.
/// </summary>
public class PCCrouchState : PCState
{
    /// <summary>Given -1 at creation like the default state's; the crouch itself never reads it.</summary>
    public float _slideCoolDown;

    public PCCrouchState(PCStateMachine stateMachine, BVKCharacterController player, string stateName)
        : base(stateMachine, player, stateName) { }

    public override void EnterState()
    {
        var p = Player;
        p.CanWallRun = true;
        p.WallRunState.WallRunCount = 0;
        SetCrouchCapsule(p);
        CrossFade(p, "Crouch", 0.3f, 0);
    }

    public override void ExitState() => PCParkourRules.Tutorial(Player, 3);

    public override void UpdateState()
    {
        var p = Player;
        p.DefaultAnimation();
        if (!PCGroundRules.AreTargetsAvailable(p)) p.HandleCameraDistance();
        p.IdleState.movementInputTimer += Time.deltaTime;

        // stand up
        if (p.Input.SlideCrouchRequested || p._ChargedjumpRequested)
        {
            // Both requests are cleared before the room check, so a press under a low ceiling is
            // used up and not tried again in later updates.
            p.Input.SlideCrouchRequested = false;
            p._ChargedjumpRequested = false;
            if (NoRoomToStand(p)) SetCrouchCapsule(p);
            else
            {
                // Loaded before the change because the default state counts it down and slides
                // only below 0. With 0.5, a crouch button still held cannot start a slide for
                // about half a second.
                p.DefaultState._slideCoolDown = p.Data.slideCoolDown;
                CrossFade(p, p.Animator?.Locomotion, 0.3f, 0);
                StateMachine.ChangeState(p.DefaultState);
                return;
            }
        }

        if (p.TryGrapple()) return;

        // attack: stand up into it when there is room
        if (p.Input.LightAttackRequested || p.Input.HeavyAttackRequested)
        {
            // Heavy wins when both requests are set, giving index 1 and a true flag.
            int n = p.Input.HeavyAttackRequested ? 1 : 0;
            p.CombatState.UpdateCombo(n, n != 0);
            p.Input.SlideCrouchRequested = false;
            p._ChargedjumpRequested = false;
            if (NoRoomToStand(p))
            {
                SetCrouchCapsule(p);
            }
            else
            {
                p.DefaultState._slideCoolDown = p.Data.slideCoolDown;
                p.TryAttack(n);
                // Still being the current state means no attack took over, so the small capsule is
                // set again and the dodge check below still runs.
                if (StateMachine.CurrentState == this) SetCrouchCapsule(p);
                else return;
            }
        }

        if (p.CombatState.WasDodgeTriggered())
        {
            p.CombatState.State = CombatSubState.Dodging;
            p.CombatState.ExitTo = this;
            StateMachine.ChangeState(p.CombatState);
        }
    }

    public override void AfterCharacterUpdate(float deltaTime)
    {
        var p = Player;
        if (!p._shouldChargeJump || p.jumpTime >= 0.5f) return;
        if (p.TryMantle(this, mustRise: true)) p.InAirState.ExitTo = this;
    }

    public override void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
    {
        var p = Player;
        if (p._lookInputVector.LengthSquared() > 0f && p.Data.OrientationSharpness > 0f && p.ShouldRotateToInput)
        {
            var m = p.Motor;
            // The exponential makes the turn independent of the step length: sharpness 10 over
            // 0.02 s covers 1 - e^-0.2, about 18% of the way.
            var forward = Slerp(m.CharacterForward, p._lookInputVector, 1f - MathF.Exp(-p.Data.StealthOrientationSharpness * deltaTime));
            currentRotation = LookRotation(forward, m.CharacterUp);
        }
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        var p = Player;
        if (p.Motor.GroundingStatus.IsStableOnGround)
            GroundMove(p, ref currentVelocity, p.Data.MaxStealthMoveSpeed, p.Data.StealthMoveSharpness, deltaTime);
        else
        {
            // The full-size capsule must be set here, since ExitState does not restore it.
            SetNormalCapsule(p);
            StateMachine.ChangeState(p.InAirState);
        }
        // Runs after a change to the air state too, so a queued velocity add is consumed in this
        // same step.
        ConsumeVelocityAdd(p, ref currentVelocity);
    }

    public override void OnHitByRagdoll(Vector3 force) => PCSharedReactions.HitByRagdoll(Player, force);

    public override bool IsColliderValidForCollisions(Collider coll) => NotIgnored(Player, coll);
}
