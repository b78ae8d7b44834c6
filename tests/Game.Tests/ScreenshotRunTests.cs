namespace Game.Tests;

/// <summary>
/// A picture run in a window (a frame count and a screenshot) steps the game by 1/60 s a frame, whatever the frames
/// cost to draw, so pictures of one scene taken on a busy machine and a quiet one show the same moment.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ScreenshotRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brenvik-shot-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void APictureRun_StepsSixtyFramesASecond()
    {
        var env = new Dictionary<string, string>
        {
            ["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location,
            [PlayProbe.EveryVariable] = "30",
        };
        var run = WindowFactAttribute.RunGame(Path.Combine(_dir, "data"), TimeSpan.FromMinutes(3), env,
            "--scene", "City", "--frames", "90", "--screenshot", Path.Combine(_dir, "city.png"));
        Assert.True(run.ExitCode == 0, run.Output);
        string[] times = run.Output.Split('\n').Where(l => l.StartsWith("probe ", StringComparison.Ordinal) && l.Contains(" time ", StringComparison.Ordinal))
            .Select(l => l[(l.LastIndexOf(" time ", StringComparison.Ordinal) + 6)..].Trim()).ToArray();
        Assert.Equal(["0.500", "1.000", "1.500"], times);
    }
}
