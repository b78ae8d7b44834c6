/*
 * Tests dodging by timing it against a scripted punch. Most tests stand a partner near the plaza's
 * middle, start a Punch with a 0.3 s warning, wait, and press Dodge for one frame; the wait
 * decides whether the dodge beats the blow. Results are read from the player's combat sub-state
 * and invincibility and from the partner's WasMyAttackDodged and PunchesLanded. Other tests cover
 * how far a long dodge travels, which state a dodge ends in, and a cancelled hit in the combat
 * motor. Each test builds its own CombatPlay and disposes it at the end.
 */
using System.Numerics;
using Brenvik.Content.Combat;
using Brenvik.Content.Scenes;
using Brenvik.Player.StateMachine;
using Brenvik.Player.States;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>Dodges against a sparring partner's punches, and the hits that land when the dodge comes too late.</summary>
[Collection(GameCollection.Name)]
public sealed class DodgePlayTests : FrameTest
{
    private static readonly Vector3 P = CombatPlay.Plaza;

    private static bool Playing(CombatPlay f, string animatorState) => f.Player.Animator!.IsCurrentState(animatorState, 0);

    [Fact]
    public void ADodge0_1sIntoA0_3sWarning_IsPerfect_AndTheAttackerIsMarked_NoHitLands_InvincibleUntilItEnds()
    {
        using var f = new CombatPlay();
        var a = f.Partner(P + new Vector3(0f, 0f, 1.5f));
        a.Punch(f.Player, 0.3f);
        // The dodge comes 0.1 s into the warning, 0.2 s before the blow is due. The later 0.4 s
        // wait carries the clock to about 0.5 s, well past that moment, so zero punches landed
        // means the blow was really avoided.
        f.Wait(0.1f);
        f.Press(CombatPlay.Dodge);
        Assert.Equal(PCStateNames.Combat, f.State);
        Assert.Equal(CombatSubState.Dodging, f.Player.CombatState.State);
        Assert.Contains(7, f.City.Tutorial);
        Assert.True(a.WasMyAttackDodged);
        Assert.True(f.Player.Invincible);
        f.Wait(0.4f);
        Assert.Equal(0, a.PunchesLanded);
        Assert.True(a.Animator!.IsCurrentState("DodgeReact", 0), "the dodged partner plays its dodged reaction");
        // The dodge may end in another combat sub-state or by leaving Combat altogether, so either
        // one stops the wait.
        f.TickUntil(() => f.Player.CombatState.State != CombatSubState.Dodging || f.State != PCStateNames.Combat, 120, "the dodge to end");
        Assert.False(f.Player.Invincible);
    }

    [Fact]
    public void ADodgeAt0_35s_IsTooLate_TheHitLands_AndAReactionPlays()
    {
        using var f = new CombatPlay();
        var a = f.Partner(P + new Vector3(0f, 0f, 1.5f));
        a.Punch(f.Player, 0.3f);
        // At 0.35 s the 0.3 s warning is already over and the blow has landed, so the press finds
        // the player in RootMotionAction and starts no dodge.
        f.Wait(0.35f);
        f.Press(CombatPlay.Dodge);
        Assert.DoesNotContain(7, f.City.Tutorial);
        Assert.False(a.WasMyAttackDodged);
        Assert.Equal(1, a.PunchesLanded);
        Assert.Equal(CombatSubState.RootMotionAction, f.Player.CombatState.State);
        // The reaction is checked some frames after the hit, once layer 0 has had time to reach
        // it.
        f.Tick(12);
        Assert.True(Playing(f, "HitReact_Front_Left"), f.Story);
        f.TickUntil(() => f.Player.CombatState.State == CombatSubState.Roaming, 90, "the reaction to play out");
    }

    [Fact]
    public void AHitFromBehind_TurnsThePlayerAway_AndPlaysABackReaction()
    {
        using var f = new CombatPlay();
        var a = f.Partner(P + new Vector3(0f, 0f, -1.5f));
        a.Punch(f.Player, 0.3f);
        f.Wait(0.5f);
        Assert.Equal(1, a.PunchesLanded);
        // Either side counts here; the test fixes only that the reaction is a back one.
        Assert.True(Playing(f, "HitReact_Back_Left") || Playing(f, "HitReact_Back_Right"), f.Story);
        // it looks along the blow, away from the attacker behind it
        Assert.True(f.Player.Motor.CharacterForward.Z > 0.9f, $"facing {f.Player.Motor.CharacterForward}");
    }

    [Fact]
    public void APerfectDodge1_5mFromTheAttacker_StickTowardIt_WeavesTo1_5mBeyondIt()
    {
        using var f = new CombatPlay();
        var a = f.Partner(P + new Vector3(0f, 0f, 1.5f));
        a.Punch(f.Player, 0.3f);
        f.Wait(0.1f);
        // The stick is pushed for just the frame of the press, which is enough to choose the
        // weave; letting go at once shows that the path doesn't depend on holding it.
        f.Stick(new Vector2(0f, 1f));
        f.Press(CombatPlay.Dodge);
        f.Stick(Vector2.Zero);
        Assert.True(f.Player.CombatState.shouldDodgeAroundEnemy, f.Story);
        f.TickUntil(() => f.Player.CombatState.State != CombatSubState.Dodging, 120, "the weave to end");
        // The goal is measured from where the partner stands at the end: at z = 1.5 it gives z =
        // 3, the starting distance mirrored to the far side. The landing may be up to 0.25 m off
        // on the level.
        var expected = a.Position() + new Vector3(0f, 0f, 1.5f);
        Assert.True(CombatPlay.Flat(f.Position, expected) < 0.25f, $"ended at {f.Position}, not {expected}: {f.Story}");
        Assert.Equal(0, a.PunchesLanded);
    }

    [Fact]
    public void ALongDodgeAtAWall3mAway_StopsShortOfIt()
    {
        // The low wall's south face is at z = 5.85 on the plaza.
        const float wallFace = 5.85f;
        using var f = new CombatPlay(P + new Vector3(9f, 0f, wallFace - 3f), Vector3.UnitZ);
        float startZ = f.Position.Z;
        // Focus held during the frame of the press makes the dodge a long one, as IsLongDodge
        // confirms below. It can be released straight after.
        f.City.Held.FocusBeingHeld = true;
        f.Press(CombatPlay.Dodge);
        f.City.Held.FocusBeingHeld = false;
        Assert.True(f.Player.CombatState.IsLongDodge);
        // With the wall 3 m ahead, the travel should be 2.8 - 0.35 = 2.45 m, so anything from 2.40
        // to 2.50 m passes.
        f.TickUntil(() => f.State != PCStateNames.Combat || f.Player.CombatState.State != CombatSubState.Dodging, 120, "the long dodge to end");
        // the probe's sphere (0.2 m) meets the wall 2.8 m ahead; the dodge ends 0.35 m before that
        Assert.InRange(f.Position.Z - startZ, 2.8f - 0.35f - 0.05f, 2.8f - 0.35f + 0.05f);
        // The capsule must be back at its normal height once the dodge is over.
        Assert.Equal(f.Player.NormalCapsulehieght, f.Player.Motor.CapsuleHeight);
    }

    [Fact]
    public void ALongDodgeIntoTheSlideTunnel_EndsCrouching()
    {
        float x = ParkourCourse.SlideTunnelX, front = ParkourCourse.SlideTunnelFrontZ;
        // The start is 2 m before the tunnel's front and the end must lie more than 0.5 m inside,
        // so the dodge has to cover over 2.5 m.
        using var f = new CombatPlay(CityPlay.Course(x, 0f, front - 2f), Vector3.UnitZ);
        f.City.Held.FocusBeingHeld = true;
        f.Press(CombatPlay.Dodge);
        f.City.Held.FocusBeingHeld = false;
        f.TickUntil(() => f.State != PCStateNames.Combat, 120, "the long dodge to end");
        Assert.Equal(PCStateNames.Crouching, f.State);
        Assert.True(f.City.CoursePosition.Z > front + 0.5f, f.Story);
    }

    [Fact]
    public void ADodgeFromACrouch_ReturnsToTheCrouch()
    {
        using var f = new CombatPlay();
        f.City.Tick(i => { i.SlideCrouchRequested = true; return i; });
        f.City.TickUntilState(PCStateNames.Crouching, 10, "the crouch");
        f.Tick(10);
        f.Press(CombatPlay.Dodge);
        Assert.Equal(PCStateNames.Combat, f.State);
        // The state to return to is already set while the dodge runs, so a wrong exit shows here
        // before the dodge has ended.
        Assert.Same(f.Player.CrouchState, f.Player.CombatState.ExitTo);
        f.TickUntil(() => f.State != PCStateNames.Combat, 120, "the dodge to end");
        Assert.Equal(PCStateNames.Crouching, f.State);

        // and a long one too
        f.City.Held.FocusBeingHeld = true;
        // This one starts from the crouch the first dodge came back to, so the check above is also
        // its precondition.
        f.Press(CombatPlay.Dodge);
        f.City.Held.FocusBeingHeld = false;
        Assert.True(f.Player.CombatState.IsLongDodge);
        f.TickUntil(() => f.State != PCStateNames.Combat, 120, "the long dodge to end");
        Assert.Equal(PCStateNames.Crouching, f.State);
    }

    [Fact]
    public void LeavingCombatMidPerfectDodge_EndsTheInvincibility()
    {
        using var f = new CombatPlay();
        var a = f.Partner(P + new Vector3(0f, 0f, 1.5f));
        a.Punch(f.Player, 0.3f);
        f.Wait(0.1f);
        f.Press(CombatPlay.Dodge);
        Assert.True(f.Player.Invincible);
        // Bailing pulls the player out of Combat before the dodge can finish by itself, so the
        // invincibility has to be cleared on leaving the state. The check before it proves there
        // was something to clear.
        f.City.Tick(i => { i.Bail = true; return i; });
        Assert.Equal(PCStateNames.Ragdoll, f.State);
        Assert.False(f.Player.Invincible);
    }

    [Fact]
    public void ASecondAttackerWhoseWarningRanOut_IsNotMarkedByALaterPerfectDodge()
    {
        using var f = new CombatPlay();
        // The first warning runs from 0 to 0.3 s and the second from 0.1 to 0.4 s. The third
        // starts at about 0.6 s and is dodged at 0.7 s, when it is the only one still open, so it
        // alone may be marked.
        var first = f.Partner(P + new Vector3(-2.5f, 0f, 1f), "First");
        var second = f.Partner(P + new Vector3(2.5f, 0f, 1f), "Second");
        var third = f.Partner(P + new Vector3(0f, 0f, -2.5f), "Third");
        first.Punch(f.Player, 0.3f);
        f.Wait(0.1f);
        second.Punch(f.Player, 0.3f);
        // both warnings run out undodged (both miss: out of reach)
        f.Wait(0.5f);
        third.Punch(f.Player, 0.3f);
        f.Wait(0.1f);
        f.Press(CombatPlay.Dodge);
        Assert.True(third.WasMyAttackDodged);
        Assert.False(second.WasMyAttackDodged);
        Assert.False(first.WasMyAttackDodged);
    }

    [Fact]
    public void TwoAttackersWarningInOneWindow_AreBothMarkedByOnePerfectDodge()
    {
        using var f = new CombatPlay();
        // The blows are due at 0.3 and 0.35 s and the dodge comes at about 0.1 s, inside both
        // warnings. Waiting another 0.5 s passes both due times before the landed punches are
        // summed.
        var first = f.Partner(P + new Vector3(0f, 0f, 1.5f), "First");
        var second = f.Partner(P + new Vector3(2f, 0f, 0f), "Second");
        first.Punch(f.Player, 0.3f);
        f.Wait(0.05f);
        second.Punch(f.Player, 0.3f);
        f.Wait(0.05f);
        f.Press(CombatPlay.Dodge);
        Assert.True(first.WasMyAttackDodged);
        Assert.True(second.WasMyAttackDodged);
        f.Wait(0.5f);
        Assert.Equal(0, first.PunchesLanded + second.PunchesLanded);
    }

    [Fact]
    public void AHitCancelledBeforeItLands_StaysCancelled_WhenTheNextSearchStarts()
    {
        using var f = new CombatPlay();
        var t = f.Partner(P + new Vector3(0f, 0f, 1.2f));
        var motor = f.Motor;
        motor.FindTarget(Vector3.UnitZ, null);
        // a dodge, a hit or leaving the fight cancels it; the next attack's search must not bring it back
        motor.AttackWasCancelled = true;
        f.Tick(2);
        motor.FindTarget(Vector3.UnitZ, null);
        f.Wait(1f);
        // Exactly one hit is expected, the second search's. Two would mean the cancelled hit came
        // back, and none would mean the cancellation had spread to the new attack.
        Assert.Equal(1, t.Hits);
        Assert.Single(f.HitsHeard);
    }
}
