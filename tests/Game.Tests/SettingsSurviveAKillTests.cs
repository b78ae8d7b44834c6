using System.Diagnostics;
using System.Text.Json;
using Engine.Input;

namespace Game.Tests;

/// <summary>The game process itself: a setting changed on the settings screen is on the disk while the game still runs, so killing it loses nothing.</summary>
[Collection(GameCollection.Name)]
public sealed class SettingsSurviveAKillTests : FrameTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brenvik-kill-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // To the settings card and in, down to the interface size, one step up with D.
    private string Trace()
    {
        string trace = Path.Combine(_dir, "change-a-setting.trace");
        using var rec = new InputEventTrace();
        rec.Enable();
        Tick(5);
        void Tap(Key key, int after = 3)
        {
            ScriptedInput.Press(key);
            Tick();
            ScriptedInput.Release(key);
            Tick(after);
        }
        for (int i = 0; i < 6; i++) Tap(Key.RightArrow);
        for (int i = 0; i < 3; i++) Tap(Key.LeftArrow);
        Tap(Key.Enter, 20);
        Tap(Key.DownArrow);
        Tap(Key.DownArrow);
        Tap(Key.D);
        rec.Disable();
        Assert.True(rec.WriteTo(trace));
        return trace;
    }

    private static int? StoredInterfaceScale(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            return doc.RootElement.TryGetProperty("UISCALE", out var v) ? v.GetProperty("int").GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException) { return null; }
    }

    [Fact]
    public void AChangedSetting_IsOnTheDiskWhileTheGameRuns_AndAKillKeepsIt()
    {
        if (!File.Exists(WindowFactAttribute.GameExecutable)) return; // the game is not built next to the tests
        string trace = Trace();
        string data = Path.Combine(_dir, "data");
        string file = Path.Combine(data, "settings.json");
        var psi = new ProcessStartInfo(WindowFactAttribute.GameExecutable) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--trace", trace, "--data-dir", data }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            while (StoredInterfaceScale(file) != 1 && clock.Elapsed < TimeSpan.FromSeconds(90) && !game.HasExited) Thread.Sleep(50);
            Assert.False(game.HasExited, $"the game ended by itself with {(game.HasExited ? game.ExitCode : 0)}");
            Assert.Equal(1, StoredInterfaceScale(file));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
        }
        // After the kill: the whole file, no half-written temporary beside it.
        Assert.Equal(1, StoredInterfaceScale(file));
        Assert.False(File.Exists(file + ".tmp"));
    }
}
