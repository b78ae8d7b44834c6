using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.City;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Brenvik.NPCs.States;
using Engine.Core;
using Engine.Physics;
using TestKit;

namespace Game.Tests.Modules.NPCs.StateMachine.States;

/// <summary>
/// The victim side of takedowns, driven through <see cref="ISequenceGuest"/> by a stand-in host the way the player's
/// sequences drive it, and the collide-and-slide that keeps a victim out of the city's walls.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class NPCSequenceStateTests : FrameTest
{
    // the street between the plaza block and the block east of it; the east block's facades face it at about x = 36
    private static readonly Vector3 Street = new(28f, 0f, 0f);

    public NPCSequenceStateTests()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
    }

    /// <summary>A takedown host reduced to its calls: start, place, play (and a second cue for the two-part kinds).</summary>
    private sealed class TestHost
    {
        public static void Play(ISequenceGuest guest, SequenceType kind, string state, ITarget attacker, Vector3 hitDirection)
        {
            guest.NotifySequenceStart(kind, new Vector3(0f, 0f, 1.2f), new Vector3(0f, 180f, 0f), attacker);
            guest.MoveTo(guest.Position() + new Vector3(0f, 0f, 0.1f), 0.2f, 3);
            guest.LookAt(Vector3.UnitZ, 0.2f, 3); // faces -z, toward the attacker
            Wait(0.3f);
            guest.SetAnimatorSpeed(1f);
            guest.NotifySequenceAnimation(state, 0.1f, hitDirection, 0.3f, 0.2f);
        }
    }

    private static bool Plays(NPCController npc, string state)
    {
        var a = npc.Animator.animator!;
        return a.GetCurrentAnimatorStateInfo(0).IsName(state) || a.IsInTransition(0) && a.GetNextAnimatorStateInfo(0).IsName(state);
    }

    public static TheoryData<SequenceType, string, string?> Kinds => new()
    {
        { SequenceType.AirTakeDown, "", "AirTakeDown_Victim" },
        { SequenceType.BaseTakeDown, "TD_Front_Vic", null },
        { SequenceType.EnvironmentalTakeDown, "TD_Wall_Vic", null },
        { SequenceType.GrappleThrow, "GrappleToss_Start_Victim", "GrappleToss_End_Victim" },
        { SequenceType.LaunchOff, "LaunchOff_Vic", "launch" },
        { SequenceType.VaultTakeDown, "", "fling" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKind_PlaysItsVictimState_AndEndsInRagdoll(SequenceType kind, string state, string? then)
    {
        var npc = NPCTestKit.Spawn(Street + new Vector3(-2f, 0f, 3f), -Vector3.UnitZ, aggression: 0f);
        var attacker = NPCTestKit.Spawn(Street + new Vector3(-2f, 0f, -3f), Vector3.UnitZ, aggression: 0f);
        Tick(5);

        // the host hits from in front of the victim: the air takedown victim falls facing the blow
        TestHost.Play(npc, kind, state, attacker, Vector3.UnitZ);
        Assert.Same(npc.SequenceState, npc.StateMachine.CurrentState);
        Assert.Equal(SequenceVictimState.PerformingAction, npc.State);
        Assert.Equal(TargetState.Fallen, npc.TargetState);
        Assert.False(npc.MovementPill.enabled);

        // a victim cannot be bumped, tackled or knocked out of its sequence
        npc.OnBump(Vector3.UnitX, 30f);
        npc.OnSlideTackle(Vector3.UnitX, 9f);
        npc.OnHitByRagdoll(Vector3.UnitX * 50f);
        Assert.Same(npc.SequenceState, npc.StateMachine.CurrentState);

        switch (then)
        {
            case "AirTakeDown_Victim":
                Tick(3);
                Assert.True(Plays(npc, then), "the air takedown victim falls forward when hit from the front");
                break;
            case "GrappleToss_End_Victim":
                Tick(20);
                Assert.True(Plays(npc, state));
                Assert.Same(npc.SequenceState, npc.StateMachine.CurrentState); // the hold loops until the host throws
                npc.NotifySequenceAnimation(then, 0.1f, Vector3.UnitZ, 0f, 0f);
                Tick(3);
                Assert.True(Plays(npc, then));
                break;
            case "launch":
                Tick(5);
                Assert.True(Plays(npc, state));
                npc.NotifySequenceAnimation(state, 12f, Vector3.UnitY, 0f, 0f);
                Assert.Same(npc.RagdollState, npc.StateMachine.CurrentState);
                break;
            case "fling":
                npc.RecieveHit(0, Vector3.UnitZ, 40f, 2, true, attacker);
                Assert.Same(npc.RagdollState, npc.StateMachine.CurrentState);
                break;
            default:
                Tick(3);
                Assert.True(Plays(npc, state));
                break;
        }

        TickUntil(() => ReferenceEquals(npc.StateMachine.CurrentState, npc.RagdollState), FramesIn(4f), $"the {kind} victim to ragdoll");
        Assert.True(npc.Ragdoller.isRagdolling);
        Assert.InRange(npc.IdleGracePeriod, 0.9f, 1f);
        // all but the vault takedown stay "performing" until the NPC is back on its feet
        Assert.Equal(kind == SequenceType.VaultTakeDown ? SequenceVictimState.None : SequenceVictimState.PerformingAction, npc.State);
    }

    [Fact]
    public void AVaultTakedownHitWithoutAFling_HandsTheVictimToAggroReacting_AndOtherKindsIgnoreHits()
    {
        var npc = NPCTestKit.Spawn(Street, Vector3.UnitZ, aggression: 0f);
        var other = NPCTestKit.Spawn(Street + new Vector3(0f, 0f, 3f), -Vector3.UnitZ, aggression: 0f);
        Tick(5);
        TestHost.Play(npc, SequenceType.BaseTakeDown, "TD_Front_Vic", other, Vector3.UnitZ);
        npc.RecieveHit(0, Vector3.UnitZ, 40f, 2, true, other);
        Assert.Same(npc.SequenceState, npc.StateMachine.CurrentState);

        var victim = NPCTestKit.Spawn(Street + new Vector3(-3f, 0f, 0f), Vector3.UnitZ, aggression: 0f);
        Tick(5);
        TestHost.Play(victim, SequenceType.VaultTakeDown, "", other, Vector3.UnitZ);
        victim.RecieveHit(0, -Vector3.UnitZ, 0f, 2, false, other);
        Assert.Same(victim.AggroState, victim.StateMachine.CurrentState);
        Assert.Equal(SequenceVictimState.None, victim.State);
        Assert.True(victim.MovementPill.enabled);
    }

    /// <summary>Puts a victim in SEQUENCE, performing, at <paramref name="at"/>, so one frame's root motion can be fed to the slide by hand.</summary>
    private static NPCController Victim(Vector3 at)
    {
        var npc = NPCTestKit.Spawn(at, Vector3.UnitX, aggression: 0f);
        Tick(3);
        npc.NotifySequenceStart(SequenceType.BaseTakeDown, Vector3.Zero, Vector3.Zero, npc);
        npc.SequenceState.State = SequenceVictimState.PerformingAction;
        npc.Transform.position = at;
        Physics.SyncTransforms();
        return npc;
    }

    private static Vector3 Slide(NPCController npc, Vector3 step, bool ignoreDistance = true)
    {
        npc.Animator.RootMotion_PositionDelta = step;
        npc.SequenceState.ManualCollision(ignoreDistance);
        return npc.Transform.position;
    }

    [Fact]
    public void AtACityWall_TheSlideStopsOneCentimetreShort_AndSlidesTheRestAlongIt()
    {
        float z = 0f;
        Assert.True(Physics.Raycast(new Vector3(33f, 1f, z), Vector3.UnitX, out var facade, 10f, 1 << CityKit.LevelLayer, QueryTriggerInteraction.Ignore),
            "a facade east of the street");
        float wallX = facade.point.X;
        float r = NPCTemplates.CapsuleRadius;
        var npc = Victim(new Vector3(wallX - r - 0.2f, CityScene.KerbHeight, z));

        // straight in, with a little rise: stopped 1 cm short, the rise kept
        var p = Slide(npc, new Vector3(0.5f, 0.02f, 0f));
        Assert.InRange(wallX - (p.X + r), 0.005f, 0.015f);
        Assert.Equal(CityScene.KerbHeight + 0.02f, p.Y, 4);

        // at an angle: the part along the wall goes on
        npc.Transform.position = new Vector3(wallX - r - 0.2f, CityScene.KerbHeight, z);
        Physics.SyncTransforms();
        p = Slide(npc, new Vector3(0.4f, 0f, 0.3f));
        Assert.InRange(wallX - (p.X + r), 0.005f, 0.015f);
        Assert.InRange(p.Z - z, 0.25f, 0.301f);

        // a clear step moves in full: the pavement under the feet does not stop it
        npc.Transform.position = new Vector3(wallX - r - 1.5f, CityScene.KerbHeight, z);
        Physics.SyncTransforms();
        p = Slide(npc, new Vector3(0.3f, 0f, -0.2f));
        Assert.Equal(wallX - r - 1.2f, p.X, 3);
        Assert.Equal(z - 0.2f, p.Z, 3);
    }

    [Fact]
    public void InACorner_EachPassCastsFromWhereTheLastLeftIt_SoTheVictimStaysOutOfBothWalls()
    {
        // an inside corner in the open street: a wall facing -x at x = 28 and one facing -z at z = 12
        var c = new Vector3(28f, CityScene.KerbHeight, 12f);
        CityKit.Block(null, "Wall East", new Vector3(c.X + 0.25f, 1.5f, c.Z - 2f), new Vector3(0.5f, 3f, 4f), CityMaterials.Brick);
        CityKit.Block(null, "Wall North", new Vector3(c.X - 2f, 1.5f, c.Z + 0.25f), new Vector3(4f, 3f, 0.5f), CityMaterials.Brick);
        float r = NPCTemplates.CapsuleRadius;
        // close to the east wall, farther from the north one: the first pass meets the east wall, the second the north one
        var npc = Victim(new Vector3(c.X - r - 0.05f, 0f, c.Z - r - 0.3f));

        var p = Slide(npc, new Vector3(0.4f, 0f, 0.4f));
        Assert.InRange(c.X - (p.X + r), 0.005f, 0.015f);
        Assert.InRange(c.Z - (p.Z + r), 0.005f, 0.015f);

        // once against both, a further push goes nowhere
        Physics.SyncTransforms();
        var q = Slide(npc, new Vector3(0.3f, 0f, 0.3f));
        Assert.True(c.X - (q.X + r) > 0f && c.Z - (q.Z + r) > 0f, $"inside a wall at {q}");
    }

    [Fact]
    public void AWallTheCapsuleAlreadyOverlaps_BlocksOnlyWithoutIgnoreDistance()
    {
        var c = new Vector3(28f, CityScene.KerbHeight, -10f);
        CityKit.Block(null, "Wall", new Vector3(c.X + 0.25f, 1.5f, c.Z), new Vector3(0.5f, 3f, 4f), CityMaterials.Brick);
        float r = NPCTemplates.CapsuleRadius;
        var start = new Vector3(c.X - r + 0.05f, 0f, c.Z); // 5 cm into the wall
        var npc = Victim(start);

        var p = Slide(npc, new Vector3(0.2f, 0f, 0f), ignoreDistance: false);
        Assert.Equal(start.X, p.X, 3);

        npc.Transform.position = start;
        Physics.SyncTransforms();
        p = Slide(npc, new Vector3(-0.2f, 0f, 0f), ignoreDistance: true);
        Assert.Equal(start.X - 0.2f, p.X, 3);
    }
}
