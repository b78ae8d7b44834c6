using System.Numerics;
using Brenvik.Core.Game;
using Brenvik.Core.Shared;
using Brenvik.Events.DataAssets;
using Brenvik.NPCs.Components;
using Brenvik.NPCs.ScriptableObjects;
using Brenvik.NPCs.StateMachine;
using Brenvik.NPCs.States;
using Engine.Core;
using Engine.Physics;
using Engine.Tweening;

namespace Brenvik.NPCs;

/// <summary>
/// The component at the root of every NPC. It ties the NPC's sibling components together, owns its six states,
/// turns contacts into bumps, slide tackles and vault bumps, trigger volumes into visits of interaction points,
/// hears the perception's threat callbacks, and implements the contracts through which the player and other NPCs
/// reach it (INPC, ITarget with the director's bookkeeping for the NPCs that attack it, IAttacker, ISequenceGuest).
/// </summary>
public sealed partial class NPCController : Component, ICollisionListener, ITriggerListener
{
    public CurrencyEventChannelSO? PlayerMoney_EC;
    public NPCStateMachine StateMachine = null!;
    public NPCDefaultState DefaultState = null!;
    public NPCRagdollState RagdollState = null!;
    public NPCReactionState ReactionState = null!;
    public NPCAggroState AggroState = null!;
    public NPCSequenceState SequenceState = null!;
    public NPCInteractionState InteractionState = null!;
    public AnimatorUpdater Animator = null!;
    public Ragdoller Ragdoller = null!;
    public AggroMotor AggroMotor = null!;
    public FacialAnimator FacialAnimator = null!;
    public NPCWaypointMotor WaypointMotor = null!;
    public AINavMotor NavMotor = null!;
    /// <summary>The perception; also gives the NPC its faction.</summary>
    public ThreatDetection ThreatDetector = null!;
    public CharacterEventBus CharacterEventBus = null!;
    public NPCCDataSO Data = null!;
    /// <summary>Colliders whose contacts the NPC ignores (its own ragdoll's).</summary>
    public List<Collider> IgnoredColliders = new();
    /// <summary>The body capsule; its radius is the NPC's radius.</summary>
    public CapsuleCollider MovementPill = null!;
    /// <summary>World geometry for the takedown collide-and-slide.</summary>
    public int WorldLayer = 1;
    /// <summary>Placed at the takedown host's offset; the host aligns itself with it.</summary>
    public Transform syncJoint = null!;
    public Transform Transform = null!;

    /// <summary>Counted bumps toward turning aggressive. Written by the contact handler and REACTION; read by the contact handler.</summary>
    public int bumpCount;
    /// <summary>The running position and rotation tweens; a new tween on a handle cancels the running one.</summary>
    public TweenHandle _positionTween, _rotationTween;
    /// <summary>Turn-rate bookkeeping of <see cref="DefaultAnimate"/>.</summary>
    public float rotDelta, prevYRot;
    /// <summary>AGGRO's path recalculation timer; REACTION sets it to 0 when entered, AGGRO counts it.</summary>
    public float pathCalculationTimer;
    /// <summary>The attacker last announced to AGGRO: written by <see cref="NotifyAttack"/> in AGGRO, read by AGGRO's dodge.</summary>
    public IAttacker? AttackerToDodge;
    /// <summary>Scratch buffer of the takedown collide-and-slide.</summary>
    public readonly RaycastHit[] _hits = new RaycastHit[4];

    /// <summary>Ring radius (metres) to capacity, walked in this order.</summary>
    private readonly List<(float radius, int capacity)> distanceLimits = new()
    {
        (3f, 3), (6f, 4), (7.5f, 5), (9f, 15), (11f, 20), (13f, int.MaxValue),
    };

    private readonly Action<Vector3> _onHitByRagdoll;
    private readonly Action _onAttackJobStolen, _onAttackJobGotten;
    private readonly Action<ITarget> _onThreatDetected, _onFleeTriggered, _onObservationTriggered;

    public NPCController()
    {
        _onHitByRagdoll = OnHitByRagdoll;
        _onAttackJobStolen = () => AggroState.OnAttackJobStolen();
        _onAttackJobGotten = () => AggroState.OnAttackJobGotten();
        _onThreatDetected = OnThreatDetected;
        _onFleeTriggered = OnFleeTriggered;
        _onObservationTriggered = OnObservationTriggered;
        PlaceStep = PlaceAt;
        KnockStep = KnockTo;
        TurnStep = TurnTo;
    }

    protected override void Awake()
    {
        Transform = transform;
        NextSpecialCost = 10f;
        Ragdoller.Init(Transform);
        NavMotor.Init();
        FacialAnimator.Init();
        AggroMotor.Init(this, ThreatDetector.Aggression);
        AgentPriority = NavMotor.AgentPriority;

        StateMachine = new NPCStateMachine();
        DefaultState = new NPCDefaultState(StateMachine, this, "DEFAULT");
        RagdollState = new NPCRagdollState(StateMachine, this, "RAGDOLL");
        ReactionState = new NPCReactionState(StateMachine, this, "REACTION");
        AggroState = new NPCAggroState(StateMachine, this, "AGGRO");
        SequenceState = new NPCSequenceState(StateMachine, this, "SEQUENCE");
        float amebo = Math.Clamp(ThreatDetector.Amebo, 0f, 1f);
        InteractionState = new NPCInteractionState(StateMachine, this, "INTERACTION", 7f * amebo + 3f, 2f * amebo + 3f);
        StateMachine.Initialize(DefaultState);
    }

    protected override void Start()
    {
        if (WaypointMotor.HasBeenInitialized()) DefaultState.Destination = WaypointMotor.GetWayPointPosition();
        FacialAnimator.GetCurrentFacialMaterials();
    }

    protected override void OnEnable()
    {
        Ragdoller.OnHandleRagdoll += _onHitByRagdoll;
        AggroMotor.OnAttackJobStolen += _onAttackJobStolen;
        AggroMotor.OnGetAttackJob += _onAttackJobGotten;
        ThreatDetector.OnAggroTriggered += _onThreatDetected;
        ThreatDetector.OnFleeTriggered += _onFleeTriggered;
        ThreatDetector.OnObserveTriggered += _onObservationTriggered;
        TargetState = TargetState.Default;
    }

    protected override void OnDisable()
    {
        Ragdoller.OnHandleRagdoll -= _onHitByRagdoll;
        AggroMotor.OnAttackJobStolen -= _onAttackJobStolen;
        AggroMotor.OnGetAttackJob -= _onAttackJobGotten;
        ThreatDetector.OnAggroTriggered -= _onThreatDetected;
        ThreatDetector.OnFleeTriggered -= _onFleeTriggered;
        ThreatDetector.OnObserveTriggered -= _onObservationTriggered;
        if (_positionTween.isActive) _positionTween.Cancel();
        if (_rotationTween.isActive) _rotationTween.Cancel();
        // a point held by an NPC that is switched off or removed mid-visit is free for the next one
        InteractionState?.ReleasePoint();
        // the attackers drop this target but stay registered
        for (int i = 0; i < Attackers.Count; i++) Attackers[i].OnTargetDestroyed();
    }

    protected override void OnDestroy()
    {
        InteractionState?.ReleasePoint();
        for (int i = 0; i < Attackers.Count; i++) Attackers[i].OnTargetDestroyed();
        TargetState = TargetState.Null;
    }

    protected override void Update()
    {
        if (IdleGracePeriod > 0f) IdleGracePeriod -= Time.deltaTime;
        else IdleGracePeriod = 0f;
        if (AggroMotor.IsActive) AggroMotor.ManageAttacks();
        // A face out of the picture is left as it was while the game draws: it is brought up to date from the
        // frame after it is drawn again.
        var body = FacialAnimator.TargetCharacter;
        if (!FrameLoop.RenderEnabled || body == null || body.isVisible) FacialAnimator.UpdateFacialAnimations();
        StateMachine.CurrentState.UpdateState();
    }

    protected override void FixedUpdate() => StateMachine.CurrentState.PhysicsUpdateState();

    protected override void LateUpdate() => StateMachine.CurrentState.LateUpdateState();

    public override string ToString() => $"NPC {gameObject.name} ({StateMachine?.CurrentState?.m_stateName})";
}
