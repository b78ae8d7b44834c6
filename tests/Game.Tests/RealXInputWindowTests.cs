using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Engine.Storage;

namespace Game.Tests;

/// <summary>
/// The game in a real window driven by real X input events (xdotool, through the X server's test extension), the
/// way a keyboard and mouse reach it: W with Shift held sprints forward, a mouse move turns the camera, a quick
/// Space tap jumps, Escape pauses, and quitting through the menus writes the settings file. Needs a display and
/// xdotool; skips without.
/// </summary>
public sealed class RealXInputWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brenvik-xinput-").FullName;
    private readonly ConcurrentQueue<string> _lines = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private readonly record struct Sample(int Frame, float X, float Z, float Speed, float Yaw, float Time);

    private static Sample? Parse(string line)
    {
        // probe F at .. pos X Y Z speed S look YAW time T
        var w = line.Split(' ');
        int at = Array.IndexOf(w, "pos");
        if (w.Length < 2 || at < 0 || at + 9 >= w.Length) return null;
        float F(int i) => float.Parse(w[i], CultureInfo.InvariantCulture);
        return new Sample(int.Parse(w[1], CultureInfo.InvariantCulture), F(at + 1), F(at + 3), F(at + 5), F(at + 7), F(at + 9));
    }

    private Sample Latest()
    {
        Sample? last = null;
        foreach (var l in _lines) if (Parse(l) is Sample s) last = s;
        return last ?? throw new InvalidOperationException("the game printed no position yet");
    }

    private bool Saw(string what) => _lines.Any(l => l.Contains(what, StringComparison.Ordinal));

    private static void Xdotool(params string[] args) => XdotoolOutput(args);

    private static string XdotoolOutput(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), $"xdotool {string.Join(" ", args)} did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(" ", args)} failed: {err}");
        return output.Result;
    }

    // A click held for a moment: the window reads its buttons once a frame, and a frame here can be slow.
    private static void Click(int x, int y) => Xdotool("mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
        "mousedown", "1", "sleep", "0.3", "mouseup", "1");

    private static string _window = "";

    private static string? XdotoolMissing()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool"))) return null;
        return "xdotool is not installed";
    }

    private void WaitFor(Func<bool> condition, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < timeout, $"gave up waiting for {what}: {string.Join(" | ", _lines.TakeLast(12))}");
            Thread.Sleep(50);
        }
    }

    [WindowFact]
    public void RealKeysAndMouse_SprintTurnJumpAndQuit()
    {
        if (XdotoolMissing() is string why)
        {
            Console.WriteLine($"{nameof(RealKeysAndMouse_SprintTurnJumpAndQuit)} skipped: {why} (.ci/run installs it)");
            return;
        }
        var psi = new ProcessStartInfo(WindowFactAttribute.GameExecutable) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location;
        psi.Environment[PlayProbe.EveryVariable] = "5";
        foreach (var a in new[] { "--scene", "City", "--size", "640x360", "--data-dir", _dir }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            WaitFor(() => _lines.Count(l => Parse(l) != null) > 10, TimeSpan.FromMinutes(2), "the game to run");
            // the pointer over the window gives it the keyboard (there is no window manager under Xvfb)
            _window = XdotoolOutput("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "Brenvik").Split('\n')[0].Trim();
            Xdotool("windowfocus", "--sync", _window, "mousemove", "--window", _window, "320", "180");
            Thread.Sleep(500);

            // W with Shift: the player sprints forward
            var before = Latest();
            Xdotool("keydown", "shift", "keydown", "w");
            WaitFor(() => Latest().Time > before.Time + 2f, TimeSpan.FromMinutes(1), "two seconds of sprint");
            var during = Latest();
            Xdotool("keyup", "w", "keyup", "shift");
            float moved = MathF.Sqrt((during.X - before.X) * (during.X - before.X) + (during.Z - before.Z) * (during.Z - before.Z));
            Assert.True(moved > 8f && during.Speed > 5f, $"sprinting moved {moved:0.0} m at {during.Speed:0.0} m/s");
            WaitFor(() => Saw("state IDLE") && Latest().Speed < 0.5f, TimeSpan.FromMinutes(1), "the player to stop");

            // a mouse move turns the camera
            float yaw = Latest().Yaw;
            Xdotool("mousemove_relative", "--", "150", "0");
            WaitFor(() => MathF.Abs(Latest().Yaw - yaw) > 5f, TimeSpan.FromSeconds(20), "the camera to turn");

            // a quick tap of Space jumps
            int inAirBefore = _lines.Count(l => l.EndsWith(" state INAIR", StringComparison.Ordinal));
            Xdotool("key", "--delay", "0", "space");
            WaitFor(() => _lines.Count(l => l.EndsWith(" state INAIR", StringComparison.Ordinal)) > inAirBefore, TimeSpan.FromSeconds(20), "a jump");

            // Escape pauses the city (time stops behind the pause panel); its Front page button, then the front
            // page's Quit card, close the game, and the settings are written on the way out
            Thread.Sleep(300);
            Xdotool("key", "Escape");
            Thread.Sleep(1000);
            float pausedAt = Latest().Time;
            Thread.Sleep(700);
            Assert.True(Latest().Time == pausedAt, $"Escape did not pause the game (time {pausedAt:0.00} went on to {Latest().Time:0.00})");
            Click(320, 240);
            // the house interstitial comes first: its close button (top right) works once its countdown ends
            Thread.Sleep(7000);
            Click(590, 23);
            WaitFor(() => Saw("scene FrontPage"), TimeSpan.FromSeconds(30), "the front page");
            Thread.Sleep(1500);
            Click(540, 203);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit from the front page");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, string.Join(" | ", _lines.TakeLast(20)));
            Assert.True(File.Exists(Path.Combine(_dir, PlayerPrefs.FileName)), "no settings file was written");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
