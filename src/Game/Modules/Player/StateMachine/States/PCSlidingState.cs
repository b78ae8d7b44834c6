using System.Numerics;
using Brenvik.Player;
using Brenvik.Player.StateMachine;
using Brenvik.Player.States;
using Engine.Core;
using Engine.Characters;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Tweening;
using static Brenvik.Player.States.PCParkourRules;

/// <summary>
/// "SLIDING": a fast slide on the small capsule whose speed follows the slope, steered a little by the stick;
/// ended by a crouch press, by running out of speed or by a wall.
/// </summary>
public class PCSlidingState : PCState
{
    private Vector3 _currentVelocity;
    public float inAirTime;
    public float SlidingFowardSpeed;
    public float sliidingTime;
    /// <summary>Set by the in-air state when it forces a slide on landing; cleared on exit.</summary>
    public bool forcedSlide;
    /// <summary>Where a normal end of the slide goes; set by whoever starts the slide.</summary>
    public PCState? ExitTo;

    // The motor's steepest standable slope before the slide widened it; put back when the slide ends.
    private float _slopeBeforeSlide = float.NaN;

    public PCSlidingState(PCStateMachine stateMachine, BVKCharacterController player, string stateName)
        : base(stateMachine, player, stateName) { }

    public override void EnterState()
    {
        var p = Player;
        p.jumpTime = 0f;
        SlidingFowardSpeed = p._currentMovementSpeed + p.Data.SlideFowardSpeedBoost;
        sliidingTime = 0f;
        inAirTime = 0f;
        if (p.Ragdoller != null) p.Ragdoller.Interuptable = false;
        if (p._modelRotationTween.isActive) p._modelRotationTween.Cancel();
        SetCrouchCapsule(p);
        CrossFade(p, p.Animator?.Slide, 0.2f, 0);
        p.Animator?.SetIKActive(false);
        p.PlayerAudioEventChannel?.OnSlideStart?.Invoke(p.gameObject);
        // A slide entered from a slide (re-entry) keeps the value saved by the first one.
        if (float.IsNaN(_slopeBeforeSlide)) _slopeBeforeSlide = p.Motor.MaxStableSlopeAngle;
        p.Motor.MaxStableSlopeAngle = p.Data.MaxStickToAngle;
    }

    public override void ExitState()
    {
        var p = Player;
        SetNormalCapsule(p);
        p.jumpTime = 0f;
        if (p.Ragdoller != null) p.Ragdoller.Interuptable = true;
        if (p._modelRotationTween.isActive) p._modelRotationTween.Cancel();
        var model = p.ModelTransform;
        if (model != null)
            p._modelRotationTween = Tween.LocalRotation(model, Quaternion.Identity, p.Data.SlideResetRotDuration);
        forcedSlide = false;
        p.Animator?.SetIKActive(true);
        p.PlayerAudioEventChannel?.OnSlideEnd?.Invoke(p.gameObject);
        if (!float.IsNaN(_slopeBeforeSlide)) p.Motor.MaxStableSlopeAngle = _slopeBeforeSlide;
        _slopeBeforeSlide = float.NaN;
        PCParkourRules.Tutorial(p, 3);
    }

    public override void UpdateState()
    {
        var p = Player;
        p.DefaultAnimation();
        sliidingTime += Time.deltaTime;
        SetFloat(p, AnimParam.Blend1, sliidingTime, true);
        if (p.Input.SlideCrouchRequested && sliidingTime > 0.15f)
        {
            p.DefaultState._slideCoolDown = p.Data.slideCoolDown;
            StateMachine.ChangeState(ExitTo ?? p.DefaultState);
            CrossFade(p, "Slide End", 0.1f, 0);
        }
    }

    public override void AfterCharacterUpdate(float deltaTime)
    {
        var p = Player;
        if (StateMachine.CurrentState != this) return;
        if (p.movementMagnitude >= p.Data.MinSpeedToExitSlide || !p.Motor.GroundingStatus.IsStableOnGround) return;
        if (NoRoomToStand(p) || p.Input.SlideCrouchBeingHeld)
        {
            StateMachine.ChangeState(p.CrouchState);
            return;
        }
        p.DefaultState._slideCoolDown = p.Data.slideCoolDown;
        StateMachine.ChangeState(ExitTo ?? p.DefaultState);
        CrossFade(p, "Slide End", 0.1f, 0);
    }

    public override void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
    {
        var p = Player;
        if (StateMachine.CurrentState != this) return;
        if (p.movementMagnitude >= 5f && Angle(hitNormal, p.Motor.CharacterUp) > 75f && hitCollider.gameObject.layer != CharacterLayer)
            StateMachine.ChangeState(p.CrouchState);
    }

    public override bool IsColliderValidForCollisions(Collider coll)
    {
        var ignored = Player.IgnoredColliders;
        if (ignored.Count == 0) return true;
        return !ignored.Contains(coll) && coll.gameObject.layer != CharacterLayer;
    }

    public override void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
        => TurnAlongVelocity(Player, _currentVelocity, ref currentRotation, deltaTime);

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        var p = Player;
        var d = p.Data;
        var m = p.Motor;
        var ground = m.GroundingStatus;

        // 1. off the ground: keep going as is for a moment, then fall
        if (!ground.FoundAnyGround)
        {
            inAirTime += deltaTime;
            if (inAirTime > 0.1f)
            {
                p.InAirState.ExitTo = p.DefaultState;
                StateMachine.ChangeState(p.InAirState);
            }
            return;
        }

        // 2. slope factor
        inAirTime = 0f;
        var n = ground.GroundNormal;
        float alpha = Angle(n, Vector3.UnitY);
        float threshold = d.FlatGroundAngleThreshold;
        float e = alpha >= threshold && 60f - threshold > 1e-5f ? Mathf.Clamp01((alpha - threshold) / (60f - threshold)) : 0f;

        // 3. directions
        currentVelocity = m.GetDirectionTangentToSurface(currentVelocity, n) * currentVelocity.Length();
        var c = VectorMath.Normalized(currentVelocity);
        var v = VectorMath.Normalized(Vector3.Cross(n, Vector3.Cross(p._moveInputVector, m.CharacterUp)));
        var down = -Vector3.UnitY;
        var h = VectorMath.Normalized(down - Vector3.Dot(down, n) * n);

        // 4., 5. forward speed
        float s0 = SlidingFowardSpeed;
        float s;
        if (alpha < threshold)
        {
            s = s0 - d.SlideDecelaration * deltaTime;
            bool pushing = p.Input.SprintBeingHeld && p._moveInputVector.LengthSquared() >= 1e-10f;
            if (!pushing) s = 1f;
        }
        else if (Vector3.Dot(h, c) > 0f) s = s0 + e * deltaTime;
        else s = s0 - e * deltaTime;
        SlidingFowardSpeed = Math.Clamp(s, 0f, d.MaxSlideSpeed);

        // 6., 7. steer toward the target
        var target = c * s0 + v * p._moveInputVector.LengthSquared();
        currentVelocity += (target - currentVelocity) * Mathf.Clamp01(1f - MathF.Exp(-d.SlideTurningSharpness * deltaTime));

        // 8. tilt the model along the ground
        var model = p.ModelTransform;
        if (model != null)
        {
            var fwd = m.CharacterForward;
            var along = fwd - Vector3.Dot(fwd, n) * n;
            if (along.LengthSquared() > 1e-10f)
                model.rotation = Quaternion.Slerp(model.rotation, LookRotation(along, n), Mathf.Clamp01(d.SprintOrientationSharpness * deltaTime));
        }

        // 9.
        ConsumeVelocityAdd(p, ref currentVelocity);
        _currentVelocity = currentVelocity;

        // 10. jump out of the slide, through the slide's own gate
        if (p.TryChargedJump(ref currentVelocity, deltaTime, gate: JumpGate.Slide)) _currentVelocity = currentVelocity;
    }

    /// <summary>The slide's own jump gate: allowed while crouch is held and whatever the landing roll.</summary>
    public bool CanJump()
    {
        var p = Player;
        return !p._jumpConsumed && p._timeSinceLastAbleToJump <= p.Data.JumpPostGroundingGraceTime && p.jumpCoolDownTimer >= p.Data.JumpCoolDown;
    }

    public override void OnHitByRagdoll(Vector3 force) => PCSharedReactions.HitByRagdoll(Player, force);
}
