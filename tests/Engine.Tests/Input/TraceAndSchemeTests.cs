/*
 * Records input into a trace, replays it from a file and expects the same action callbacks on the
 * same relative frames; it also covers unusable trace files, trace filters and buffer growth, and
 * the component that switches control scheme with the device used. Script supplies the timed input
 * and RunAndWatch turns the callbacks into comparable text. Both runs share the static Start,
 * which must be set before RunAndWatch, because the callbacks subtract it from the current frame
 * count.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.Tests.Input;

[Collection(EngineCollection.Name)]
public sealed class TraceAndSchemeTests : FrameTest
{
    private readonly string _dir;

    public TraceAndSchemeTests() => _dir = Owned(new TempFolder("trace-tests-")).Path;

    /// <summary>
    /// Entries carry the frame relative to Start, so runs that begin at different frame counts can
    /// be equal: with Start at 100, a callback in frame 103 is logged as 3. The list fills while
    /// Tick runs the frames.
    /// </summary>
    private static List<string> RunAndWatch(InputActionAsset asset, int frames)
    {
        var seen = new List<string>();
        var move = asset.FindAction("Move")!;
        var jump = asset.FindAction("Jump")!;
        move.performed += c => seen.Add($"{Time.frameCount - Start}: move {c.ReadValue<Vector2>()}");
        move.canceled += c => seen.Add($"{Time.frameCount - Start}: stop");
        jump.started += c => seen.Add($"{Time.frameCount - Start}: jump {c.control!.device.layout}");
        asset.Enable();
        Tick(frames);
        return seen;
    }

    private static int Start;

    /// <summary>
    /// The key and stick spans leave a gap from 0.1 to 0.15, so Move can stop between its two
    /// sources. The last release is at 0.3, which is 18 frames at 1/60 and well inside the 30
    /// frames watched.
    /// </summary>
    private static InputScript Script(Gamepad pad) => new InputScript()
        .Hold(Key.W, 0f, 0.1f)
        .Hold(Key.Space, 0.05f, 0.08f)
        .Stick(pad, GamepadStick.Left, new Vector2(1, 0), 0.15f, 0.25f)
        .Hold(pad, GamepadButton.South, 0.2f, 0.3f);

    [Fact]
    public void RecordedTrace_ReplaysIntoTheSameActionSequence()
    {
        string file = Path.Combine(_dir, "run.trace");
        var pad = ScriptedInput.AddGamepad("Recorded Pad");
        using (var trace = new InputEventTrace())
        {
            trace.Enable();
            Start = Time.frameCount;
            ScriptedInput.Play(Script(pad));
            var live = RunAndWatch(InputActionAsset.FromJson(ActionTests.AssetJson), 30);
            trace.Disable();
            Assert.True(trace.eventCount > 0);
            Assert.True(trace.WriteTo(file));
            // Ends the live run's state first, so what the second run logs has to come from the
            // file.
            FrameLoop.ResetAll();

            var replayTrace = new InputEventTrace();
            Assert.True(replayTrace.ReadFrom(file));
            Assert.Equal(trace.eventCount, replayTrace.eventCount);
            bool finished = false;
            Start = Time.frameCount;
            // The replay is set up before the actions are enabled, and it feeds one recorded frame
            // per engine frame, which keeps the relative frame numbers the same as in the live
            // run.
            var replay = replayTrace.Replay().WithAllDevicesMappedToNewInstances().OnFinished(_ => finished = true).PlayAllFramesOneByOne();
            var replayed = RunAndWatch(InputActionAsset.FromJson(ActionTests.AssetJson), 30);
            Assert.True(finished);
            // Without this check two empty lists would count as a faithful replay.
            Assert.NotEmpty(live);
            Assert.Equal(live, replayed);
            replay.Dispose();
            Assert.Empty(InputDevices.Gamepads);
        }
    }

    /// <summary>
    /// The rows fail at different stages: no file, text that is not JSON, another format name, an
    /// event for device 9 when only device 1 is declared, and a changes list with an odd number of
    /// entries.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{broken")]
    [InlineData("{\"format\":\"something-else\",\"version\":1,\"devices\":[],\"events\":[]}")]
    [InlineData("{\"format\":\"input-trace\",\"version\":1,\"devices\":[{\"id\":1,\"layout\":\"Keyboard\"}],\"events\":[{\"type\":\"DeltaState\",\"device\":9,\"time\":0,\"frame\":1,\"changes\":[1,1]}]}")]
    [InlineData("{\"format\":\"input-trace\",\"version\":1,\"devices\":[{\"id\":1,\"layout\":\"Keyboard\"}],\"events\":[{\"type\":\"DeltaState\",\"device\":1,\"time\":0,\"frame\":1,\"changes\":[1]}]}")]
    public void MissingOrMalformedTrace_IsLogged_AndNothingReplays(string? content)
    {
        string file = Path.Combine(_dir, "bad.trace");
        if (content != null) File.WriteAllText(file, content);
        Assert.Null(InputEventTrace.ReplayFile(file));
        Assert.Contains(Log.Recent(), l => l.Contains("Nothing is replayed", StringComparison.Ordinal));
        Tick();
        Assert.False(InputDevices.Keyboard.IsDown(Key.A));
    }

    [Fact]
    public void TraceFilter_KeepsOnlyMatchingDevices_AndBufferGrowsToItsMaximum()
    {
        var pad = ScriptedInput.AddGamepad("Pad");
        using var trace = new InputEventTrace(64, growBuffer: true, maxBufferSizeInBytes: 256);
        // The filter can be asked about an event without a device, hence the null test. The key
        // press is dropped, so only one of the two presses below is counted.
        trace.AddFilter((e, d) => d != null && InputControlPath.MatchesDevice("<Gamepad>", d));
        trace.Enable();
        ScriptedInput.Press(Key.A);
        ScriptedInput.Press(pad, GamepadButton.South);
        Tick();
        Assert.Equal(1, trace.eventCount);
        // Alternating 0 and 1 with a frame each makes a steady stream of changes, enough to push
        // the buffer from 64 bytes up to its limit of 256.
        for (int i = 0; i < 20; i++) { ScriptedInput.SetButton(pad, GamepadButton.North, i % 2); Tick(); }
        Assert.Equal(256, trace.allocatedSizeInBytes);
        Assert.True(trace.totalEventSizeInBytes <= 256);
    }

    [Fact]
    public void ControlScheme_FollowsTheDeviceUsed_AnnouncingEachChangeOnce()
    {
        var asset = InputActionAsset.FromJson(ActionTests.AssetJson);
        var go = new SceneObject("player");
        var user = go.AddComponent<ControlSchemeUser>();
        user.actions = asset;
        // The component was added before it had any actions, so it is switched off and on again
        // with the asset in place.
        user.enabled = false; user.enabled = true;
        var changes = new List<string>();
        user.controlsChanged += u => changes.Add(u.currentControlScheme);
        Assert.Equal("KBnM", user.currentControlScheme);

        var pad = ScriptedInput.AddGamepad("Pad");
        ScriptedInput.Press(Key.W); Tick();            // same scheme: nothing
        ScriptedInput.Press(pad, GamepadButton.South); Tick();
        ScriptedInput.Release(pad, GamepadButton.South); Tick();
        ScriptedInput.Press(pad, GamepadButton.East); Tick(); // still the gamepad
        ScriptedInput.MoveMouse(new Vector2(1, 0)); Tick();   // a twitch does not switch
        // A move of 30 in one frame switches where a move of 1 did not. With the pad press before
        // it and the stick after it, that makes the three changes expected below.
        ScriptedInput.MoveMouse(new Vector2(30, 0)); Tick();
        ScriptedInput.SetStick(pad, GamepadStick.Right, new Vector2(0, 1)); Tick();

        Assert.Equal(new[] { "Gamepad", "KBnM", "Gamepad" }, changes);
        Assert.False(user.SwitchCurrentControlScheme("Nope"));
    }
}
