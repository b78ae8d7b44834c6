using System.Diagnostics;
using Engine.Input;

namespace Game.Tests;

/// <summary>
/// A minute of scripted play with jumps, tricks, a slide and bails into ragdolls is recorded by the game into a
/// trace, then replayed twice, each run a fresh process: the player's position, read bit for bit every second,
/// and every state entered are the same in both.
/// </summary>
public sealed class ReplayInFreshProcessesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brenvik-replay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private (int Exit, string[] Probe, string Output) RunGame(string dataDir, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(WindowFactAttribute.GameExecutable) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location;
        foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_dir, dataDir));
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, [], "timed out");
        }
        string all = output.Result + err.Result;
        return (p.ExitCode, all.Split('\n').Where(l => l.StartsWith("probe ", StringComparison.Ordinal)).ToArray(), all);
    }

    // The city's people roam by the run's random numbers, so the minute of play meets them differently from seed to
    // seed (with some seeds one stands in the slide's way and a fight starts instead). The recording is made with
    // one known seed whose minute has every move; the trace carries it to the replays. Should a change to the people
    // take one of the moves out of this seed's minute, the test fails every time: pick another seed that has them all.
    private const int RecordedSeed = 22208272;

    [Fact]
    public void ATraceOfAMinuteOfPlay_ReplaysBitForBit_InTwoFreshProcesses()
    {
        if (!File.Exists(WindowFactAttribute.GameExecutable)) return; // the game is not built next to the tests
        string trace = Path.Combine(_dir, "minute.trace");
        var record = RunGame("record", new() { [PlayProbe.RecordVariable] = trace, [PlayProbe.RecordFramesVariable] = "3600" },
            "--headless", "--frames", "3610", "--scene", "City", "--seed", RecordedSeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(record.Exit == 0 && File.Exists(trace), record.Output);
        int? seed = InputEventTrace.Load(trace)!.seed;
        Assert.Equal(RecordedSeed, seed);

        var every = new Dictionary<string, string> { [PlayProbe.EveryVariable] = "60" };
        var first = RunGame("first", every, "--headless", "--frames", "3700", "--scene", "City", "--trace", trace);
        var second = RunGame("second", every, "--headless", "--frames", "3700", "--scene", "City", "--trace", trace);
        Assert.True(first.Exit == 0 && second.Exit == 0, first.Output + second.Output);
        Assert.Contains($"Random seed {seed}.", first.Output, StringComparison.Ordinal);

        // the replay is the play that was recorded: tricks, a slide, ragdolls
        foreach (var state in new[] { "INAIR", "TRICKING", "SLIDING", "RAGDOLL" })
            Assert.True(first.Probe.Any(l => l.EndsWith(" state " + state, StringComparison.Ordinal)),
                $"the replay never entered {state}; first replay:\n{string.Join('\n', first.Probe)}\nsecond replay:\n{string.Join('\n', second.Probe)}");
        Assert.True(first.Probe.Count(l => l.Contains(" at ", StringComparison.Ordinal)) >= 60);

        for (int i = 0; i < Math.Max(first.Probe.Length, second.Probe.Length); i++)
        {
            string a = i < first.Probe.Length ? first.Probe[i] : "(nothing)";
            string b = i < second.Probe.Length ? second.Probe[i] : "(nothing)";
            Assert.True(a == b, $"the replays part at line {i}: '{a}' against '{b}'");
        }
    }
}
