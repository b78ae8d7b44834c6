using System.Globalization;
using System.Numerics;
using Brenvik.Player;
using Engine.Core;
using Engine.Input;

namespace Game.Tests;

/// <summary>
/// Loaded into a game process started by a test (through the runtime's startup hook, see <see cref="StartupHook"/>):
/// it can record a minute of scripted play into a trace, and it prints the player's position bit for bit every
/// given number of frames (with its speed and the camera's yaw) and every state the player enters, so runs in
/// separate processes can be compared and a window test can see what its real input did.
/// </summary>
public static class PlayProbe
{
    public const string EveryVariable = "BRENVIK_TEST_PROBE_EVERY";
    public const string RecordVariable = "BRENVIK_TEST_RECORD";
    public const string RecordFramesVariable = "BRENVIK_TEST_RECORD_FRAMES";

    private static int _every;
    private static string? _lastState, _lastScene;
    private static InputEventTrace? _recording;
    private static string? _recordTo;
    private static int _recordFrames, _recordStart;

    internal static void Install()
    {
        _ = int.TryParse(Environment.GetEnvironmentVariable(EveryVariable), NumberStyles.None, CultureInfo.InvariantCulture, out _every);
        _recordTo = Environment.GetEnvironmentVariable(RecordVariable);
        _ = int.TryParse(Environment.GetEnvironmentVariable(RecordFramesVariable), NumberStyles.None, CultureInfo.InvariantCulture, out _recordFrames);
        if (_every > 0 || _recordTo != null) FrameLoop.AddHook(FramePhase.EndOfFrame, AfterFrame, 10_000);
    }

    private static void AfterFrame()
    {
        if (_recordTo != null) Record();
        if (_every <= 0) return;
        string scene = SceneManager.ActiveScene.name;
        if (scene != _lastScene)
        {
            Console.Out.WriteLine($"probe {Time.frameCount} scene {scene}");
            _lastScene = scene;
        }
        var mouse = InputDevices.Mouse;
        if (mouse.WasPressed(MouseButton.Left))
            Console.Out.WriteLine(FormattableString.Invariant($"probe {Time.frameCount} click {mouse.Position} screen {App.screenWidth}x{App.screenHeight}"));
        var player = SceneObject.FindObjectOfType<BVKCharacterController>();
        if (player == null) return;
        string state = player.CurrentState?.m_stateName ?? "none";
        if (state != _lastState)
        {
            Console.Out.WriteLine(FormattableString.Invariant($"probe {Time.frameCount} state {state}"));
            _lastState = state;
        }
        if (Time.frameCount % _every == 0)
        {
            Vector3 p = player.Motor.transform.position;
            Vector3 v = player.Motor.BaseVelocity;
            float yaw = player.CameraController?.GetOrientation().Y ?? 0f;
            Console.Out.WriteLine(FormattableString.Invariant(
                $"probe {Time.frameCount} at {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} yaw {Bits(yaw)} pos {p.X:0.000} {p.Y:0.000} {p.Z:0.000} speed {new Vector2(v.X, v.Z).Length():0.000} look {yaw:0.000} time {Time.time:0.000}"));
        }
    }

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    private static void Record()
    {
        if (_recording == null)
        {
            _recording = new InputEventTrace();
            _recording.Enable();
            _recordStart = Time.frameCount;
            ScriptedInput.Play(AMinuteOfPlay());
            return;
        }
        if (Time.frameCount - _recordStart < _recordFrames || !_recording.enabled) return;
        _recording.Disable();
        bool written = _recording.WriteTo(_recordTo!);
        Console.Out.WriteLine($"probe recorded {_recording.eventCount} events: {written}");
    }

    /// <summary>A minute in the city: running and sprinting with the camera turning, jumps, air tricks, a slide, bails into ragdolls, the marker.</summary>
    public static InputScript AMinuteOfPlay()
    {
        var s = new InputScript()
            .Hold(Key.W, 0.5f, 9f).Hold(Key.LeftShift, 1f, 9f).MouseLook(new Vector2(2.5f, 0f), 0.5f, 9f)
            .Hold(Key.Space, 2f, 2.1f)
            .Hold(Key.Space, 4f, 4.8f);
        Trick(s, 6f, Key.LeftAlt);
        s.Hold(Key.Q, 10f, 10.1f);
        s.Hold(Key.W, 16f, 30f).Hold(Key.A, 17f, 19f).Hold(Key.LeftShift, 16.5f, 23f).MouseLook(new Vector2(-3f, 0.5f), 16f, 22f)
            .Hold(Key.Space, 18f, 18.2f);
        Trick(s, 20f, Key.LeftCtrl);
        s.Hold(Key.C, 24f, 25f)
            .Hold(Key.Q, 28f, 28.1f)
            .Hold(Key.S, 34f, 42f).Hold(Key.D, 36f, 40f).Hold(Key.LeftShift, 34f, 42f).MouseLook(new Vector2(4f, -0.5f), 34f, 38f);
        Trick(s, 39f, Key.Space);
        s.Hold(Key.T, 43f, 44.2f)
            .Hold(Key.W, 45f, 49f).Hold(Key.Space, 46f, 46.1f)
            .Hold(Key.T, 49.5f, 49.6f)
            .Hold(Key.W, 51f, 54f).Hold(Key.Q, 53f, 53.1f);
        return s;
    }

    // A charged jump, then in the air both mouse buttons (trick mode) and a trick button.
    private static void Trick(InputScript s, float at, Key button)
        => s.Hold(Key.Space, at, at + 0.7f).Hold(MouseButton.Left, at + 0.8f, at + 1.8f).Hold(MouseButton.Right, at + 0.8f, at + 1.8f)
            .Hold(button, at + 0.9f, at + 1.6f);
}
