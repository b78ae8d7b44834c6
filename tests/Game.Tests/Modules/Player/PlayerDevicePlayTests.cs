/*
 * Runs the same 60 frames in the city once per device: forward input from the first frame, camera
 * input from frame 31. It then checks that the player moved along the camera's starting direction
 * and that the yaw grew, whichever device gave the input.
 */
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Modules.Player;

/// <summary>Keyboard and mouse, a gamepad and the on-screen controls each move the player and turn the camera.</summary>
[Collection(GameCollection.Name)]
public sealed class PlayerDevicePlayTests : FrameTest
{
    public static TheoryData<string> Devices() => new() { "keyboard and mouse", "gamepad", "touch" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void EachDevice_MovesThePlayerForward_AndTurnsTheCamera(string device)
    {
        var f = new CityPlay();
        var start = f.Position;
        float startYaw = f.Camera.GetOrientation().Y;
        // The height is dropped so that a tilted camera does not shorten the measured travel. The
        // direction is taken before any input because the camera turns later in the run.
        var startForward = f.MainCamera.forward with { Y = 0f };
        var pad = ScriptedInput.AddGamepad("Test Controller");
        var touch = Brenvik.Core.Global.Input.MobileInputManager.Instance!;
        for (int i = 0; i < 60; i++)
        {
            // A key or a stick keeps its value once set, so those are set in a single frame. Mouse
            // moves, touch deltas and the joystick move are raised again frame by frame; frames 31
            // to 59 give 29 turning steps of 20.
            switch (device)
            {
                case "keyboard and mouse":
                    if (i == 0) ScriptedInput.Press(Key.W);
                    if (i > 30) ScriptedInput.MoveMouse(new Vector2(20, 0));
                    break;
                case "gamepad":
                    if (i == 0) ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(0, 1));
                    if (i == 31) ScriptedInput.SetStick(pad, GamepadStick.Right, new Vector2(1, 0));
                    break;
                case "touch":
                    touch.RaiseJoystickMove(new Vector2(0, 1), 0.5f);
                    if (i > 30) touch.RaiseTouchDelta(new Vector2(20, 0));
                    break;
            }
            f.Tick();
        }
        float travel = Vector3.Dot(f.Position - start, Vector3.Normalize(startForward));
        Assert.True(travel > 1.5f, $"moved {travel} m forward");
        // Walking must not have led into another state, such as a fall or a vault.
        Assert.Equal(PCStateNames.Default, f.State);
        float turned = f.Camera.GetOrientation().Y - startYaw;
        Assert.True(turned > 10f, $"camera turned {turned} degrees");
    }
}
