/*
 * Clicks the attack beside the plaza's vault crate and follows the player from the Sequence state
 * to Combat. The blow is counted at two points, as OnAttackHit on the static gameplay channel and
 * as a hit sound on the effects channel. Both must be one, which shows whether a double comes from
 * the hook or from the sound.
 */
using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Core.Shared;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Game.Tests.Modules.Player.StateMachine.States;

namespace Game.Tests.Modules.Audio;

/// <summary>The blows of the player's takedowns, heard, with the attack clicked through the game's input router.</summary>
[Collection(GameCollection.Name)]
public sealed class TakedownBlowSoundPlayTests : FrameTest
{
    [Fact]
    public void TheVaultTakedownsBlow_IsHeardOnce()
    {
        // the plaza's vault crate runs along x from 3 to 5 at z -8.5 to -7.5; the person stands beyond it
        using var play = new DeviceTakedownPlay(new Vector3(4f, 0.17f, -10f), Vector3.UnitZ, new Vector3(4f, 0.17f, -6.3f));
        var city = play.City;
        using var heard = new CueRecorder();
        var hooks = new List<int>();
        // Keeps the frame of each raise, so a failure shows whether doubles came together or
        // apart.
        Action<SceneObject, bool, bool> onHit = (_, _, _) => hooks.Add(city.Frames);
        GameChannels.GameplaySounds.OnAttackHit += onHit;
        try
        {
            play.Attack();
            city.TickUntilState(PCStateNames.Sequence, 5, "the vault takedown");
            Assert.Equal(SequenceType.VaultTakeDown, city.Player.SequenceState.SequenceType);
            city.TickUntilState(PCStateNames.Combat, FramesIn(3f), "the end of the vault attack");
            // Leaves time for a late second blow to show up.
            city.Wait(0.5f);
        }
        finally { GameChannels.GameplaySounds.OnAttackHit -= onHit; }

        Assert.True(play.Guest.StateMachine.CurrentState.m_stateName != "SEQUENCE", "the blow never reached the person");
        Assert.True(hooks.Count == 1, $"the blow's hit was raised {hooks.Count} times (frames {string.Join(",", hooks)})");
        // Either hit sound counts, as the test does not fix the blow's weight.
        int blows = heard.Named("SFX_HeavyHit").Count() + heard.Named("SFX_Hit").Count();
        Assert.True(blows == 1, $"{blows} hit sounds: {heard.Story}");
    }
}
