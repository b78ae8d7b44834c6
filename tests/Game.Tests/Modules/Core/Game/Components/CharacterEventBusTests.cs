/*
 * Checks the CharacterEventBus in two ways: its listener semantics, and the memory cost of
 * characters passing through several ThreatDetection triggers. The first test adds and removes
 * listeners, also from inside an announcement, and compares the recorded call order. The second
 * calls the trigger methods directly and measures the bytes allocated on the current thread.
 */
using System.Numerics;
using Brenvik.Core.Game;
using Brenvik.Core.Shared;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Modules.Core.Game.Components;

[Collection(GameCollection.Name)]
public sealed class CharacterEventBusTests : FrameTest
{
    [Fact]
    public void Listeners_RunInOrder_TheLastEqualIsRemoved_AndAnAnnouncementCallsWhomItStartedWith()
    {
        var bus = new SceneObject("c").AddComponent<CharacterEventBus>();
        var calls = new List<string>();
        Action<ITarget> a = _ => calls.Add("a"), c = _ => calls.Add("c");
        Action<ITarget>? b = null;
        b = _ =>
        {
            calls.Add("b");
            // while the announcement runs: take a out, put c in
            bus.OnFallDown -= a;
            bus.OnFallDown += c;
        };
        bus.OnFallDown += a;
        bus.OnFallDown += b;
        bus.OnFallDown += a;
        // The list starts as a, b, a. While b runs, the last a is removed and c added, leaving a,
        // b, c, yet this announcement still finishes with its original a.
        bus.InvokeFallDown(null!);
        Assert.Equal(["a", "b", "a"], calls);
        calls.Clear();
        // the second a went, c came
        bus.OnFallDown -= b;
        bus.InvokeFallDown(null!);
        Assert.Equal(["a", "c"], calls);

        calls.Clear();
        Action<FactionSO?, ITarget> hit = (_, _) => calls.Add("hit");
        bus.OnGetHit += hit;
        // A new lambda equals no registered listener, so removing it must leave hit in place.
        bus.OnGetHit -= (_, _) => calls.Add("another");
        bus.InvokeOnGetHit(null, null!);
        bus.OnGetHit -= hit;
        bus.InvokeOnGetHit(null, null!);
        Assert.Equal(["hit"], calls);
    }

    [Fact]
    public void CharactersWalkingInAndOutOfAPerception_AllocateNothing()
    {
        // three people near each other, so each walker is heard by several at once
        var perceptions = Enumerable.Range(0, 3).Select(i => new SceneObject($"npc{i}").CreateChild("Perception").AddComponent<ThreatDetection>()).ToList();
        var walkers = new List<Collider>();
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject($"walker{i}");
            o.transform.position = new Vector3(i, 0f, 3f);
            walkers.Add(o.AddComponent<CapsuleCollider>());
            o.AddComponent<CharacterEventBus>();
        }
        void PassBy()
        {
            foreach (var w in walkers)
                foreach (var p in perceptions) p.TriggerEntered(w);
            foreach (var w in walkers)
                foreach (var p in perceptions) p.TriggerExited(w);
        }
        // Warm-up passes let one-time costs, such as JIT compilation and growing collections,
        // happen before measuring.
        for (int i = 0; i < 20; i++) PassBy();
        long best = long.MaxValue;
        // Takes the lowest of up to three batches, so a stray allocation in one does not fail the
        // test, and stops early once a batch reaches zero.
        for (int batch = 0; batch < 3 && best > 0; batch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) PassBy();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
        Assert.All(perceptions, p => Assert.Empty(p.trackedCharacters));
    }
}
