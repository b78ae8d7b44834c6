using System.Text.RegularExpressions;
using Brenvik.Content.Scenes;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>
/// The four window modes carried out on a real window: the game takes its window through every mode and back
/// (the window mode tour), and the window's size and state as the window system reports them after each step
/// are read from the run's log.
/// </summary>
[Collection(GameCollection.Name)]
public sealed partial class WindowModesInAWindowTests : FrameTest
{
    private readonly record struct WindowState(int Width, int Height, bool FullScreen, bool Borderless, bool Maximized);

    [GeneratedRegex(@"Window mode tour: (\w+) at (\d+)x(\d+) on a (\d+)x(\d+) monitor")]
    private static partial Regex TourLine();

    [GeneratedRegex(@"The window is (\d+)x(\d+)(, full screen)?(, borderless)?(, maximized)?\.")]
    private static partial Regex StateLine();

    [WindowFact]
    public void EachMode_GivesTheWindowItsSizeAndState_AndWindowedBringsItBack()
    {
        var dir = Owned(new TempFolder());
        int frames = WindowModeTour.Steps.Length * WindowModeTour.FramesPerStep + 40;
        var r = WindowFactAttribute.RunGame(dir.Path, TimeSpan.FromMinutes(3), new Dictionary<string, string> { ["LP_NUM_THREADS"] = "2" },
            "--scene", WindowModeTour.Name, "--size", "960x540", "--frames", frames.ToString());
        Assert.True(r.ExitCode == 0, $"the run exited {r.ExitCode}: {r.Output}");
        var log = File.ReadAllLines(Path.Combine(dir.Path, "game.log"));

        // the state the window settled in after each step: the last one reported before the next step
        var steps = new List<(FullScreenMode mode, int monitorW, int monitorH, WindowState state)>();
        WindowState? current = null;
        foreach (var line in log)
        {
            var s = StateLine().Match(line);
            if (s.Success)
            {
                current = new WindowState(int.Parse(s.Groups[1].Value), int.Parse(s.Groups[2].Value), s.Groups[3].Success, s.Groups[4].Success, s.Groups[5].Success);
                if (steps.Count > 0) steps[^1] = steps[^1] with { state = current.Value };
                continue;
            }
            var t = TourLine().Match(line);
            if (!t.Success) continue;
            Assert.Equal((960, 540), (int.Parse(t.Groups[2].Value), int.Parse(t.Groups[3].Value)));
            steps.Add((Enum.Parse<FullScreenMode>(t.Groups[1].Value), int.Parse(t.Groups[4].Value), int.Parse(t.Groups[5].Value), current ?? default));
        }
        Assert.Equal(WindowModeTour.Steps, steps.Select(s => s.mode).ToArray());

        string Trail() => string.Join("; ", steps.Select(s => $"{s.mode} -> {s.state}"));
        foreach (var (mode, mw, mh, state) in steps)
        {
            switch (mode)
            {
                case FullScreenMode.ExclusiveFullScreen:
                    // the monitor takes the chosen size where it can; a virtual display keeps its own
                    Assert.True(state.FullScreen && !state.Borderless, $"exclusive full screen left the window {state}: {Trail()}");
                    Assert.True((state.Width, state.Height) == (960, 540) || (state.Width, state.Height) == (mw, mh), $"exclusive full screen at {state.Width}x{state.Height}: {Trail()}");
                    break;
                case FullScreenMode.FullScreenWindow:
                    Assert.True(state == new WindowState(mw, mh, false, true, false), $"a full-screen window should cover the {mw}x{mh} monitor, borderless: {Trail()}");
                    break;
                case FullScreenMode.MaximizedWindow:
                    // how large a maximized window grows is the window manager's to say (a bare virtual display has none)
                    Assert.True(state.Maximized && !state.FullScreen && !state.Borderless, $"the maximized window is {state}: {Trail()}");
                    break;
                default:
                    Assert.True(state == new WindowState(960, 540, false, false, false), $"back in a window it should be 960x540 with no other state: {Trail()}");
                    break;
            }
        }
    }
}
