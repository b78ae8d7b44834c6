/*
 * Drives the city's free camera for thirty frames from keyboard and mouse, gamepad or touch, and
 * expects the same outcome from each: forward travel and a turn. Input is scripted before each
 * tick, and the camera's end pose is compared with the one stored before the loop.
 */
using System.Numerics;
using Brenvik.Content;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Content.Scenes;

[Collection(GameCollection.Name)]
public sealed class FreeCameraInputTests : FrameTest
{
    public static TheoryData<string> Devices() => new() { "keyboard", "gamepad", "touch" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void CityFreeCamera_MovesAndTurns_FromEachDevice(string device)
    {
        using var play = new CityPlay();
        var cam = SceneObject.Find("Main Camera")!.transform;
        var start = cam.position;
        var startForward = cam.forward;
        var pad = ScriptedInput.AddGamepad("Test Controller");
        var touch = Brenvik.Core.Global.Input.MobileInputManager.Instance!;

        for (int i = 0; i < 30; i++)
        {
            switch (device)
            {
                case "keyboard":
                    // The key goes down once and stays held, like the gamepad sticks; mouse
                    // movement and touch events are fed again each frame.
                    if (i == 0) ScriptedInput.Press(Key.W);
                    ScriptedInput.MoveMouse(new Vector2(10, 0));
                    break;
                case "gamepad":
                    if (i == 0) { ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(0, 1)); ScriptedInput.SetStick(pad, GamepadStick.Right, new Vector2(1, 0)); }
                    break;
                case "touch":
                    touch.RaiseJoystickMove(new Vector2(0, 1), 0.5f);
                    touch.RaiseTouchDelta(new Vector2(20, 0));
                    break;
            }
            Tick();
        }

        // Projecting onto the starting direction counts only travel along it, so sideways drift
        // adds nothing.
        float forwardTravel = Vector3.Dot(cam.position - start, startForward);
        Assert.True(forwardTravel > 1f, $"moved {forwardTravel} m forward");
        // A dot product under 0.99 means a turn of more than about 8 degrees.
        Assert.True(Vector3.Dot(cam.forward, startForward) < 0.99f, "turned");
    }
}
