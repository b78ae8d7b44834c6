using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.City;
using Brenvik.Content.Scenes;
using Brenvik.NPCs;
using Engine.Core;
using Game.Tests.Modules.NPCs;
using TestKit;

namespace Game.Tests.Content.City;

/// <summary>The wedge by the plaza: a body knocked into it lies wedged; a living one is shoved loose, a dead one stays.</summary>
[Collection(GameCollection.Name)]
public sealed class CityWedgeTests : FrameTest
{
    public CityWedgeTests()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
    }

    /// <summary>An NPC standing in the V, its feet between the crates, knocked over where it stands: it falls along the V.</summary>
    private static NPCController IntoTheWedge(bool dead)
    {
        var npc = NPCTestKit.Spawn(CityWedge.Centre + new Vector3(0f, 0.5f, 0f), Vector3.UnitZ, aggression: 0f);
        Tick(2);
        // a death is drawn at one fall and carried out at the next
        npc.RagdollState.isDead = dead;
        if (dead) npc.OnBump(Vector3.UnitX, 10f);
        npc.OnHitByRagdoll(new Vector3(-5f, 0f, 0f));
        // the living one is drawn to live
        if (!dead) npc.RagdollState.isDead = false;
        return npc;
    }

    [Fact]
    public void ALivingBodyInTheWedge_IsShovedLooseWithinTenSeconds()
    {
        var npc = IntoTheWedge(dead: false);
        // lying wedged it never settles to get up by itself
        npc.Ragdoller.Ragdoll!.SetFeatureEnabled(0, false);
        var helper = npc.Ragdoller.Unstuckhelper!;
        TickUntil(() => helper.activeSelf, FramesIn(10f), "the shove", story: () => $"pelvis at {npc.Ragdoller.mainRb!.position}, {npc.Ragdoller.mainRb.velocity.Length():0.00} m/s");
        var pelvis = npc.Ragdoller.mainRb!.position;
        Assert.True(MathF.Abs(pelvis.X - CityWedge.Centre.X) < 0.6f && MathF.Abs(pelvis.Z - CityWedge.Centre.Z) < CityWedge.CrateSize.Z * 0.5f, $"the body lay in the wedge at {pelvis}");
    }

    [Fact]
    public void ADeadBodyInTheWedge_IsNeverShoved()
    {
        var npc = IntoTheWedge(dead: true);
        Assert.True(npc.RagdollState.hasSetUpDeath);
        for (int i = 0; i < FramesIn(12f); i++)
        {
            Tick();
            Assert.False(npc.Ragdoller.Unstuckhelper!.activeSelf, "a dead body is shoved");
        }
    }
}
