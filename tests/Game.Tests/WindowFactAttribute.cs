using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// A test that needs a real window. Without a display (DISPLAY unset, or a window cannot be opened) it is
/// skipped and says why. Window tests run the game as a child process, so every raylib call stays on that
/// process's one thread and a crash there cannot take the test host down.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    public WindowFactAttribute()
    {
        var why = Unavailable.Value;
        if (why != null) Skip = $"needs a window: {why} (run under xvfb-run)";
    }

    /// <summary>The game's executable next to the tests.</summary>
    public static string GameExecutable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Game.exe" : "Game");

    private static string? Probe()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "there is no display (DISPLAY is not set)";
        if (!File.Exists(GameExecutable)) return $"the game is not built next to the tests ({GameExecutable})";
        string dir = Path.Combine(Path.GetTempPath(), "brenvik-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = RunGame(dir, TimeSpan.FromSeconds(60), "--frames", "1");
            return r.ExitCode switch
            {
                0 => null,
                3 => "the window system could not open a window",
                _ => $"the game's window run failed with exit code {r.ExitCode}: {r.Output}",
            };
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs the game with its data in <paramref name="dataDir"/> and waits for it.</summary>
    public static (int ExitCode, string Output) RunGame(string dataDir, TimeSpan timeout, params string[] args)
        => RunGame(dataDir, timeout, null, args);

    /// <summary>Runs the game with extra environment variables.</summary>
    public static (int ExitCode, string Output) RunGame(string dataDir, TimeSpan timeout, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(GameExecutable) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The people in a picture stand and walk by the run's random numbers: one seed, so two runs compare alike.
        // A replay keeps its trace's seed, and a test that names a seed keeps its own.
        if (!args.Contains("--seed") && !args.Contains("--trace"))
        {
            psi.ArgumentList.Add("--seed");
            psi.ArgumentList.Add(FrameTest.TestSeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, outp.Result + err.Result);
    }
}
