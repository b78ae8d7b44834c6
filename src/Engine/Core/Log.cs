namespace Engine.Core;

/// <summary>
/// The game's log: every line goes to standard error and to "game.log" in the data folder.
/// Lines are also kept in a short in-memory ring that tests read.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static readonly LinkedList<string> _recent = new();
    private const int RecentMax = 512;

    /// <summary>Raised for every line (level, text), on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Logged;

    /// <summary>When false, lines are not echoed to standard error (benchmarks keep the console clean).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        string line = $"[{level}] {message}";
        lock (_gate)
        {
            if (EchoToConsole) Console.Error.WriteLine(line);
            try
            {
                EnsureFile();
                _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}");
            }
            catch (IOException) { _file = null; }
            catch (UnauthorizedAccessException) { _file = null; }
            _recent.AddLast(line);
            if (_recent.Count > RecentMax) _recent.RemoveFirst();
        }
        Logged?.Invoke(level, message);
    }

    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public static string[] Recent()
    {
        lock (_gate) return _recent.ToArray();
    }

    public static void ClearRecent()
    {
        lock (_gate) _recent.Clear();
    }

    /// <summary>Closes the log file; the next line opens it again in the (possibly new) data folder.</summary>
    public static void Close()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }

    private static void EnsureFile()
    {
        string path = Path.Combine(App.dataFolder, "game.log");
        if (_file != null && _filePath == path) return;
        _file?.Dispose();
        Directory.CreateDirectory(App.dataFolder);
        _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _filePath = path;
    }
}

public enum LogLevel { Info, Warning, Error }
