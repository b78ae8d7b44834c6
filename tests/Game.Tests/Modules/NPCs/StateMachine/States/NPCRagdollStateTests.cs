/*
 * Drives one NPC, spawned afresh by the constructor, into RagdollState through bumps, tackles and
 * hits, and follows it until it gets up or stays down. The tests write isDead themselves in place
 * of the random draw, then check hasSetUpDeath, the payment on the Money channel or the unstuck
 * helper. A payment is measured against the amount read at the start of the test, so the channel
 * need not begin at zero.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Events;
using Brenvik.Content.Scenes;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Brenvik.NPCs.States;
using Engine.Core;
using TestKit;

namespace Game.Tests.Modules.NPCs.StateMachine.States;

/// <summary>RAGDOLL: falling, getting up, the death drawn at one fall and carried out at the next, and the unstuck shove.</summary>
[Collection(GameCollection.Name)]
public sealed class NPCRagdollStateTests : FrameTest
{
    private readonly NPCController _npc;

    public NPCRagdollStateTests()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        _npc = NPCTestKit.Spawn(new Vector3(140f, CityScene.KerbHeight, 20f), Vector3.UnitZ, aggression: 0f);
        Tick(2);
    }

    private bool In(Brenvik.NPCs.StateMachine.NPCState s) => ReferenceEquals(_npc.StateMachine.CurrentState, s);

    [Fact]
    public void TheFirstFallGetsUp_TheSecondPaysOnceAndStaysDown_AThirdBlowPaysNothing()
    {
        var money = GameChannels.Money;
        int start = money.Ammount;

        _npc.OnBump(-Vector3.UnitZ, 12f);
        Assert.True(In(_npc.RagdollState));
        // Both the state and the target state change inside the bump call, before any frame has
        // run.
        Assert.Equal(TargetState.Fallen, _npc.TargetState);
        // the draw is forced: this fall decides the NPC is to die, which is carried out at its next fall
        _npc.RagdollState.isDead = true;
        TickUntil(() => In(_npc.DefaultState), FramesIn(10f), "the NPC to get up", story: () => $"{_npc.StateMachine.CurrentState}");
        Assert.Equal(start, money.Ammount);
        Assert.Equal(TargetState.Default, _npc.TargetState);
        Assert.False(_npc.Ragdoller.isRagdolling);

        _npc.OnSlideTackle(new Vector3(0f, 0f, -6f), 6f);
        Assert.True(In(_npc.RagdollState));
        // Both bounds are inclusive, and the payment is already made when the tackle call returns.
        Assert.InRange(money.Ammount - start, 50, 199);
        int paid = money.Ammount;
        // Three times the 10 s allowed for getting up after the first fall, so an NPC that could
        // still rise would have done so.
        Wait(30f);
        Assert.True(In(_npc.RagdollState), "the dead NPC stays down");
        _npc.RecieveHit(3, Vector3.UnitZ, 0f, 2, false, new FakeTarget(Vector3.Zero));
        Wait(1f);
        Assert.True(In(_npc.RagdollState));
        Assert.Equal(paid, money.Ammount);
    }

    [Fact]
    public void ADrawnDeath_IsCarriedOutByABlowWhileTheNPCStillLies()
    {
        int start = GameChannels.Money.Ammount;
        _npc.OnBump(Vector3.UnitX, 10f);
        _npc.RagdollState.isDead = true;
        Tick(5);
        // Only five frames have passed since the fall, so this blow meets a body on the ground. It
        // must set up the death and pay within the call, without a new fall from standing.
        _npc.RecieveHit(2, Vector3.UnitZ, 0f, 2, false, new FakeTarget(Vector3.Zero));
        Assert.True(_npc.RagdollState.hasSetUpDeath);
        Assert.InRange(GameChannels.Money.Ammount - start, 50, 199);
    }

    [Fact]
    public void ALivingRagdollLyingStill_IsShovedLooseEveryFiveSeconds_ADeadOneNever()
    {
        var helper = _npc.Ragdoller.Unstuckhelper!;
        int shoves = 0;
        _npc.OnBump(Vector3.UnitX, 10f);
        // this body does not get up by itself, so it just lies there
        _npc.Ragdoller.Ragdoll!.SetFeatureEnabled(0, false);
        _npc.RagdollState.isDead = false;
        // Remembers the helper's state from the previous frame, so only a change from off to on
        // counts; a helper left on for several frames is one shove.
        bool wasOn = false;
        for (int i = 0; i < FramesIn(15f); i++)
        {
            Tick();
            if (helper.activeSelf && !wasOn) shoves++;
            wasOn = helper.activeSelf;
        }
        // With one shove every 5 s, those at 5 s and 10 s fall inside the 15 s, while one at 15 s
        // may land just outside, hence two or three.
        Assert.InRange(shoves, 2, 3);

        var dead = NPCTestKit.Spawn(new Vector3(145f, CityScene.KerbHeight, 20f), Vector3.UnitZ, look: 1);
        Tick(2);
        dead.RagdollState.isDead = true;
        dead.OnBump(Vector3.UnitX, 10f);
        dead.OnBump(Vector3.UnitX, 10f);
        dead.OnHitByRagdoll(Vector3.UnitX);
        Assert.True(dead.RagdollState.hasSetUpDeath);
        // Long enough for two shoves on a living body, so a helper that ignored death would show
        // up.
        for (int i = 0; i < FramesIn(12f); i++)
        {
            Tick();
            Assert.False(dead.Ragdoller.Unstuckhelper!.activeSelf, "a dead body is never shoved");
        }
    }
}
