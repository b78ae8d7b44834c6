using Engine.Core;

namespace TestKit;

/// <summary>A fresh data folder for one test, deleted afterwards; the previous folder is restored.</summary>
public sealed class TempDataDir : IDisposable
{
    private readonly string _previous;

    public TempDataDir()
    {
        _previous = App.dataFolder;
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brenvik-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        App.dataFolder = Path;
    }

    public string Path { get; }

    public void Dispose()
    {
        App.dataFolder = _previous;
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
