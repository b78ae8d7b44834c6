/*
 * Plays one paired move from either side, with State picking the host or guest branch on entry,
 * update and exit. The fields must be filled before the state is entered, since EnterState reads
 * them at once. As host, EnterState starts the approach tweens, A_State goes from MotionWarping to
 * SyncedAnimation, and UpdateState leaves when the animator is free; a launch instead leaves from
 * UpdateVelocity. As guest, NotifySequenceAnimation receives the host's cues, UpdateAsGuest moves
 * the body by root motion and ends in the ragdoll. ExitState gives back the colliders, capsule and
 * flags that entry took.
 */
using System.Numerics;
using Brenvik.Core.Game;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;
using Engine.Characters;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Tweening;

namespace Brenvik.Player.States;

/// <summary>
/// "SEQUENCE": a takedown, throw or launch shared with another character. As host (<see cref="State"/> None) the
/// player warps onto the guest the takedown motor prepared, both play their paired animations and the player
/// returns to COMBAT, DEFAULT or INAIR. As guest (Waiting, PerformingAction) the player is the victim of a sequence
/// another character hosts: it waits, plays the host's animation and falls into its ragdoll.
/// </summary>
public class PCSequenceState : PCState
{
    public SequenceType SequenceType;
    public BaseTakeDownData BaseTakeDownData;
    public VaultAttackData VaultAttackData;
    /// <summary>
    /// One instance serves every visit, so its contents outlive a sequence: on exit this class
    /// clears only TargetCollider, and Target stays until it is overwritten.
    /// </summary>
    public readonly CoreSequenceData CoreSequenceData = new();
    public GrappleThrowData GrappleThrowData;
    public EnvironmantalTakeDownData EnvironmantalTakeDownData;
    public LaunchOffData LaunchOffData;
    /// <summary>
    /// Used on the host side only. While it is MotionWarping the tweens carry the player and root
    /// motion is ignored; SyncedAnimation lets root motion drive.
    /// </summary>
    public SequenceStateSubState A_State;
    public SequenceVictimState State;
    /// <summary>
    /// The player's forward at the start of a grapple throw, used as the throw direction when the
    /// stick is idle at release.
    /// </summary>
    public Vector3 initForwardCache;
    /// <summary>
    /// Seconds of grapple spin. Only Spin advances it, so it stays at zero in the other sequence
    /// types.
    /// </summary>
    public float timeInState;
    /// <summary>
    /// Spin speed of the grapple, from 1 up to the motor's MaxSpinSpeed. It drives both animators
    /// and divides the release tween times, so a faster spin gets a shorter pull.
    /// </summary>
    public float speedMultiplier = 1f;
    /// <summary>
    /// Set once the throw's release cue has been sent, so that Spin neither builds speed nor sends
    /// the cue again.
    /// </summary>
    public bool notifyFlag;
    /// <summary>
    /// Cues received as guest since entry, counted for GrappleThrow and LaunchOff only. The first
    /// starts the move and the second is the release, so it must be zero on each entry.
    /// </summary>
    public int NotifyCount;
    public float exitTimer;

    /// <summary>Bumped on every entry and exit: an approach's completion from an earlier visit finds it changed and does nothing.</summary>
    private int _visit;
    /// <summary>
    /// Half of the air approach in seconds, kept in a field because the cached _hopBack delegate
    /// reads it when the upward half ends.
    /// </summary>
    private float _hopHalf;
    private readonly Action _motionWarpTarget, _goToSynced, _startAirTakeDown, _onComp, _hopBack;
    private readonly Action<Vector3> _writeGuestPosition;

    public PCSequenceState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName)
    {
        // The callbacks are built once here and reused, so starting a tween with one of them needs
        // no new delegate. Guarded still makes a closure per approach, because it has to capture
        // the visit number.
        _motionWarpTarget = MotionWarpTarget;
        _goToSynced = GoToSyncedAnimState;
        _startAirTakeDown = StartAirTakeDown;
        _onComp = OnComp;
        _hopBack = () => Player.ModelMoveTo(Vector3.Zero, _hopHalf, Ease.InOutSine, null);
        _writeGuestPosition = WriteGuestPosition;
    }

    private ISequenceGuest? Guest => CoreSequenceData.Target;
    /// <summary>
    /// The null test alone is not enough: the reference can remain after the engine object is
    /// destroyed, so the guest is tested again wherever time may have passed since entry.
    /// </summary>
    private bool GuestHere => Guest != null && EngineObject.Exists(Guest);
    private bool Free => Player.AnimatorFree;
    private CombatSequenceMotor? Motor => Player.SequenceMotor;

    /// <summary>
    /// Travel time at the given speed, never under 0.2 s so that a short approach still blends. At
    /// 12 m/s, 6 m takes 0.5 s, while 1 m would take 0.08 s and is raised to 0.2 s. A speed of zero
    /// or less also gives 0.2 s instead of a division by zero.
    /// </summary>
    private static float WarpTime(Vector3 from, Vector3 to, float speed)
        => MathF.Max(speed > 0f ? Vector3.Distance(from, to) / speed : 0f, 0.2f);

    private void SetLayer0Free(bool value)
    {
        var a = Player.Animator;
        if (a != null) a.AnimatorBoolUpdate(a.L0_IsFree, value);
    }

    /// <summary>
    /// A null or empty name leaves the current clip playing, so sequence data without a state name
    /// is accepted.
    /// </summary>
    private void CrossFade(string? state, float time)
    {
        if (!string.IsNullOrEmpty(state)) Player.Animator?.CrossFade(state, time, 0);
    }

    // ---- entry ----

    public override void EnterState()
    {
        _visit++;
        // State has to be set before the change to this state; it is what makes this entry a
        // guest's. ExitAsGuest puts it back to None.
        if (State != SequenceVictimState.None)
        {
            EnterAsGuest();
            return;
        }
        var p = Player;
        timeInState = 0f;
        notifyFlag = false;
        A_State = SequenceStateSubState.MotionWarping;
        // Lets the player move into the guest during the approach. ExitState takes the collider
        // out of the list again.
        if (CoreSequenceData.TargetCollider != null) p.IgnoredColliders.Add(CoreSequenceData.TargetCollider);
        // Defaults for all host sequences. They must be set before the switch, because the throw
        // turns Invincible off again and the throw and launch shorten the grace period.
        p.Invincible = true;
        p.IdleGracePeriod = 93f;
        if (p.Animator != null) p.Animator.AnimatorEvent_One_CallBack = _motionWarpTarget;
        var guest = Guest;
        var motor = Motor;
        if (guest == null || motor == null)
        {
            // Nothing to play the sequence with: back to the fight at once.
            Log.Warning($"Player '{p.gameObject.name}': a sequence began without a guest; back to the fight.");
            StateMachine.ChangeState(p.CombatState);
            return;
        }
        var here = p.Motor.TransientPosition;
        var cam = p.CameraController;
        switch (SequenceType)
        {
            case SequenceType.AirTakeDown:
            {
                p.Animator?.SetIKActive(false);
                if (p.Animator != null) p.Animator.AnimatorFloatUpdate(p.Animator.yMovement, 5f, true);
                SetLayer0Free(false);
                var gp = guest.Position();
                var flat = new Vector3(gp.X - here.X, 0f, gp.Z - here.Z);
                // The whole air approach is timed by this value. At a speed of 40, a guest 20 m
                // away gives 0.5 s, so the model rises 3 * 0.5 = 1.5 m in the first 0.25 s and
                // comes down in the second.
                float t = WarpTime(here, gp, motor.AirWarpSpeed);
                _hopHalf = t / 2f;
                var modelLocal = p.ModelTransform != null ? p.ModelTransform.localPosition : Vector3.Zero;
                // Only the model hops, in local space, while MoveTo carries the character itself
                // in a straight line. The two add up to an arc.
                p.ModelMoveTo(modelLocal + Vector3.UnitY * 3f * t, _hopHalf, Ease.InOutSine, _hopBack);
                // The goal is about 3.26 m short of the guest on the ground plane and 1.64 m above
                // its position, because the flat direction toward the guest is scaled by a
                // negative length. Arrival starts the strike through Guarded.
                p.MoveTo(gp + VectorMath.Normalized(flat) * -3.26328f + Vector3.UnitY * 1.63931f, t, motor.AirTakeDownEase, Guarded(_startAirTakeDown));
                p.LookAt(flat, t, Ease.InOutSine);
                CrossFade("Start AirTakeDown", 0.6f);
                break;
            }
            case SequenceType.BaseTakeDown:
            {
                SetLayer0Free(false);
                var joint = guest.SyncJoint();
                float t = WarpTime(here, joint.position, motor.BaseWarpSpeed);
                // The goal is the guest's own position, so it keeps its place while it turns and
                // the player comes to the joint.
                guest.MoveTo(guest.Position(), t, 3);
                guest.LookAt(-guest.Forward(), t, 3);
                p.MoveTo(joint.position, t, motor.BaseTakeDownMotionWarpEase, Guarded(_goToSynced));
                p.LookAt(joint.forward, t, Ease.InOutSine);
                CrossFade(BaseTakeDownData.Attacker_StateName, t);
                // The guest is cued now with the same duration as the player's warp and
                // cross-fade, so both clips blend in together. The player's root motion waits
                // until the warp completes and calls GoToSyncedAnimState.
                guest.NotifySequenceAnimation(BaseTakeDownData.Victim_StateName ?? "", t, Vector3.UnitZ,
                    BaseTakeDownData.RagdollBlendDuration, BaseTakeDownData.RagdollBlendDelay);
                if (BaseTakeDownData.TriggerCinematic) cam?.SetupCinematicCam(BaseTakeDownData.CamAnimLenght);
                break;
            }
            case SequenceType.VaultTakeDown:
            {
                SetLayer0Free(false);
                var v = VaultAttackData;
                // The player stops 0.7 m before the ideal spot, measured along Direction. No
                // completion is passed and A_State stays MotionWarping, so root motion is not
                // applied and UpdateState ends the vault from its warping branch.
                p.MoveTo(v.AttackerIdealPos - v.Direction * 0.7f, 0.6f, Ease.OutQuad, null);
                p.LookAt(v.Direction, 0.6f, Ease.InOutSine);
                guest.MoveTo(v.VictimIdealPos, 0.9f, 3);
                CrossFade("VaultAttack", 0.2f);
                cam?.TweenCameraDistance(3.5f, 0.6f);
                break;
            }
            case SequenceType.EnvironmentalTakeDown:
            {
                var e = EnvironmantalTakeDownData;
                // Holds for this takedown only; ExitState sets it back to false for every host
                // sequence.
                if (p.Animator != null) p.Animator.IgnoreMirrorAnimationEvents = true;
                SetLayer0Free(false);
                float t = WarpTime(here, e.AttackerStartPos, motor.BaseWarpSpeed);
                p.MoveTo(e.AttackerStartPos, t, motor.EnvTakeDownMotionWarpEase, null);
                p.LookAt(-e.AttckerStartRot, t, Ease.InOutSine);
                guest.MoveTo(e.VictimStartPos, t, (int)motor.EnvTakeDownMotionWarpEase);
                guest.LookAt(-e.VictimStartRot, t, (int)motor.EnvTakeDownMotionWarpEase);
                // A direction of -1 plays both characters' clips mirrored; any other value plays
                // them as they are.
                bool mirrored = e.AnimationDirection == -1;
                if (p.Animator != null) p.Animator.AnimatorBoolUpdate(p.Animator.mirror, mirrored);
                CrossFade(e.Attacker_StateName, t);
                guest.AnimatorMirrorAnimation(mirrored);
                guest.NotifySequenceAnimation(e.Victim_StateName ?? "", t, Vector3.UnitZ, e.RagdollBlendDuration, e.RagdollBlendDelay);
                if (e.TriggerCinematic) cam?.SetupCinematicCam(e.CamAnimLenght);
                // Set at once rather than on arrival, so root motion is applied while the warp
                // tween is still running and no completion callback is needed.
                A_State = SequenceStateSubState.SyncedAnimation;
                break;
            }
            case SequenceType.GrappleThrow:
            {
                // The camera is only ever pulled out to the combat distance here, never in. The
                // 0.01 margin avoids a tween when it is already there.
                if (cam != null && cam.GetCurrentDistance() < cam.CombatCameraDistance - 0.01f) cam.TweenCameraDistance(cam.CombatCameraDistance, 2f);
                p.timePastWithoutFighting = 0f;
                // The capsule stays off for the whole throw. The GrappleThrow case in ExitState
                // turns it on again, so every way out must pass through there.
                p.Motor.Capsule.enabled = false;
                speedMultiplier = 1f;
                // The thrower can be hit: RecieveHit lets a hit through for a hosting player only
                // when the type is GrappleThrow.
                p.Invincible = false;
                p.IdleGracePeriod = 3f;
                initForwardCache = p.Motor.CharacterForward;
                SetLayer0Free(false);
                var joint = guest.SyncJoint();
                float t = WarpTime(here, joint.position, motor.BaseWarpSpeed);
                p.MoveTo(joint.position, t, motor.BaseTakeDownMotionWarpEase, null);
                p.LookAt(joint.forward, t, Ease.InOutSine);
                // Comes after the player's warp has been aimed, so the joint is read as it stood
                // on entry and not after the guest's rotation is put back.
                if (GrappleThrowData.IsFacingBack) guest.GuestTransform().rotation = GrappleThrowData.GuestOriginalRotation;
                guest.MoveTo(guest.Position(), t, 3);
                guest.LookAt(-GrappleThrowData.DirectionToPlayer, t, 3);
                CrossFade("GrappleToss_Start_Attacker", t);
                guest.NotifySequenceAnimation("GrappleToss_Start_Victim", t, Vector3.Zero, 0f, 0f);
                if (p.Animator != null) p.Animator.AnimatorFloatUpdate(p.Animator.blend_1, 1f, true);
                guest.SetAnimatorSpeed(1f);
                A_State = SequenceStateSubState.SyncedAnimation;
                break;
            }
            case SequenceType.LaunchOff:
            {
                p.timePastWithoutFighting = 0f;
                p.Motor.Capsule.enabled = false;
                p.IdleGracePeriod = 2f;
                SetLayer0Free(false);
                if (cam != null && cam.GetCurrentDistance() < cam.CombatCameraDistance - 0.01f) cam.TweenCameraDistance(cam.CombatCameraDistance, 2f);
                var joint = guest.SyncJoint();
                // Position and forward are copied before the guest's rotation is overwritten
                // below, so the approach keeps aiming at the joint as it was on entry.
                var jointPos = joint.position;
                var jointFwd = joint.forward;
                float t = WarpTime(here, jointPos, motor.BaseWarpSpeed);
                p.MoveTo(jointPos, t, motor.BaseTakeDownMotionWarpEase, null);
                p.LookAt(jointFwd, t, Ease.InOutSine);
                guest.GuestTransform().rotation = LaunchOffData.GuestOriginalRotation;
                guest.MoveTo(guest.Position(), t, 3);
                guest.LookAt(-LaunchOffData.DirectionToPlayer, t, 3);
                CrossFade("LaunchOff_Att", t);
                guest.AnimatorMirrorAnimation(LaunchOffData.IsFacingBack);
                guest.NotifySequenceAnimation("LaunchOff_Vic", t, Vector3.Zero, 0f, 0f);
                A_State = SequenceStateSubState.SyncedAnimation;
                break;
            }
        }
    }

    // An approach's completion only acts while the visit that started it lasts: a bail mid-approach leaves the
    // tweens running, and their end must not strike a guest over the player's ragdoll.
    private Action Guarded(Action step)
    {
        // Captures the number of the current visit. If this visit is 7, leaving makes _visit 8,
        // and a tween that ends later compares 7 with 8 and does nothing, even if the player has
        // entered a new sequence by then.
        int visit = _visit;
        return () =>
        {
            if (visit == _visit && StateMachine.CurrentState == this) step();
        };
    }

    public void ChangeSubState(SequenceStateSubState newState)
    {
        A_State = newState;
        // Only the air takedown has work to do on this change. The base takedown's clips were
        // started on entry, so for it the new A_State alone switches root motion on.
        if (newState != SequenceStateSubState.SyncedAnimation || SequenceType != SequenceType.AirTakeDown) return;
        var p = Player;
        CrossFade("AirTakeDown", 0.2f);
        if (!GuestHere) return;
        var d = VectorMath.Normalized(Guest!.Position() - p.Motor.TransientPosition);
        // The name is empty because the guest side picks the air clip itself, from the direction
        // d: front or back.
        Guest.NotifySequenceAnimation("", 0.2f, d, 0f, 0f);
        p.CameraController?.CameraShakeDelay(0.2f, d * 0.4f, 0.35f, 0.3f);
    }

    public void GoToSyncedAnimState() => ChangeSubState(SequenceStateSubState.SyncedAnimation);

    public void StartAirTakeDown()
    {
        if (!GuestHere) return;
        Player.ModelLookAt(Guest!.Position() - Player.Motor.TransientPosition, 0.2f, Ease.InOutSine);
        ChangeSubState(SequenceStateSubState.SyncedAnimation);
    }

    /// <summary>The attacker's clip reached its grab: the guest is pulled onto the spot the clip expects.</summary>
    public void MotionWarpTarget()
    {
        // The callback is not taken off the animator on exit, so the event can arrive while
        // another state runs or while the player is the guest. All of those cases are dropped
        // here.
        if (StateMachine.CurrentState != this || State != SequenceVictimState.None || !GuestHere) return;
        var spot = Player.Motor.transform.TransformPoint(new Vector3(0.395457f, 0f, 0.186962f));
        Guest!.MoveTo(spot, 0.25f, 3);
    }

    public void NotifySyncAnimation(string guestAnim, string hostAnim, float duration)
    {
        CrossFade(hostAnim, 0.2f);
        if (GuestHere) Guest!.NotifySequenceAnimation(guestAnim, duration, Vector3.Zero, 0f, 0f);
    }

    /// <summary>
    /// The transform that the release tweens move. It is a field so that the cached
    /// WriteGuestPosition can reach it without a closure.
    /// </summary>
    private Transform? _guestRoot;

    private void WriteGuestPosition(Vector3 pos)
    {
        if (_guestRoot != null && EngineObject.Exists(_guestRoot.gameObject)) _guestRoot.position = pos;
    }

    /// <summary>
    /// First leg of the release: the guest is drawn to a point beside the player, then OnComp takes
    /// it to the second point. At a spin speed of 2 the legs last 0.05 s and 0.0825 s instead of
    /// 0.1 s and 0.165 s, in step with the faster clip.
    /// </summary>
    public void CompensateGrappleTargetPosition()
    {
        if (!GuestHere) return;
        var p = Player;
        _guestRoot = Guest!.GuestTransform();
        // The guest's pull is stored in the player's own position tween slot, so the approach is
        // cancelled first, and whatever cancels that slot later also stops the pull.
        if (p._positionTween.isActive) p._positionTween.Cancel();
        var to = p.Motor.transform.TransformPoint(new Vector3(0.2f, 0f, 0f));
        p._positionTween = Tween.Vector3(_guestRoot.position, to, 0.1f / speedMultiplier, _writeGuestPosition).SetEase(3).OnComplete(_onComp);
    }

    public void OnComp()
    {
        // The guest can be destroyed during the first leg, so it is checked again before its
        // position is read.
        if (_guestRoot == null || !EngineObject.Exists(_guestRoot.gameObject)) return;
        var p = Player;
        var to = p.Motor.transform.TransformPoint(new Vector3(-0.4f, 0f, 0.5f));
        p._positionTween = Tween.Vector3(_guestRoot.position, to, 0.165f / speedMultiplier, _writeGuestPosition).SetEase(3);
    }

    // ---- the frame ----

    public override void UpdateState()
    {
        if (State != SequenceVictimState.None)
        {
            UpdateAsGuest();
            return;
        }
        var p = Player;
        p.IdleState.movementInputTimer += Time.deltaTime;
        // A guest gone mid-sequence (despawned, destroyed) leaves nothing to finish: back to the fight.
        if (!GuestHere)
        {
            StateMachine.ChangeState(p.CombatState);
            return;
        }
        // The air and base approaches leave this branch when their warp completes; until then the
        // animator being free must not end the sequence. The vault has no synced phase and ends
        // here.
        if (A_State == SequenceStateSubState.MotionWarping)
        {
            if (SequenceType == SequenceType.AirTakeDown) SyncAnimatorToTarget();
            else if (SequenceType == SequenceType.VaultTakeDown && Free) StateMachine.ChangeState(p.CombatState);
            return;
        }
        // LaunchOff has no case because Launch, called from UpdateVelocity, makes the exit and
        // needs the velocity to do it.
        switch (SequenceType)
        {
            case SequenceType.AirTakeDown:
                if (!Free) return;
                // The roll flag and the landing clip are set before the change, so DefaultState
                // begins with the roll already under way.
                p.DefaultState.isRolling = true;
                if (p.Animator != null)
                {
                    p.Animator.AnimatorFloatUpdate(p.Animator.yMovement, 10f, true);
                    p.Animator.AnimatorFloatUpdate(p.Animator.blend_1, -15f, true);
                    CrossFade(p.Animator.Landing, 0.15f);
                }
                SetLayer0Free(false);
                StateMachine.ChangeState(p.DefaultState);
                break;
            case SequenceType.BaseTakeDown:
            case SequenceType.EnvironmentalTakeDown:
                if (Free) StateMachine.ChangeState(p.CombatState);
                break;
            case SequenceType.GrappleThrow:
                if (Spin()) return;
                if (Free) StateMachine.ChangeState(p.CombatState);
                break;
        }
    }

    /// <summary>The grapple's spin and release; true when the update ends here (focus still held before the cap).</summary>
    private bool Spin()
    {
        var p = Player;
        var motor = Motor!;
        float dt = Time.deltaTime;
        timeInState += dt;
        // Before the minimum time, and after the release, the result is false: UpdateState then
        // goes on to its check for a free animator, which ends the throw once the clip is over.
        if (timeInState < motor.MinSpinTime || notifyFlag) return false;
        bool focus = p.Input.FocusBeingHeld;
        // Holding focus builds speed by time, not by frames: with a rate of 1, half a second takes
        // the multiplier from 1 to 1.5. Min keeps the last step from passing the cap.
        if (focus && speedMultiplier < motor.MaxSpinSpeed)
            speedMultiplier = MathF.Min(speedMultiplier + motor.SpinBuildUpRate * dt, motor.MaxSpinSpeed);
        if (p.Animator != null) p.Animator.AnimatorFloatUpdate(p.Animator.blend_1, speedMultiplier, true);
        Guest!.SetAnimatorSpeed(speedMultiplier);
        // Held focus keeps the spin going until MaxSpinTime. Letting go, or reaching that time,
        // moves on to the aim test.
        if (focus && timeInState < motor.MaxSpinTime) return true;
        var v = p._moveInputVector.LengthSquared() < 1e-10f ? initForwardCache : p._moveInputVector;
        // The aim is turned by inputCompensation degrees about the vertical before it is compared
        // with the player's forward. The release needs a dot product of 0.95, about 18 degrees
        // either way; outside that, the spin goes on and the next update tests again.
        v = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, motor.inputCompensation * MathF.PI / 180f));
        // The stick's direction, not its tilt: a half-tilted stick aims as well as a full one.
        if (Vector3.Dot(VectorMath.Normalized(v), p.Motor.CharacterForward) >= 0.95f)
        {
            notifyFlag = true;
            NotifySyncAnimation("GrappleToss_End_Victim", "GrappleToss_End_Attacker", 0.2f);
            CompensateGrappleTargetPosition();
        }
        return false;
    }

    /// <summary>The air approach: the camera closes in and the model turns toward the guest, faster near it.</summary>
    public void SyncAnimatorToTarget()
    {
        var p = Player;
        if (p.ModelTransform == null) return;
        var gp = Guest!.Position();
        float d = Vector3.Distance(gp, p.ModelTransform.position);
        p.CustomCameraDistance(d);
        if (p.Animator != null) p.Animator.AnimatorFloatUpdate(p.Animator.yMovement, d, false);
        // Closeness to the guest: 1 at 5 m or less, 0 at 100 m or more. At 52.5 m it is 0.5, which
        // makes the turn factor below 0.505; even at the far end 0.01 is left, so the model still
        // turns slightly.
        float k = 1f - Mathf.Clamp01((d - 5f) / 95f);
        float rate = (0.01f + 0.99f * k) * Time.deltaTime * Motor!.MotionWarpBlend;
        var look = gp - p.Motor.TransientPosition;
        // With the guest at the player's own position there is no direction to look along, so the
        // rotation is left as it is.
        if (look.LengthSquared() < 1e-10f) return;
        p.ModelTransform.rotation = Quaternion.Slerp(p.ModelTransform.rotation, QuaternionMath.LookRotation(look, Vector3.UnitY), Math.Clamp(rate, 0f, 1f));
    }

    // ---- the motor's callbacks ----

    public override void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
    {
        // A guest is turned by UpdateAsGuest through SetRotation; adding the delta here too would
        // turn it twice.
        if (State != SequenceVictimState.None) return;
        if (A_State == SequenceStateSubState.SyncedAnimation) currentRotation *= Player._rootMotionRotationDelta;
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        // Tweens move a warping host and SetPosition moves a guest, so any velocity given to the
        // motor would come on top of that movement.
        if (State != SequenceVictimState.None || A_State == SequenceStateSubState.MotionWarping)
        {
            currentVelocity = Vector3.Zero;
            return;
        }
        // Turns the step of the animation into the speed that covers it in this tick: 0.05 m in
        // 0.02 s is 2.5 m/s. A zero time step gives no movement instead of a division by zero.
        currentVelocity = deltaTime > 0f ? Player._rootMotionPositionDelta / deltaTime : Vector3.Zero;
        if (SequenceType == SequenceType.LaunchOff) Launch(ref currentVelocity);
    }

    private void Launch(ref Vector3 velocity)
    {
        var p = Player;
        var m = p.Motor;
        // Runs on each tick that still finds ground, before the clip is over, so that grounding
        // does not hold the player down when the push comes.
        if (m.GroundingStatus.FoundAnyGround) m.ForceUnground(0.1f);
        if (!Free) return;
        var motor = Motor!;
        var input = p._moveInputVector;
        string anim;
        Vector3 push;
        if (input.LengthSquared() < 1e-10f)
        {
            anim = "LaunchOff_Up";
            push = Vector3.Zero;
        }
        else
        {
            var fw = m.CharacterForward;
            var right = m.CharacterRight;
            // Splits the input into forward and sideways parts. (0.71, 0.71) gives Front_Right;
            // (0.5, 0.5) misses the 0.7 forward limit and gives Right; (0.5, 0.2) misses both
            // limits, so it plays the upward clip and is pushed along the raw input.
            float f = Vector3.Dot(input, fw), r = Vector3.Dot(input, right);
            (anim, push) = f > 0.7f
                ? r > 0.3f ? ("LaunchOff_Front_Right", VectorMath.Normalized(fw + right))
                : r < -0.3f ? ("LaunchOff_Front_Left", VectorMath.Normalized(fw - right))
                : ("LaunchOff_Front", fw)
                : f < -0.7f
                ? r > 0.3f ? ("LaunchOff_Back_Right", VectorMath.Normalized(right - fw))
                : r < -0.3f ? ("LaunchOff_Back_Left", VectorMath.Normalized(-fw - right))
                : ("LaunchOff_Back", -fw)
                : r > 0.3f ? ("LaunchOff_Right", right)
                : r < -0.3f ? ("LaunchOff_Left", -right)
                : ("LaunchOff_Up", input);
        }
        velocity += push * motor.DirectionalForce;
        velocity += Vector3.UnitY * motor.UpwardsForce;
        // This is the guest's second cue, its release: no clip is played for it, and the duration
        // argument carries the push force. The direction is opposite to the player's new velocity.
        if (GuestHere) Guest!.NotifySequenceAnimation(" ", motor.EnemyPushForce, -VectorMath.Normalized(velocity), 0f, 0f);
        p.InAirState.DontAutoAnimTransitionToFall = true;
        CrossFade(anim, 0.2f);
        // InAirState is set up before the change: it is restricted and is given CombatState as the
        // state to go to next.
        p.InAirState.ExitTo = p.CombatState;
        p.InAirState.State = AirSubStates.Restricted;
        StateMachine.ChangeState(p.InAirState);
    }

    public override bool IsColliderValidForCollisions(Collider coll)
    {
        // While a clip holds the animator, nothing blocks the player, except in the air takedown.
        // After that only ignored colliders and other characters are passed through.
        if (!Free && SequenceType != SequenceType.AirTakeDown) return false;
        if (Player.IgnoredColliders.Contains(coll)) return false;
        return coll.gameObject.layer != PCParkourRules.CharacterLayer;
    }

    // ---- leaving ----

    public override void ExitState()
    {
        _visit++;
        if (State != SequenceVictimState.None)
        {
            ExitAsGuest();
            return;
        }
        var p = Player;
        p.Invincible = false;
        p.IdleState.movementInputTimer += 2f;
        // The reference is dropped only when the collider was really in the list, and then a later
        // visit cannot ignore a collider left over from this one.
        if (CoreSequenceData.TargetCollider != null && p.IgnoredColliders.Remove(CoreSequenceData.TargetCollider))
            CoreSequenceData.TargetCollider = null;
        p.IdleGracePeriod = 1f;
        if (p.Animator != null) p.Animator.IgnoreMirrorAnimationEvents = false;
        // A guest still waiting for its cue (the player left mid-approach) is let go.
        if (GuestHere && Guest!.State == SequenceVictimState.Waiting) Guest.TriggerRagdoll();
        switch (SequenceType)
        {
            case SequenceType.AirTakeDown:
                p.CombatTargetMotor?.ClearTargets();
                p.Animator?.SetIKActive(true);
                // The approach turned the model on its own, apart from the character. The running
                // turn is stopped first, or it would compete with the tween back to the neutral
                // local rotation.
                if (p._modelRotationTween.isActive) p._modelRotationTween.Cancel();
                if (p.ModelTransform != null)
                {
                    var model = p.ModelTransform;
                    p._modelRotationTween = Tween.LocalRotation(model, Quaternion.Identity, p.Data.SlideResetRotDuration);
                }
                StableGround();
                break;
            case SequenceType.BaseTakeDown:
            case SequenceType.EnvironmentalTakeDown:
                StableGround();
                LetTheVictimLie();
                break;
            case SequenceType.VaultTakeDown:
                StableGround();
                p.PlayerAudioEventChannel?.OnJump?.Invoke(p.Motor.gameObject, 1f);
                break;
            case SequenceType.GrappleThrow:
                if (p.Animator != null) p.Animator.AnimatorFloatUpdate(p.Animator.blend_1, 0f, true);
                p.Motor.Capsule.enabled = true;
                StableGround();
                p.tutorialEventChannel?.RaiseEvent(12);
                break;
            case SequenceType.LaunchOff:
                p.Motor.Capsule.enabled = true;
                p.tutorialEventChannel?.RaiseEvent(12);
                break;
        }
    }

    /// <summary>
    /// The victim of a takedown drops at the player's feet: from now on its limbs and the player's capsule pass
    /// through each other. Stood on, a limb settling under the feet would lift the player and drop them into the
    /// air as it slid away; shoved, the body would be kicked about by someone standing still.
    /// </summary>
    private void LetTheVictimLie()
    {
        // The guest is known here only through its interface; one that is not a component has no
        // hierarchy to search for limbs.
        if (!GuestHere || Guest is not Component guest) return;
        var ragdoll = guest.GetComponentInChildren<Ragdoller>();
        var capsule = Player.Motor.Capsule;
        if (ragdoll == null || capsule == null) return;
        foreach (var limb in ragdoll.RagdollColliders)
            if (limb != null && !Physics.GetIgnoreCollision(capsule, limb)) Physics.IgnoreCollision(capsule, limb);
    }

    private void StableGround()
    {
        var m = Player.Motor;
        // The warps bring the player's feet to where the guest's stand, flush on the ground, but the motor keeps
        // them a skin above it: flush, the next ground probe finds it inside the ground and the fight falls into
        // the air at once. Lifted onto the skin, the probe snaps it straight back down, standing.
        m.SetPosition(m.TransientPosition + m.CharacterUp * KinematicCharacterMotor.SkinWidth, bypassInterpolation: false);
        // The status is copied, changed and written back whole. It marks the player as standing
        // now, so that code reading it before the next ground probe does not take the player for
        // airborne.
        var ground = m.GroundingStatus;
        ground.IsStableOnGround = true;
        ground.FoundAnyGround = true;
        m.GroundingStatus = ground;
    }

    // ---- hits ----

    public override void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling)
    {
        var p = Player;
        // A hosting player ignores hits, except during a grapple throw. A player in the guest role
        // takes them in every sequence type.
        if (State == SequenceVictimState.None && SequenceType != SequenceType.GrappleThrow) return;
        // A hit direction against the player's forward came from the front, so the player turns to
        // face its source. Otherwise the player turns along the direction, and the reaction is
        // swapped for its back version to match.
        if (Vector3.Dot(directionToHit, p.Motor.CharacterForward) < 0f) p.LookAt(-directionToHit, 0.3f, Ease.OutSine);
        else
        {
            p.LookAt(directionToHit, 0.3f, Ease.OutSine);
            reaction = GameplayGlobal.GetBackHitFromFrontHit(reaction);
        }
        // The thrown guest must not be left holding its pose once the host goes, so it falls
        // before the player changes state.
        if (State == SequenceVictimState.None && GuestHere) Guest!.TriggerRagdoll();
        CrossFade(GameplayGlobal.ReactionToAnimStateName(reaction), 0.15f);
        p.CombatState.State = CombatSubState.RootMotionAction;
        StateMachine.ChangeState(p.CombatState);
    }

    // ---- the guest role ----

    private void EnterAsGuest()
    {
        var p = Player;
        // The capsule is off for the guest's whole stay; ExitAsGuest turns it on again.
        p.Motor.Capsule.enabled = false;
        CrossFade(p.Animator?.Locomotion, 0.3f);
        p.AttackersState = AttackersState.Idle;
        p.IdleGracePeriod = 9999f;
        NotifyCount = 0;
        exitTimer = 0f;
    }

    /// <summary>The host's cue: play its paired animation as the victim.</summary>
    public void NotifySequenceAnimation(string stateName, float crossFadeDuration, Vector3 directionToHit, float ragdollBlendDuration, float ragdolBlendDelay)
    {
        var p = Player;
        // A cue that comes after the player has left, or while the player is the host, is dropped,
        // so a late host cannot pull the player into a victim clip.
        if (StateMachine.CurrentState != this || State == SequenceVictimState.None) return;
        State = SequenceVictimState.PerformingAction;
        SetLayer0Free(false);
        p.TargetState = TargetState.Fallen;
        var rag = p.Ragdoller;
        switch (SequenceType)
        {
            case SequenceType.AirTakeDown:
            {
                var flat = new Vector3(directionToHit.X, 0f, directionToHit.Z);
                // The direction runs from host to victim, so it points against the victim's
                // forward when the host is in front. A forward of (0, 0, 1) and a direction of (0,
                // 0, -1) give -1, the front clip.
                bool fromFront = Vector3.Dot(flat, p.Motor.CharacterForward) < 0f;
                // Hit from the front, the victim turns to meet the host, as every victim does.
                if (flat.LengthSquared() > 1e-10f) p.LookAt(fromFront ? -flat : flat, crossFadeDuration, Ease.InOutSine);
                CrossFade(fromFront ? "AirTakeDown_Victim" : "AirTakeDown_Victim_Back", crossFadeDuration);
                rag?.MoveRagdollToExclusiveWorldLayer();
                rag?.RagdollBlendedAnimation(0.3f, 0.2f);
                break;
            }
            case SequenceType.BaseTakeDown:
                CrossFade(stateName, crossFadeDuration);
                rag?.MoveRagdollToExclusiveWorldLayer();
                rag?.TweenRagdollBlendValue(1f, ragdollBlendDuration, ragdolBlendDelay);
                break;
            case SequenceType.EnvironmentalTakeDown:
                CrossFade(stateName, crossFadeDuration);
                // Without a positive delay the clip plays with no ragdoll blend, and the body goes
                // limp only when UpdateAsGuest changes to RagdollState.
                if (ragdolBlendDelay > 0f)
                {
                    rag?.MoveRagdollToExclusiveWorldLayer();
                    rag?.TweenRagdollBlendValue(1f, ragdollBlendDuration, ragdolBlendDelay);
                }
                break;
            case SequenceType.GrappleThrow:
                NotifyCount++;
                CrossFade(stateName, crossFadeDuration);
                rag?.EnableRagdoll();
                break;
            case SequenceType.LaunchOff:
                NotifyCount++;
                // The first cue plays the clip. The second is the push: the duration parameter
                // holds the force, which is applied just before the change to RagdollState.
                if (NotifyCount != 2)
                {
                    CrossFade(stateName, crossFadeDuration);
                    break;
                }
                rag?.AddForce(directionToHit * crossFadeDuration, ForceMode.Force, 0.2f);
                StateMachine.ChangeState(p.RagdollState);
                break;
        }
    }

    private void UpdateAsGuest()
    {
        var p = Player;
        // Until the host's first cue the guest just keeps its normal animation; root motion and
        // the end check start with PerformingAction.
        if (State == SequenceVictimState.Waiting)
        {
            p.DefaultAnimation();
            return;
        }
        var a = p.Animator;
        switch (SequenceType)
        {
            case SequenceType.AirTakeDown:
                ManualCollision();
                if (Free) exitTimer += Time.deltaTime;
                break;
            case SequenceType.BaseTakeDown:
                ManualCollision();
                break;
            case SequenceType.GrappleThrow:
                // While held, the guest follows its clip exactly, with no sweep. After the second
                // cue it has been thrown, so its movement is swept and slides along walls.
                if (NotifyCount == 2) ManualCollision();
                else if (a != null) p.Motor.SetPosition(p.Motor.TransientPosition + a.RootMotion_PositionDelta, true);
                break;
            case SequenceType.EnvironmentalTakeDown:
                if (a != null) p.Motor.SetPosition(p.Motor.TransientPosition + a.RootMotion_PositionDelta, true);
                break;
        }
        if (a != null) p.Motor.SetRotation(p.Motor.TransientRotation * a.RootMotion_RotationDelta, true);
        // The air victim stays 0.3 s longer after its animator becomes free, as counted by
        // exitTimer. The other types fall into the ragdoll at once.
        bool done = SequenceType == SequenceType.AirTakeDown ? exitTimer > 0.3f : Free;
        if (done) StateMachine.ChangeState(p.RagdollState);
    }

    /// <summary>
    /// Moves the player by the animator's root motion: the horizontal part swept against the level and slid along
    /// what it meets (three passes at most), the vertical part added as it is.
    /// </summary>
    public void ManualCollision()
    {
        var p = Player;
        var a = p.Animator;
        if (a == null) return;
        var delta = a.RootMotion_PositionDelta;
        var pos = p.Motor.TransientPosition;
        var rest = new Vector3(delta.X, 0f, delta.Z);
        float radius = p.Motor.CapsuleRadius;
        // Each pass moves up to the nearest obstacle and leaves the part of the step that runs
        // along it for the next one. What is left after the third pass is dropped, so a corner
        // cannot keep the loop going.
        for (int pass = 0; pass < 3 && rest.LengthSquared() > 1e-12f; pass++)
        {
            float len = rest.Length();
            var dir = rest / len;
            p.GetCapsulePoints(pos, out var p1, out var p2);
            int n = Physics.CapsuleCastNonAlloc(p1, p2, radius, dir, p._hits, len + 0.05f, p.GuestSweepLayers, QueryTriggerInteraction.Ignore);
            int best = -1;
            for (int i = 0; i < n; i++)
            {
                var h = p._hits[i];
                // Skips hits without a usable distance, such as a collider the capsule already
                // overlaps at the start, and everything under the player's own root.
                if (h.distance <= 0f || h.collider == null || h.collider.transform.root == p.transform.root) continue;
                // Surfaces whose normal is within 60 degrees of straight up or down are floors and
                // ceilings here and do not stop the horizontal move.
                if (Vector3.Dot(h.normal, Vector3.UnitY) > 0.5f || Vector3.Dot(h.normal, -Vector3.UnitY) > 0.5f) continue;
                if (best < 0 || h.distance < p._hits[best].distance) best = i;
            }
            if (best < 0)
            {
                pos += rest;
                rest = Vector3.Zero;
                break;
            }
            var hit = p._hits[best];
            // Stops 1 cm short of the surface. For a 0.10 m step straight at a wall 0.06 m away,
            // the advance is 0.05 m; the other 0.05 m points into the wall and is removed below.
            // At 45 degrees about 0.035 m of it would remain, along the wall.
            float advance = MathF.Max(hit.distance - 0.01f, 0f);
            pos += dir * advance;
            var left = rest - dir * advance;
            rest = left - hit.normal * Vector3.Dot(left, hit.normal);
        }
        // The hit buffer belongs to the player and is reused, so it is emptied to let go of the
        // colliders it refers to.
        Array.Clear(p._hits);
        pos.Y += delta.Y;
        p.Motor.SetPosition(pos, true);
    }

    private void ExitAsGuest()
    {
        var p = Player;
        if (SequenceType == SequenceType.GrappleThrow && p.Animator != null) p.Animator.AnimatorFloatUpdate(p.Animator.blend_1, 0f, true);
        p.IdleGracePeriod = 1f;
        p.Motor.Capsule.enabled = true;
        // Cleared on exit so that the next entry is a host's unless someone sets State again.
        // ExitState has already chosen the guest branch by then.
        State = SequenceVictimState.None;
    }
}
