/*
 * Checks that InputRecorder captures scripted input, saves and loads it, and replays it with the
 * same effect. ScriptedInput plays the user, Tick advances the frames in which events are recorded
 * or replayed, and NewRecorder builds a recorder whose settings are in place before it becomes
 * active. The main test compares the payloads a router pushes live with those it pushes during the
 * replay. The others cover the hotkeys, pausing, the device filter, automatic loading and bad
 * files.
 */
using System.Numerics;
using Brenvik.Core.Global;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Modules.Core.Global.Input;

[Collection(GameCollection.Name)]
public sealed class InputRecorderTests : FrameTest
{
    private readonly string _dir;

    public InputRecorderTests() => _dir = Owned(new TempFolder("recorder-tests-")).Path;

    private static InputRecorder NewRecorder(Action<InputRecorder>? setup = null)
    {
        var go = new SceneObject("Recorder");
        // The object stays inactive while setup runs, so the recorder first becomes enabled with
        // its paths already set. Activating it earlier would let it start with empty settings.
        go.SetActive(false);
        var r = go.AddComponent<InputRecorder>();
        setup?.Invoke(r);
        go.SetActive(true);
        return r;
    }

    /// <summary>
    /// Either slash after Assets is accepted, and a path without the prefix is kept whole below the
    /// data path.
    /// </summary>
    [Theory]
    [InlineData("Assets/Traces/run.trace", "Traces/run.trace")]
    [InlineData("Assets\\run.trace", "run.trace")]
    [InlineData("Traces/run.trace", "Traces/run.trace")]
    public void GetFullPath_DropsTheAssetsPrefix(string relative, string expectedTail)
        => Assert.Equal(Path.Combine(App.dataPath, expectedTail), InputRecorder.GetFullPath(relative));

    [Fact]
    public void RecordedPlay_ReplaysIntoTheSamePayloadSequence()
    {
        var pad = ScriptedInput.AddGamepad("Test Controller");
        var script = new InputScript()
            .Hold(Key.W, 0f, 0.3f)
            .Hold(Key.Space, 0.1f, 0.15f)
            .MouseLook(new Vector2(3, 1), 0.2f, 0.3f)
            .Hold(MouseButton.Left, 0.35f, 0.4f)
            .Stick(pad, GamepadStick.Left, new Vector2(0, 1), 0.45f, 0.6f)
            .Hold(pad, GamepadButton.West, 0.5f, 0.55f);
        var recorder = NewRecorder();
        var first = CityPlay.RouterAlone();
        recorder.StartCapture();
        ScriptedInput.Play(script);
        // The script ends at 0.6 s and 45 frames are 0.75 s, so the last releases are captured
        // too. The replay gets the same number of frames.
        Tick(45);
        recorder.StopCapture();
        string file = Path.Combine(_dir, "play.trace");
        recorder.SaveCaptureToFile(file);
        // Copied into a list before the reset below, so the live results do not depend on what the
        // reset does to the first router.
        var live = first.CharacterPushes.Pushes.Select(p => p.payload).ToList();

        FrameLoop.ResetAll();
        var player = NewRecorder();
        player.LoadCaptureFromFile(file);
        Assert.True(player.eventCount > 0);
        // The router has to exist before the replay starts, or the first payloads would have no
        // one to push them.
        var second = CityPlay.RouterAlone();
        var changes = new List<InputRecorder.Change>();
        player.changeEvent.AddListener(changes.Add);
        player.StartReplay();
        Tick(45);
        var replayed = second.CharacterPushes.Pushes.Select(p => p.payload).ToList();

        // Guards the comparison: two empty sequences would be equal as well, so the live run must
        // contain at least one light attack.
        Assert.Contains(live, p => p.LightAttackRequested);
        Assert.Equal(live, replayed);
        Assert.Equal(InputRecorder.Change.ReplayStarted, changes[0]);
        // StopReplay is not called here, so this last change shows that the replay ended by
        // itself.
        Assert.Equal(InputRecorder.Change.ReplayStopped, changes[^1]);
        Assert.False(player.replayIsRunning);
    }

    [Fact]
    public void PlayButton_StopsARunningReplay_StartsANewOneAfterItFinished()
    {
        var pad = ScriptedInput.AddGamepad("Test Controller");
        var r = NewRecorder(x => x.m_PlayButtonPath = "<Keyboard>/f9");
        r.StartCapture();
        for (int i = 0; i < 10; i++) { ScriptedInput.SetButton(pad, GamepadButton.North, i % 2); Tick(); }
        r.StopCapture();

        ScriptedInput.Press(Key.F9); Tick();
        Assert.True(r.replayIsRunning);
        // The key is released between presses because a toggle needs a new press; holding it would
        // not count as a second one.
        ScriptedInput.Release(Key.F9); Tick();
        ScriptedInput.Press(Key.F9); Tick();
        Assert.False(r.replayIsRunning);
        ScriptedInput.Release(Key.F9); Tick();

        r.StartReplay();
        Tick(20);
        Assert.False(r.replayIsRunning); // finished and stopped itself
        ScriptedInput.Press(Key.F9); Tick();
        Assert.True(r.replayIsRunning);
    }

    [Fact]
    public void RecordButton_TogglesCapture_OncePerPress_EvenWhenPathsAreSetAgain()
    {
        var r = NewRecorder(x => x.m_RecordButtonPath = "<Keyboard>/f10");
        // Assigns the path that setup already gave. If that hooked the button twice, one press
        // would start and stop the capture, and the assertion after F10 would fail.
        r.recordButtonPath = "<Keyboard>/f10";
        r.playButtonPath = "<Keyboard>/f11";
        ScriptedInput.Press(Key.F10); Tick();
        Assert.True(r.captureIsRunning);
        ScriptedInput.Press(Key.W); Tick(); // the key held down: another event on the keyboard does not toggle again
        Assert.True(r.captureIsRunning);
        ScriptedInput.Release(Key.F10); Tick();
        ScriptedInput.Press(Key.F10); Tick();
        Assert.False(r.captureIsRunning);
    }

    [Fact]
    public void StartReplay_OnAPausedReplay_OnlyUnpauses_AndStartingAReplayStopsTheCapture()
    {
        var r = NewRecorder();
        r.StartCapture();
        for (int i = 0; i < 6; i++) { ScriptedInput.SetKey(Key.A, i % 2 == 0); Tick(); }
        // Started while the capture is still running, which must end it, as the next assertion
        // checks.
        r.StartReplay();
        Assert.False(r.captureIsRunning);
        Tick();
        r.PauseReplay();
        var replay = r.replay;
        int pos = r.replayPosition;
        Tick(3);
        Assert.Equal(pos, r.replayPosition);
        r.StartReplay();
        // The same replay object and an advancing position together show that playback went on
        // from the pause rather than starting over.
        Assert.Same(replay, r.replay);
        Tick();
        Assert.True(r.replayPosition > pos);
    }

    [Fact]
    public void DevicePath_KeepsOtherDevicesOutOfTheTrace()
    {
        var pad = ScriptedInput.AddGamepad("Test Controller");
        // The filter names a device layout, so the key press leaves the count at 0 and only the
        // gamepad press is recorded.
        var r = NewRecorder(x => x.m_DevicePath = "<Gamepad>");
        r.StartCapture();
        ScriptedInput.Press(Key.A); Tick();
        Assert.Equal(0, r.eventCount);
        ScriptedInput.Press(pad, GamepadButton.South); Tick();
        Assert.Equal(1, r.eventCount);
    }

    [Fact]
    public void AutoLoad_ReadsAnExistingFile_AndSkipsAMissingOneSilently()
    {
        var source = NewRecorder();
        source.StartCapture();
        ScriptedInput.Press(Key.A); Tick();
        source.StopCapture();
        string name = "autoload-" + Guid.NewGuid().ToString("N") + ".trace";
        // Automatic loading resolves its path below the data folder, so the file has to be written
        // there and not in the temp folder. The GUID avoids clashes with other files, and the
        // finally block removes it even when an assertion fails.
        string full = InputRecorder.GetFullPath(name);
        source.SaveCaptureToFile(full);
        try
        {
            Assert.Equal(1, NewRecorder(x => x.m_AutoLoadTraceFilePath = "Assets/" + name).eventCount);
            Assert.Equal(0, NewRecorder(x => x.m_AutoLoadTraceFilePath = "Assets/missing.trace").eventCount);
            Assert.DoesNotContain(Log.Recent(), l => l.Contains("missing.trace", StringComparison.Ordinal));
        }
        finally { File.Delete(full); }
    }

    [Fact]
    public void MalformedFile_IsLogged_AndKeepsTheCapture()
    {
        var r = NewRecorder();
        r.StartCapture();
        ScriptedInput.Press(Key.A); Tick();
        r.StopCapture();
        string bad = Path.Combine(_dir, "bad.trace");
        File.WriteAllText(bad, "not a trace");
        r.LoadCaptureFromFile(bad);
        // The one event captured earlier is still there, so a failed load does not replace or
        // clear the recorder's data.
        Assert.Equal(1, r.eventCount);
        Assert.Contains(Log.Recent(), l => l.Contains("not a valid trace", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EmptyFileName_IsAnArgumentError(bool load)
    {
        var r = NewRecorder();
        var e = Assert.Throws<ArgumentException>(() => { if (load) r.LoadCaptureFromFile(""); else r.SaveCaptureToFile(""); });
        // The parameter name shows that the recorder's own argument check threw, for loading and
        // saving alike, and not a file call further down.
        Assert.Equal("fileName", e.ParamName);
    }
}
