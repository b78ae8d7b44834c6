/*
 * Plays landings and the session marker in the city by scripted keys. Tests begin with Start,
 * which creates the city and collects the tutorial numbers raised on the channel in _tutorial,
 * then move the player, tick frames and compare the state, the position and those numbers.
 */
using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Modules.Player;

/// <summary>Landings off the plaza's 2 m platform and the session marker, in the city with scripted input.</summary>
[Collection(GameCollection.Name)]
public sealed class PlayerLandingAndMarkerPlayTests : FrameTest
{
    // On the plaza's platform (top 2.15 m), 3 m short of its east edge.
    private static readonly Vector3 OnPlatform = new(10f, 2.15f, -8f);
    /// <summary>
    /// xUnit creates a new instance of the class for a test case, so the list starts empty and
    /// holds only numbers raised after Start subscribed.
    /// </summary>
    private readonly List<int> _tutorial = new();

    private CityPlay Start()
    {
        var f = new CityPlay();
        GameChannels.TutorialProgress.OnEventRaised += _tutorial.Add;
        return f;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RunningOffThePlatform_WithADodgeBeforeTouchdown_LandsInARoll(bool dodge)
    {
        var f = Start();
        // Facing +x points W at the east edge 3 m away, and the player must be in the air within
        // 90 frames.
        f.PlaceAt(OnPlatform, Vector3.UnitX);
        ScriptedInput.Press(Key.W);
        f.TickUntil(() => f.State == PCStateNames.InAir, 90, "the player to run off the platform");
        f.Tick(6);
        if (dodge)
        {
            // the dodge fires on release
            ScriptedInput.Press(Key.LeftCtrl);
            // The key has to be seen down for a frame, or there would be no release to react to.
            f.Tick();
            ScriptedInput.Release(Key.LeftCtrl);
        }
        bool rolled = false, invincibleWhileRolling = false;
        // The loop stops at the first frame back in Default, so the roll and invincibility are
        // read right at touchdown. Reading them later could miss a roll that has already ended.
        for (int i = 0; i < 60 && f.State != PCStateNames.Default; i++) f.Tick();
        Assert.Equal(PCStateNames.Default, f.State);
        rolled = f.Player.DefaultState.isRolling;
        invincibleWhileRolling = f.Player.Invincible;
        Assert.Equal(dodge, rolled);
        Assert.Equal(dodge, invincibleWhileRolling);
        // Number 9 must come with the roll and stay away without it.
        Assert.Equal(dodge, _tutorial.Contains(9));

        // the roll plays out and leaves nothing behind: normal capsule, no invincibility
        ScriptedInput.Release(Key.W);
        f.Tick(120);
        Assert.False(f.Player.DefaultState.isRolling);
        Assert.False(f.Player.Invincible);
        Assert.Equal(f.Player.NormalCapsulehieght, f.Player.Motor.CapsuleHeight, 3);
    }

    [Fact]
    public void HoldingMark_SetsTheMarker_AndATapReturnsToIt()
    {
        var f = Start();
        f.PlaceAt(new Vector3(-25f, 0f, -20f), Vector3.UnitZ);
        ScriptedInput.Press(Key.W);
        f.Tick(40);
        ScriptedInput.Release(Key.W);
        // The player comes to rest first, so that the noted position is still the right one when
        // the marker is set.
        f.Tick(40);
        var marked = f.Position;
        ScriptedInput.Press(Key.T);
        // The length of the press chooses the action: 40 frames set the marker, while the single
        // frame further down returns to it. Both raise number 8.
        f.Tick(40);
        ScriptedInput.Release(Key.T);
        f.Tick(2);
        Assert.Equal(new[] { 8 }, _tutorial);
        Assert.True(Vector3.Distance(marked, f.Player.sessionPos) < 0.01f, $"marker at {f.Player.sessionPos}, player stood at {marked}");

        ScriptedInput.Press(Key.D);
        f.Tick(90);
        ScriptedInput.Release(Key.D);
        f.Tick(30);
        // Without this distance the return check below could pass with a player who never left.
        Assert.True(Vector3.Distance(f.Position, marked) > 3f, "did not walk away");

        ScriptedInput.Press(Key.T);
        f.Tick();
        ScriptedInput.Release(Key.T);
        f.Tick(3);
        Assert.Equal(new[] { 8, 8 }, _tutorial);
        Assert.True(Vector3.Distance(f.Position, marked) < 0.1f, $"at {f.Position}, marker at {marked}");
    }

    [Fact]
    public void ReturningBeforeAnyMark_GoesBackToTheStart_WithTheCameraAtZero()
    {
        var f = Start();
        // Before a mark is made, sessionPos already holds the starting place, so a tap has
        // somewhere to return to.
        var spawn = f.Player.sessionPos;
        ScriptedInput.Press(Key.W);
        f.Tick(60);
        ScriptedInput.Release(Key.W);
        f.Tick(30);
        ScriptedInput.Press(Key.T);
        f.Tick();
        ScriptedInput.Release(Key.T);
        f.Tick(3);
        Assert.Equal(new[] { 8 }, _tutorial);
        Assert.True(Vector3.Distance(f.Position, spawn) < 0.1f);
        Assert.Equal(Vector2.Zero, f.Camera.GetOrientation());
    }
}
