using Engine.Core;

namespace Bench;

/// <summary>
/// Where a benchmark run keeps saves, settings and the log: a fresh temporary folder, removed afterwards, unless
/// <c>--data-dir DIR</c> or the data-folder environment variable names one. A run never touches the player's own.
/// </summary>
internal sealed class BenchDataFolder : IDisposable
{
    private readonly string? _temporary;

    public string Path { get; }

    /// <summary>Takes <c>--data-dir DIR</c> out of <paramref name="args"/> and sets the engine's data folder.</summary>
    public BenchDataFolder(List<string> args)
    {
        int at = args.IndexOf("--data-dir");
        string? given = null;
        if (at >= 0)
        {
            if (at + 1 >= args.Count) throw new ArgumentException("--data-dir needs a folder");
            given = args[at + 1];
            args.RemoveRange(at, 2);
        }
        else if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(App.DataDirVariable)))
        {
            given = Environment.GetEnvironmentVariable(App.DataDirVariable);
        }
        if (given == null)
        {
            _temporary = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brenvik-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_temporary);
            given = _temporary;
        }
        App.dataFolder = given;
        Path = App.dataFolder;
    }

    public void Dispose()
    {
        Log.Close();
        if (_temporary == null) return;
        try { Directory.Delete(_temporary, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
