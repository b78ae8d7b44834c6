using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Engine.Core;
using Engine.Navigation;
using Game.Tests.Modules.NPCs;
using TestKit;

namespace Game.Tests.Modules.NPCs.Components;

/// <summary>The attacker component on the real city: the hit's reach on the real player, standing points and cover.</summary>
[Collection(GameCollection.Name)]
public sealed class AggroMotorCityTests : FrameTest
{
    private static readonly Vector3 Yard = new(140f, CityScene.KerbHeight, 20f);

    // 1.35 m lands (to a tenth of a millimetre: positions on the ground move by micrometres between frames), 1.36 m misses
    [Theory]
    [InlineData(1.3499f, true)]
    [InlineData(1.36f, false)]
    public void AHit_LandsOnThePlayerWithinReach_AndMissesJustBeyond(float distance, bool lands)
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard, Vector3.UnitZ);
        var player = run.Player;
        var npc = NPCTestKit.Spawn(Yard - new Vector3(0f, 0f, 3f), Vector3.UnitZ);
        run.Tick(2);
        NPCTestKit.Record(npc);
        // put the NPC exactly `distance` from the player's position, on the ground behind it
        float dy = npc.transform.position.Y - player.Position().Y;
        npc.NavMotor.Warp(player.Position() - new Vector3(0f, 0f, MathF.Sqrt(distance * distance - dy * dy)));
        Assert.Equal(distance, Vector3.Distance(npc.Position(), player.Position()), 3);

        var aggro = npc.AggroMotor;
        aggro.GoAggroOn(player);
        aggro.IsActive = true;
        player.AttackersState = AttackersState.SingleAttacker;
        aggro.GetAttackData();
        int hits = 0;
        Action<SceneObject, bool, bool> onHit = (_, _, _) => hits++;
        aggro.GameplayEventChannel!.OnAttackHit += onHit;
        try
        {
            Assert.Equal(0f, player.IdleGracePeriod);
            // the hit's wait resumes on the main loop, as it does when the AGGRO state starts it in a frame
            var previous = Engine.Async.MainLoop.Install();
            try { aggro.StartHitDetection(); }
            finally { Engine.Async.MainLoop.Uninstall(previous); }
            run.Wait(aggro.currentAttack!.LungeTime + 0.1f);
        }
        finally { aggro.GameplayEventChannel.OnAttackHit -= onHit; }
        Assert.True((lands ? 1 : 0) == hits, $"{hits} hits at {Vector3.Distance(npc.Position(), player.Position()):R} m, state {player.AttackersState}, invincible {player.Invincible}, active {aggro.IsActive}, target {aggro.Target}");
        // the player reacts: its attackers pause for its grace period
        Assert.Equal(lands, player.IdleGracePeriod > 0f);
    }

    [Fact]
    public void TheReservation_IsNotBeyondTheTarget_KeepsOffThePlatformEdge_AndIsInvalidInTheAlley()
    {
        GameContentLoad();
        var npc = NPCTestKit.Spawn(new Vector3(0f, 0.17f, -4f), Vector3.UnitZ);
        Tick(2);
        NPCTestKit.Record(npc);
        var aggro = npc.AggroMotor;

        // open plaza: the point past the target carries the crossing penalty, so another point is chosen
        var open = new FakeTarget(new Vector3(0f, 0.17f, 0f));
        aggro.GoAggroOn(open);
        aggro.DistanceToMaintainFromTarget = 3f;
        var p = npc.Position();
        var res = aggro.GetBotReservation(out bool valid);
        Assert.True(valid);
        var u = Vector3.Normalize(open.At - p);
        Assert.True(Vector3.Dot(res - p, u) <= Vector3.Distance(open.At, p) + 0.01f, $"reserved {res}, past the target");

        // on the 2 m platform: the points off its sides are brought back onto it and away from its edge
        var top = new FakeTarget(new Vector3(10f, 2.15f, -8f));
        aggro.GoAggroOn(top);
        aggro.DistanceToMaintainFromTarget = 3f;
        npc.NavMotor.Warp(new Vector3(10f, 2.15f, -6.4f));
        res = aggro.GetBotReservation(out _);
        Assert.True(NavMesh.SamplePosition(res, out var onTop, 0.3f) && MathF.Abs(onTop.position.Y - 2.15f) < 0.05f, $"reserved {res}, off the platform");
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            Assert.False(NavMesh.Raycast(onTop.position, onTop.position + dir * 0.3f, out _), $"reserved {res}, at the platform's edge ({dir})");

        // in the 2 m alley an outer-ring attacker 7 m off finds no room round the target
        var alley = new FakeTarget(CityCover.AlleyCentre);
        aggro.GoAggroOn(alley);
        npc.NavMotor.Warp(CityCover.AlleyCentre + new Vector3(7f, 0f, 0f));
        aggro.DistanceToMaintainFromTarget = 6f;
        aggro.GetBotReservation(out valid);
        Assert.False(valid);
    }

    [Fact]
    public void APlazaPillar_BlocksClearToAttack()
    {
        GameContentLoad();
        var pillar = CityCover.Pillars[0];
        var npc = NPCTestKit.Spawn(pillar + new Vector3(0f, 0.02f, -2f), Vector3.UnitZ);
        Tick(2);
        NPCTestKit.Record(npc);
        npc.AggroMotor.GoAggroOn(new FakeTarget(pillar + new Vector3(0f, 0.02f, 2f)));
        Assert.False(npc.AggroMotor.ClearToAttack());
        npc.AggroMotor.GoAggroOn(new FakeTarget(pillar + new Vector3(2.5f, 0.02f, -2f)));
        Assert.True(npc.AggroMotor.ClearToAttack());
    }

    private static void GameContentLoad()
    {
        Brenvik.Content.GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
    }
}
