/*
 * Plays the player's host side of sequences against a watched person on the plaza. A test places
 * the guest, presses one input through TakedownPlay, and checks which sequence type and target the
 * state machine chose. It then ticks frame by frame to the strike, release or landing, and reads
 * the outcome from the player's state and from what PersonWatch recorded of the guest. The later
 * tests break a sequence off or change tuning and settings before it starts.
 */
using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Player;
using Brenvik.Core.Global;
using Brenvik.Core.Shared;
using Brenvik.Player.States;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Storage;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>Air and vault takedowns, the grapple throw and the launch-off, the automatic finisher, and what cuts a sequence short.</summary>
[Collection(GameCollection.Name)]
public sealed class SequencePlayTests : FrameTest
{
    /// <summary>
    /// TakedownPlay starts the player here facing +Z when given no position, so a guest at P plus
    /// 1.3 along Z stands 1.3 straight ahead.
    /// </summary>
    private static readonly Vector3 P = CombatPlay.Plaza;
    // On the plaza's platform, a step from its west edge; below it, open paving.
    private static readonly Vector3 PlatformEdge = new(7.6f, 2.15f, -6.5f);
    /// <summary>
    /// It has the same Z as PlatformEdge but lies 4.4 further west and 1.98 lower, so a run along
    /// -X leaves the platform heading straight for the guest.
    /// </summary>
    private static readonly Vector3 BelowPlatform = new(3.2f, 0.17f, -6.5f);

    /// <summary>
    /// Each helper sets one flag and hands the payload back, which is the shape Press passes to
    /// City.Tick for a single frame's input.
    /// </summary>
    private static PlayerInputPayload Light(PlayerInputPayload p) { p.LightAttackRequested = true; return p; }
    private static PlayerInputPayload Jump(PlayerInputPayload p) { p.JumpButtonPressed = true; return p; }
    private static PlayerInputPayload Bail(PlayerInputPayload p) { p.Bail = true; return p; }

    /// <summary>Runs off the platform toward the guest below and attacks once airborne past the edge.</summary>
    private static void LeapAndStrike(TakedownPlay f)
    {
        // Held input lasts from frame to frame until it is changed, so the stick has to be cleared
        // before the strike.
        f.City.Held.MovementInputDirection = new Vector2(0f, 1f);
        // Both conditions are needed: InAir rules out an attack from the ground, and X below 6.9
        // means at least 0.7 travelled west from the start at 7.6.
        f.City.TickUntil(() => f.State == PCStateNames.InAir && f.Position.X < 6.9f, FramesIn(3f), "the run off the edge");
        f.City.Held.MovementInputDirection = Vector2.Zero;
        f.Press(Light);
    }

    /// <summary>The sequence handed over to a fight that goes on, standing: not a fall into the air a frame later.</summary>
    private static void StaysInTheFight(TakedownPlay f)
    {
        // Checking each frame of the 0.3 s catches a brief drop out of Combat that a single check
        // at the end could miss.
        for (int i = 0; i < FramesIn(0.3f); i++)
        {
            f.City.Tick();
            Assert.True(f.State == PCStateNames.Combat, $"the fight fell through after the sequence; {f.Story}");
        }
    }

    [Fact]
    public void FromThePlatform_ALightAttackInTheAir_StrikesTheGuestBelow_LandsRolling_AndTheGuestFallsAfterItsClip()
    {
        using var f = new TakedownPlay(PlatformEdge, -Vector3.UnitX);
        // facing the platform, so the strike comes from the front
        var guest = f.Guest(BelowPlatform, Vector3.UnitX);
        LeapAndStrike(f);
        Assert.Equal(PCStateNames.Sequence, f.State);
        Assert.Equal(SequenceType.AirTakeDown, f.Sequence.SequenceType);
        Assert.Same(guest.Npc, f.Sequence.CoreSequenceData.Target);
        Assert.Equal("SEQUENCE", guest.State);
        var anim = f.Player.Animator!;
        // the flight holds layer 0 until the strike takes over
        f.City.TickUntil(() => f.Sequence.A_State == SequenceStateSubState.SyncedAnimation, FramesIn(1.5f), "the strike",
            p => { Assert.False(anim.AnimatorBool(anim.L0_IsFree), "layer 0 freed mid-approach"); return p; });
        // The cross-fade into the clip may still be running on this frame, in which case the
        // current state is the old one; a transition on layer 0 is accepted too.
        Assert.True(anim.IsCurrentState("AirTakeDown", 0) || anim.animator!.IsInTransition(0), f.Story);
        Assert.Equal(SequenceVictimState.PerformingAction, guest.Npc.State);

        // The player lands before the guest falls, so the landing is awaited first and the guest's
        // ragdoll after it.
        f.City.TickUntilState(PCStateNames.Default, FramesIn(3f), "the landing");
        Assert.True(f.Player.DefaultState.isRolling, "a landing roll");
        f.City.TickUntil(() => guest.Ragdolled, FramesIn(1f), $"the person's fall; {guest}");
        Assert.True(guest.Played("AirTakeDown_Victim") && !guest.Played("AirTakeDown_Victim_Back"), $"the front victim's clip; {guest}");
        Assert.True(guest.ClipEndedAt >= 0f, $"the clip let go before the fall; {guest}");
        // The fall is due 0.3 s after the clip lets layer 0 go. PersonWatch stamps both times once
        // per frame in LateUpdate, so the range leaves room for frame steps.
        Assert.InRange(guest.RagdolledAt - guest.ClipEndedAt, 0.28f, 0.35f);
    }

    [Fact]
    public void ABailMidApproach_RagdollsThePlayer_WithNoStrike_AndFreesTheGuest()
    {
        using var f = new TakedownPlay(PlatformEdge, -Vector3.UnitX);
        var guest = f.Guest(BelowPlatform, Vector3.UnitX);
        LeapAndStrike(f);
        Assert.Equal(PCStateNames.Sequence, f.State);
        // Three frames in, the player is still on its way and the guest is still Waiting, so the
        // bail comes before any strike.
        f.City.Tick(3);
        Assert.Equal(SequenceVictimState.Waiting, guest.Npc.State);
        f.Press(Bail);
        Assert.Equal(PCStateNames.Ragdoll, f.State);
        Assert.True(guest.Ragdolled, $"the waiting person is let go into its ragdoll; {guest}");
        Assert.Equal("RAGDOLL", guest.State);
        // The other air test allows 1.5 s for the strike to arrive, so waiting as long here would
        // expose a cue that was still sent after the bail.
        f.City.Wait(1.5f);
        Assert.False(guest.Performed, "the person never played its victim part");
        Assert.False(guest.Played("AirTakeDown_Victim") || guest.Played("AirTakeDown_Victim_Back"), guest.ToString());
        Assert.Equal(PCStateNames.Ragdoll, f.State);
        // back on its feet it is nobody's victim any more
        f.City.TickUntil(() => guest.State == "DEFAULT", FramesIn(8f), $"the person to get up; {guest}");
        // A guest state left at Waiting or PerformingAction would keep the person marked as a
        // victim after it got up.
        Assert.Equal(SequenceVictimState.None, guest.Npc.State);
    }

    [Fact]
    public void VaultTakedown_OverTheCrate_EndsShortOfTheVictim_WhoTakesTheBlowAtHalfASecond()
    {
        // the plaza's vault crate runs along x from 3 to 5 at z -8.5 to -7.5; the guest stands beyond it
        using var f = new TakedownPlay(new Vector3(4f, 0.17f, -10f), Vector3.UnitZ);
        var guest = f.Guest(new Vector3(4f, 0.17f, -6.3f), -Vector3.UnitZ);
        f.Fight.PressLight();
        // The frame count is taken right after the press, so the time of the blow can be measured
        // from it.
        int pressed = f.City.Frames;
        Assert.Equal(PCStateNames.Sequence, f.State);
        Assert.Equal(SequenceType.VaultTakeDown, f.Sequence.SequenceType);
        Assert.Same(guest.Npc, f.Sequence.CoreSequenceData.Target);
        var v = f.Sequence.VaultAttackData;
        Assert.True(v.IsValid);
        Assert.Equal("SEQUENCE", guest.State);
        // the blow takes the person out of its victim state into its reaction
        f.City.TickUntil(() => guest.State != "SEQUENCE", FramesIn(1f), $"the blow; {guest}");
        // The blow is due half a second after the press. The range allows one frame early and two
        // late, for rounding and for the frame in which the guest's state change is seen.
        Assert.InRange(f.City.Frames - pressed, FramesIn(0.5f) - 1, FramesIn(0.5f) + 2);
        Assert.True(CombatPlay.Flat(guest.Npc.Position(), v.VictimIdealPos) < 0.05f, $"person at {guest.Npc.Position()}, expected {v.VictimIdealPos}; {f.Story}");
        Assert.Equal("AGGRO", guest.State);
        // The wait gives the reaction time to start on layer 0, where PersonWatch can record it,
        // and the player time to reach its final place.
        f.City.Wait(0.5f);
        Assert.True(guest.Played(GameplayGlobal.ReactionToAnimStateName(3)), $"reaction 3 from the front; {guest}");
        // The player is expected 0.7 back from the ideal attack position, measured against the
        // attack's direction, and not on that position itself.
        var shortOf = v.AttackerIdealPos - v.Direction * 0.7f;
        Assert.True(CombatPlay.Flat(f.Position, shortOf) < 0.05f, $"player at {f.Position}, expected {shortOf}");
        f.City.TickUntilState(PCStateNames.Combat, FramesIn(3f), "the end of the vault attack");
        StaysInTheFight(f);
    }

    [Fact]
    public void GrappleThrow_SpinsAndThrowsTowardTheStick_WithTutorial12()
    {
        using var f = new TakedownPlay();
        var guest = f.Guest(P + new Vector3(0f, 0f, 1.3f), -Vector3.UnitZ);
        f.Press(TakedownPlay.Grapple);
        Assert.Equal(PCStateNames.Sequence, f.State);
        Assert.Equal(SequenceType.GrappleThrow, f.Sequence.SequenceType);
        Assert.Same(guest.Npc, f.Sequence.CoreSequenceData.Target);
        // aim to the right of the camera
        f.City.Held.MovementInputDirection = new Vector2(0.6f, 0f);
        f.City.TickUntil(() => f.Sequence.notifyFlag, FramesIn(4f), "the release");
        // By the release two things must hold: the spin has lasted at least MinSpinTime, and the
        // player faces the aimed direction to within about 18 degrees, since a dot product of 0.95
        // is the cosine of that angle.
        Assert.True(f.Sequence.timeInState >= f.Player.SequenceMotor!.MinSpinTime);
        Assert.True(Vector3.Dot(f.Player.Motor.CharacterForward, Vector3.UnitX) >= 0.95f, $"released facing {f.Player.Motor.CharacterForward}");
        f.City.TickUntilState(PCStateNames.Combat, FramesIn(3f), "the throw's end");
        StaysInTheFight(f);
        Assert.True(guest.Played("GrappleToss_End_Victim"), $"the thrown end of the victim's part; {guest}");
        f.City.TickUntil(() => guest.Ragdolled, FramesIn(2f), $"the thrown person's fall; {guest}");
        // Comparing the whole list also rules out a repeated step 12 or any other tutorial step.
        Assert.Equal(new[] { 12 }, f.City.Tutorial);
    }

    [Fact]
    public void GrappleThrow_WithFocusHeld_NeverLetsGoBeforeTheLongestSpin_AndSpinsUpToFullSpeed()
    {
        using var f = new TakedownPlay();
        var guest = f.Guest(P + new Vector3(0f, 0f, 1.3f), -Vector3.UnitZ);
        f.Press(TakedownPlay.Grapple);
        // Focus goes down after the grapple press, so it has no part in choosing the sequence. In
        // the launch-off test it is already held when grapple is pressed.
        f.City.Held.FocusBeingHeld = true;
        var motor = f.Player.SequenceMotor!;
        var anim = f.Player.Animator!;
        // The callback runs on each frame of the wait, so an early release fails at once with its
        // own message. The frame limit is MaxSpinTime plus one second, which follows the tuning.
        f.City.TickUntil(() => f.Sequence.timeInState >= motor.MaxSpinTime, FramesIn(motor.MaxSpinTime + 1f), "the longest spin",
            p => { Assert.False(f.Sequence.notifyFlag, "let go while focus was held"); Assert.Equal(PCStateNames.Sequence, f.State); return p; });
        Assert.Equal(motor.MaxSpinSpeed, f.Sequence.speedMultiplier, 3);
        // The guest's blend_1 must carry the same speed as the player's multiplier, or the two
        // halves of the spin would run apart.
        Assert.Equal(motor.MaxSpinSpeed, guest.Npc.Animator.GetAnimatorFloat(guest.Npc.Animator.blend_1), 3);
        Assert.False(anim.AnimatorBool(anim.L0_IsFree), "the spin loop still holds layer 0");
        // Focus is still held here, so the release has to come from the spin's time limit and not
        // from letting go of the input.
        f.City.TickUntil(() => f.Sequence.notifyFlag, FramesIn(1.5f), "the release once the spin is over");
    }

    [Fact]
    public void LaunchOff_StickFrontRight_LaunchesFrontRight_IntoRestrictedAir_AndThrowsTheGuestTheOtherWay()
    {
        using var f = new TakedownPlay();
        // The guest looks along +Z like the player, so its back is turned; that is what
        // IsFacingBack reports below.
        var guest = f.Guest(P + new Vector3(0f, 0f, 1.3f), Vector3.UnitZ);
        f.City.Held.FocusBeingHeld = true;
        f.Press(TakedownPlay.Grapple);
        Assert.Equal(PCStateNames.Sequence, f.State);
        Assert.Equal(SequenceType.LaunchOff, f.Sequence.SequenceType);
        Assert.True(f.Sequence.LaunchOffData.IsFacingBack);
        // Normalizing gives a full push of length 1, about 0.71 on each axis, which asks for the
        // front right launch.
        f.City.Held.MovementInputDirection = Vector2.Normalize(new Vector2(1f, 1f));
        f.City.TickUntilState(PCStateNames.InAir, FramesIn(3f), "the launch");
        var anim = f.Player.Animator!;
        Assert.True(anim.IsCurrentState("LaunchOff_Front_Right", 0) || anim.animator!.IsInTransition(0), f.Story);
        Assert.Equal(AirSubStates.Restricted, f.Player.InAirState.State);
        // ExitTo names the state that follows the restricted flight; it must be the combat state
        // so that the player lands back in the fight.
        Assert.Same(f.Player.CombatState, f.Player.InAirState.ExitTo);
        Assert.True(guest.Ragdolled, guest.ToString());
        Assert.True(guest.Played("LaunchOff_Vic"), $"the victim's first cue; {guest}");
        var v = f.Player.Motor.BaseVelocity;
        // Height is dropped from both velocities, since the launch's rise and the ragdoll's fall
        // would distort the comparison of headings.
        v.Y = 0f;
        // the push shows in the ragdoll's flight
        Vector3 flight = default;
        // Waiting for a speed above 0.5 also protects the Normalize call below, which yields NaN
        // for a zero vector, and every comparison with NaN is false.
        f.City.TickUntil(() => { flight = guest.Npc.Ragdoller.GetRagdollVelocity(); flight.Y = 0f; return flight.Length() > 0.5f; },
            FramesIn(0.5f), "the thrown ragdoll to fly");
        // A dot product below -0.5 means the two headings are more than 120 degrees apart.
        Assert.True(Vector3.Dot(Vector3.Normalize(flight), Vector3.Normalize(v)) < -0.5f, $"the ragdoll flies along {flight} against the launch {v}");
        f.City.TickUntil(() => f.City.Tutorial.Contains(12), 2, "the launch's tutorial step");
    }

    [Fact]
    public void WithTheFinisherCertain_ALightFlingAttack_BecomesATakedown()
    {
        using var f = new TakedownPlay();
        var guest = f.Guest(P + new Vector3(0f, 0f, 1.3f), -Vector3.UnitZ);
        // A chance of 1 takes the luck out of the finisher, so the test can demand a takedown.
        f.Player.SequenceMotor!.AutoFinisherChance = 1f;
        // the third punch of the chain throws
        for (int i = 0; i < 3 && f.State != PCStateNames.Sequence; i++)
        {
            f.Fight.PressLight();
            // The press may itself have turned into the takedown; without this exit the loop would
            // go on waiting for a punch.
            if (f.State == PCStateNames.Sequence) break;
            // The next attack is requested in the last 0.2 s of the punch to keep the chain alive.
            // With a CompleteTime of 0.8 s, for example, the request would be true once the timer
            // passes 0.6 s.
            f.City.TickUntil(() => f.Player.CombatState.State != CombatSubState.Attacking || f.State == PCStateNames.Sequence, FramesIn(2f), "the punch",
                p => { p.LightAttackRequested = f.Player.CombatState.CurrentAttackTimer > f.Player.CombatState.TargetData.CompleteTime - 0.2f; return p; });
        }
        Assert.Equal(PCStateNames.Sequence, f.State);
        Assert.Equal(SequenceType.BaseTakeDown, f.Sequence.SequenceType);
        Assert.Same(guest.Npc, f.Sequence.CoreSequenceData.Target);
    }

    [Fact]
    public void AGuestGoneMidTakedown_EndsItIntoCombat()
    {
        using var f = new TakedownPlay();
        var guest = f.Guest(P + new Vector3(0f, 0f, 1.6f), Vector3.UnitZ);
        f.Press(TakedownPlay.Interact);
        Assert.Equal(PCStateNames.Sequence, f.State);
        // Four frames let the takedown get under way before its target disappears.
        f.City.Tick(4);
        EngineObject.Destroy(guest.Npc.gameObject);
        f.City.Tick(2);
        Assert.Equal(PCStateNames.Combat, f.State);
        // A sequence cut short must not leave the player invincible in the fight that follows.
        Assert.False(f.Player.Invincible);
    }

    [Fact]
    public void TheVaultTakedownsBlow_SkipsAVictimGoneBeforeIt()
    {
        using var f = new TakedownPlay(new Vector3(4f, 0.17f, -10f), Vector3.UnitZ);
        var guest = f.Guest(new Vector3(4f, 0.17f, -6.3f), -Vector3.UnitZ);
        f.Fight.PressLight();
        Assert.Equal(SequenceType.VaultTakeDown, f.Sequence.SequenceType);
        // The guest goes before the blow, which is due half a second after the press.
        EngineObject.Destroy(guest.Npc.gameObject);
        f.City.Tick(2);
        Assert.Equal(PCStateNames.Combat, f.State);
        // One second runs well past the moment of the blow, so a hit still delivered to the
        // missing victim would have been heard by now.
        f.City.Wait(1f);
        Assert.Empty(f.Fight.HitsHeard);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void CinematicFinishers_FilmAnAlwaysTakedownForItsShot_ThenPlayResumesFacingItsEnd(int setting, bool filmed)
    {
        // The preference is written before the harness is built, so it is in place however early
        // the game reads it.
        PlayerPrefs.SetInt(GameplayGlobal.Key(GameplayGlobal.PlayerPrefKeys.CINEMATICFINISHERS), setting);
        using var f = new TakedownPlay();
        // With each base takedown set to Always, the camera depends on the preference alone,
        // whichever takedown is picked.
        foreach (var a in PlayerTuning.BaseTakeDowns) a.CinematicTriggerType = Brenvik.Player.DataAssets.CinematicCameraTriggerType.Always;
        var guest = f.Guest(P + new Vector3(0.4f, 0f, 1.6f), Vector3.UnitZ);
        f.Press(TakedownPlay.Interact);
        Assert.Equal(PCStateNames.Sequence, f.State);
        Assert.Equal(filmed, f.Sequence.BaseTakeDownData.TriggerCinematic);
        var cam = f.City.Camera;
        var shot = cam.CinematicCam!;
        Assert.Equal(filmed, shot.parent!.gameObject.activeInHierarchy);
        Assert.Equal(filmed, cam.ignoreInput);
        // With the setting off there is no shot to time; the checks above have already shown that
        // the camera stayed with the player.
        if (!filmed) return;
        Assert.Equal(CameraShots.Length, f.Sequence.BaseTakeDownData.CamAnimLenght, 3);
        // ignoreInput is true while the shot runs, so the frame on which it clears marks the
        // shot's end.
        int frames = f.City.TickUntil(() => !cam.ignoreInput, FramesIn(CameraShots.Length + 1f), "the shot to end");
        Assert.InRange(frames, FramesIn(CameraShots.Length) - 2, FramesIn(CameraShots.Length) + 2);
        Assert.False(shot.parent!.gameObject.activeInHierarchy);
        // Play resumes with the yaw of the shot's last view, compared to one decimal, and with a
        // level pitch, so the view does not swing round at the handover.
        Assert.Equal(shot.eulerAngles.Y, cam.GetOrientation().Y, 1);
        Assert.Equal(0f, cam.GetOrientation().X, 3);
    }
}
