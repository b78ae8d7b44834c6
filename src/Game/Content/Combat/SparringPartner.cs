using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Events;
using Brenvik.Content.Ragdoll;
using Brenvik.Core.Game;
using Brenvik.Core.Shared;
using Engine.Core;
using Engine.Physics;

namespace Brenvik.Content.Combat;

/// <summary>
/// A sparring partner for trying out fights where no city people stand: a person on the shared model, animator and
/// ragdoll, standing still on a capsule of the characters' layer. It takes hits with the hit reactions, falls into
/// its ragdoll when flung and stays down until told to stand, and it can be told to throw one dodgeable punch at a
/// target: it warns the target with the punch's window and hits it when the window runs out, unless the punch was
/// dodged (then it plays its dodged reaction) or the target is invincible.
/// </summary>
public sealed class SparringPartner : Component, ITarget, IAttacker
{
    public const string Name = "Sparring Partner";
    public const float CapsuleRadius = 0.35f, CapsuleHeight = 1.8f;
    /// <summary>The punch misses a target farther than this when it lands, metres.</summary>
    public const float PunchReach = 2.2f;

    public AnimatorUpdater? Animator;
    public Ragdoller? Ragdoller;
    public CapsuleCollider? Capsule;

    // ---- what happened to it, for whoever watches ----
    /// <summary>Hits taken.</summary>
    public int Hits;
    public int LastReaction = -1;
    public Vector3 LastHitDirection;
    /// <summary>Warnings of attacks on it, and the window of the latest.</summary>
    public int Warnings;
    public float LastWarningWindow;
    /// <summary>Its punches that landed on their target.</summary>
    public int PunchesLanded;
    /// <summary>A punch of its own is on its way (warned, not yet landed).</summary>
    public bool IsPunching => _punchLandsIn >= 0f;

    public TargetState TargetState { get; set; } = TargetState.Default;
    public IBotAttacker? CurrentAttacker { get; set; }
    public bool IsUnderAttack { get; set; }
    public float IdleGracePeriod { get; set; }
    public float Intensity { get; set; }
    public float NextSpecialCost { get; set; }
    public AttackersState AttackersState { get; set; }
    public int CurrentAttackersCount { get; set; }
    public bool Invincible { get; set; }
    public bool HasAnAttackBeenStarted { get; set; }
    public bool WasMyAttackDodged { get; set; }
    public bool CanBeDodged { get; set; } = true;
    public FactionSO? Faction => null;
    public ITarget Attacker => this;

    private readonly List<IBotAttacker> _attackers = new();
    private Vector3 _lastPosition, _velocity;
    private ITarget? _punchTarget;
    private int _punchReaction;
    private float _punchLandsIn = -1f;

    /// <summary>Stands a sparring partner at <paramref name="position"/>, facing <paramref name="forward"/>.</summary>
    public static SparringPartner Create(Vector3 position, Vector3 forward, string name = Name)
    {
        SparringPartner partner;
        using (Lifecycle.BeginConstruction())
        {
            var root = new SceneObject(name) { layer = Ragdoller.EntitiesLayer };
            root.transform.SetPositionAndRotation(position, Engine.Mathematics.QuaternionMath.LookRotation(forward, Vector3.UnitY));
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.SetDimensions(CapsuleRadius, CapsuleHeight, new Vector3(0f, CapsuleHeight * 0.5f, 0f));
            root.AddComponent<RigidBody>().isKinematic = true;
            partner = root.AddComponent<SparringPartner>();
            partner.Capsule = capsule;
            var model = CharacterAnimator.BuildModel(root.transform);
            var animator = model.GetComponent<Engine.Animation.Animator>()!;
            var facade = model.AddComponent<AnimatorUpdater>();
            facade.animator = animator;
            facade.Locomotion = CharacterAnimator.Locomotion;
            facade.Movement = CharacterAnimator.Movement;
            facade.Layer0_IsFree = CharacterAnimator.Layer0Free;
            facade.Blend_2 = CharacterAnimator.Blend2;
            partner.Animator = facade;
            var rig = model.transform.Find(HumanoidRig.RigRootName)!.gameObject;
            partner.Ragdoller = HumanoidRagdoll.AddTo(rig, animator, capsule, GameChannels.GameplaySounds);
        }
        partner.Ragdoller?.Init(partner.transform);
        partner._lastPosition = position;
        return partner;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var p = transform.position;
        _velocity = dt > 0f ? (p - _lastPosition) / dt : Vector3.Zero;
        _lastPosition = p;
        if (_punchLandsIn < 0f) return;
        _punchLandsIn -= dt;
        if (_punchLandsIn <= 0f) LandPunch();
    }

    public Vector3 Position() => transform.position;
    public Vector3 Velocity() => _velocity;
    public Vector3 Forward() => transform.forward;
    public float Radius() => CapsuleRadius;
    public Transform GuestTransform() => transform;
    public List<IBotAttacker> GetAttackers() => _attackers;

    public void RegisterAttacker(IBotAttacker attacker)
    {
        if (!_attackers.Contains(attacker)) _attackers.Add(attacker);
    }

    public void UnregisterAttacker(IBotAttacker attacker) => _attackers.Remove(attacker);

    public void ChangeAttackerState(AttackersState newState) => AttackersState = newState;

    public void NotifyAttack(float dodgeWindow, IAttacker attacker)
    {
        Warnings++;
        LastWarningWindow = dodgeWindow;
    }

    public void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling, ITarget Attacker)
    {
        if (Invincible) return;
        Hits++;
        LastReaction = reaction;
        LastHitDirection = directionToHit;
        // a hit stops its own punch
        _punchLandsIn = -1f;
        if (TriggerFling)
        {
            TargetState = TargetState.Fallen;
            if (Ragdoller != null)
            {
                Ragdoller.StartRagdoll(Vector3.Zero);
                Ragdoller.AddForceAndTorqueToChain(directionToHit * flingForce, ForceMode.Force, 0.2f, targetBodyPart);
            }
            if (Capsule != null) Capsule.enabled = false;
            return;
        }
        if (TargetState == TargetState.Default) Animator?.CrossFade(GameplayGlobal.ReactionToAnimStateName(reaction), 0.15f, 0);
    }

    /// <summary>Up again after a fall: out of the ragdoll, standing where it was.</summary>
    public void StandUp()
    {
        Ragdoller?.ForceExitRagdollMode();
        Ragdoller?.FinishRagdoll();
        if (Capsule != null) Capsule.enabled = true;
        TargetState = TargetState.Default;
        Animator?.CrossFade(CharacterAnimator.Locomotion, 0.2f, 0);
    }

    /// <summary>
    /// Throws one punch at <paramref name="target"/>: warns it now with <paramref name="window"/> seconds to dodge and
    /// lands after them with <paramref name="reaction"/>, unless dodged, out of reach or the target is invincible.
    /// </summary>
    public void Punch(ITarget target, float window, int reaction = 0)
    {
        if (TargetState != TargetState.Default) return;
        var to = target.Position() - transform.position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-8f) transform.rotation = Engine.Mathematics.QuaternionMath.LookRotation(to, Vector3.UnitY);
        WasMyAttackDodged = false;
        CanBeDodged = true;
        _punchTarget = target;
        _punchReaction = reaction;
        _punchLandsIn = window;
        Animator?.CrossFade("NPC_Jab", 0.1f, 0);
        target.NotifyAttack(window, this);
    }

    private void LandPunch()
    {
        _punchLandsIn = -1f;
        var target = _punchTarget;
        _punchTarget = null;
        if (target == null || !EngineObject.Exists(target)) return;
        if (WasMyAttackDodged)
        {
            Animator?.CrossFade("DodgeReact", 0.15f, 0);
            return;
        }
        var to = target.Position() - transform.position;
        to.Y = 0f;
        if (target.Invincible || to.Length() > PunchReach) return;
        PunchesLanded++;
        target.RecieveHit(_punchReaction, Engine.Mathematics.VectorMath.Normalized(to), 0f, 0, false, this);
    }
}
