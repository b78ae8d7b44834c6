using System.Numerics;
using Brenvik.Core.Shared;
using Engine.Core;
using Engine.Physics;

namespace Brenvik.Core.Game;

/// <summary>
/// An NPC's perception: a sphere trigger that spots enemy characters coming into view, listens to the event bus
/// of every character inside it, and turns what it sees and hears into three decisions (aggro, flee, observe)
/// handed to its owner. The owner switches <see cref="IsActive"/>; subscriptions stay while it is off.
/// </summary>
public sealed class ThreatDetection : Component, ITriggerListener
{
    /// <summary>The owner's faction; its asset lists enemies and allies.</summary>
    public Faction? Faction;
    /// <summary>Probability (0..1) of an aggro decision.</summary>
    public float Aggression = 0.5f;
    /// <summary>A flee roll succeeds above it; a fight is fled at or below this health fraction.</summary>
    public float Defense = 0.1f;
    /// <summary>Probability (0..1) of observing an event; also adds this many metres to the hearing range.</summary>
    public float Amebo = 0.1f;
    /// <summary>Metres; the radius given to the trigger sphere when the component is set up.</summary>
    public float ObservationRange;
    /// <summary>The perception volume: a sphere trigger on this object.</summary>
    public SphereCollider? ObservationTrigger;
    public bool IsActive = true;

    public Action<ITarget>? OnAggroTriggered;
    public Action<ITarget>? OnFleeTriggered;
    public Action<ITarget>? OnObserveTriggered;

    /// <summary>Room for the people a perception sphere holds in a dense crowd, so walkers coming and going never grow it.</summary>
    internal const int TypicalCrowdAround = 32;

    /// <summary>The buses this component listens to, by the collider that brought them in.</summary>
    internal readonly Dictionary<Collider, CharacterEventBus> trackedCharacters = new(TypicalCrowdAround);

    private static readonly Collider[] _overlapScratch = new Collider[128];
    private readonly List<Collider> _gone = new();
    /// <summary>Tracked characters whose collider turned into a trigger (a ragdolling capsule) while inside.</summary>
    private readonly List<Collider> _heldAsTriggers = new();

    /// <summary>Uniform draws in [0, 1]; replaced in tests.</summary>
    internal Func<float> RandomValue = static () => Engine.Mathematics.Random.value;

    private readonly Action<ITarget> _respondToFallen;
    private readonly Action<FactionSO?, ITarget> _respondToHit;
    private bool _listening;

    public ThreatDetection()
    {
        _respondToFallen = RespondToFallenCharacter;
        _respondToHit = RespondToHitCharacter;
    }

    public bool ShouldGoAggro() => RandomValue() <= Aggression;

    public bool ShouldFleeFight(float normalizedHealth) => normalizedHealth <= Defense;

    public bool ShouldFlee() => RandomValue() > Defense;

    public bool ShouldObserveEvent() => RandomValue() <= Amebo;

    /// <summary>Everything up to about 96 degrees either side of the facing counts as seen; no range, no occlusion.</summary>
    public bool CanSeePosition(Vector3 pos)
    {
        Vector3 toPos = Flat(pos - transform.position);
        Vector3 forward = Flat(transform.forward);
        return Vector3.Dot(toPos, forward) > -0.1f;
    }

    public bool CanHearPosition(Vector3 pos) => Vector3.Distance(transform.position, pos) < Amebo + 6f;

    public void MakePassive()
    {
        Amebo = 0f;
        Aggression = 0f;
        Defense = 1f;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float length = v.Length();
        return length <= 1e-5f ? Vector3.Zero : v / length;
    }

    /// <summary>Set-up: takes the sphere trigger on this object as the perception volume.</summary>
    public void Reset() => ObservationTrigger = GetComponent<SphereCollider>();

    /// <summary>Set-up: gives the perception volume the observation range as its radius.</summary>
    public void OnValidate()
    {
        if (ObservationTrigger == null) Reset();
        if (ObservationTrigger != null) ObservationTrigger.radius = ObservationRange;
    }

    void ITriggerListener.OnTriggerEnter(Collider other) => TriggerEntered(other);

    void ITriggerListener.OnTriggerExit(Collider other) => TriggerExited(other);

    /// <summary>A collider came into the perception sphere.</summary>
    internal void TriggerEntered(Collider other)
    {
        // A capsule that was a trigger for a while is seen coming back, but it never left.
        if (_heldAsTriggers.Remove(other) && trackedCharacters.ContainsKey(other)) return;
        TryAttackEnemyCharacter(other);
        if (trackedCharacters.ContainsKey(other)) return;
        var bus = other.GetComponent<CharacterEventBus>();
        if (bus == null) return;
        trackedCharacters.Add(other, bus);
        if (_listening) Subscribe(bus);
    }

    /// <summary>A collider left the perception sphere.</summary>
    internal void TriggerExited(Collider other)
    {
        if (!trackedCharacters.ContainsKey(other)) return;
        // Triggers do not overlap triggers, so a capsule made a trigger for a ragdoll "leaves" where it lies:
        // keep listening while it is still inside the sphere.
        if (other.isTrigger && StillInside(other))
        {
            if (!_heldAsTriggers.Contains(other)) _heldAsTriggers.Add(other);
            return;
        }
        Forget(other);
    }

    private void Forget(Collider other)
    {
        _heldAsTriggers.Remove(other);
        if (trackedCharacters.Remove(other, out var bus)) Unsubscribe(bus);
    }

    private bool StillInside(Collider other)
    {
        var trigger = ObservationTrigger;
        if (trigger == null || !EngineObject.Exists(other)) return false;
        var t = trigger.transform;
        Vector3 scale = Vector3.Abs(t.lossyScale);
        float radius = trigger.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return Vector3.Distance(t.TransformPoint(trigger.center), other.transform.position) <= radius;
    }

    protected override void FixedUpdate()
    {
        // A held capsule that turned solid again outside the sphere never reports an enter: drop it.
        for (int i = _heldAsTriggers.Count - 1; i >= 0; i--)
        {
            var c = _heldAsTriggers[i];
            if (!EngineObject.Exists(c)) { Forget(c); continue; }
            if (!c.isTrigger && !StillInside(c)) Forget(c);
        }
    }

    private void TryAttackEnemyCharacter(Collider other)
    {
        if (!IsActive) return;
        if (!CanSeePosition(other.transform.position)) return;
        var otherFaction = other.GetComponent<Faction>();
        if (otherFaction == null || otherFaction.FactionData == null) return;
        var own = Faction?.FactionData;
        if (own == null || !own.EnemyFactions.Contains(otherFaction.FactionData)) return;
        var target = other.GetComponent<ITarget>();
        if (target == null) return;
        switch (target.TargetState)
        {
            case TargetState.Default:
            case TargetState.Fallen:
                OnAggroTriggered?.Invoke(target);
                break;
            case TargetState.Dead:
                OnObserveTriggered?.Invoke(target);
                break;
        }
    }

    private void RespondToFallenCharacter(ITarget character)
    {
        if (!IsActive) return;
        if (CanHearPosition(character.Position())) OnObserveTriggered?.Invoke(character);
    }

    private void RespondToHitCharacter(FactionSO? victimFaction, ITarget attacker)
    {
        if (!IsActive) return;
        Vector3 attackerPosition = attacker.Position();
        float r1 = RandomValue();
        if (!CanSeePosition(attackerPosition) && CanHearPosition(attackerPosition) && r1 <= Amebo)
        {
            OnObserveTriggered?.Invoke(attacker);
            return;
        }

        float r2 = RandomValue();
        var own = Faction?.FactionData;
        if (r2 <= Aggression && own != null && attacker.Faction != own
            && victimFaction != null && own.AllianceFactions.Contains(victimFaction))
        {
            OnAggroTriggered?.Invoke(attacker);
            return;
        }

        if (r1 <= Amebo)
        {
            OnObserveTriggered?.Invoke(attacker);
            return;
        }

        if (RandomValue() > Defense) OnFleeTriggered?.Invoke(attacker);
    }

    protected override void OnEnable()
    {
        // Characters that stayed inside while we were off are heard again (their enter will not come back);
        // those that left meanwhile sent their exit to nobody, so they are dropped here.
        _listening = true;
        ForgetThoseWhoLeft();
        foreach (var bus in trackedCharacters.Values) Subscribe(bus);
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void ForgetThoseWhoLeft()
    {
        if (trackedCharacters.Count == 0) return;
        int inside = -1;
        var trigger = ObservationTrigger;
        if (trigger != null && trigger.IsInWorld)
        {
            var t = trigger.transform;
            Vector3 scale = Vector3.Abs(t.lossyScale);
            float radius = trigger.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            inside = Physics.OverlapSphereNonAlloc(t.TransformPoint(trigger.center), radius, _overlapScratch,
                Physics.AllLayers, QueryTriggerInteraction.Ignore);
        }
        _gone.Clear();
        foreach (var (collider, bus) in trackedCharacters)
        {
            bool stays = EngineObject.Exists(collider) && EngineObject.Exists(bus)
                && (inside < 0 || Array.IndexOf(_overlapScratch, collider, 0, inside) >= 0);
            if (!stays) _gone.Add(collider);
        }
        foreach (var c in _gone) trackedCharacters.Remove(c);
        _gone.Clear();
        Array.Clear(_overlapScratch);
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        foreach (var bus in trackedCharacters.Values)
            if (EngineObject.Exists(bus)) Unsubscribe(bus);
    }

    private void Subscribe(CharacterEventBus bus)
    {
        bus.OnFallDown += _respondToFallen;
        bus.OnGetHit += _respondToHit;
    }

    private void Unsubscribe(CharacterEventBus bus)
    {
        bus.OnFallDown -= _respondToFallen;
        bus.OnGetHit -= _respondToHit;
    }
}
