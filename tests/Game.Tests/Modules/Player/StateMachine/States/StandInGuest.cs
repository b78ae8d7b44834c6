using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Combat;
using Brenvik.Core.Shared;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>
/// A takedown guest standing in for a person: a sparring partner (shared model, animator and ragdoll, and the hits
/// it takes) that also plays the victim's side of a sequence. It waits when told a sequence starts, plays the
/// victim state it is told, and falls into its ragdoll when that ends (0.3 s later after an air takedown), when
/// a launch-off pushes it, or when the host lets it go. It records what it was told.
/// </summary>
internal sealed class StandInGuest : Component, ISequenceGuest
{
    public SparringPartner Partner = null!;
    public Transform Joint = null!;
    public SequenceVictimState State { get; private set; }
    public SequenceType Kind;
    public readonly List<string> Played = new();
    public bool Mirrored;
    public float Speed = 1f;
    /// <summary>Game time of the fall into the ragdoll, and of the end of its clip; −1 until then.</summary>
    public float RagdolledAt = -1f, ClipEndedAt = -1f;
    public int Notifications;
    public Vector3 LastPush;
    private TweenHandle _move, _turn;

    public static StandInGuest Create(Vector3 at, Vector3 forward, string name = "Guest")
    {
        var partner = SparringPartner.Create(at, forward, name);
        var facade = partner.Animator!;
        facade.Mirror = CharacterAnimator.Mirror;
        facade.Blend_1 = CharacterAnimator.Blend1;
        facade.HashAnimations();
        var guest = partner.gameObject.AddComponent<StandInGuest>();
        guest.Partner = partner;
        guest.Joint = partner.gameObject.CreateChild("Sync Joint").transform;
        return guest;
    }

    public bool Ragdolled => RagdolledAt >= 0f;

    public void TriggerRagdoll()
    {
        State = SequenceVictimState.None;
        if (Ragdolled) return;
        RagdolledAt = Time.time;
        Partner.TargetState = TargetState.Fallen;
        Partner.Ragdoller?.StartRagdoll(Vector3.Zero);
        if (Partner.Capsule != null) Partner.Capsule.enabled = false;
    }

    public void MoveTo(Vector3 pos, float time, int ease)
    {
        if (_move.isActive) _move.Cancel();
        var t = transform;
        _move = Tween.Vector3(t.position, pos, time, p => t.position = p).SetEase(ease);
    }

    public void LookAt(Vector3 victimStartRot, float time, int inOutSine)
    {
        if (_turn.isActive) _turn.Cancel();
        var t = transform;
        _turn = Tween.Rotation(t.rotation, QuaternionMath.LookRotation(-victimStartRot, Vector3.UnitY), time, r => t.rotation = r).SetEase(inOutSine);
    }

    public void NotifySequenceStart(SequenceType sequence, Vector3 hostPositionOffset, Vector3 hostRotationoffset, ITarget attacker)
    {
        Kind = sequence;
        State = SequenceVictimState.Waiting;
        Joint.localPosition = hostPositionOffset;
        Joint.localRotation = QuaternionMath.Euler(hostRotationoffset);
    }

    public void NotifySequenceAnimation(string stateName, float crossFadeDuration, Vector3 directionToHit, float ragdollBlendDuration, float ragdolBlendDelay)
    {
        if (State == SequenceVictimState.None) return;
        Notifications++;
        State = SequenceVictimState.PerformingAction;
        if (Kind == SequenceType.LaunchOff && Notifications == 2)
        {
            LastPush = directionToHit * crossFadeDuration;
            TriggerRagdoll();
            return;
        }
        if (Kind == SequenceType.AirTakeDown && string.IsNullOrEmpty(stateName)) stateName = "AirTakeDown_Victim";
        Played.Add(stateName);
        var a = Partner.Animator;
        if (a == null) return;
        a.AnimatorBoolUpdate(a.L0_IsFree, false);
        a.CrossFade(stateName, crossFadeDuration, 0);
    }

    protected override void Update()
    {
        if (State != SequenceVictimState.PerformingAction || Kind == SequenceType.LaunchOff || Partner.Animator == null) return;
        if (ClipEndedAt < 0f && Partner.Animator.AnimatorBool(Partner.Animator.L0_IsFree)) ClipEndedAt = Time.time;
        if (ClipEndedAt >= 0f && Time.time - ClipEndedAt >= (Kind == SequenceType.AirTakeDown ? 0.3f : 0f)) TriggerRagdoll();
    }

    public Vector3 Position() => transform.position;
    public Vector3 Forward() => transform.forward;
    public float Radius() => SparringPartner.CapsuleRadius;
    public void SetAnimatorSpeed(float speed) => Speed = speed;
    public Transform SyncJoint() => Joint;
    public Transform GuestTransform() => transform;
    public void AnimatorMirrorAnimation(bool value) => Mirrored = value;
}
