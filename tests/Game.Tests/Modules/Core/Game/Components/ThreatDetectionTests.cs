/*
 * Tests how an NPC's ThreatDetection turns characters entering its trigger, and what they later
 * announce on their CharacterEventBus, into aggro, flee or observe decisions. MakeNpc replaces the
 * random source with the _draws queue and makes the three callbacks write to _decisions, so a test
 * can queue draws, raise an event and compare text. Many tests call TriggerEntered and
 * TriggerExited directly; the later ones use a real sphere trigger and let Tick run the physics.
 * Entering can itself log a decision, so tests interested in a later event clear the log first.
 */
using System.Numerics;
using Brenvik.Core.Game;
using Brenvik.Core.Shared;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Modules.Core.Game.Components;

[Collection(GameCollection.Name)]
public sealed class ThreatDetectionTests : FrameTest
{
    private readonly FactionSO _civilian = DataAsset.CreateInstance<FactionSO>("Civilian");
    private readonly FactionSO _player = DataAsset.CreateInstance<FactionSO>("Player");
    private readonly FactionSO _gang = DataAsset.CreateInstance<FactionSO>("Gang");
    /// <summary>
    /// Random numbers handed out in the order queued. All NPCs of a test share the queue, so with
    /// several listeners the order in which they are called decides who gets which draw.
    /// </summary>
    private readonly Queue<float> _draws = new();
    private readonly List<string> _decisions = new();

    public ThreatDetectionTests()
    {
        // Seen by a civilian, Player is an enemy, Civilian an ally and Gang neither. The theories
        // rely on all three relations.
        _civilian.EnemyFactions.Add(_player);
        _civilian.AllianceFactions.Add(_civilian);
    }

    /// <summary>An NPC at the origin facing +z, perceiving as a civilian.</summary>
    private ThreatDetection MakeNpc(string name = "npc", Vector3 position = default)
    {
        var npc = new SceneObject(name);
        npc.transform.position = position;
        var faction = npc.AddComponent<Faction>();
        faction.FactionData = _civilian;
        // The perception sits on a child object while the Faction is on the parent, so the
        // reference is set by hand on the next line.
        var perception = npc.CreateChild("Perception").AddComponent<ThreatDetection>();
        perception.Faction = faction;
        // An empty queue yields 0.5, so a roll that a test did not plan for gets a fixed number
        // instead of a random one.
        perception.RandomValue = () => _draws.Count > 0 ? _draws.Dequeue() : 0.5f;
        // The NPC's name comes first in each entry, which lets tests with several NPCs tell from
        // one log who decided what and in which order.
        perception.OnAggroTriggered = t => _decisions.Add($"{name} aggro {((Component)t).gameObject.name}");
        perception.OnFleeTriggered = t => _decisions.Add($"{name} flee {((Component)t).gameObject.name}");
        perception.OnObserveTriggered = t => _decisions.Add($"{name} observe {((Component)t).gameObject.name}");
        return perception;
    }

    private FakeTarget MakeCharacter(string name, FactionSO? faction, Vector3 position, TargetState state = TargetState.Default, bool withBus = true)
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        go.AddComponent<CapsuleCollider>();
        var target = go.AddComponent<FakeTarget>();
        target.FactionAsset = faction;
        target.TargetState = state;
        // A null faction leaves the component out altogether, which is how the "none" case gets a
        // character without one.
        if (faction != null) go.AddComponent<Faction>().FactionData = faction;
        if (withBus) go.AddComponent<CharacterEventBus>();
        return target;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theories pass names and this maps them to the
    /// assets. An unknown name such as "none" becomes null.
    /// </summary>
    private FactionSO? FactionNamed(string name) => name switch
    {
        "player" => _player,
        "civilian" => _civilian,
        "gang" => _gang,
        _ => null,
    };

    /// <summary>
    /// The two side cases bracket the edge of sight: (3, -0.2) lies about 93.8 degrees from +z and
    /// is seen, (3, -0.4) lies about 97.6 degrees and is not.
    /// </summary>
    [Theory]
    [InlineData("player", 0f, 3f, TargetState.Default, "npc aggro c")]
    [InlineData("player", 0f, 3f, TargetState.Fallen, "npc aggro c")]
    [InlineData("player", 0f, 3f, TargetState.Dead, "npc observe c")]
    [InlineData("player", 0f, 3f, TargetState.Null, "")]
    [InlineData("player", 0f, -3f, TargetState.Default, "")] // straight behind
    [InlineData("player", 3f, -0.2f, TargetState.Default, "npc aggro c")] // just inside the ~96 degree half-angle
    [InlineData("player", 3f, -0.4f, TargetState.Default, "")] // just outside it
    [InlineData("civilian", 0f, 3f, TargetState.Default, "")] // not an enemy
    [InlineData("gang", 0f, 3f, TargetState.Default, "")]
    [InlineData("none", 0f, 3f, TargetState.Default, "")] // no faction component
    public void EnteringCharacter_IsAttackedOnlyWhenASeenEnemy(string faction, float x, float z, TargetState state, string expected)
    {
        var npc = MakeNpc();
        var c = MakeCharacter("c", FactionNamed(faction), new Vector3(x, 0, z), state);
        npc.TriggerEntered(c.Body);
        Assert.Equal(expected, string.Join("; ", _decisions));
    }

    [Fact]
    public void EnemyEntering_WhilePerceptionIsOff_TriggersNothingButIsStillHeardLater()
    {
        var npc = MakeNpc();
        npc.IsActive = false;
        var c = MakeCharacter("c", _player, new Vector3(0, 0, 3));
        npc.TriggerEntered(c.Body);
        Assert.Empty(_decisions);
        npc.IsActive = true;
        // The character entered while perception was inactive and does not enter again, so this
        // observation proves that the entry subscribed to its bus anyway.
        c.GetComponent<CharacterEventBus>()!.InvokeFallDown(c);
        Assert.Equal(new[] { "npc observe c" }, _decisions);
    }

    // seen: attacker in front (else straight behind); heard: within Amebo + 6 m (else 10 m away).
    [Theory]
    [InlineData(false, true, "civilian", "player", new[] { 0.05f }, "observe")] // unseen, heard, r1 <= Amebo
    [InlineData(true, true, "civilian", "player", new[] { 0.5f, 0.3f }, "aggro")] // defends an ally
    [InlineData(true, true, "civilian", "gang", new[] { 0.5f, 0.3f }, "aggro")]
    [InlineData(true, true, "civilian", "player", new[] { 0.5f, 0.6f, 0.5f }, "flee")] // lost the aggro roll
    [InlineData(true, true, "civilian", "player", new[] { 0.5f, 0.6f, 0.05f }, "")] // stands firm
    [InlineData(true, true, "civilian", "player", new[] { 0.05f, 0.6f }, "observe")] // seen, watches
    [InlineData(true, true, "player", "player", new[] { 0.5f, 0.0f, 0.5f }, "flee")] // victim is no ally
    [InlineData(true, true, "civilian", "civilian", new[] { 0.5f, 0.0f, 0.5f }, "flee")] // own faction never draws aggro
    [InlineData(false, false, "civilian", "player", new[] { 0.05f, 0.3f }, "aggro")] // unseen, unheard: on to the aggro roll
    [InlineData(false, true, "civilian", "player", new[] { 0.5f, 0.3f }, "aggro")] // heard but r1 above Amebo
    public void HitNearby_DecidesAsTheTableSays(bool seen, bool heard, string victim, string attacker, float[] draws, string expected)
    {
        var npc = MakeNpc();
        var victimChar = MakeCharacter("v", FactionNamed(victim), new Vector3(1, 0, 2));
        // Hearing reaches Amebo + 6, which is 6.1 m with the default of 0.1, so 3 m is inside and
        // 10 m outside. The sign of z then chooses front or back, keeping sight and hearing
        // independent.
        float distance = heard ? 3f : 10f;
        var attackerChar = MakeCharacter("a", FactionNamed(attacker), new Vector3(0, 0, seen ? distance : -distance));
        npc.TriggerEntered(victimChar.Body);
        // A victim from the player faction is an enemy and has already drawn aggro by entering,
        // which must not count as a reaction to the hit.
        _decisions.Clear();
        // Queued only after the entry, so the draws are left for the hit. For 0.5, 0.6, 0.5 the
        // first is above Amebo (0.1), so no watching; the second is above Aggression (0.5), so no
        // attack; the third is above Defense (0.1), so the NPC flees.
        foreach (float d in draws) _draws.Enqueue(d);

        victimChar.GetComponent<CharacterEventBus>()!.InvokeOnGetHit(victimChar.Faction, attackerChar);

        Assert.Equal(expected.Length == 0 ? "" : $"npc {expected} a", string.Join("; ", _decisions));
    }

    [Theory]
    [InlineData(0.5f, "")]
    [InlineData(0.0f, "npc aggro a")]
    public void PassiveNpc_NeverFlees_AndReactsOnlyToADrawOfZero(float draw, string expected)
    {
        var npc = MakeNpc();
        npc.MakePassive();
        var victimChar = MakeCharacter("v", _civilian, new Vector3(1, 0, 2));
        var attackerChar = MakeCharacter("a", _player, new Vector3(0, 0, 3));
        npc.TriggerEntered(victimChar.Body);
        _decisions.Clear();
        // Three equal draws cover the watch, aggro and flee rolls. At 0.5 none of them may
        // succeed; at 0 the aggro roll still does, because a draw equal to the trait passes.
        for (int i = 0; i < 3; i++) _draws.Enqueue(draw);
        victimChar.GetComponent<CharacterEventBus>()!.InvokeOnGetHit(_civilian, attackerChar);
        Assert.Equal(expected, string.Join("; ", _decisions));
    }

    /// <summary>
    /// Range is measured in three dimensions against 6.1 m: 6.05 is inside and 6.15 outside. (4, 4,
    /// 0) is sqrt(32), about 5.66, and (0, 4.5, 4.5) is sqrt(40.5), about 6.36.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -6.05f, true)] // behind the NPC: falls are heard, not seen
    [InlineData(0f, 0f, 6.15f, false)]
    [InlineData(4f, 4f, 0f, true)] // 5.66 m in 3D
    [InlineData(0f, 4.5f, 4.5f, false)] // 6.36 m in 3D, although only 4.5 m on the ground
    public void FallInsideTheTrigger_IsObservedWithinHearingRange(float x, float y, float z, bool observed)
    {
        var npc = MakeNpc();
        var c = MakeCharacter("c", _civilian, new Vector3(x, y, z));
        npc.TriggerEntered(c.Body);
        c.GetComponent<CharacterEventBus>()!.InvokeFallDown(c);
        Assert.Equal(observed ? new[] { "npc observe c" } : Array.Empty<string>(), _decisions);

        _decisions.Clear();
        // The character is still inside and subscribed, so this checks that an inactive perception
        // drops the event when it arrives.
        npc.IsActive = false;
        c.GetComponent<CharacterEventBus>()!.InvokeFallDown(c);
        Assert.Empty(_decisions);
    }

    // Steps: 'e' enter, 'l' leave, 'd' disable, 'a' enable, 'x' destroy the character; then one fall is raised.
    [Theory]
    [InlineData("e", 1)]
    [InlineData("ee", 1)]
    [InlineData("ele", 1)]
    [InlineData("el", 0)]
    [InlineData("ed", 0)]
    [InlineData("eda", 1)] // a perception switched off and on again still hears who is inside
    [InlineData("edada", 1)]
    [InlineData("dea", 1)]
    [InlineData("edla", 0)]
    public void Subscriptions_FollowTheTriggerAndTheComponent(string steps, int expectedObservations)
    {
        var npc = MakeNpc();
        var c = MakeCharacter("c", _civilian, new Vector3(0, 0, 2));
        // In "dea" the character enters while the component is disabled and must be heard once it
        // is enabled. In "edla" it leaves while disabled, so enabling must not subscribe to it
        // again.
        foreach (char step in steps)
        {
            switch (step)
            {
                case 'e': npc.TriggerEntered(c.Body); break;
                case 'l': npc.TriggerExited(c.Body); break;
                case 'd': npc.enabled = false; break;
                case 'a': npc.enabled = true; break;
            }
        }
        // Each subscription would log its own observation, so a count of 1 after "ee" or "edada"
        // also rules out duplicates.
        c.GetComponent<CharacterEventBus>()!.InvokeFallDown(c);
        Assert.Equal(expectedObservations, _decisions.Count);
    }

    [Fact]
    public void CharacterDestroyedInside_IsSkippedWhenPerceptionGoesAway()
    {
        var npc = MakeNpc();
        var c = MakeCharacter("c", _civilian, new Vector3(0, 0, 2));
        npc.TriggerEntered(c.Body);
        EngineObject.Destroy(c.gameObject);
        Tick();
        // Disabling, enabling and destroying the NPC each happen after the tracked character is
        // gone. The test passes when none of them throws or logs a decision.
        npc.enabled = false;
        npc.enabled = true;
        EngineObject.Destroy(npc.gameObject);
        Tick();
        Assert.Empty(_decisions);
    }

    [Fact]
    public void EveryPerceptionHoldingTheCharacter_HearsItsFallAndItsHit()
    {
        var first = MakeNpc("n1", new Vector3(0, 0, 0));
        var second = MakeNpc("n2", new Vector3(2, 0, 0));
        var third = MakeNpc("n3", new Vector3(-2, 0, 0));
        var victim = MakeCharacter("v", _civilian, new Vector3(0, 0, 3));
        var attacker = MakeCharacter("a", _player, new Vector3(1, 0, 4));
        first.TriggerEntered(victim.Body);
        second.TriggerEntered(victim.Body);
        _decisions.Clear();

        var bus = victim.GetComponent<CharacterEventBus>()!;
        bus.InvokeFallDown(victim);
        // Relies on n1 being called before n2, in the order they subscribed. n1 uses two draws,
        // since 0.3 wins its aggro roll; n2 loses with 0.9 and needs a third draw to flee.
        _draws.Enqueue(0.5f); _draws.Enqueue(0.3f); // n1: aggro on the attacker
        _draws.Enqueue(0.5f); _draws.Enqueue(0.9f); _draws.Enqueue(0.5f); // n2: flees
        bus.InvokeOnGetHit(_civilian, attacker);

        Assert.Equal(new[] { "n1 observe v", "n2 observe v", "n1 aggro a", "n2 flee a" }, _decisions);
        Assert.Empty(third.trackedCharacters);
    }

    /// <summary>
    /// The boundaries differ: a draw equal to the trait succeeds for aggro and observe but fails
    /// for flee. The cases rest on the defaults Aggression 0.5, Amebo 0.1 and Defense 0.1.
    /// </summary>
    [Theory]
    [InlineData("aggro", 0.5f, true)] // at most Aggression
    [InlineData("aggro", 0.51f, false)]
    [InlineData("observe", 0.1f, true)] // at most Amebo
    [InlineData("observe", 0.11f, false)]
    [InlineData("flee", 0.1f, false)] // strictly above Defense
    [InlineData("flee", 0.11f, true)]
    public void Rolls_CompareTheDrawWithThePersonality(string roll, float draw, bool expected)
    {
        var npc = MakeNpc();
        _draws.Enqueue(draw);
        bool result = roll switch
        {
            "aggro" => npc.ShouldGoAggro(),
            "observe" => npc.ShouldObserveEvent(),
            _ => npc.ShouldFlee(),
        };
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// The NPC flees when health is at or below Defense, so 0.5 against 0.5 flees while full health
    /// against 0.1 does not.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, false)] // the NPC asks with full health: only a Defense of 1 flees
    [InlineData(1f, 1f, true)]
    [InlineData(0.5f, 0.5f, true)]
    public void ShouldFleeFight_ComparesHealthWithDefense(float defense, float health, bool expected)
    {
        var npc = MakeNpc();
        npc.Defense = defense;
        Assert.Equal(expected, npc.ShouldFleeFight(health));
    }

    /// <summary>An NPC whose perception is a real 8 m trigger sphere, and a character walking on a kinematic body.</summary>
    private (ThreatDetection npc, FakeTarget character) MakePhysicalScene(Vector3 characterStart)
    {
        var npc = MakeNpc();
        var sphere = npc.gameObject.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        // The range is set and the sphere added before Reset and OnValidate are called by hand, so
        // both find the final values.
        npc.ObservationRange = 8f;
        npc.Reset();
        npc.OnValidate();
        var character = MakeCharacter("c", _civilian, characterStart);
        // A kinematic body is not moved by gravity or contacts, so the character stays exactly
        // where a test puts its transform.
        character.gameObject.AddComponent<RigidBody>().isKinematic = true;
        return (npc, character);
    }

    /// <summary>
    /// Clears the log, raises one fall and returns how many decisions it caused: 1 for a single
    /// live subscription, 2 for a doubled one. To be counted the character must also be within
    /// hearing range, about 6.1 m, which is why the tests place it at z = 3.
    /// </summary>
    private int HeardFalls(FakeTarget c)
    {
        _decisions.Clear();
        c.GetComponent<CharacterEventBus>()!.InvokeFallDown(c);
        return _decisions.Count;
    }

    [Fact]
    public void RealTrigger_SubscribesOnEntry_AndUnsubscribesOnLeaving()
    {
        var (npc, c) = MakePhysicalScene(new Vector3(0, 0, 20));
        Tick();
        Assert.Equal(0, HeardFalls(c));
        c.transform.position = new Vector3(0, 0, 3);
        // The position is written directly, so frames must pass before the physics step can notice
        // the overlap and raise the trigger callbacks.
        Tick(3);
        Assert.Single(npc.trackedCharacters);
        Assert.Equal(1, HeardFalls(c));
        c.transform.position = new Vector3(0, 0, 20);
        Tick(3);
        Assert.Equal(0, HeardFalls(c));
    }

    [Fact]
    public void CapsuleTurnedTriggerForARagdoll_IsStillHeardInside_AndDroppedOnceItTurnsSolidOutside()
    {
        var (npc, c) = MakePhysicalScene(new Vector3(0, 0, 3));
        Tick(3);
        var capsule = c.Body;
        capsule.isTrigger = true; // falls as a ragdoll
        Tick(3);
        Assert.Equal(1, HeardFalls(c)); // the get-up is heard
        capsule.isTrigger = false;
        Tick(3);
        // Turning solid again inside the sphere must not add a second subscription, which would
        // make this 2.
        Assert.Equal(1, HeardFalls(c)); // and back to normal, subscribed once

        capsule.isTrigger = true;
        Tick(3);
        // Moved away while still a trigger, then made solid outside the sphere. The perception has
        // to let go of the character even though it did not leave as a solid body.
        c.transform.position = new Vector3(0, 0, 30);
        capsule.isTrigger = false;
        Tick(3);
        Assert.Equal(0, HeardFalls(c));
        Assert.Empty(npc.trackedCharacters);
    }

    [Fact]
    public void PerceptionSwitchedOffWhileTheCharacterLeft_DoesNotHearItWhenSwitchedOn()
    {
        var (npc, c) = MakePhysicalScene(new Vector3(0, 0, 3));
        Tick(3);
        npc.enabled = false;
        c.transform.position = new Vector3(0, 0, 30);
        Tick(3);
        npc.enabled = true;
        // Checked without a Tick in between, so enabling alone must not restore a character that
        // left while the component was off.
        Assert.Equal(0, HeardFalls(c));
    }

    [Fact]
    public void RealTriggers_EveryNpcHoldingTheCharacterHearsItsFallAndHit_OthersDoNot()
    {
        ThreatDetection Npc(string name, Vector3 at)
        {
            var npc = MakeNpc(name, at);
            npc.gameObject.AddComponent<SphereCollider>().isTrigger = true;
            // With a radius of 4, the victim at (1, 0, 2) is about 2.24 m from both near and
            // beside and lies inside both spheres, while far is 30 m off.
            npc.ObservationRange = 4f;
            npc.Reset();
            npc.OnValidate();
            return npc;
        }
        var near = Npc("near", new Vector3(0, 0, 0));
        var beside = Npc("beside", new Vector3(2, 0, 0));
        var far = Npc("far", new Vector3(30, 0, 0));
        var victim = MakeCharacter("v", _civilian, new Vector3(1, 0, 2));
        victim.gameObject.AddComponent<RigidBody>().isKinematic = true;
        var attacker = MakeCharacter("a", _player, new Vector3(1, 0, 3));
        Tick(3);
        // The attacker also stands within both spheres and is an enemy, so whatever its arrival
        // logged is dropped before the events under test.
        _decisions.Clear();

        var bus = victim.GetComponent<CharacterEventBus>()!;
        bus.InvokeFallDown(victim);
        foreach (var d in new[] { 0.5f, 0.3f, 0.5f, 0.9f, 0.5f }) _draws.Enqueue(d); // near defends, beside flees
        bus.InvokeOnGetHit(_civilian, attacker);

        Assert.Equal(new[] { "near observe v", "beside observe v", "near aggro a", "beside flee a" }, _decisions);
        Assert.Empty(far.trackedCharacters);
    }
}
