/*
 * Fights sparring partners in the plaza and checks target choice, attack names, hit timing, combo
 * buffering and the way out of combat. Each test creates a CombatPlay, places partners by offset
 * from the plaza point P, presses an attack and reads the choice from CombatState.TargetData. It
 * then ticks until a hit, a sub-state or a timer is reached and compares the logs in Swings,
 * Attacks and HitsHeard. Since the chosen attack's times drive many waits, TargetData has to be
 * read after the press that starts that attack.
 */
using System.Numerics;
using Brenvik.Content.Player;
using Brenvik.Core.Shared;
using Brenvik.Player.StateMachine;
using Brenvik.Player.States;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>Attacks in the plaza against sparring partners: who is chosen, how the player gets there, what lands.</summary>
[Collection(GameCollection.Name)]
public sealed class AttackPlayTests : FrameTest
{
    private static readonly Vector3 P = CombatPlay.Plaza;

    [Fact]
    public void StickTowardTheFartherOfTwo_LungesToIt_StopsAtItsCapsule_AndHitsAtTheLungeTime()
    {
        using var f = new CombatPlay();
        // Near is about 2.3 m away but 45 degrees off the stick, while Far is 5 m away straight
        // along it, so choosing Far shows that direction outweighs distance.
        var near = f.Partner(P + new Vector3(1.6f, 0f, 1.6f), "Near");
        var far = f.Partner(P + new Vector3(0f, 0f, 5f), "Far");
        f.Stick(new Vector2(0f, 1f));
        f.PressLight();
        Assert.Equal(PCStateNames.Combat, f.State);
        Assert.Same(far, f.Player.CombatState.TargetData.Target);
        Assert.Equal("Lunge_Punch", f.Player.CombatState.TargetData.AttackName);
        // The press itself has already advanced the frame counter, so the frame it happened in is
        // one less.
        int pressed = f.City.Frames - 1;
        Assert.Equal(pressed, Assert.Single(f.Swings).frame);
        // The stick is let go once the target is chosen, so the approach that follows comes from
        // the lunge and not from running.
        f.Stick(Vector2.Zero);

        f.TickUntil(() => f.HitsHeard.Count > 0, 60, "the lunge punch to land");
        float lunge = PlayerTuning.LungeAttack_Mid.LungeTime;
        // The lunge time is turned into frames, with one frame early and two late allowed for
        // rounding to whole frames.
        Assert.InRange(f.HitsHeard[0].frame - pressed, FrameTest.FramesIn(lunge) - 1, FrameTest.FramesIn(lunge) + 2);
        Assert.Equal(1, far.Hits);
        Assert.Equal(0, near.Hits);
        // it came to the target's capsule and stopped there, not through it
        float gap = CombatPlay.Flat(f.Position, far.Position());
        Assert.InRange(gap, 0.5f, 1.2f);
        // Measured again half a second later, so drifting into or away from the target after the
        // hit would also fail.
        f.Wait(0.5f);
        Assert.InRange(CombatPlay.Flat(f.Position, far.Position()), 0.5f, 1.2f);
    }

    [Fact]
    public void WithoutStick_TheNearestWithin4mIsChosen_AndOneBehindTheLowWallNever()
    {
        // The low wall runs along x at z = 6 from x = 5.5 to 12.5; the player stands south of it.
        using var f = new CombatPlay(P + new Vector3(9f, 0f, 3.5f), Vector3.UnitZ);
        var behindWall = f.Partner(P + new Vector3(9f, 0f, 7.5f), "Behind Wall");
        // This one is about 3.4 m away, 2.8 m to the side and 2 m back, while the one behind the
        // wall is 4 m straight ahead.
        var aside = f.Partner(P + new Vector3(6.2f, 0f, 1.5f), "Aside");
        f.PressLight();
        Assert.Same(aside, f.Player.CombatState.TargetData.Target);
        f.Wait(1.5f);
        Assert.Equal(0, behindWall.Hits);

        // with the stick toward the wall, the target behind it is still never taken
        f.Stick(new Vector2(0f, 1f));
        f.PressLight();
        // Having no target passes as well as picking the other partner; only the one behind the
        // wall is ruled out.
        Assert.NotSame(behindWall, f.Player.CombatState.TargetData.Target);
    }

    [Fact]
    public void WithoutStick_ATargetAt4mOrFarther_IsNotTaken()
    {
        using var f = new CombatPlay();
        f.Partner(P + new Vector3(0f, 0f, 4.3f));
        f.PressLight();
        Assert.Null(f.Player.CombatState.TargetData.Target);
        // the swing is still heard, and nothing is hit
        Assert.Single(f.Swings);
        f.Wait(1f);
        Assert.Empty(f.HitsHeard);
    }

    [Fact]
    public void ThreeLightPressesInThePreBuffer_PlayTheChain_AndTheThirdFlingsTheTarget()
    {
        using var f = new CombatPlay();
        var t = f.Partner(P + new Vector3(0f, 0f, 1.2f));
        f.PressLight();
        // The opening press has already logged one attack, so round 0 waits for two entries and
        // round 1 for three. CompleteTime is read anew in each round because it belongs to the
        // attack now playing.
        for (int i = 0; i < 2; i++)
        {
            // pressed 0.1 s before the attack completes: inside the 0.3 s pre-buffer
            float complete = f.Player.CombatState.TargetData.CompleteTime;
            f.TickUntil(() => f.Player.CombatState.lastInputTime > complete - 0.1f, 120, "the end of the attack to come near");
            f.PressLight();
            // Waiting for the chained attack before looping makes the next round read that
            // attack's times and not the finished one's.
            f.TickUntil(() => f.Attacks.Count == i + 2, 30, "the buffered attack to chain");
        }
        Assert.Equal(["Punch", "Punch_2", "Punch_3"], f.Attacks);
        f.TickUntil(() => t.Hits == 3, 60, "the third hit");
        Assert.Equal(TargetState.Fallen, t.TargetState);
        Assert.True(f.HitsHeard[^1].heavy);
        Assert.True(t.Ragdoller!.isRagdolling);
    }

    [Fact]
    public void APressBeforeThePreBuffer_IsDropped_AndAPausePastThePostBuffer_RestartsAtPunch()
    {
        using var f = new CombatPlay();
        f.Partner(P + new Vector3(0f, 0f, 1.2f));
        f.PressLight();
        // Three frames put the second press near the start of the punch, well outside the buffer.
        f.Tick(3);
        // far earlier than 0.3 s before the end: dropped
        f.PressLight();
        f.TickUntil(() => f.Player.CombatState.State == CombatSubState.Roaming, 90, "the punch to end");
        // Roaming is reached with one attack logged, so the early press was not kept for later.
        Assert.Equal(["Punch"], f.Attacks);

        // within the post-buffer the combo goes on
        f.Wait(0.1f);
        f.PressLight();
        Assert.Equal("Punch_2", f.Attacks[^1]);
        f.TickUntil(() => f.Player.CombatState.State == CombatSubState.Roaming, 90, "the second punch to end");

        // past it, it starts again
        f.Wait(f.Motor.inputPostBuffer + 0.2f);
        // The pause is built from the motor's own buffer length, so it stays past the limit if
        // that value is tuned.
        f.PressLight();
        Assert.Equal(["Punch", "Punch_2", "Punch"], f.Attacks);
    }

    [Fact]
    public void AStandingTarget5mAway_GetsTheLungePunch_AndAFallenOne_TheStomp()
    {
        using var f = new CombatPlay();
        var t = f.Partner(P + new Vector3(0f, 0f, 5f));
        f.Stick(new Vector2(0f, 1f));
        f.PressLight();
        Assert.Equal("Lunge_Punch", f.Player.CombatState.TargetData.AttackName);
        f.Stick(Vector2.Zero);
        f.TickUntil(() => f.Player.CombatState.State == CombatSubState.Roaming, 120, "the lunge punch to end");

        // Fells the partner with a direct hit instead of a player attack. The lunge punch counted
        // as hit 1 and this one counts as hit 2, which is why the stomp is awaited as hit 3.
        t.RecieveHit(0, Vector3.UnitZ, 0f, 2, true, t);
        Assert.Equal(TargetState.Fallen, t.TargetState);
        f.Wait(0.5f);
        f.PressLight();
        Assert.Equal("Stomp", f.Player.CombatState.TargetData.AttackName);
        f.TickUntil(() => t.Hits == 3, 60, "the stomp to land");
        Assert.False(f.HitsHeard[^1].standing);
    }

    [Fact]
    public void ATargetMovedPast2mBeforeTheLungeTime_IsNotHit()
    {
        using var f = new CombatPlay();
        var t = f.Partner(P + new Vector3(0f, 0f, 1.5f));
        f.PressLight();
        Assert.Same(t, f.Player.CombatState.TargetData.Target);
        float lunge = f.Player.CombatState.TargetData.LungeTime;
        // With the timer growing by one frame per tick, the first value to pass this limit lies
        // between 1.5 and 0.5 frames before the lunge time. The partner can then be moved while
        // the hit is still pending.
        f.TickUntil(() => f.Player.CombatState.CurrentAttackTimer >= lunge - 1.5f * FrameTest.Frame, 60, "the last frame before the hit");
        // it steps well back just before the punch lands
        t.transform.position = P + new Vector3(0f, 0f, 6f);
        f.Wait(1f);
        Assert.Equal(0, t.Hits);
        Assert.Empty(f.HitsHeard);
    }

    [Fact]
    public void RunningOffThePlatformMidAttack_FallsAfter0_2s_AndIdleFor5s_ClearsTheTargets_BackInDefault()
    {
        // The 2 m platform spans x 7..13, z -10.5..-5.5; the player stands at its north edge facing off it.
        using var f = new CombatPlay(P + new Vector3(10f, 2f, -5.9f), Vector3.UnitZ);
        Assert.True(f.Position.Y > 2f, f.Story);
        f.Stick(new Vector2(0f, 1f));
        f.PressLight();
        Assert.Equal(PCStateNames.Combat, f.State);
        Assert.Equal(CombatSubState.Attacking, f.Player.CombatState.State);
        // Puts the player 0.3 m beyond the platform's edge at z -5.5 and slightly above its top,
        // with the attack still running.
        f.Player.Motor.SetPosition(P + new Vector3(10f, 2.05f, -5.2f));
        int frames = 0;
        f.TickUntil(() => { frames++; return f.State == PCStateNames.InAir; }, 60, "INAIR off the edge");
        // The count goes up each time the condition is evaluated, so it measures the delay before
        // falling; up to 8 frames over 0.2 s are accepted.
        Assert.InRange(frames, FrameTest.FramesIn(0.2f), FrameTest.FramesIn(0.2f) + 8);
        f.Stick(Vector2.Zero);
        // Either grounded state counts as landed, since the player may settle into idle straight
        // away.
        f.TickUntil(() => f.State is PCStateNames.Idle or PCStateNames.Default, 240, "the landing");

        // a fight, then standing idle: the targets go, the state is the default one
        var u = f.Partner(f.Position + new Vector3(0f, 0f, 1.3f));
        f.PressLight();
        Assert.True(f.Motor.AreTargetsAvailable());
        // the punch itself takes 0.6 s; 5 s of roaming after it
        f.Wait(5.5f);
        Assert.True(f.Motor.AreTargetsAvailable());
        // Punch and roaming together take 5.6 s. The check at 5.5 s must still find the targets
        // and the one at 6.1 s must not, which brackets the limit.
        f.Wait(0.6f);
        Assert.False(f.Motor.AreTargetsAvailable(), f.Story);
        f.Wait(1f);
        Assert.Contains(f.State, new[] { PCStateNames.Default, PCStateNames.Idle });
        // DEFAULT may already have given way to IDLE, so the state history from the last COMBAT
        // onward is searched rather than the present state.
        Assert.Contains(PCStateNames.Default, f.City.States.Skip(f.City.States.LastIndexOf(PCStateNames.Combat)));
        Assert.Equal(1, u.Hits);

        // the fight's clips have let go of the body: an attack from here starts at once
        Assert.True(f.Player.AnimatorFree, f.Story);
        f.PressLight();
        Assert.Equal(PCStateNames.Combat, f.State);
    }

    [Fact]
    public void OutOfTheFightWithTargetsAround_TheFightsCameraDistanceStays_UntilIdleForgetsThemAfter3s()
    {
        using var f = new CombatPlay();
        f.Partner(P + new Vector3(0f, 0f, 1.2f));
        f.PressLight();
        f.TickUntil(() => f.HitsHeard.Count > 0, 60, "the punch to land");
        f.TickUntil(() => f.Player.CombatState.State == CombatSubState.Roaming, 90, "the punch to end");
        // leave the fight by a crouch and stand up again: the targets are still known
        f.City.Tick(i => { i.SlideCrouchRequested = true; return i; });
        Assert.Equal(PCStateNames.Crouching, f.State);
        f.Tick(5);
        // The same request a second time stands the player up again, since crouching is toggled.
        f.City.Tick(i => { i.SlideCrouchRequested = true; return i; });
        f.TickUntil(() => f.State == PCStateNames.Idle, 30, "idle");
        Assert.True(f.Motor.AreTargetsAvailable());
        f.Wait(1.2f);
        Assert.True(f.Camera.GetCurrentDistance() > 5f, $"the camera came in to {f.Camera.GetCurrentDistance()} m with targets around");
        // Some idle time has already passed, so a further 3 s is enough for the whole limit to run
        // out.
        f.TickUntil(() => !f.Motor.AreTargetsAvailable(), FrameTest.FramesIn(3f), "idle to forget the targets");
        Assert.True(f.Player.timePastWithoutFighting > 3f);
        // The camera gets time to move in, because its distance is not expected to change in the
        // frame the targets are forgotten.
        f.Wait(2.5f);
        Assert.True(f.Camera.GetCurrentDistance() < 4f, $"the camera stayed out at {f.Camera.GetCurrentDistance()} m");
    }

    [Fact]
    public void EachAttackWarnsItsTargetOnce_WithItsDodgeWindow_AndALightAndHeavyTogetherBufferTheHeavy()
    {
        using var f = new CombatPlay();
        var t = f.Partner(P + new Vector3(0f, 0f, 1.2f));
        f.PressLight();
        var punch = f.Player.CombatState.TargetData;
        f.TickUntil(() => f.Player.CombatState.lastInputTime > punch.CompleteTime - 0.1f, 120, "the end of the punch to come near");
        Assert.Equal(1, t.Warnings);
        // The warning tells the target how long it has from the start of the dodge window to the
        // hit, compared to three decimals.
        Assert.Equal(punch.LungeTime - punch.DodgeStartTime, t.LastWarningWindow, 3);
        // Both flags go into the same frame's input, so only the machine's own priority can decide
        // which attack is buffered.
        f.Press(i => { i.LightAttackRequested = true; i.HeavyAttackRequested = true; return i; });
        f.TickUntil(() => f.Attacks.Count == 2, 30, "the buffered attack to chain");
        Assert.Equal("Heavy_Kick", f.Attacks[1]);
        f.TickUntil(() => f.Player.CombatState.State == CombatSubState.Roaming, 120, "the kick to end");
        // Counted after the kick has ended, so a repeated warning at any point of either attack
        // would show.
        Assert.Equal(2, t.Warnings);
    }

    [Fact]
    public void ADodgeDuringTheLunge_CancelsTheAttack_AndItsHit()
    {
        using var f = new CombatPlay();
        var t = f.Partner(P + new Vector3(0f, 0f, 1.4f));
        f.PressLight();
        f.Tick(3);
        f.Press(CombatPlay.Dodge);
        Assert.Equal(CombatSubState.Dodging, f.Player.CombatState.State);
        // One second outlasts the punch, so a hit that was merely delayed by the dodge would still
        // be caught.
        f.Wait(1f);
        Assert.Equal(0, t.Hits);
        Assert.Empty(f.HitsHeard);
    }
}
