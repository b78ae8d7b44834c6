using System.Numerics;
using Brenvik.Content.Scenes;
using Brenvik.Player.StateMachine;
using Engine.Core;
using TestKit;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Modules.NPCs;

/// <summary>The real player running, sliding and vaulting into NPCs, driven by scripted input.</summary>
[Collection(GameCollection.Name)]
public sealed class NPCPlayerContactPlayTests : FrameTest
{
    /// <summary>Open yard ground east of the course, clear of the start group.</summary>
    private static readonly Vector3 Yard = new(140f, CityScene.KerbHeight, 20f);

    [Fact]
    public void WalkingIntoAnNPCsBack_CountsABump_AndAtAggressionOneItTurnsOnThePlayerAtThreeMetres()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard - new Vector3(0f, 0f, 4f), Vector3.UnitZ);
        // the NPC looks away, so its perception does not see the player coming
        var npc = NPCTestKit.Spawn(Yard, Vector3.UnitZ, aggression: 1f);
        run.Tick(2);
        Assert.Equal("DEFAULT", npc.StateMachine.CurrentState.m_stateName);
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.TickUntil(() => Engine.Core.EngineObject.Exists(npc.AggroMotor.Target), FramesIn(4f), "the NPC to turn on the player");
        Assert.Same(run.Player, npc.AggroMotor.Target);
        Assert.Contains(npc.AggroMotor, run.Player.GetAttackers());
        Assert.Equal(3f, npc.AggroMotor.DistanceToMaintainFromTarget);
        Assert.Equal(0, npc.bumpCount);
    }

    [Fact]
    public void ASlideIntoAnNPC_TacklesIt_WithThePlayersVelocityReversed()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard - new Vector3(0f, 0f, 12f), Vector3.UnitZ);
        // head-on: the NPC's capsule stops the slide, yet the tackle still goes along the way the player came
        var npc = NPCTestKit.Spawn(Yard, Vector3.UnitZ);
        run.Tick(2);
        var record = NPCTestKit.Record(npc, run.Player);
        run.HoldParkourRun();
        run.TickUntil(() => run.Position.Z > Yard.Z - 2f, FramesIn(4f), "the run-up");
        run.Held.SlideCrouchBeingHeld = true;
        run.TickUntil(() => record.SlideTackles.Count > 0, FramesIn(2f), $"a slide tackle ({record.Bumps.Count} bumps)");
        var (dir, force, v) = record.SlideTackles[0];
        Assert.Equal(-v, dir);
        Assert.True(dir.Length() > 4f && force > 4f, $"tackled along {dir} with {force}");
        Assert.True(dir.Z < -4f, "the direction points back along the slide");
    }

    [Fact]
    public void VaultingOntoAnNPCAtTheCratesLanding_BumpsItWithTwenty()
    {
        using var run = CityPlay.OnCourse(new Vector3(0f, C.RunUpHeight, 0f));
        // the low crate is 1 m deep; its landing is 0.85 m past the far edge
        var npc = NPCTestKit.Spawn(CityPlay.Course(0f, 0f, C.VaultFrontZ + 1f + 0.85f), -Vector3.UnitZ);
        run.Tick(2);
        var record = NPCTestKit.Record(npc, run.Player);
        run.HoldParkourRun();
        run.TickUntilState(PCStateNames.Vaulting, FramesIn(3f), "a vault", i => { i.VaultRequested = true; return i; });
        run.TickUntil(() => record.Bumps.Count > 0, FramesIn(3f), "the vault to bump the NPC");
        var (dir, force) = record.Bumps[0];
        Assert.Equal(20f, force);
        Assert.True(dir.Z < -0.5f && MathF.Abs(dir.Length() - 1f) < 1e-3f, $"bumped along {dir}");
    }
}
