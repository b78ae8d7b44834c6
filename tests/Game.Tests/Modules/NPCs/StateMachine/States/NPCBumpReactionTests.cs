using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Brenvik.NPCs;
using Brenvik.NPCs.States;
using Engine.Core;
using TestKit;

namespace Game.Tests.Modules.NPCs.StateMachine.States;

/// <summary>DEFAULT's bump handler and the REACTION state it leads to, on an NPC standing in the yard facing +z.</summary>
[Collection(GameCollection.Name)]
public sealed class NPCBumpReactionTests : FrameTest
{
    private readonly NPCController _npc;

    public NPCBumpReactionTests()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        _npc = NPCTestKit.Spawn(new Vector3(140f, CityScene.KerbHeight, 20f), Vector3.UnitZ);
        Tick(2);
    }

    /// <summary>The animator state a layer plays or fades into.</summary>
    internal static bool Plays(NPCController npc, string state, int layer)
    {
        var a = npc.Animator.animator!;
        return a.GetCurrentAnimatorStateInfo(layer).IsName(state) || a.IsInTransition(layer) && a.GetNextAnimatorStateInfo(layer).IsName(state);
    }

    // The NPC faces +z with its right at +x; bump directions point toward the bumper.
    [Theory]
    [InlineData(0.01f, 1f, 7f, "Bump_FR", 1)]    // ahead, a little right, light: upper body (a front bump of exactly 7 is light)
    [InlineData(0.6f, 0.8f, 7.5f, "Bump_R", 0)]  // front right, strong: full body
    [InlineData(-0.6f, 0.8f, 5f, "Bump_FL", 1)]  // front left, light
    [InlineData(-0.6f, 0.8f, 8.5f, "Bump_L", 0)] // front left at exactly 8.5: still a reaction
    [InlineData(1f, 0f, 2f, "Bump_B", 0)]        // from the side, however light
    [InlineData(0f, -1f, 7f, "Bump_B", 0)]       // from behind at exactly 7
    public void ABump_PlaysTheReactionOfItsSideAndStrength(float x, float z, float force, string state, int layer)
    {
        var dir = Vector3.Normalize(new Vector3(x, 0f, z));
        _npc.OnBump(dir, force);
        Assert.Same(_npc.ReactionState, _npc.StateMachine.CurrentState);
        Assert.Equal(layer == 0 ? ReactionType.RootMotion : ReactionType.Blended, _npc.ReactionState.State);
        Tick(3);
        Assert.True(Plays(_npc, state, layer), $"{state} on layer {layer}");
    }

    [Fact]
    public void AWeakBackBumpIsIgnored_AHardBumpKnocksOver_AndTheSideLimitIsNotSide()
    {
        _npc.OnBump(-Vector3.UnitZ, 6.9f);
        Assert.Same(_npc.DefaultState, _npc.StateMachine.CurrentState);
        // |d| of exactly 0.3 counts as a front bump, light on the upper body
        _npc.OnBump(Vector3.Normalize(new Vector3(-MathF.Sqrt(1f - 0.09f), 0f, 0.3f)), 3f);
        Assert.Equal(ReactionType.Blended, _npc.ReactionState.State);
        _npc.OnBump(Vector3.UnitX, 8.6f);
        Assert.Same(_npc.RagdollState, _npc.StateMachine.CurrentState);
    }

    [Fact]
    public void ABumpDuringAReaction_RestartsItAndCounts_AndTheReactionEndsBackInDefault()
    {
        _npc.OnBump(Vector3.Normalize(new Vector3(0.5f, 0f, 1f)), 4f);
        Tick(10);
        Assert.True(Plays(_npc, "Bump_FR", 1));
        int before = _npc.bumpCount;
        _npc.OnBump(Vector3.Normalize(new Vector3(0.6f, 0f, 0.8f)), 8f);
        Assert.Equal(before + 1, _npc.bumpCount);
        Assert.Equal(ReactionType.RootMotion, _npc.ReactionState.State);
        Tick(3);
        Assert.True(Plays(_npc, "Bump_R", 0));
        TickUntil(() => ReferenceEquals(_npc.StateMachine.CurrentState, _npc.DefaultState), FramesIn(3f), "the restarted reaction to end");

        var start = _npc.Transform.position;
        _npc.OnBump(Vector3.UnitX, 3f);
        TickUntil(() => ReferenceEquals(_npc.StateMachine.CurrentState, _npc.DefaultState), FramesIn(3f), "the side bump to end",
            story: () => $"at {_npc.Transform.position}");
        // the side bump turned the NPC's back to the bumper and its root motion carried it
        Assert.True(_npc.Transform.forward.X < -0.9f, $"facing {_npc.Transform.forward}");
        Assert.True(Vector3.Distance(start, _npc.Transform.position) > 0.1f, "the stagger moved the NPC");
    }
}
