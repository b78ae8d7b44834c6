/*
 * Moves the player over a measured obstacle in one of two ways; VaultData and isVaultLaunch must
 * be set before the state is entered. A normal vault is driven by UpdateVelocity: the first call
 * aims the speed at the obstacle's centre point, later calls watch for the far side, and clearing
 * it brings back the normal capsule, gravity and, a little later, collision with the obstacle.
 * UpdateState ends it once the animator raises L0IsFree. A launch leaves the movement to a tween,
 * whose callback sets hasVaultLaunched; the next UpdateVelocity then throws the player up and
 * switches to the in-air state.
 */
using System.Numerics;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;
using Brenvik.Player.States;
using Engine.Core;
using Engine.Characters;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Tweening;
using static Brenvik.Player.States.PCParkourRules;

namespace Brenvik.Player;

/// <summary>
/// "VAULTING": carries the character over an obstacle the vault probe measured, on a lifted crouch capsule that
/// passes through the obstacle, until the vault animation has played out. The launch variant flies to the
/// obstacle's top on a tween and throws the character up into the air.
/// </summary>
public class PCVaultState : PCState
{
    public VaultData VaultData;
    private Vector3 _currentVelocity;
    /// <summary>
    /// Facing at entry, kept fixed so that turning during the vault does not affect the test for
    /// having cleared the obstacle.
    /// </summary>
    public Vector3 playerForward;
    public bool hasInitializedVault;
    public bool hasClearedObstacle;
    public bool isSlowVault;
    /// <summary>Written by the caller before the switch; cleared at exit.</summary>
    public bool isVaultLaunch;
    public bool hasVaultLaunched;
    public bool hasResetVaultCrouch;
    public bool shouldColliderWithObstacle;
    public float clearedObstacleTimer;

    private readonly Action _vaultLaunch;
    /// <summary>
    /// Built once in the constructor and reused for each launch; it reads _launchHalfTime when it
    /// runs, so it uses the current launch's value.
    /// </summary>
    private readonly Action _modelSettle;
    private float _launchHalfTime;

    public PCVaultState(PCStateMachine stateMachine, BVKCharacterController player, string stateName)
        : base(stateMachine, player, stateName)
    {
        _vaultLaunch = VaultLaunch;
        _modelSettle = () => Player.ModelMoveTo(Vector3.Zero, _launchHalfTime, Ease.InOutSine, null);
    }

    /// <summary>The launch tween has arrived.</summary>
    public void VaultLaunch() => hasVaultLaunched = true;

    public override void EnterState()
    {
        var p = Player;
        var m = p.Motor;
        p.PlayerAudioEventChannel?.OnJump?.Invoke(m.gameObject, 1f);
        p.PlayerAudioEventChannel?.OnClothesRussle?.Invoke(m.gameObject);

        hasVaultLaunched = false;
        isSlowVault = p.movementMagnitude < 2f;
        _currentVelocity = m.BaseVelocity;
        hasClearedObstacle = shouldColliderWithObstacle = hasInitializedVault = hasResetVaultCrouch = false;
        clearedObstacleTimer = 0f;
        playerForward = m.CharacterForward;

        p.timeSinceLastDodgeInput = 0f;
        p.jumpTime = 0f;
        p._ChargedjumpRequested = false;

        // Must be lowered on entry, because UpdateState takes a raised flag as the end of the
        // vault.
        SetBool(p, AnimParam.L0IsFree, false);
        m.ForceUnground(0.1f);
        if (p.Animator != null) p.Animator.IgnoreMirrorAnimationEvents = true;
        CrossFade(p, isVaultLaunch ? "VaultLaunch" : VaultData.VaultActionStateName, 0.2f, 0);

        if (!isVaultLaunch)
        {
            SetCrouchCapsule(p, 1.5f);
        }
        else
        {
            // Flight time grows with distance: 3 units at a factor of 0.2 take 0.6 seconds. The
            // model rises by the vault height in the first 0.3 and settles back to its zero offset
            // in the last 0.3, which makes an arc over the tween's path.
            float t = Vector3.Distance(m.TransientPosition, VaultData.VaultCenterpoint) * p.Data.VaultLaunchTimeFactor;
            _launchHalfTime = t * 0.5f;
            p.MoveTo(VaultData.VaultCenterpoint, t, Ease.InOutSine, _vaultLaunch);
            var model = p.ModelTransform;
            var from = model != null ? model.localPosition : Vector3.Zero;
            p.ModelMoveTo(from + Vector3.UnitY * VaultData.VaultHeight, _launchHalfTime, Ease.InOutSine, _modelSettle);
        }

        PCParkourRules.Tutorial(p, 2);
        p.Animator?.SetIkStepDetectionQuality(true);
    }

    public override void ExitState()
    {
        var p = Player;
        if (p.Animator != null) p.Animator.IgnoreMirrorAnimationEvents = false;
        p.jumpTime = 0f;
        p._ChargedjumpRequested = false;
        // Skipped when clearing the obstacle has already restored the capsule, or for a launch,
        // which never changed it. A pending landing roll also leaves the capsule as it is. This
        // has to run before isVaultLaunch is cleared below.
        if (!hasResetVaultCrouch && !isVaultLaunch && !p.shouldLandRoll) SetNormalCapsule(p);
        isVaultLaunch = false;
        p.Animator?.SetIkStepDetectionQuality(false);
    }

    public override void UpdateState()
    {
        var p = Player;
        float dt = Time.deltaTime;

        if (GetBool(p, AnimParam.L0IsFree))
        {
            p.InAirState.ExitTo = p.DefaultState;
            if (p.shouldLandRoll || p.shouldStumble)
            {
                // Set before the switch so that the default state already finds the roll flagged
                // when it is entered. A stumble takes precedence over a roll in the blend values.
                p.DefaultState.isRolling = true;
                SetFloat(p, AnimParam.YMovement, p.shouldStumble ? 5f : 10f, true);
                SetFloat(p, AnimParam.Blend1, p.shouldStumble ? -10f : -15f, true);
                CrossFade(p, p.Animator?.Landing, 0.15f, 0);
                SetBool(p, AnimParam.L0IsFree, false);
            }
            StateMachine.ChangeState(p.DefaultState);
            if (p.Motor.GroundingStatus.IsStableOnGround && !p.shouldLandRoll)
                p.PlayerAudioEventChannel?.OnLand?.Invoke(p.Motor.gameObject, 0);
        }

        if (p.Input.DodgeRequested)
        {
            p.shouldLandRoll = true;
            p.timeSinceLastDodgeInput = 0.4f - dt;
        }
        else if (p.timeSinceLastDodgeInput <= 0f) p.shouldLandRoll = false;
        else p.timeSinceLastDodgeInput -= dt;
    }

    public override void AfterCharacterUpdate(float deltaTime)
    {
        if (!hasClearedObstacle) return;
        clearedObstacleTimer += deltaTime;
        // The obstacle stays ignored for 0.15 seconds after it is cleared, so the capsule, now
        // back to normal size, does not catch on the edge it has just passed.
        if (clearedObstacleTimer > 0.15f) shouldColliderWithObstacle = true;
    }

    public override bool IsColliderValidForCollisions(Collider coll)
    {
        var p = Player;
        // The order matters: a launch ignores every collider and so never reaches the stumble
        // below, and the target obstacle is let through before the layer is looked at.
        if (isVaultLaunch) return false;
        if (!shouldColliderWithObstacle && VaultData.TargetObstacle != null && VaultData.TargetObstacle.Contains(coll)) return false;
        if (coll.gameObject.layer == CharacterLayer)
        {
            // This query has a side effect: meeting a character lets the player pass through but
            // marks a stumble, which UpdateState plays when the vault ends.
            p.timeSinceLastDodgeInput = 6f;
            p.shouldStumble = true;
            return false;
        }
        return NotIgnored(p, coll);
    }

    public override void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
    {
        if (StateMachine.CurrentState != this) return;
        if (IsAirCrash(Player, hitCollider, hitNormal, hitPoint)) StateMachine.ChangeState(Player.RagdollState);
    }

    public override void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
        => TurnAlongVelocity(Player, _currentVelocity, ref currentRotation, deltaTime);

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        var p = Player;
        var d = p.Data;
        var m = p.Motor;
        // Pushes gathered during the vault are dropped, so they neither bend its path nor carry
        // over into the next state.
        p._internalVelocityAdd = Vector3.Zero;

        if (isVaultLaunch)
        {
            if (!hasVaultLaunched) return;
            // Leftover vertical speed is removed first, so the boost alone sets the upward speed.
            // With boosts from 4 to 8, an attempt at half the sprint speed gives 6; a sprint speed
            // of zero gives the minimum.
            currentVelocity.Y = 0f;
            float boost = d.MinVaultLaunchBoost + (d.MaxVaultLaunchBoost - d.MinVaultLaunchBoost)
                * Mathf.Clamp01(d.SprintSpeed > 0f ? VaultData.AttemptSpeed / d.SprintSpeed : 0f);
            currentVelocity += Vector3.UnitY * boost;
            p.PlayerAudioEventChannel?.OnJump?.Invoke(m.gameObject, 1f);
            m.ForceUnground(0.1f);
            CrossFade(p, p.Animator?.Jump, 0.2f, 0);
            p.InAirState.ExitTo = p.DefaultState;
            StateMachine.ChangeState(p.InAirState);
            return;
        }

        var position = m.TransientPosition;
        var centre = VaultData.VaultCenterpoint;
        if (!hasInitializedVault)
        {
            hasInitializedVault = true;
            // Falls back to 1 without a usable maximum, which keeps the division below valid.
            float maxHeight = p.VaultMotor != null && p.VaultMotor.MaxObstacleHeight > 0f ? p.VaultMotor.MaxObstacleHeight : 1f;
            // Height counts twice, in the strength and in the lift. With height 1, maximum 2 and
            // strengths from 2 to 4, s is 3 and the lift is 3; at height 2, s is 4 and the lift is
            // 8. The existing speed is kept but redirected at the centre point.
            float s = d.MinVaultStrenght + (d.MaxVaultStrength - d.MinVaultStrenght) * Mathf.Clamp01(VaultData.VaultHeight / maxHeight);
            currentVelocity = VectorMath.Normalized(centre - position) * currentVelocity.Length()
                + m.CharacterUp * VaultData.VaultHeight * s;
        }

        // Holds the player level once within 0.2 of the centre point's height. The slow vault step
        // comes after it, so its small upward push still counts.
        if (!hasClearedObstacle && MathF.Abs(position.Y - centre.Y) <= 0.2f) currentVelocity.Y = 0f;

        if (isSlowVault)
        {
            if (hasClearedObstacle)
            {
                float k = d.SlowVaultDeceleration > 0f ? d.SlowVaultDeceleration : 1f;
                currentVelocity.X /= k;
                currentVelocity.Z /= k;
            }
            else
            {
                currentVelocity += m.CharacterForward * d.SlowVaultAceleration * deltaTime;
                currentVelocity.Y += d.SlowVaultAceleration * deltaTime;
            }
        }

        // The dot nears -1 while the depth point is far ahead and rises as the player gets above
        // or past it. With the point 1 ahead and 1 below it is about -0.71, not cleared; at 0.5
        // ahead and 1 below it is about -0.45, cleared.
        if (!hasClearedObstacle && Vector3.Dot(VectorMath.Normalized(position - VaultData.VaultDepthPoint), playerForward) >= -0.5f)
            hasClearedObstacle = true;

        if (hasClearedObstacle && !hasResetVaultCrouch)
        {
            hasResetVaultCrouch = true;
            SetNormalCapsule(p);
        }

        // Until the obstacle is cleared no gravity is applied, so the entry lift is not pulled
        // down on the way over.
        if (hasClearedObstacle) currentVelocity += d.Gravity * deltaTime;
        _currentVelocity = currentVelocity;
    }
}
