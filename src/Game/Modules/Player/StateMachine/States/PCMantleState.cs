using System.Numerics;
using Brenvik.Core.Global;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Physics;
using Engine.Tweening;
using static Brenvik.Player.States.PCParkourRules;

namespace Brenvik.Player.States;

/// <summary>
/// "MANTLING": pulls the character onto a ledge the mantle probe found. Low ledges are climbed by two tweens,
/// middle and high ones by the animation's root motion after a short lift. Pulling the stick away lets go.
/// </summary>
public class PCMantleState : PCState
{
    /// <summary>Highest ledge climbed by the two tweens, metres above the feet.</summary>
    public const float LowMantleHeight = 0.9f;
    /// <summary>Highest ledge of the middle climb, metres above the feet.</summary>
    public const float MidMantleHeight = 1.74f;

    public MantleData MantleData;
    /// <summary>Where the climb ends; written by the caller.</summary>
    public PCState? ExitTo;
    public float timeNeededToReachHeight;
    public float timeNeededToReachPos;
    public bool isManualClimb;
    public bool DodgeCached;
    public float dodgeTimer;
    public bool mirroranimFlag;

    /// <summary>Seconds of the lift that starts a middle or high climb.</summary>
    public const float WarpTime = 0.2f;

    private readonly Action _moveForward;
    // The lift of a root-motion climb, added to the root motion step by step rather than written as positions,
    // so that the animation's own rise during the lift is kept.
    private Vector3 _warpLift;
    private float _warpElapsed = WarpTime;
    private readonly Action _exitLogic;

    public PCMantleState(PCStateMachine stateMachine, BVKCharacterController player, string stateName)
        : base(stateMachine, player, stateName)
    {
        _moveForward = MoveForward;
        _exitLogic = ExitLogic;
    }

    /// <summary>The animator state for a ledge of this height, mirrored or not.</summary>
    public static string AnimationFor(float height, bool mirrored)
    {
        string name = height <= LowMantleHeight ? "Mantle_Low" : height <= MidMantleHeight ? "Mantle_Mid" : "Mantle_High";
        return mirrored ? name + "_M" : name;
    }

    public override void EnterState()
    {
        var p = Player;
        var m = p.Motor;
        if (p.Animator != null) p.Animator.IgnoreMirrorAnimationEvents = true;
        SetBool(p, AnimParam.L0IsFree, false);
        p.jumpTime = 0f;
        p.PlayerAudioEventChannel?.OnJump?.Invoke(m.gameObject, 1f);
        p.PlayerAudioEventChannel?.OnClothesRussle?.Invoke(m.gameObject);

        float height = MantleData.Height;
        isManualClimb = height <= LowMantleHeight;
        _warpElapsed = WarpTime;
        float offset = 0f;
        if (isManualClimb) timeNeededToReachHeight = timeNeededToReachPos = 0.2f;
        else offset = height <= MidMantleHeight ? p.Data.MidMantleYOffset : p.Data.HighMantleYOffset;
        CrossFade(p, AnimationFor(height, mirroranimFlag), 0.25f, 0);
        mirroranimFlag = !mirroranimFlag;

        if (m.BaseVelocity.Y < 1f) m.SetPosition(MantleData.InitializePosition);
        if (MantleData.MantlObject_RB != null) m.AttachedRigidbody = MantleData.MantlObject_RB;
        if (p._positionTween.isActive) p._positionTween.Cancel();

        if (isManualClimb) StartManualMantle();
        else
        {
            p.LookAt(MantleData.LookDirection, 0.2f, Ease.OutSine);
            m.ForceUnground(0.1f);
            RootMootionWarp(offset);
        }
        DodgeCached = false;
        p.Animator?.SetIkStepDetectionQuality(true);
    }

    /// <summary>The low climb: 0.2 s straight up, then 0.2 s onto the ledge.</summary>
    public void StartManualMantle()
    {
        var m = Player.Motor;
        Player.MoveTo(m.TransientPosition + m.CharacterUp * MantleData.Height, timeNeededToReachHeight, Ease.InSine, _moveForward);
    }

    public void MoveForward() => Player.MoveTo(MantleData.Position, timeNeededToReachPos, Ease.OutSine, _exitLogic);

    /// <summary>Lifts the character over 0.2 s (out sine) by what the animation's root motion does not climb.</summary>
    public void RootMootionWarp(float offset)
    {
        _warpLift = Player.Motor.CharacterUp * (MantleData.Height - offset);
        _warpElapsed = 0f;
    }

    /// <summary>The climb is over. Both the low climb's last tween and the animation's end lead here; the first switches.</summary>
    public void ExitLogic()
    {
        if (StateMachine.CurrentState != this) return;
        var p = Player;
        // The root motion does not always carry the whole way up: the climb ends standing on the ledge point the
        // probe found room at, as the low climb does.
        if (!isManualClimb && p.Motor.TransientPosition.Y < MantleData.Position.Y) p.Motor.SetPosition(MantleData.Position);
        p.IdleState.movementInputTimer = 5f;
        var ground = p.Motor.GroundingStatus;
        ground.IsStableOnGround = true;
        ground.FoundAnyGround = true;
        p.Motor.GroundingStatus = ground;
        if (DodgeCached)
        {
            p.CombatState.State = CombatSubState.Dodging;
            StateMachine.ChangeState(p.CombatState);
        }
        else StateMachine.ChangeState(ExitTo ?? p.DefaultState);
    }

    public override void ExitState()
    {
        var p = Player;
        if (p.Animator != null) p.Animator.IgnoreMirrorAnimationEvents = false;
        p.jumpTime = 0f;
        p._ChargedjumpRequested = false;
        if (p.MantleMotor != null) p.MantleMotor.enabled = false;
        p.DefaultState.isRolling = false;
        if (MantleData.MantlObject_RB != null) p.Motor.AttachedRigidbody = null;
        p.Animator?.SetIkStepDetectionQuality(false);
    }

    public override void UpdateState()
    {
        var p = Player;
        if (p.Input.LightAttackRequested || p.Input.HeavyAttackRequested) p.CombatState.State = CombatSubState.Attacking;
        if (p.CombatState.WasDodgeTriggered())
        {
            DodgeCached = true;
            dodgeTimer = 0.3f;
        }
        dodgeTimer -= Time.deltaTime;
        if (dodgeTimer <= 0f) DodgeCached = false;
        if (GetBool(p, AnimParam.L0IsFree)) ExitLogic();
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        var p = Player;
        if (isManualClimb) currentVelocity = Vector3.Zero;
        else currentVelocity = deltaTime > 0f ? p._rootMotionPositionDelta / deltaTime : Vector3.Zero;
        if (!isManualClimb && _warpElapsed < WarpTime && deltaTime > 0f)
        {
            float before = Easing.Evaluate(Ease.OutSine, _warpElapsed / WarpTime);
            _warpElapsed = MathF.Min(_warpElapsed + deltaTime, WarpTime);
            float after = Easing.Evaluate(Ease.OutSine, _warpElapsed / WarpTime);
            currentVelocity += _warpLift * ((after - before) / deltaTime);
        }

        if (MathUtils.IsDirectionFacingTarget(p._moveInputVector, -p.Motor.CharacterForward, 0.75f) && !p._shouldChargeJump)
        {
            if (p._positionTween.isActive) p._positionTween.Cancel();
            p.InAirState.ExitTo = ExitTo;
            p.InAirState.ShouldCheckForMantle = false;
            StateMachine.ChangeState(p.InAirState);
            currentVelocity.Y = -1f;
        }
        p._internalVelocityAdd = Vector3.Zero;
    }

    public override bool IsColliderValidForCollisions(Collider coll) => false;

    public override void OnHitByRagdoll(Vector3 force) => PCSharedReactions.HitByRagdoll(Player, force);
}
