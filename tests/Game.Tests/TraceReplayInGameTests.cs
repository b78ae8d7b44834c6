/*
 * Feeds input trace files to the real game, run as a child process, and judges it by its exit
 * code, its output and its screenshots. One test records scripted input in the test process, then
 * compares a run that replays it with a run that has no input trace. The other hands the game a
 * file that cannot be parsed and expects a normal exit with the problem logged.
 */
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>The game's trace option: a recorded trace replayed in the running game moves the camera; a damaged one is logged.</summary>
[Collection(GameCollection.Name)]
public sealed class TraceReplayInGameTests : FrameTest
{
    private readonly string _dir;

    public TraceReplayInGameTests() => _dir = Owned(new TempFolder("brenvik-trace-")).Path;

    private string RecordForwardFlight()
    {
        using var trace = new InputEventTrace();
        trace.Enable();
        ScriptedInput.Play(new InputScript().Hold(Key.W, 0f, 0.6f).MouseLook(new System.Numerics.Vector2(6, 0), 0f, 0.3f));
        // 45 frames are 0.75 s, which outlasts the 0.6 s hold of W, so the recording covers the
        // key's release too.
        Tick(45);
        trace.Disable();
        string file = Path.Combine(_dir, "flight.trace");
        Assert.True(trace.WriteTo(file));
        return file;
    }

    [WindowFact]
    public void RecordedTrace_FliesTheCameraInTheRunningGame()
    {
        string trace = RecordForwardFlight();
        string still = Path.Combine(_dir, "still.png"), flown = Path.Combine(_dir, "flown.png");
        var a = WindowFactAttribute.RunGame(Path.Combine(_dir, "a"), TimeSpan.FromMinutes(3), "--scene", "City", "--frames", "60", "--screenshot", still);
        // Apart from its own data folder and picture file, this run differs from the first in the
        // trace, and in that RunGame adds no seed when one is given.
        var b = WindowFactAttribute.RunGame(Path.Combine(_dir, "b"), TimeSpan.FromMinutes(3), "--scene", "City", "--frames", "60", "--screenshot", flown, "--trace", trace);
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, a.Output + b.Output);
        Assert.Contains("Replaying input trace", b.Output, StringComparison.Ordinal);
        var x = ImageFile.Read(still)!;
        var y = ImageFile.Read(flown)!;
        double diff = 0;
        int n = 0;
        // Every eighth pixel in both directions is sampled, with n counting the samples. Both
        // pictures are read at the first one's coordinates, which relies on equal sizes.
        for (int py = 0; py < x.height; py += 8)
            for (int px = 0; px < x.width; px += 8, n++)
            {
                var p = x.GetPixel(px, py);
                var q = y.GetPixel(px, py);
                diff += MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b);
            }
        // Each sample adds up three channels, so 0.05 means an average change of about 0.017 per
        // channel.
        Assert.True(diff / n > 0.05, $"the pictures differ by only {diff / n:0.000} per pixel");
    }

    [Fact]
    public void DamagedTrace_IsLogged_AndTheGameRunsOn()
    {
        // A headless run needs no display, so this is a plain Fact and has to look for the
        // executable itself.
        if (!File.Exists(WindowFactAttribute.GameExecutable)) return;
        string bad = Path.Combine(_dir, "bad.trace");
        File.WriteAllText(bad, "{ this is not a trace");
        var run = WindowFactAttribute.RunGame(Path.Combine(_dir, "c"), TimeSpan.FromMinutes(2), "--headless", "--frames", "5", "--trace", bad);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("is not a valid trace", run.Output, StringComparison.Ordinal);
        Assert.Contains("Nothing is replayed", run.Output, StringComparison.Ordinal);
    }
}
