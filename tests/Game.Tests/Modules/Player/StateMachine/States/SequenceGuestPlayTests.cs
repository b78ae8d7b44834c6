/*
 * Drives the player as the guest of a sequence, with a spawned person serving as the named host
 * and the test making the host's calls itself. NotifySequenceStart has to come first and puts the
 * player into its waiting state; NotifySequenceAnimation then cues the victim's part. From there
 * the tests follow the ways out: the fall when the clip ends, a hit that hands over to combat, and
 * a launch-off's second cue.
 */
using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.States;
using Brenvik.Player.StateMachine;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>The player as the guest of a sequence another character hosts, driven here by the test as that host.</summary>
[Collection(GameCollection.Name)]
public sealed class SequenceGuestPlayTests : FrameTest
{
    [Theory]
    [InlineData(SequenceType.BaseTakeDown, "TD_Front_Vic")]
    [InlineData(SequenceType.EnvironmentalTakeDown, "TD_Wall_Vic")]
    [InlineData(SequenceType.AirTakeDown, "")]
    public void AsGuest_ThePlayerWaits_PlaysTheHostsAnimation_AndFallsWhenItEnds(SequenceType kind, string victimState)
    {
        using var f = new TakedownPlay();
        var p = f.Player;
        // The host stands 1.2 ahead along +Z and faces back along -Z, so a blow travelling along
        // -Z reaches the player from the front.
        var host = f.Guest(f.Position + new Vector3(0f, 0f, 1.2f), -Vector3.UnitZ, "Host");
        p.NotifySequenceStart(kind, new Vector3(0f, 0f, 1f), new Vector3(0f, 180f, 0f), host.Npc);
        Assert.Equal(PCStateNames.Sequence, f.State);
        Assert.Equal(SequenceVictimState.Waiting, p.State);
        // The capsule is off for as long as the player is a guest; each way out checked for it
        // must switch it back on.
        Assert.False(p.Motor.Capsule.enabled);
        Assert.Equal(AttackersState.Idle, p.AttackersState);
        Assert.True(p.IdleGracePeriod > 9000f);

        // told nothing more, it keeps waiting
        f.City.Wait(1f);
        Assert.Equal(PCStateNames.Sequence, f.State);
        Assert.Equal(SequenceVictimState.Waiting, p.State);

        // hit from the front (the host stands ahead), the victim of an air takedown faces the host
        p.NotifySequenceAnimation(victimState, 0.2f, -Vector3.UnitZ, 0.4f, 0.6f);
        // No frame passes between the cue and this check, so the change of state has to happen
        // inside the call itself.
        Assert.Equal(SequenceVictimState.PerformingAction, p.State);
        Assert.Equal(TargetState.Fallen, p.TargetState);
        f.City.TickUntilState(PCStateNames.Ragdoll, FramesIn(3f), "the fall at the end of the victim's clip");
        Assert.Equal(SequenceVictimState.None, p.State);
        Assert.True(p.Motor.Capsule.enabled);
        // A dot product above 0.9 allows about 25 degrees either side of +Z, the direction in
        // which the host stands.
        if (kind == SequenceType.AirTakeDown)
            Assert.True(Vector3.Dot(p.Motor.CharacterForward, Vector3.UnitZ) > 0.9f, "the front-hit victim turned toward the host");
    }

    [Fact]
    public void AsGuest_AHit_SendsThePlayerToCombatsRootMotionAction()
    {
        using var f = new TakedownPlay();
        var p = f.Player;
        var host = f.Guest(f.Position + new Vector3(0f, 0f, 1.2f), -Vector3.UnitZ, "Host");
        p.NotifySequenceStart(SequenceType.BaseTakeDown, Vector3.Zero, Vector3.Zero, host.Npc);
        p.NotifySequenceAnimation("TD_Front_Vic", 0.2f, -Vector3.UnitZ, 0.4f, 1.6f);
        // Five frames put the hit in the middle of the victim's clip, well before its end could
        // cause a fall.
        f.City.Tick(5);
        p.RecieveHit(1, -Vector3.UnitZ, 0f, 2, false, host.Npc);
        Assert.Equal(PCStateNames.Combat, f.State);
        Assert.Equal(CombatSubState.RootMotionAction, p.CombatState.State);
        Assert.Equal(SequenceVictimState.None, p.State);
        Assert.True(p.Motor.Capsule.enabled);
    }

    [Fact]
    public void AsGuestOfALaunchOff_TheFirstCuePlays_AndTheSecondThrowsThePlayer()
    {
        using var f = new TakedownPlay();
        var p = f.Player;
        var host = f.Guest(f.Position + new Vector3(0f, 0f, 1.2f), -Vector3.UnitZ, "Host");
        p.NotifySequenceStart(SequenceType.LaunchOff, new Vector3(0f, 0f, 1.06052f), new Vector3(0f, 180f, 0f), host.Npc);
        p.NotifySequenceAnimation("LaunchOff_Vic", 0.2f, Vector3.Zero, 0f, 0f);
        f.City.Tick(10);
        Assert.Equal(PCStateNames.Sequence, f.State);
        // The second cue of a launch-off is the push, not another clip. StandInGuest reads the
        // same arguments as direction times duration, here -Z times 2000.
        p.NotifySequenceAnimation(" ", 2000f, -Vector3.UnitZ, 0f, 0f);
        Assert.Equal(PCStateNames.Ragdoll, f.State);
    }
}
