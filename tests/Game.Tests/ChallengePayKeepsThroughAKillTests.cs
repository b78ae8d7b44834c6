using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Brenvik.Content.Challenges;

namespace Game.Tests;

/// <summary>
/// The game process itself runs the street challenge and is killed the moment its result is kept; a fresh process
/// on the same data folder has the reward's money, the best time and the best rank.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ChallengePayKeepsThroughAKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brenvik-challenge-kill-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private ProcessStartInfo Game(string data, string mode, int frames)
    {
        var psi = new ProcessStartInfo(WindowFactAttribute.GameExecutable) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location;
        psi.Environment[ChallengeProbe.Variable] = mode;
        foreach (var a in new[] { "--headless", "--scene", "City", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
            psi.ArgumentList.Add(a);
        return psi;
    }

    // The reward's record in the settings file on the disk: written only once the money's save is confirmed.
    private static bool RewardKept(string settings)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settings));
            return doc.RootElement.TryGetProperty(UIChallenge.Key(UIChallenge.RewardGivenPrefix, ChallengeContent.City.id), out _);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return false; }
    }

    private static string RunToTheEnd(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            return "timed out";
        }
        return output.Result + errors.Result;
    }

    private static Dictionary<string, string> Fields(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var fields = new Dictionary<string, string>();
        for (int i = 3; i + 1 < words.Length; i += 2) fields[words[i]] = words[i + 1];
        return fields;
    }

    [Fact]
    public void AFinishedRun_KilledAsSoonAsItsResultIsKept_KeepsTheMoneyBestTimeAndRank()
    {
        if (!File.Exists(WindowFactAttribute.GameExecutable)) return; // the game is not built next to the tests
        string data = Path.Combine(_dir, "data");
        string settings = Path.Combine(data, "settings.json");
        var lines = new List<string>();
        string? started = null, result = null;
        using (var game = Process.Start(Game(data, "run", 60 * 300))!)
        {
            game.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines)
                {
                    lines.Add(e.Data);
                    if (e.Data.StartsWith("probe challenge started", StringComparison.Ordinal)) started = e.Data;
                    if (e.Data.StartsWith("probe challenge result", StringComparison.Ordinal)) result = e.Data;
                }
            };
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                var clock = Stopwatch.StartNew();
                while (!RewardKept(settings) && clock.Elapsed < TimeSpan.FromMinutes(4) && !game.HasExited) Thread.Sleep(20);
                Assert.True(RewardKept(settings), "the reward was never kept; the game said:\n" + string.Join("\n", lines));
            }
            finally
            {
                // No quitting: whatever the game has not written by now is lost.
                if (!game.HasExited) game.Kill(entireProcessTree: true);
                // Only the wait without a time limit also waits for the output readers to hand over the last
                // lines, so on a busy machine the result line is not missed.
                if (game.WaitForExit(10_000)) game.WaitForExit();
            }
        }
        Assert.True(started != null && result != null, "the run did not finish; the game said:\n" + string.Join("\n", lines));
        int before = int.Parse(Fields(started!)["money"], CultureInfo.InvariantCulture);
        var finish = Fields(result!);
        int paid = 3 * UIChallenge.RewardPerRank; // 40 s of an average 60: rank 3
        Assert.Equal(before + paid, int.Parse(finish["money"], CultureInfo.InvariantCulture));

        string output = RunToTheEnd(Game(data, "read", 600));
        string? read = output.Split('\n').FirstOrDefault(l => l.StartsWith("probe challenge read", StringComparison.Ordinal));
        Assert.True(read != null, "the fresh game read nothing; it said:\n" + output);
        var kept = Fields(read!);
        Assert.Equal(before + paid, int.Parse(kept["money"], CultureInfo.InvariantCulture));
        Assert.Equal("3", kept["rank"]);
        Assert.Equal("3", kept["paid"]);
        float best = float.Parse(kept["best"], CultureInfo.InvariantCulture);
        float time = float.Parse(finish["time"], CultureInfo.InvariantCulture);
        Assert.InRange(best, ChallengeProbe.RunSeconds - 1f, time + 0.05f);
    }
}
