/*
 * Starts the built game as a child process with a chosen argument list and judges it by exit code,
 * printed text and the files it leaves. BadValues feeds one theory, a second test gives only good
 * values, and both go through Run, which returns the exit code with the two output streams joined.
 * The test instance owns a temporary data folder, deleted in Dispose.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>The game's command line, run as the player runs it: every bad value gives the usage and a non-zero exit, never a stack trace.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brenvik-cli-").FullName;

    public void Dispose()
    {
        // A folder that is still locked or refused is left behind, so clean-up cannot fail a test
        // that passed; other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A row is one whole argument list. The number 99999999999 is all digits but exceeds the int
    /// maximum of 2147483647, so it tests range, not syntax.
    /// </summary>
    public static TheoryData<string[]> BadValues => new()
    {
        { ["--data-dir", ""] },
        { ["--data-dir", "   "] },
        { ["--data-dir"] },
        { ["--frames", "-1"] },
        { ["--frames", "ten"] },
        { ["--frames", "99999999999"] },
        { ["--frames", ""] },
        { ["--frames", "--headless"] },
        { ["--seed", "x"] },
        { ["--seed", "1.5"] },
        { ["--seed", "99999999999"] },
        { ["--seed"] },
        { ["--size", "0x720"] },
        { ["--size", "1280"] },
        { ["--size", "1280x-720"] },
        { ["--size", "100000x100000"] },
        { ["--scene", ""] },
        { ["--scene", "No Such Place"] },
        { ["--scene", "--headless"] },
        { ["--screenshot", ""] },
        { ["--trace", ""] },
        { ["--trace"] },
        { ["--bogus"] },
        { ["stray"] },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadValue_GivesTheUsage_AndANonZeroExit_WithoutAStackTrace(string[] args)
    {
        if (!File.Exists(WindowFactAttribute.GameExecutable)) return; // the game is not built next to the tests
        // the data folder comes first, so a bad one later in the line is the one that counts
        var (exit, output) = Run(["--headless", "--frames", "1", "--data-dir", _dir, .. args]);
        string line = string.Join(" ", args.Select(a => $"'{a}'"));
        Assert.True(exit != 0, $"{line} exited 0: {output}");
        Assert.True(output.Contains("usage: Game", StringComparison.Ordinal), $"{line} gave no usage: {output}");
        Assert.False(output.Contains("   at ", StringComparison.Ordinal) || output.Contains("Unhandled exception", StringComparison.Ordinal), $"{line} crashed: {output}");
        // A save file in the folder would show that the game ran in spite of the bad value.
        Assert.False(File.Exists(Path.Combine(_dir, "save_slot_0.bvks")), $"{line} ran the game");
    }

    [Fact]
    public void GoodValues_RunTheGame()
    {
        if (!File.Exists(WindowFactAttribute.GameExecutable)) return; // the game is not built next to the tests
        // The seed may be negative, although a frame count of -1 is refused, so a leading dash
        // alone must not rule a value out.
        var (exit, output) = Run(["--headless", "--frames", "2", "--seed", "-7", "--scene", "City", "--data-dir", _dir]);
        Assert.True(exit == 0, output);
        Assert.Contains("Random seed -7.", output, StringComparison.Ordinal);
    }

    private static (int Exit, string Output) Run(string[] args)
    {
        var psi = new ProcessStartInfo(WindowFactAttribute.GameExecutable) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // ArgumentList passes an item as one argument, so the empty and blank values reach the
        // game intact.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            // A hang fails both tests: -1 is not 0, and this text lacks the usage line that a bad
            // value must give.
            return (-1, "timed out");
        }
        return (p.ExitCode, output.Result + err.Result);
    }
}
