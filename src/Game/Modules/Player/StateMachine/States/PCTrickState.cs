/*
 * Runs an air trick as a small state machine inside one player state. Entry picks the trick from
 * the held input and starts it; UpdateState then moves it from Starting through Running to Ending,
 * using the shared timer and the animator's L1IsFree flag. When Ending has run its time, a trick
 * still held starts over at Starting, otherwise Land hands over to the in-air state. Meanwhile
 * UpdateVelocity applies gravity and drag, and the hit callbacks can cut the trick short with a
 * switch to the ragdoll state.
 */
using System.Numerics;
using Brenvik.Player.DataAssets;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Characters;
using Engine.Physics;
using static Brenvik.Player.States.PCParkourRules;

namespace Brenvik.Player.States;

/// <summary>
/// "TRICKING": an air trick picked by stick direction and a held face button, played as start, loop and end,
/// with its own vertical drag. Held buttons chain the next trick; ground or a frontal hit crashes into a ragdoll.
/// </summary>
public class PCTrickState : PCState
{
    public enum State
    {
        Starting = 0,
        Running = 1,
        Ending = 2,
    }

    public TrickDataSO? CurrentTrick;
    public State state;
    /// <summary>
    /// Seconds spent in Starting or Ending. Running neither resets nor reads it, so there it keeps
    /// the value Starting left.
    /// </summary>
    public float timer;

    public PCTrickState(PCStateMachine stateMachine, BVKCharacterController player, string stateName)
        : base(stateMachine, player, stateName) { }

    /// <summary>Stick direction: the larger axis wins, ties go to the vertical pair, no input is <c>Down</c>.</summary>
    public TrickDirection GetInputDirection()
    {
        var v = Player.Input.MovementInputDirection;
        if (MathF.Abs(v.X) > MathF.Abs(v.Y)) return v.X > 0f ? TrickDirection.Right : TrickDirection.Left;
        return v.Y > 0f ? TrickDirection.Up : TrickDirection.Down;
    }

    /// <summary>
    /// A trick counts as held only while the trick mode button, the stick and at least one face
    /// button are all in use; letting go of one of the three stops it.
    /// </summary>
    public bool IsTrickStopped()
    {
        var i = Player.Input;
        return !i.TrickModeBeingHeld || i.MovementInputDirection.LengthSquared() < 1e-10f
            || !(i.Y_TrickBeingHeld || i.X_TrickBeingHeld || i.B_TrickBeingHeld || i.A_TrickBeingHeld);
    }

    /// <summary>The trick the held input asks for, none when the trick list has none for it.</summary>
    public TrickDataSO? ActiveTrickForInput()
    {
        var handler = Player.TrickHandler;
        if (handler == null || !EngineObject.Exists(handler)) return null;
        var i = Player.Input;
        return handler.GetActiveTrick(GetInputDirection(), i.Y_TrickBeingHeld, i.X_TrickBeingHeld, i.B_TrickBeingHeld, i.A_TrickBeingHeld);
    }

    /// <summary>True when a trick matches the held input; without one no trick is started.</summary>
    public bool HasTrickForInput() => ActiveTrickForInput() != null;

    /// <summary>
    /// Reads CurrentTrick for the capsule and the animations, so the trick must be assigned before
    /// Starting is requested. With no trick the normal capsule is used.
    /// </summary>
    public void ChangeSubState(State newState)
    {
        var p = Player;
        state = newState;
        switch (newState)
        {
            case State.Starting:
                timer = 0f;
                if (CurrentTrick != null && CurrentTrick.HitBoxModifier == HitBoxModifier.High)
                    p.Motor.SetCapsuleDimensions(p.Data.Slide_Crouch_raius, p.Data.Slide_Crouch_Height, p.NormalCapsulehieght);
                else SetNormalCapsule(p);
                CrossFade(p, CurrentTrick?.StartAnimation, 0.2f, 0);
                break;
            case State.Running:
                CrossFade(p, CurrentTrick?.LoopAnimation, 0.2f, 0);
                break;
            case State.Ending:
                timer = 0f;
                // Cleared here so that a chained trick's Running phase waits for the flag to be
                // raised again instead of ending on the value that ended this one.
                SetBool(p, AnimParam.L1IsFree, false);
                CrossFade(p, CurrentTrick?.EndAnimation, 0.2f, 0);
                break;
        }
    }

    public override void EnterState()
    {
        var p = Player;
        CurrentTrick = ActiveTrickForInput();
        ChangeSubState(State.Starting);
        p.Animator?.SetIKActive(false);
        SetBool(p, AnimParam.L1IsFree, false);
        var v = p.Motor.BaseVelocity;
        // Adds 3 to the vertical speed whatever it was: a fall of -2 becomes a rise of 1.
        v.Y += 3f;
        p.Motor.BaseVelocity = v;
    }

    public override void ExitState()
    {
        var p = Player;
        p._ChargedjumpRequested = false;
        p.Animator?.SetIKActive(true);
        p.InAirState.ignoreYvelocityCheckBeforeAutoTransitionToFallAnimation = true;
    }

    public override void UpdateState()
    {
        var p = Player;
        float dt = Time.deltaTime;

        // A dodge press keeps the landing roll armed for about 0.4 seconds. With dt 0.02 the press
        // leaves 0.38, later updates count it down, and the first update that finds it at zero or
        // below disarms the roll.
        if (p.Input.DodgeRequested)
        {
            p.timeSinceLastDodgeInput = 0.4f - dt;
            p.shouldLandRoll = true;
        }
        else if (p.timeSinceLastDodgeInput > 0f) p.timeSinceLastDodgeInput -= dt;
        else p.shouldLandRoll = false;

        switch (state)
        {
            case State.Starting:
                timer += dt;
                if (CurrentTrick == null || timer >= CurrentTrick.InitializeTime) ChangeSubState(State.Running);
                break;
            case State.Running:
            {
                var active = ActiveTrickForInput();
                bool changed = CurrentTrick == null || CurrentTrick.ShouldChangeTrick(active);
                // The flag gates both reasons to end, so a released or changed input has no effect
                // until the flag is up; the loop then ends on the first update where either reason
                // holds.
                if (GetBool(p, AnimParam.L1IsFree) && (changed || IsTrickStopped())) ChangeSubState(State.Ending);
                break;
            }
            case State.Ending:
                timer += dt;
                if (timer < (CurrentTrick?.FinishTime ?? 0f)) break;
                // The input is read again only when the end phase is over, so what is held at that
                // moment decides the next trick, which may be the same one again.
                var next = IsTrickStopped() ? null : ActiveTrickForInput();
                if (next == null)
                {
                    Land();
                }
                else
                {
                    CurrentTrick = next;
                    ChangeSubState(State.Starting);
                }
                break;
        }
    }

    // The trick is over: stand the capsule up (lifted out of anything it now overlaps) and fall on, or crash.
    private void Land()
    {
        var p = Player;
        var m = p.Motor;
        // A High trick flies on the slide and crouch dimensions, so the normal capsule must be
        // back before the overlap tests for them to measure the shape the player will fall with.
        SetNormalCapsule(p);
        if (CapsuleOverlaps(p))
        {
            // One lift of 0.9 along the character's up is tried; if the capsule still overlaps
            // something there, the player goes to ragdoll from the lifted position.
            m.SetPosition(m.TransientPosition + m.CharacterUp * 0.9f);
            if (CapsuleOverlaps(p))
            {
                StateMachine.ChangeState(p.RagdollState);
                return;
            }
        }
        PCParkourRules.Tutorial(p, 11);
        float endTimer = timer;
        StateMachine.ChangeState(p.InAirState);
        // Written after the switch so that it stands over any value set while entering the in-air
        // state. The fall counts as already under way: an end timer of 0.5 gives 0.8.
        p.InAirState.fallTime = endTimer + 0.3f;
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        var p = Player;
        currentVelocity += p.Data.Gravity * deltaTime;
        // Only the vertical speed is damped, after gravity has been added. With DragOverride 0.1 a
        // speed of -2.2 becomes -2; an override of zero leaves it unchanged.
        currentVelocity.Y = CurrentTrick != null
            ? currentVelocity.Y / (CurrentTrick.DragOverride + 1f)
            : currentVelocity.Y / (p.Data.Drag * deltaTime + 1f);
        ConsumeVelocityAdd(p, ref currentVelocity);
    }

    public override void OnGroundHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
        => StateMachine.ChangeState(Player.RagdollState);

    public override void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
    {
        var p = Player;
        float a = HorizontalAngleTo(p.Motor, hitPoint);
        float b = Angle(hitNormal, p.Motor.CharacterUp);
        // Either test is enough: the hit point lies within twice the configured angle, or the
        // surface is flat enough to stand on. With a setting of 30, a hit at 55 degrees crashes,
        // while one at 70 does so only on a standable slope. Lighter bodies are exempt from both.
        bool crash = a <= 2f * p.Data.MinAngleForCollisionRagdoll || b < p.Motor.MaxStableSlopeAngle;
        if (crash && !IsLighterBody(p, hitCollider)) StateMachine.ChangeState(p.RagdollState);
    }

    public override bool IsColliderValidForCollisions(Collider coll) => NotIgnored(Player, coll);
}
