using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.NPCs.Scripts;
using Brenvik.NPCs.States;
using Engine.Core;
using Engine.Physics;

namespace Brenvik.NPCs;

/// <summary>Contacts (bumps, slide tackles, vault bumps), trigger volumes of interaction points and the perception's callbacks.</summary>
public sealed partial class NPCController
{
    /// <summary>Layer of character body capsules: the only layer whose contacts the NPC acts on.</summary>
    public const int CharacterLayer = 3;

    /// <summary>Counted bumps needed before a successful aggression roll turns the NPC: 5 − 5 × aggression, halves to even.</summary>
    public int BumpThreshold() => (int)MathF.Round(5f - 5f * Math.Clamp(ThreatDetector.Aggression, 0f, 1f), MidpointRounding.ToEven);

    public void OnCollisionEnter(Collision collision)
    {
        var state = StateMachine.CurrentState;
        if (ReferenceEquals(state, RagdollState)) return;
        var other = collision.collider;
        if (IgnoredColliders.Contains(other) || other.gameObject.layer != CharacterLayer) return;
        var otherObject = other.gameObject;

        var npc = otherObject.GetComponent<INPC>();
        if (npc != null && !ReferenceEquals(npc, this))
        {
            if (!ReferenceEquals(state, AggroState) && AgentPriority < npc.AgentPriority) BumpAnotherNpc(npc, other.transform.position);
            return;
        }
        var player = otherObject.GetComponent<IPlayerCharacter>();
        if (player != null) ContactWithPlayer(player);
    }

    /// <summary>This NPC walks into another of higher priority number: it bumps it and may turn on it.</summary>
    private void BumpAnotherNpc(INPC other, Vector3 otherPosition)
    {
        var v = NavMotor.Velocity;
        other.OnBump(Normalized(Transform.position - otherPosition), v.Length());
        CountBumpAndMaybeTurnOn(other.Attacker);
    }

    /// <summary>The first matching case: a fast slide tackles, a vault bumps hard, anything else (outside AGGRO) is a counted bump.</summary>
    private void ContactWithPlayer(IPlayerCharacter p)
    {
        if (p.IsSliding() && p.MovementMagnitude() > 4f)
        {
            OnSlideTackle(-p.Velocity(), p.MovementMagnitude());
            TurnOnOrFlee(p.Attacker);
            return;
        }
        if (p.IsVaulting())
        {
            OnBump(-Normalized(p.Velocity()), 20f);
            if (ThreatDetector.ShouldGoAggro()) AggroMotor.GoAggroOn(p.Attacker);
            return;
        }
        if (ReferenceEquals(StateMachine.CurrentState, AggroState)) return;
        OnBump(Normalized(p.Position() - Transform.position), p.MovementMagnitude());
        CountBumpAndMaybeTurnOn(p.Attacker);
    }

    /// <summary>One more counted bump; a successful roll at or past the threshold resets the count and turns on the bumper.</summary>
    private void CountBumpAndMaybeTurnOn(ITarget bumper)
    {
        bumpCount++;
        if (ThreatDetector.ShouldGoAggro() && bumpCount >= BumpThreshold())
        {
            bumpCount = 0;
            AggroMotor.GoAggroOn(bumper);
        }
    }

    private static Vector3 Normalized(Vector3 v)
    {
        float l = v.Length();
        return l <= 1e-5f ? Vector3.Zero : v / l;
    }

    public void OnSlideTackle(Vector3 slideDirection, float impactForce) => StateMachine.CurrentState.OnSlideTackle(slideDirection, impactForce);

    public void OnHitByRagdoll(Vector3 force) => StateMachine.CurrentState.OnHitByRagdoll(force);

    private readonly Collider[] _bodyOverlaps = new Collider[8];

    /// <summary>
    /// Whether the body capsule itself overlaps <paramref name="other"/>: only the body walks into a point, never
    /// another volume hanging off the NPC's root (the wide perception sphere).
    /// </summary>
    private bool BodyTouches(Collider other)
    {
        if (!MovementPill.enabled) return false;
        GetCapsulePoints(Transform.position, out var p1, out var p2);
        int n = Physics.OverlapCapsuleNonAlloc(p1, p2, MovementPill.radius, _bodyOverlaps, 1 << other.gameObject.layer, QueryTriggerInteraction.Collide);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            if (ReferenceEquals(_bodyOverlaps[i], other)) found = true;
            _bodyOverlaps[i] = null!;
        }
        return found;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!ReferenceEquals(StateMachine.CurrentState, DefaultState) || DefaultState.State != NPCDefaultSubState.Roam || Exists(AggroMotor.Target)) return;
        var point = other.gameObject.GetComponent<NPCInteractPoint>();
        if (point == null || !BodyTouches(other)) return;
        InteractionState.Interaction = point;
        if (point.ShouldIInteract())
        {
            InteractionState.quedInteractiontypeChange = InteractionType.Default;
            InteractionState.InteractionType = InteractionType.Default;
            point.IsOccupied = true;
            StateMachine.ChangeState(InteractionState);
        }
        else InteractionState.Interaction = null;
    }

    /// <summary>The perception saw an enemy: maybe turn on it, and leave DEFAULT for AGGRO whatever the roll gave.</summary>
    public void OnThreatDetected(ITarget target)
    {
        if (ThreatDetector.ShouldGoAggro()) AggroMotor.GoAggroOn(target);
        if (ReferenceEquals(StateMachine.CurrentState, DefaultState)) StateMachine.ChangeState(AggroState);
    }

    /// <summary>The perception found something worth watching: watch it now while roaming, or queue it during a point visit.</summary>
    public void OnObservationTriggered(ITarget target)
    {
        var state = StateMachine.CurrentState;
        if (ReferenceEquals(state, DefaultState) && DefaultState.State == NPCDefaultSubState.Roam)
        {
            InteractionState.TargetToObserve = target;
            InteractionState.InteractionType = InteractionType.ObserveTarget;
            StateMachine.ChangeState(InteractionState);
        }
        else if (ReferenceEquals(state, InteractionState) && InteractionState.InteractionType == InteractionType.Default)
        {
            InteractionState.TargetToObserve = target;
            InteractionState.quedInteractiontypeChange = InteractionType.ObserveTarget;
        }
    }

    /// <summary>The perception says flee: DEFAULT runs the next time it is entered.</summary>
    public void OnFleeTriggered(ITarget target) => DefaultState.State = NPCDefaultSubState.Flee;
}
