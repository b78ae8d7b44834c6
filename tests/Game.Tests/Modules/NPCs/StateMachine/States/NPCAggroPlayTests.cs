/*
 * Plays out whole fights between spawned NPCs and the real player, frame by frame, and checks what
 * can be seen from outside: substates, clips, hits and who holds the attack job. A test places the
 * player, spawns its attackers facing that position, runs two frames and then turns them on the
 * player. From there the player's side hands out the jobs and the NPCs' aggro states act on them,
 * while the test samples after each frame. Time limits are given in seconds and turned into
 * frames, and a wait that runs out reports the story so far.
 */
using System.Numerics;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Brenvik.NPCs.States;
using Engine.Core;
using TestKit;

namespace Game.Tests.Modules.NPCs.StateMachine.States;

/// <summary>NPCs fighting the real player on open ground: strafing at the ring, turning, chasing, lunging and hitting, taking turns.</summary>
[Collection(GameCollection.Name)]
public sealed class NPCAggroPlayTests : FrameTest
{
    /// <summary>
    /// Where the player stands in all the fights but the one on the platform.
    /// </summary>
    private static readonly Vector3 Yard = new(140f, CityScene.KerbHeight, 20f);

    /// <summary>
    /// The player must already be in place and not at the same spot, since the facing is taken from
    /// the player's position now. Height is dropped after normalising: an offset of (6, 2, 4)
    /// becomes about (0.80, 0, 0.53), level but a little shorter than 1.
    /// </summary>
    private static NPCController Attacker(CityPlay run, Vector3 at, int look = 0)
    {
        var npc = NPCTestKit.Spawn(at, Vector3.Normalize(run.Position - at) with { Y = 0f }, aggression: 1f, look: look);
        return npc;
    }

    /// <summary>
    /// The target goes in before the state changes, because an aggro state without a target falls
    /// back to DEFAULT.
    /// </summary>
    private static void TurnOn(NPCController npc, ITarget target)
    {
        npc.AggroMotor.GoAggroOn(target);
        npc.StateMachine.ChangeState(npc.AggroState);
    }

    [Fact]
    public void OneAttacker_StrafesAtItsRing_ChasesLungesAndHits_AnnouncingEachWindowOnce()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard, Vector3.UnitZ);
        // Starts at 6 m, outside the 3 m ring, so the NPC has ground to close before it strafes.
        var npc = Attacker(run, Yard + new Vector3(0f, 0f, 6f));
        run.Tick(2);
        TurnOn(npc, run.Player);
        var seen = new List<AggroSubstate>();
        int hits = 0, warnings = 0, indicatorShown = 0;
        bool indicatorWasOn = false;
        var log = new List<string>();
        // Kept in a variable so that the finally block removes the very delegate that was added,
        // even when the wait fails.
        Action<SceneObject, bool, bool> onHit = (_, _, _) => { hits++; log.Add($"hit at {run.Frames} {npc.AggroState.attackData.AnimStateName}"); };
        npc.AggroMotor.GameplayEventChannel!.OnAttackHit += onHit;
        try
        {
            float lastDodgeStart = 0f;
            TickUntil(() =>
            {
                var s = npc.AggroState.State;
                // Records a substate only when it differs from the last, so the list reads as a
                // sequence of changes and not one entry per frame.
                if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
                bool on = EngineObject.Exists(npc.AggroMotor.indicator) && npc.AggroMotor.indicator!.activeSelf;
                // Counts the change from hidden to shown; an indicator that stays on for many
                // frames is one showing.
                if (on && !indicatorWasOn) { indicatorShown++; log.Add($"indicator at {run.Frames} {npc.AggroState.attackData.AnimStateName}"); }
                indicatorWasOn = on;
                // an announced window marks the attack's dodge start as spent
                float dodgeStart = npc.AggroState.attackData.DodgeStartTime;
                // Only the crossing from below 90000 counts. An attack whose start time stays
                // spent adds nothing more, and the next attack brings a lower value that arms the
                // count again.
                if (dodgeStart >= 90000f && lastDodgeStart < 90000f) warnings++;
                lastDodgeStart = dodgeStart;
                return hits >= 2;
            }, FramesIn(25f), "two hits on the player", () => run.Tick(), () => $"{string.Join(",", seen)} hits {hits}; player: {run.Story}");
        }
        finally { npc.AggroMotor.GameplayEventChannel.OnAttackHit -= onHit; }
        Assert.Equal(3f, npc.AggroMotor.DistanceToMaintainFromTarget);
        Assert.Contains(AggroSubstate.Idle, seen);
        Assert.Contains(AggroSubstate.Attacking, seen);
        // Two hits must come with two windows and two showings. A window announced twice for one
        // attack, or an indicator that flickers, would push a count above two.
        Assert.True(warnings == 2 && indicatorShown == 2, $"{warnings} windows, indicator shown {indicatorShown} times: {string.Join(",", seen)}; {string.Join("; ", log)}");
    }

    [Fact]
    public void CircledPast60Degrees_TheStrafingNPCTurnsWithAClip_AndWithoutATargetGoesBackToDefault()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard, Vector3.UnitZ);
        // Spawned right at the 3 m ring, so it has no distance to make up and stays in its
        // strafing idle.
        var npc = Attacker(run, Yard + new Vector3(0f, 0f, 3f));
        run.Tick(2);
        // a long grace keeps the director from handing out the job meanwhile
        run.Player.IdleGracePeriod = 30f;
        TurnOn(npc, run.Player);
        run.Tick(30);
        Assert.Equal(AggroSubstate.Idle, npc.AggroState.State);
        // the player steps round behind the NPC's right shoulder (the NPC faces -z, its right is -x): 135° off
        run.PlaceAt(npc.Position() + new Vector3(-2f, 0f, 2f), -Vector3.UnitZ);
        run.Tick(3);
        Assert.Equal(AggroSubstate.Reacting, npc.AggroState.State);
        Assert.True(NPCBumpReactionTests.Plays(npc, "Turn Back Right_Strafe", 0), "a turn back to the right");
        TickUntil(() => npc.AggroState.State != AggroSubstate.Reacting, FramesIn(3f), "the turn to end", () => run.Tick());
        var to = Vector3.Normalize((run.Position - npc.Position()) with { Y = 0f });
        // A dot product above 0.9 allows about 26 degrees of error, far less than the 135 it
        // started with.
        Assert.True(Vector3.Dot(npc.Transform.forward, to) > 0.9f, $"facing {npc.Transform.forward}, the player lies along {to}");

        // Dropping the target must undo both sides: the NPC leaves aggro, and the player no longer
        // lists it as an attacker.
        npc.AggroMotor.ResolveThreat();
        run.Tick(2);
        Assert.Same(npc.DefaultState, npc.StateMachine.CurrentState);
        Assert.DoesNotContain(npc.AggroMotor, run.Player.GetAttackers());
    }

    [Fact]
    public void TheHeavyAttack_RagdollsThePlayer()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard, Vector3.UnitZ);
        var npc = Attacker(run, Yard + new Vector3(0f, 0f, 4f));
        // With a single entry the NPC can pick nothing but the heavy attack. The time stamps are
        // replaced along with it so that both arrays have the same length, and both are set before
        // the fight starts.
        npc.AggroMotor.allBotAttacks = [NPCTuning.Heavy];
        npc.AggroMotor.attacksTimeStamp = new float[1];
        run.Tick(2);
        TurnOn(npc, run.Player);
        // This is the player's own state, not the NPC's.
        run.TickUntilState("RAGDOLL", FramesIn(20f), "the heavy attack to throw the player");
    }

    [Fact]
    public void ThreeAttackers_TakeTurns_AndWithIntensityTwoAttackTogetherOrFourInARow()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard, Vector3.UnitZ);
        var npcs = new[]
        {
            Attacker(run, Yard + new Vector3(0f, 0f, 5f), 0),
            Attacker(run, Yard + new Vector3(4f, 0f, 2f), 1),
            Attacker(run, Yard + new Vector3(-4f, 0f, 2f), 2),
        };
        run.Tick(2);
        foreach (var n in npcs) TurnOn(n, run.Player);
        // Holds the job's holders in order, one entry per change. Frames in which nobody holds it
        // are skipped, so an attacker that gets the job twice in a row appears once.
        var holders = new List<NPCController>();
        int mostAtOnce = 0;
        bool InAttack(NPCController n) => n.AggroState.State is AggroSubstate.Chasing or AggroSubstate.Attacking;
        // Runs one frame and then samples, so it serves as the step of each wait below. The
        // player's current attacker is the aggro motor, not the controller, hence the comparison
        // with that.
        void Watch()
        {
            run.Tick();
            var holder = npcs.FirstOrDefault(n => ReferenceEquals(run.Player.CurrentAttacker, n.AggroMotor));
            if (holder != null && (holders.Count == 0 || holders[^1] != holder)) holders.Add(holder);
            // Measured only in single-attacker mode, as a special round may rightly have two
            // attacking together.
            if (run.Player.AttackersState == AttackersState.SingleAttacker) mostAtOnce = Math.Max(mostAtOnce, npcs.Count(InAttack));
        }
        TickUntil(() => holders.Distinct().Count() >= 2, FramesIn(40f), "the job to pass to a second attacker", Watch,
            () => $"holders {holders.Count}, states {string.Join(",", npcs.Select(n => n.AggroState.State))}");
        // Exactly 1 also shows that an attack was seen at all; 0 would mean the samples missed
        // them.
        Assert.Equal(1, mostAtOnce);

        // enough intensity for a special round
        run.Player.Intensity = 50f;
        TickUntil(() => run.Player.AttackersState is AttackersState.Simultaneous or AttackersState.Sequencial, FramesIn(20f), "a special round", Watch);
        // Saved now because the wait below ends with the mode back at Idle, and the asserts depend
        // on which round was drawn.
        var mode = run.Player.AttackersState;
        int together = 0, mostJobs = 0;
        TickUntil(() => run.Player.AttackersState == AttackersState.Idle, FramesIn(40f), "the round to end", () =>
        {
            Watch();
            together = Math.Max(together, npcs.Count(InAttack));
            // the player counts the jobs of a round: two at once, or one after another
            mostJobs = Math.Max(mostJobs, run.Player.CurrentAttackersCount);
        }, () => $"{mode}: together {together}, jobs {mostJobs}");
        // Either round may come up, so each has its own rule. Four jobs among three attackers mean
        // that at least one of them goes more than once.
        if (mode == AttackersState.Simultaneous) Assert.True(together == 2 && mostJobs == 2, $"two together: {together} at once, {mostJobs} jobs");
        else Assert.True(mostJobs == 4 && together == 1, $"four in a row, one at a time: {mostJobs} jobs, {together} at once");
    }

    [Fact]
    public void NoAttackStarts_WhileThePlayerStandsOnThePlatform()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        // the plaza's 2 m platform, and open plaza ground beside it
        run.PlaceAt(new Vector3(10f, CityScene.KerbHeight + 2f, -8f), -Vector3.UnitX);
        // Ground level, about 7.2 m away across the plaza and 2 m below the player.
        var npc = Attacker(run, new Vector3(4f, CityScene.KerbHeight, -12f));
        run.Tick(2);
        TurnOn(npc, run.Player);
        // Checked on each of the frames in 8 seconds, since a short chase that was given up would
        // not show at the end.
        for (int i = 0; i < FramesIn(8f); i++)
        {
            run.Tick();
            Assert.False(npc.AggroState.State is AggroSubstate.Chasing or AggroSubstate.Attacking, $"attacking from below at {npc.Position()}");
        }
        // No round is under way on the player's side either, so the NPC was not merely slow to act
        // on a job.
        Assert.Equal(AttackersState.Idle, run.Player.AttackersState);
    }
}
