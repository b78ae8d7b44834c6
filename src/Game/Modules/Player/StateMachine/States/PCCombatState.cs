/*
 * Drives one machine state split into four sub-states: UpdateState, UpdateRotation and
 * UpdateVelocity switch on State, and ChangeSubState sets it and runs the entry step. A press,
 * direct or buffered, goes through UpdateCombo, which steps the combo, to TryAttack, which fills
 * TargetData, and on to EnterAttacking, which starts the lunge from that record. UpdateAttacking
 * moves the player to the target and, at CompleteTime, chains the next attack or returns to
 * roaming. Frame updates and motor steps share these fields and timers, so a change in one shows
 * in the other. ExitState clears the combo and sub-state for the next visit.
 */
using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;
using Engine.Characters;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Tweening;
using static Brenvik.Player.States.PCParkourRules;

namespace Brenvik.Player.States;

/// <summary>
/// "COMBAT": fighting. Between attacks the player roams with every grounded door of the default state open;
/// an attack lunges to the target the combat motor chose, warns it once so it can dodge, buffers the next press
/// to chain the combo and shakes the camera when the hit lands. Dodges and hit reactions are its other two
/// sub-states (see PCCombatState.Dodging).
/// </summary>
public partial class PCCombatState : PCState
{
    /// <summary>
    /// The record of the latest target search. It outlives the attack: roaming still reads its
    /// CompleteTime to decide when the combo lapses.
    /// </summary>
    public CombatTargetData TargetData;
    public CombatSubState State = CombatSubState.Roaming;
    /// <summary>Where a long dodge returns; only the crouch is honoured.</summary>
    public PCState? ExitTo;
    /// <summary>
    /// World position where a long dodge or a weave ends.
    /// </summary>
    public Vector3 dodgeToPos;
    /// <summary>Facing when the attack started, or the dodge direction; pushes the player off a ledge.</summary>
    public Vector3 movingDirection;
    /// <summary>
    /// Restarted by ChangeSubState, so it measures the current sub-state and not the whole visit.
    /// </summary>
    public float timeSpentInState;
    /// <summary>Eased progress of the current lunge, written by the lunge tween.</summary>
    public float interpolationValue;
    /// <summary>
    /// Seconds since the attack began, compared with the record's DodgeStartTime, LungeTime and
    /// CompleteTime.
    /// </summary>
    public float CurrentAttackTimer;
    /// <summary>Time since the current attack or dodge began; keeps counting while roaming and drives the input windows.</summary>
    public float lastInputTime;
    /// <summary>
    /// False until a light press has opened the combo; see UpdateCombo.
    /// </summary>
    public bool comboIsInitialized;
    /// <summary>-1 none, 0 light, 1 heavy.</summary>
    public int bufferedInput = -1;
    public int latestInput = -1;
    public bool dodgeBuffered;
    /// <summary>
    /// Motor-step seconds of a lunge without a target; ends its forward push at LungeTime.
    /// </summary>
    public float lungeTime;
    public float timeSpentInAir;
    public float lungeSpeed;
    /// <summary>
    /// Signed sideways distance at which a weave passes the attacker.
    /// </summary>
    public float dodgeEnemyXoffset;
    /// <summary>
    /// Seconds left in which a dodge counts as perfect; zero or less means no warning is running.
    /// </summary>
    public float availableDodgeWindow;
    public bool shouldDodgeAroundEnemy;
    public bool IsLongDodge;
    public bool isSprintDodge;
    public bool DontRestrictMovementAfterDodge;

    private readonly Action<float> _writeInterpolation;
    private readonly Action<float> _writeBlend2;

    public PCCombatState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName)
    {
        bufferedInput = -1;
        latestInput = -1;
        _writeInterpolation = v => interpolationValue = v;
        _writeBlend2 = v =>
        {
            var a = Player.Animator;
            if (a != null) a.AnimatorFloatUpdate(a.blend_2, v, true);
        };
        _weaveSecondMove = WeaveSecondMove;
        _writeYaw = WriteYaw;
    }

    /// <summary>
    /// The combat motor, which picks targets and steps combos. It is not the kinematic Player.Motor
    /// that moves the body, and it can be null, so each use needs a check or a fallback.
    /// </summary>
    private CombatMotor? Motor => Player.CombatTargetMotor;

    public override void EnterState()
    {
        CurrentAttackTimer = 0f;
        // Enters whatever sub-state the previous state left in State; ExitState leaves Roaming
        // there, so a plain change to combat starts by roaming.
        ChangeSubState(State);
        TweenBlend2(1f);
    }

    public override void ExitState()
    {
        var p = Player;
        if (IsLongDodge || _dodgeCapsuleOn) SetNormalCapsule(p);
        _dodgeCapsuleOn = false;
        // Otherwise a buffered attack on a later visit could still be aimed at the attacker of an
        // old weave.
        shouldDodgeAroundEnemy = false;
        if (Motor != null) Motor.AttackWasCancelled = true;
        // A perfect dodge cut short by leaving the fight must not leave the player invincible.
        EndPerfectDodge();
        ResetCombo();
        ExitTo = null;
        comboIsInitialized = false;
        // Because of this reset, setting State and then changing to combat works only from another
        // state. From within combat the exit would wipe the choice, so ChangeSubState is used
        // there.
        State = CombatSubState.Roaming;
        TweenBlend2(0f);
    }

    private void TweenBlend2(float to)
    {
        var p = Player;
        // The fade occupies the controller's _modelPositionTween slot, so whatever runs there is
        // cancelled first. It starts from the present value: re-entering while the fade-out is at
        // 0.4 goes from 0.4 to 1 without a jump.
        if (p._modelPositionTween.isActive) p._modelPositionTween.Cancel();
        var a = p.Animator;
        float from = a != null ? a.GetAnimatorFloat(a.blend_2) : 0f;
        p._modelPositionTween = Tween.Float(from, to, 0.7f, _writeBlend2).SetEase(Ease.InOutSine);
    }

    /// <summary>
    /// The old sub-state gets no exit call, so each entry step has to clean up after the one it
    /// interrupts. Entering the same sub-state again restarts it, which chained attacks and
    /// buffered dodges rely on.
    /// </summary>
    public void ChangeSubState(CombatSubState newState)
    {
        var p = Player;
        State = newState;
        timeSpentInState = 0f;
        switch (newState)
        {
            case CombatSubState.Roaming:
                if (p.Ragdoller != null) p.Ragdoller.Interuptable = true;
                CrossFade(p, p.Animator?.Locomotion, 0.3f, 0);
                break;
            case CombatSubState.Attacking:
                EnterAttacking();
                break;
            case CombatSubState.RootMotionAction:
                EnterRootMotionAction();
                break;
            case CombatSubState.Dodging:
                EnterDodging();
                break;
        }
    }

    /// <summary>
    /// TargetData must already hold a valid record from TryAttack, since the lunge, clip and turn
    /// below are read from it.
    /// </summary>
    private void EnterAttacking()
    {
        var p = Player;
        PCParkourRules.Tutorial(p, 4);
        if (Motor != null && Motor.AreTargetsAvailable()) p.timePastWithoutFighting = 0f;
        shouldDodgeAroundEnemy = false;
        if (p._positionTween.isActive) p._positionTween.Cancel();
        interpolationValue = 0f;
        // Runs from 0 to 1 over the lunge; UpdateAttacking uses the value to scale its pull
        // towards the target. Holding the tween in _positionTween also lets UpdateVelocity see
        // that a lunge is under way.
        p._positionTween = Tween.Float(0f, 1f, TargetData.LungeTime, _writeInterpolation).SetEase(Motor?.FreeFlowEase ?? Ease.Linear);
        if (p.Ragdoller != null) p.Ragdoller.Interuptable = false;
        lungeTime = 0f;
        CurrentAttackTimer = 0f;
        lastInputTime = 0f;
        // Used only without a target. UpdateVelocity multiplies it by the step time: a LungeTime
        // of 0.3 gives 150, which at a 0.02 s step is 3 units per second for a unit direction. A
        // LungeTime of zero gives no push instead of a division by zero.
        lungeSpeed = TargetData.LungeTime > 0f ? 45f / TargetData.LungeTime : 0f;
        movingDirection = p.Forward();
        CrossFade(p, TargetData.AttackName, 0.15f, 0);
        if (TargetData.PlannarDirectionToTarget.LengthSquared() > 1e-10f)
            p.LookAt(TargetData.PlannarDirectionToTarget, TargetData.LookAtTime, Motor?.FreeFlowEase ?? Ease.Linear);
    }

    public override void UpdateState()
    {
        var p = Player;
        SpeedBlend();
        timeSpentInState += Time.deltaTime;
        // Being under attack holds the timer at -6, so the targets are kept for another 11 seconds
        // of roaming before BeforeCharacterUpdate clears them.
        if (p.IsUnderAttack) p.timePastWithoutFighting = -6f;
        switch (State)
        {
            case CombatSubState.Roaming: UpdateRoaming(); break;
            case CombatSubState.Attacking: UpdateAttacking(); break;
            case CombatSubState.RootMotionAction: UpdateRootMotionAction(); break;
            case CombatSubState.Dodging: UpdateDodging(); break;
        }
    }

    /// <summary>
    /// Covers a share of the remaining gap each frame: at rate 5 and 0.02 s a value of 4 heading
    /// for 6 moves by a tenth of the gap, to 4.2. The clamp stops a long frame from overshooting.
    /// </summary>
    private static float Blend(float a, float b, float rate) => a + (b - a) * Math.Clamp(rate * Time.deltaTime, 0f, 1f);

    private void SpeedBlend()
    {
        var p = Player;
        var d = p.Data;
        // MinAirSpeed serves here as a blend rate, not a speed: it sets how fast the walk and base
        // speeds are reached on stable ground.
        float groundRate = p.Motor.GroundingStatus.IsStableOnGround ? d.MinAirSpeed : d.Sprint_Walk_Speed;
        // Holding walk overrules sprint, and sprint without move input falls through to the base
        // values.
        if (p.Input.SprintBeingHeld && p._moveInputVector != Vector3.Zero && !p.Input.WalkBeingHeld)
        {
            p._currentMovementSharpness = Blend(p._currentMovementSharpness, d.SprintMovementSharpness, d.Sprint_Walk_Speed);
            p._currentMovementSpeed = Blend(p._currentMovementSpeed, d.SprintSpeed, d.Sprint_Walk_Speed);
            p._currentOrientationSpeed = Blend(p._currentOrientationSpeed, d.SprintOrientationSharpness, d.Sprint_Walk_Speed);
        }
        else if (p.Input.WalkBeingHeld)
        {
            p._currentMovementSharpness = Blend(p._currentMovementSharpness, d.StableMovementSharpness, d.Sprint_Walk_Speed);
            p._currentMovementSpeed = Blend(p._currentMovementSpeed, d.WalkSpeed, groundRate);
            p._currentOrientationSpeed = Blend(p._currentOrientationSpeed, 3f, d.Sprint_Walk_Speed);
        }
        else
        {
            p._currentMovementSharpness = Blend(p._currentMovementSharpness, d.StableMovementSharpness, d.Sprint_Walk_Speed);
            p._currentMovementSpeed = Blend(p._currentMovementSpeed, d.BaseMoveSpeed, groundRate);
            p._currentOrientationSpeed = Blend(p._currentOrientationSpeed, d.OrientationSharpness, d.Sprint_Walk_Speed);
        }
    }

    /// <summary>
    /// The checks run in order of priority, and each one that starts something returns, so the
    /// attack code at the end runs only while this state is still current.
    /// </summary>
    private void UpdateRoaming()
    {
        var p = Player;
        float dt = Time.deltaTime;
        var input = p.Input;
        p.timePastWithoutFighting += dt;
        p.DefaultAnimation();
        // With targets present the camera distance is left to the attack and dodge code.
        if (Motor == null || !Motor.AreTargetsAvailable()) p.HandleCameraDistance();
        if (p.TryGrapple()) return;
        p.IdleState.movementInputTimer += dt;
        if (WasDodgeTriggered())
        {
            ChangeSubState(CombatSubState.Dodging);
            return;
        }
        p.DefaultState._slideCoolDown -= dt;
        // Must come before the plain crouch check, since the same press satisfies both; one that
        // fails the cooldown, speed or ground test becomes a crouch below.
        if (p.DefaultState._slideCoolDown < 0f && input.SlideCrouchBeingHeld && input.SlideCrouchRequested
            && p.movementMagnitude > p.Data.MinSpeedToExitSlide && GroundAllowsSlide())
        {
            p.SlidingState.ExitTo = this;
            StateMachine.ChangeState(p.SlidingState);
            return;
        }
        if (input.SlideCrouchRequested)
        {
            StateMachine.ChangeState(p.CrouchState);
            return;
        }
        // a vault may be overtaken by a launch in the same update, as before
        p.TryVault();
        if (p.TryVaultLaunch(this)) return;
        // The result of TryVault is not read, so a vault that has started shows only as a changed
        // current state; without this check an attack could start on top of it.
        if (StateMachine.CurrentState != this) return;
        if (input.HeavyAttackRequested) latestInput = 1;
        else if (input.LightAttackRequested) latestInput = 0;
        lastInputTime += dt;
        // The combo lapses once the time since the attack began passes CompleteTime plus the
        // buffer. With 0.8 and 0.3, a press at 1.0 s continues the combo and one at 1.2 s starts
        // afresh, because the reset comes before the press is handled.
        if (lastInputTime > TargetData.CompleteTime + (Motor?.inputPostBuffer ?? 0f))
        {
            ResetCombo();
            comboIsInitialized = false;
        }
        if (input.LightAttackRequested || input.HeavyAttackRequested)
        {
            // A heavy press is always passed on to the combo; a light one only when the combo is
            // already open.
            UpdateCombo(latestInput, latestInput != 0);
            TryAttack(null);
        }
    }

    private bool GroundAllowsSlide()
    {
        var g = Player.Motor.GroundingStatus;
        var n = g.GroundNormal;
        // Gravity's direction laid onto the ground plane. A normal of (0, 0.8, 0.6) gives (0,
        // -0.6, 0.8), so moving towards +Z is downhill and may slide at any angle. Moving towards
        // -Z is uphill, and this slope of about 37 degrees must then be within MaxSlideEntryAngle.
        var downhill = VectorMath.Normalized(-Vector3.UnitY - n * Vector3.Dot(-Vector3.UnitY, n));
        var v = VectorMath.Normalized(Player.Motor.BaseVelocity);
        if (Vector3.Dot(downhill, v) >= 0f) return true;
        return Vector3.Angle(n, Vector3.UnitY) <= Player.Data.MaxSlideEntryAngle;
    }

    private void UpdateAttacking()
    {
        var p = Player;
        float dt = Time.deltaTime;
        var input = p.Input;
        if (p.TryGrapple()) return;
        if (WasDodgeTriggered())
        {
            ChangeSubState(CombatSubState.Dodging);
            return;
        }
        var target = TargetData.Target;
        if (CurrentAttackTimer >= TargetData.DodgeStartTime && target != null)
        {
            // The target is told how long it has until the lunge ends: a LungeTime of 0.5 and a
            // DodgeStartTime of 0.2 leave it 0.3 s.
            if (EngineObject.Exists(target)) target.NotifyAttack(TargetData.LungeTime - TargetData.DodgeStartTime, p);
            // Moves the start time out of reach so that the warning goes out once per attack;
            // TryAttack brings a new record with its own time.
            TargetData.DodgeStartTime = 90000f;
        }
        CurrentAttackTimer += dt;
        lastInputTime += dt;
        // Only presses late in the attack are kept: with a CompleteTime of 0.8 and a pre-buffer of
        // 0.3 they count after 0.5 s, and earlier ones are dropped.
        if ((input.LightAttackRequested || input.HeavyAttackRequested) && lastInputTime > TargetData.CompleteTime - (Motor?.inputPreBuffer ?? 0f))
            bufferedInput = input.HeavyAttackRequested ? 1 : 0;
        if (CurrentAttackTimer < TargetData.LungeTime && target != null && EngineObject.Exists(target))
        {
            var m = p.Motor;
            var current = m.TransientPosition;
            var tp = target.Position();
            var d = VectorMath.Normalized(tp - current);
            // Aims at a point on the player's side, 0.2 inside the target's radius: a radius of
            // 0.5 gives 0.3 from its centre. It is worked out anew each frame, so the lunge
            // follows a moving target.
            var goal = tp - d * (target.Radius() - 0.2f);
            // The share of the remaining distance covered this frame. It grows with the eased
            // progress: 0.5 progress, 0.02 s and a LungeSpeed of 20 give 0.2.
            float t = Math.Clamp(interpolationValue * dt * p.Data.LungeSpeed, 0f, 1f);
            m.SetPosition(current + (goal - current) * t);
        }
        if (CurrentAttackTimer >= TargetData.CompleteTime)
        {
            if (bufferedInput < 0) ChangeSubState(CombatSubState.Roaming);
            else
            {
                UpdateCombo(bufferedInput, true);
                TryAttack(null);
                // If TryAttack started nothing, the timer is still past CompleteTime, so with the
                // buffer empty the next update returns to roaming.
                bufferedInput = -1;
            }
        }
        if (Motor != null && Motor.WasAttackSuccessfull)
        {
            // Consumes the motor's hit flag so that one hit shakes the camera once.
            Motor.WasAttackSuccessfull = false;
            var cam = p.CameraController;
            if (cam != null)
            {
                cam.CameraShake((TargetData.PlannarDirectionToTarget - Vector3.UnitY) * 0.2f, TargetData.FlingAttack ? 0.35f : 0.2f, 0.3f);
                // Only pulls the camera out; one already at or beyond the combat distance stays
                // where it is.
                if (cam.GetCurrentDistance() < cam.CombatCameraDistance - 0.01f) cam.TweenCameraDistance(cam.CombatCameraDistance, 2f);
            }
        }
    }

    /// <summary>The combo step: the first light input of a fresh combo plays the combo's current attack as it stands.</summary>
    public void UpdateCombo(int input, bool isInitialized)
    {
        // On a fresh combo a light press from roaming only opens it, so TryAttack plays the
        // current attack; the second light press reaches the motor and advances it. Callers
        // passing true skip the opening step and leave the flag as it was.
        if (comboIsInitialized || isInitialized) Motor?.RecieveAttackInput(input);
        else comboIsInitialized = true;
    }

    public void ResetCombo() => Motor?.ResetCombo();

    /// <summary>The next attack: a takedown when one fits, else a search for its target, then the attack sub-state when the record is playable.</summary>
    public void TryAttack(ITarget? overideTarget)
    {
        var p = Player;
        // Only a buffered light press looks for an environmental takedown; one started while roaming never does.
        if (p.TryTakeDownAttack(bufferedInput == 0)) return;
        if (Motor == null) return;
        // Replaces the record even when the search finds nothing playable, so IsValid has to be
        // checked before the attack sub-state is entered.
        TargetData = Motor.FindTarget(p._moveInputVector, overideTarget);
        if (p.TryAutoFinisher(true)) return;
        if (TargetData.IsValid) ChangeSubState(CombatSubState.Attacking);
    }

    // ---- the motor step ----

    public override void BeforeCharacterUpdate(float deltaTime)
    {
        // Once the targets are gone, RoamingVelocity sees none available and leaves the fight for
        // the default state.
        if (Player.timePastWithoutFighting > 5f && Motor != null && Motor.AreTargetsAvailable()) Motor.ClearTargets();
    }

    public override void AfterCharacterUpdate(float deltaTime)
    {
        var p = Player;
        if (State != CombatSubState.Roaming) return;
        if (p._shouldChargeJump && p.jumpTime < 0.5f) p.TryMantle(this);
    }

    public override void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
    {
        var p = Player;
        // Attacking has no case here: its turn comes from the LookAt started in EnterAttacking.
        switch (State)
        {
            case CombatSubState.Roaming:
                if (p._lookInputVector == Vector3.Zero || !p.ShouldRotateToInput) return;
                // Exponential smoothing, so the turn does not depend on the step length: at speed
                // 10 a 0.02 s step covers about 18 percent of the remaining turn.
                var forward = Slerp(p.Motor.CharacterForward, p._lookInputVector, 1f - MathF.Exp(-p._currentOrientationSpeed * deltaTime));
                if (forward != Vector3.Zero) currentRotation = LookRotation(forward, p.Motor.CharacterUp);
                break;
            case CombatSubState.RootMotionAction:
                if (deltaTime > 0f) currentRotation *= p._rootMotionRotationDelta;
                break;
            case CombatSubState.Dodging:
                DodgeRotation(ref currentRotation, deltaTime);
                break;
        }
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        var p = Player;
        var m = p.Motor;
        if (!m.GroundingStatus.IsStableOnGround)
        {
            timeSpentInAir += deltaTime;
            // Gives a short grace before falling, longer for an attack, so a lunge or dodge over a
            // small gap is not cut off.
            if (timeSpentInAir > (State == CombatSubState.Attacking ? 0.2f : 0.1f))
            {
                // Must be read before the state change, because ExitState sets State back to
                // Roaming.
                bool push = State == CombatSubState.Dodging || p._positionTween.isActive;
                p.InAirState.ExitTo = p.DefaultState;
                StateMachine.ChangeState(p.InAirState);
                if (push)
                {
                    p._internalVelocityAdd += movingDirection * 5f;
                    // A move still running would keep pulling the falling player towards its end
                    // point.
                    if (p._positionTween.isActive) p._positionTween.Cancel();
                }
                State = CombatSubState.Roaming;
                return;
            }
        }
        else timeSpentInAir = 0f;

        switch (State)
        {
            case CombatSubState.Roaming:
                RoamingVelocity(ref currentVelocity, deltaTime);
                break;
            case CombatSubState.Attacking:
                p._ChargedjumpRequested = false;
                p._jumpConsumed = true;
                // With a target, UpdateAttacking places the body directly, so velocity must add
                // nothing. Without one, the player is pushed along the planned direction until
                // LungeTime is over or stable ground is lost.
                if (TargetData.Target != null) currentVelocity = Vector3.Zero;
                else
                {
                    lungeTime += deltaTime;
                    currentVelocity = m.GroundingStatus.IsStableOnGround && lungeTime < TargetData.LungeTime
                        ? TargetData.PlannarDirectionToTarget * lungeSpeed * deltaTime
                        : Vector3.Zero;
                }
                break;
            case CombatSubState.RootMotionAction:
                currentVelocity = deltaTime > 0f ? p._rootMotionPositionDelta / deltaTime : Vector3.Zero;
                break;
            case CombatSubState.Dodging:
                DodgeVelocity(ref currentVelocity, deltaTime);
                break;
        }
    }

    private void RoamingVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        var p = Player;
        var m = p.Motor;
        if (m.GroundingStatus.IsStableOnGround)
            PCGroundRules.GroundMove(p, ref currentVelocity, p._moveInputVector, p._currentMovementSpeed, p._currentMovementSharpness, deltaTime);
        else
        {
            // Roaming leaves for the air on the first step without stable ground; the grace in
            // UpdateVelocity therefore matters for the other sub-states.
            p.InAirState.ExitTo = p.DefaultState;
            StateMachine.ChangeState(p.InAirState);
        }
        // The fight ends here when no target is left. The delay keeps a moment of roaming first:
        // with a buffer of 0.3 it is 0.6 s.
        if (timeSpentInState > 2f * (Motor?.inputPostBuffer ?? 0f) && (Motor == null || !Motor.AreTargetsAvailable()))
            StateMachine.ChangeState(p.DefaultState);
        PCGroundRules.VelocityAddAndJump(p, ref currentVelocity, deltaTime);
    }

    public override bool IsColliderValidForCollisions(Collider coll)
    {
        // A dodge passes through characters; otherwise a weave could be blocked by the attacker it
        // has to end up behind.
        if (State == CombatSubState.Dodging && coll.gameObject.layer == CharacterLayer) return false;
        return NotIgnored(Player, coll);
    }

    public override void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
    {
        var p = Player;
        if (State != CombatSubState.Roaming || p.movementMagnitude < 1.5f) return;
        // Running into something ragdolls the player only when the surface is nearly upright (over
        // 80 degrees from up), the speed is high enough, the hit lies close to straight ahead and
        // no jump is being charged.
        if (!p._shouldChargeJump && Vector3.Angle(hitNormal, p.Motor.CharacterUp) > 80f && p.movementMagnitude > p.Data.MinMovementForCollisionRagdoll
            && HorizontalAngleTo(p.Motor, hitPoint) <= p.Data.MinAngleForCollisionRagdoll)
        {
            // A lighter body ends the handling here, so no NPC bump is reported for it either.
            if (IsLighterBody(p, hitCollider)) return;
            StateMachine.ChangeState(p.RagdollState);
        }
        if (hitCollider.gameObject.layer == CharacterLayer)
        {
            var npc = hitCollider.gameObject.GetComponent<INPC>();
            if (npc != null)
            {
                // Points from the character that was hit towards the player.
                var away = VectorMath.Normalized(p.Motor.transform.position - hitCollider.transform.position);
                npc.OnBump(away, p.movementMagnitude);
            }
        }
    }
}
