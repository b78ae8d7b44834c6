using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.States;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;

namespace Brenvik.Player;

// The toolkit the states use: jumps, camera distances, locomotion parameters, tweened moves, teleports and the
// session marker, and the "try" operations.
public partial class BVKCharacterController
{
    private readonly Action<Vector3> _writePosition, _writeModelPosition;
    private readonly Action<Quaternion> _writeRotation, _writeModelRotation;

    // ---- jumps ----
    // The jump timers run in two places only: the grounding timer after each motor step (JumpHandling), the request
    // and cool-down timers in TryChargedJump, which every state that can start a jump calls once per velocity step.

    private void JumpHandling(float deltaTime)
    {
        if (_ChargedjumpRequested && _timeSinceJumpRequested > Data.JumpPreGroundingGraceTime) _ChargedjumpRequested = false;
        bool onGround = Data.AllowJumpingWhenSliding ? Motor.GroundingStatus.FoundAnyGround : Motor.GroundingStatus.IsStableOnGround;
        if (onGround)
        {
            if (!_jumpedThisFrame) _jumpConsumed = false;
            _timeSinceLastAbleToJump = 0f;
        }
        else _timeSinceLastAbleToJump += deltaTime;
    }

    /// <summary>
    /// The charged jump at the end of a velocity step: a new step begins (<see cref="_jumpedThisFrame"/> clears),
    /// the request timer and, when <paramref name="coolDownRuns"/>, the cool-down timer grow by the step; then a
    /// released charge that the <paramref name="gate"/> lets through leaves the ground: direction, charge, 0.1 s
    /// of forced ungrounding, the jump force and the bookkeeping. True when it jumped.
    /// </summary>
    /// <param name="coolDownRuns">False in the air: the cool-down only counts on the ground and in a slide.</param>
    /// <param name="gate">The slide has its own gate; every other state uses <see cref="CanJump"/>.</param>
    public bool TryChargedJump(ref Vector3 velocity, float deltaTime, bool coolDownRuns = true, JumpGate gate = JumpGate.Controller)
    {
        _jumpedThisFrame = false;
        _timeSinceJumpRequested += deltaTime;
        if (coolDownRuns) jumpCoolDownTimer += deltaTime;
        if (!_ChargedjumpRequested) return false;
        bool open = gate == JumpGate.Slide ? SlidingState.CanJump() : CanJump();
        if (!open) return false;
        var dir = CalculateJumpDirection();
        float charge = GetNormalizedJumpCharge();
        Motor.ForceUnground(0.1f);
        ApplyJumpForce(ref velocity, dir, charge);
        ResetJumpState();
        return true;
    }

    // ---- mantle ----

    /// <summary>
    /// The mantle from a state: asks the ledge probe and, when it found a ledge, hands it to MANTLING (which goes on
    /// to <paramref name="exitTo"/> when the climb ends) and switches there. True when the mantle started.
    /// </summary>
    /// <param name="mustRise">In the air and in a crouch the probe reaches a little below the feet: a ledge found
    /// down there is ground, nothing to climb. On foot the probe starts at the feet and any ledge counts.</param>
    public bool TryMantle(PCState exitTo, bool mustRise = false)
    {
        if (MantleMotor == null) return false;
        var mantle = MantleMotor.TryMantle();
        if (!mantle.IsValid || (mustRise && mantle.Height <= 0f)) return false;
        MantleState.ExitTo = exitTo;
        MantleState.MantleData = mantle;
        StateMachine.ChangeState(MantleState);
        return true;
    }

    // ---- vaults ----

    /// <summary>
    /// The vault door of a grounded state: with vault asked for and parkour allowed, asks the vault probe and, when
    /// it found an obstacle, switches to VAULTING. True when the vault started.
    /// </summary>
    public bool TryVault()
    {
        if (!Input.VaultRequested || !CanParkour() || VaultMotor == null) return false;
        var vault = VaultMotor.TryVault(movementMagnitude, false, Vector3.Zero);
        if (!vault.IsValid) return false;
        VaultState.VaultData = vault;
        StateMachine.ChangeState(VaultState);
        return true;
    }

    /// <summary>
    /// The vault launch: at full sprint with a jump charging (0.2 to 1.5 s), an obstacle topping out above 4.9 m
    /// throws the character off it into the air, which lands back in <paramref name="exitTo"/>. True when it launched.
    /// </summary>
    public bool TryVaultLaunch(PCState exitTo)
    {
        if (!(movementMagnitude > 7f && jumpTime > 0.2f && jumpTime < 1.5f && CanParkour() && VaultMotor != null)) return false;
        var launch = VaultMotor.TryVault(movementMagnitude, true, Vector3.Zero);
        if (!launch.IsValid || launch.InitialTopHeight <= 4.9f) return false;
        VaultState.VaultData = launch;
        VaultState.isVaultLaunch = true;
        InAirState.ExitTo = exitTo;
        StateMachine.ChangeState(VaultState);
        return true;
    }

    public bool CanJump()
    {
        if (_jumpConsumed) return false;
        if (!(_timeSinceLastAbleToJump <= Data.JumpPostGroundingGraceTime && jumpCoolDownTimer >= Data.JumpCoolDown)) return false;
        if (Input.SlideCrouchBeingHeld) return false;
        return (Animator != null && Animator.AnimatorBool(Animator.L0_IsFree)) || !DefaultState.isRolling;
    }

    public Vector3 CalculateJumpDirection()
    {
        var g = Motor.GroundingStatus;
        return g.FoundAnyGround && !g.IsStableOnGround ? g.GroundNormal : Motor.CharacterUp;
    }

    public float GetNormalizedJumpCharge()
    {
        float charge = Data.MaxJumpChargeTime > 0f ? MathF.Min(jumpTime / Data.MaxJumpChargeTime, 1f) : 1f;
        if (PlayerAudioEventChannel?.OnJump != null) PlayerAudioEventChannel.OnJump(gameObject, MathF.Max(charge, 0.6f));
        return charge;
    }

    public void ApplyJumpForce(ref Vector3 currentVelocity, Vector3 jumpDir, float charge)
    {
        float c = Math.Clamp(charge, 0f, 1f);
        currentVelocity.Y = 0f;
        float upSpeed = Data.MinJumpUpSpeed + c * (Data.MaxJumpUpSpeed - Data.MinJumpUpSpeed);
        var up = Motor.CharacterUp;
        var along = up.LengthSquared() < float.Epsilon ? Vector3.Zero : up * (Vector3.Dot(currentVelocity, up) / up.LengthSquared());
        currentVelocity = currentVelocity + jumpDir * upSpeed - along;
        float forward = Data.MinJumpScalableForwardSpeed + c * (Data.MaxJumpScalableForwardSpeed - Data.MinJumpScalableForwardSpeed);
        currentVelocity += _moveInputVector * forward;
    }

    public void ResetJumpState()
    {
        jumpTime = 0f;
        _ChargedjumpRequested = false;
        _jumpConsumed = true;
        _jumpedThisFrame = true;
        jumpCoolDownTimer = 0f;
        if (Animator != null)
        {
            Animator.CrossFade(Animator.Jump, 0.2f, 0);
            Animator.CrossFade("Face_Jump", 0.2f, 2);
        }
    }

    /// <summary>Layer 0 has no action playing (true without an animator).</summary>
    public bool AnimatorFree => Animator == null || Animator.AnimatorBool(Animator.L0_IsFree);

    public bool IsSprinting() => Input.SprintBeingHeld && Input.MovementInputDirection != Vector2.Zero;

    public bool CanParkour() => Input.SprintBeingHeld && Input.MovementInputDirection != Vector2.Zero && Input.FocusBeingHeld;

    // ---- locomotion parameters and camera distance ----

    public void DefaultAnimation()
    {
        var v = Motor.BaseVelocity;
        movementMagnitude = new Vector2(v.X, v.Z).Length();
        if (Animator != null) Animator.AnimatorFloatUpdate(Animator.movement, movementMagnitude + MathF.Min(MathF.Abs(rotDelta), 0.2f), false);
        float yaw = Motor.transform.eulerAngles.Y;
        // The turn between two calls, wrapped so that crossing north (359 to 1 degrees) reads as 2, not -358.
        rotDelta = Mathf.DeltaAngle(yaw, prevYRot);
        if (Animator != null) Animator.AnimatorFloatUpdate(Animator.direction, Math.Clamp(rotDelta, -1f, 1f), false);
        prevYRot = yaw;
    }

    public void HandleCameraDistance()
    {
        var cam = CameraController;
        if (cam == null) return;
        float t = Data.SprintSpeed > 0f ? Math.Clamp(movementMagnitude / Data.SprintSpeed, 0f, 1f) : 0f;
        float goal = cam.CameraIdleDistance + (cam.CameraSprintDistance - cam.CameraIdleDistance) * t;
        float current = cam.GetCurrentDistance();
        cam.SetCameraDistance(current + (goal - current) * Math.Clamp(Time.deltaTime * cam.CameraDistanceBlening, 0f, 1f));
    }

    public void CustomCameraDistance(float distance)
    {
        var cam = CameraController;
        if (cam == null) return;
        float goal = Math.Clamp(distance - 5f, 1f, 4f);
        float current = cam.GetCurrentDistance();
        cam.SetCameraDistance(current + (goal - current) * Math.Clamp(Time.deltaTime * 4f, 0f, 1f));
    }

    // ---- tweened moves ----

    public void MoveTo(Vector3 pos, float time, Ease ease, Action? onComplete)
    {
        if (_positionTween.isActive) _positionTween.Cancel();
        _positionTween = Tween.Vector3(Motor.transform.position, pos, time, _writePosition).SetEase(ease);
        if (onComplete != null) _positionTween.OnComplete(onComplete);
    }

    public void ModelMoveTo(Vector3 pos, float time, Ease ease, Action? onComplete)
    {
        if (ModelTransform == null) return;
        if (_modelPositionTween.isActive) _modelPositionTween.Cancel();
        _modelPositionTween = Tween.Vector3(ModelTransform.localPosition, pos, time, _writeModelPosition).SetEase(ease);
        if (onComplete != null) _modelPositionTween.OnComplete(onComplete);
    }

    public void LookAt(Vector3 direction, float time, Ease ease)
    {
        if (_rotationTween.isActive) _rotationTween.Cancel();
        _rotationTween = Tween.Rotation(Motor.transform.rotation, Quaternion.LookRotation(direction, Vector3.UnitY), time, _writeRotation).SetEase(ease);
    }

    public void ModelLookAt(Vector3 direction, float time, Ease ease)
    {
        if (ModelTransform == null) return;
        if (_modelRotationTween.isActive) _modelRotationTween.Cancel();
        _modelRotationTween = Tween.Rotation(ModelTransform.rotation, Quaternion.LookRotation(direction, Vector3.UnitY), time, _writeModelRotation).SetEase(ease);
    }

    /// <summary>The centres of the capsule's end spheres if the character stood at <paramref name="position"/>.</summary>
    public void GetCapsulePoints(Vector3 position, out Vector3 p1, out Vector3 p2)
    {
        var up = Motor.CharacterUp;
        var centre = position + up * Motor.CapsuleYOffset;
        float half = Motor.CapsuleHeight * 0.5f - Motor.CapsuleRadius;
        p1 = centre + up * half;
        p2 = centre - up * half;
    }

    // ---- session marker and teleports ----

    public void SetSession()
    {
        sessionPos = Motor.transform.position;
        sessionRot = Motor.transform.rotation;
        if (CameraController != null) sessionCam = CameraController.GetOrientation();
    }

    public void Teleport(Transform point) => Teleport(point.position, point.rotation);

    public void Teleport() => Teleport(sessionPos, sessionRot);

    public void Teleport(Vector3 pos, Quaternion rot)
    {
        if (CurrentState == RagdollState && Ragdoller != null)
        {
            Ragdoller.MoveRagdollToNoCollisionLayer();
            if (Ragdoller.mainRb != null) Ragdoller.mainRb.gameObject.tag = "Untagged";
            Ragdoller.ForceExitRagdollMode();
        }
        Motor.SetPositionAndRotation(pos, rot);
    }

    public void Repose(Vector3 pos, Quaternion rot) => Motor.SetPositionAndRotation(pos, rot);

    public void OnHitByRagdoll(Vector3 force) => CurrentState.OnHitByRagdoll(force);

    public void AddVelocity(Vector3 velocity) => _internalVelocityAdd += velocity;

    public void Reconcile(Engine.Characters.KinematicCharacterMotorState state) => Motor.ApplyState(state, true);

    // ---- the "try" operations ----

    public void TryInteract()
    {
        if (!Input.InteractRequested || Interactor == null) return;
        if (!Interactor.TryInteract(out InteractionState.interactionReaction)) return;
        SetSession();
        if (InteractionState.interactionReaction != InteractionReaction.Default) StateMachine.ChangeState(InteractionState);
    }

    /// <summary>Interact near a guest: a base takedown.</summary>
    private void TryInteractTakeDown()
    {
        if (SequenceMotor == null) return;
        var data = SequenceMotor.TryBaseTakeDown(_moveInputVector, SequenceState.CoreSequenceData);
        if (!data.IsValid) return;
        StartSequence(SequenceType.BaseTakeDown);
        SequenceState.BaseTakeDownData = data;
        StateMachine.ChangeState(SequenceState);
    }

    // What every takedown started from a press does to the fight: the swing under way is called off, the attackers rest.
    private void StartSequence(SequenceType kind)
    {
        if (CombatTargetMotor != null) CombatTargetMotor.AttackWasCancelled = true;
        ChangeAttackerState(AttackersState.Idle);
        SequenceState.SequenceType = kind;
        SequenceState.State = SequenceVictimState.None;
    }

    /// <summary>The grapple: with focus held a launch-off (and nothing else), without it a grapple throw. True when a sequence started.</summary>
    public bool TryGrapple()
    {
        if (!Input.GrappleRequested || SequenceMotor == null) return false;
        var core = SequenceState.CoreSequenceData;
        if (Input.FocusBeingHeld)
        {
            var launch = SequenceMotor.TryLaunchOff(_moveInputVector, core);
            if (!launch.IsValid) return false;
            StartSequence(SequenceType.LaunchOff);
            SequenceState.LaunchOffData = launch;
        }
        else
        {
            var grapple = SequenceMotor.TryGrappleThrow(_moveInputVector, core);
            if (!grapple.IsValid) return false;
            StartSequence(SequenceType.GrappleThrow);
            SequenceState.GrappleThrowData = grapple;
        }
        StateMachine.ChangeState(SequenceState);
        return true;
    }

    /// <summary>
    /// The takedowns an attack press may become, tried first: a vault takedown over a low obstacle, then (light
    /// presses only) an environmental one. True when a sequence started.
    /// </summary>
    public bool TryTakeDownAttack(bool light)
    {
        if (SequenceMotor == null) return false;
        var core = SequenceState.CoreSequenceData;
        var vault = SequenceMotor.TryVaultAttack(_moveInputVector, core);
        if (vault.IsValid && core.Target != null)
        {
            core.Target.NotifySequenceStart(SequenceType.VaultTakeDown, Vector3.Zero, Vector3.Zero, this);
            SequenceState.VaultAttackData = vault;
            SequenceState.SequenceType = SequenceType.VaultTakeDown;
            SequenceState.State = SequenceVictimState.None;
            StateMachine.ChangeState(SequenceState);
            return true;
        }
        if (!light) return false;
        var env = SequenceMotor.TryEnvironmantalTakeDown(_moveInputVector, core);
        if (env.Type == EnvrionmantalTakeDownType.None) return false;
        StartSequence(SequenceType.EnvironmentalTakeDown);
        SequenceState.EnvironmantalTakeDownData = env;
        StateMachine.ChangeState(SequenceState);
        CombatTargetMotor?.ResetCombo();
        return true;
    }

    /// <summary>A light fling attack may become a base takedown, by the finisher chance. True when it did.</summary>
    public bool TryAutoFinisher(bool light)
    {
        if (SequenceMotor == null || !light || !CombatState.TargetData.FlingAttack) return false;
        if (!(Engine.Mathematics.Random.value < SequenceMotor.AutoFinisherChance)) return false;
        var data = SequenceMotor.TryBaseTakeDown(_moveInputVector, SequenceState.CoreSequenceData);
        if (!data.IsValid) return false;
        StartSequence(SequenceType.BaseTakeDown);
        SequenceState.BaseTakeDownData = data;
        StateMachine.ChangeState(SequenceState);
        CombatTargetMotor?.ResetCombo();
        return true;
    }

    /// <summary>The attack from IDLE, DEFAULT and CROUCHING: a takedown when one fits, else the combat motor picks target and attack; a playable record fights.</summary>
    public void TryAttack(int input)
    {
        if (TryTakeDownAttack(input == 0)) return;
        if (CombatTargetMotor == null) return;
        CombatState.TargetData = CombatTargetMotor.FindTarget(_moveInputVector, null);
        if (TryAutoFinisher(input == 0)) return;
        if (!CombatState.TargetData.IsValid) return;
        CombatState.State = CombatSubState.Attacking;
        StateMachine.ChangeState(CombatState);
    }
}
