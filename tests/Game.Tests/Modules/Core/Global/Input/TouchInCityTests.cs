/*
 * Drives scripted fingers through a running city scene and reads the outcome from the router's
 * input payload. Finger 9 first puts the game on touch, finger 1 then drags the stick on the left
 * half, and finger 2 turns the camera on the right while finger 1 is still down. Every step is
 * followed by ticks, so frames run before the payload is checked.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Modules.Core.Global.Input;

/// <summary>The city scene with its real router: fingers on the on-screen controls reach the input payload.</summary>
[Collection(GameCollection.Name)]
public sealed class TouchInCityTests : FrameTest
{
    public TouchInCityTests()
    {
        Owned(new TempDataDir());
        App.SetScreenSize(1280, 720);
    }

    [Fact]
    public void LeftFingerMovesAndSprints_RightFingerLooks_LiftStopsTheCharacter()
    {
        using var play = new CityPlay();
        // The touch controls show to a player on the touch screen: a first tap puts the game on touch.
        ScriptedInput.TouchDown(9, new Vector2(900, 400));
        Tick();
        ScriptedInput.TouchUp(9);
        Tick(3);
        var router = play.Router;
        var stick = play.Touch;
        // For a square background this is the length of its half-size vector: a width of 200 gives
        // 100 * 1.414, about 141 pixels. The drags below are fractions of it, so they do not
        // depend on the drawn size of the stick.
        float unit = stick.MovementJoystick!.background!.GetScreenRect().width * 0.5f * MathF.Sqrt(2f);

        var start = new Vector2(250, 250);
        ScriptedInput.TouchDown(1, start);
        Tick(2);
        ScriptedInput.TouchMove(1, start + new Vector2(0, 0.5f * unit));
        Tick(2);
        Assert.True(router.Input.MovementInputDirection.Y > 0.5f, $"walking forward: {router.Input.MovementInputDirection}");
        Assert.False(router.Input.SprintBeingHeld);
        ScriptedInput.TouchMove(1, start + new Vector2(0, 1.0f * unit));
        Tick(2);
        Assert.True(router.Input.SprintBeingHeld);

        var look = new Vector2(800, 650);
        ScriptedInput.TouchDown(2, look);
        Tick(2);
        ScriptedInput.TouchMove(2, look + new Vector2(40, 0));
        Tick();
        Assert.True(router.Input.LookInputDirection.X > 0f, $"looking right: {router.Input.LookInputDirection}");

        ScriptedInput.TouchUp(2);
        ScriptedInput.TouchUp(1);
        Tick(3);
        Assert.Equal(Vector2.Zero, router.Input.MovementInputDirection);
    }
}
