/*
 * Presses interact near people in the plaza and follows the takedown from target choice to the
 * victim's fall. The press moves player and victim into their sequence states together; the player
 * then warps onto the victim's sync joint, the synced clips play, and the player leaves for combat
 * while the victim goes ragdoll. The second test covers the choice alone, with one person already
 * taken by a sequence.
 */
using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.StateMachine;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>The interact takedown on people in the plaza.</summary>
[Collection(GameCollection.Name)]
public sealed class BaseTakedownPlayTests : FrameTest
{
    private static readonly Vector3 P = CombatPlay.Plaza;

    [Fact]
    public void InteractBehindAPersonFacingAway_WarpsOntoItsSyncJoint_PlaysTheBehindTakedown_AndEndsInCombatWithGrace()
    {
        using var f = new TakedownPlay();
        var guest = f.Guest(P + new Vector3(0f, 0f, 1.6f), Vector3.UnitZ);
        var npc = guest.Npc;
        f.Press(TakedownPlay.Interact);
        Assert.Equal(PCStateNames.Sequence, f.State);
        Assert.Equal(SequenceType.BaseTakeDown, f.Sequence.SequenceType);
        Assert.Equal("TD_Behind_Att", f.Sequence.BaseTakeDownData.Attacker_StateName);
        Assert.Same(npc, f.Sequence.CoreSequenceData.Target);
        Assert.Equal("SEQUENCE", guest.State);
        Assert.NotEqual(SequenceVictimState.None, npc.State);

        // The warp lasts at least 0.2 s and ends on the person's sync joint, facing along it.
        var joint = npc.SyncJoint();
        // Reaching SyncedAnimation marks the end of the warp, so the returned frame count is the
        // warp's length.
        int frames = f.City.TickUntil(() => f.Sequence.A_State == Brenvik.Player.States.SequenceStateSubState.SyncedAnimation, 60, "the warp onto the sync joint");
        Assert.True(frames >= FramesIn(0.2f) - 1, $"the warp took {frames} frames; {f.Story}");
        Assert.True(Vector3.Distance(f.Position, joint.position) < 0.02f, f.Story);
        Assert.True(Vector3.Dot(f.Player.Motor.CharacterForward, joint.forward) > 0.95f, f.Story);
        Assert.Equal(SequenceVictimState.PerformingAction, npc.State);

        // The last argument runs on the input of the ticks during the wait and hands it back
        // unchanged; it serves here to check invincibility throughout rather than only at the end.
        f.City.TickUntil(() => f.State != PCStateNames.Sequence, FramesIn(4f), "the takedown to end",
            p => { Assert.True(f.Player.Invincible, "invincible all through the takedown"); return p; });
        Assert.Equal(PCStateNames.Combat, f.State);
        Assert.False(f.Player.Invincible);
        // Read just after the takedown ends, so up to 0.1 s of a one-second grace period may
        // already have run off.
        Assert.InRange(f.Player.IdleGracePeriod, 0.9f, 1f);
        Assert.True(guest.Played("TD_Behind_Vic"), $"the victim's clip; {guest}");
        f.City.TickUntil(() => guest.Ragdolled, FramesIn(1f), $"the person's fall when its clip ends; {guest}");
        // Only the first three states are compared, so whatever follows the fall does not matter.
        Assert.Equal(new[] { "DEFAULT", "SEQUENCE", "RAGDOLL" }, guest.States.Take(3));
    }

    [Fact]
    public void APersonAlreadyInASequence_IsSkipped()
    {
        using var f = new TakedownPlay();
        var busy = f.Guest(P + new Vector3(0f, 0f, 1.4f), Vector3.UnitZ, "Busy");
        // Puts the person into a sequence directly, which leaves the player free to press
        // interact.
        busy.Npc.NotifySequenceStart(SequenceType.BaseTakeDown, Vector3.Zero, Vector3.Zero, f.Player);
        f.Press(TakedownPlay.Interact);
        Assert.NotEqual(PCStateNames.Sequence, f.State);

        // Stands about 1.44 m away, slightly farther than the busy one at 1.4 m, so picking it
        // shows that the nearer person was passed over.
        var free = f.Guest(P + new Vector3(0.8f, 0f, 1.2f), Vector3.UnitZ, "Free");
        f.Press(TakedownPlay.Interact);
        Assert.Equal(PCStateNames.Sequence, f.State);
        Assert.Same(free.Npc, f.Sequence.CoreSequenceData.Target);
    }
}
