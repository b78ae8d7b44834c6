using Engine.Core;

namespace TestKit;

/// <summary>A fresh data folder for one test, deleted afterwards; the previous folder is restored.</summary>
public sealed class TempDataDir : IDisposable
{
    private readonly string _previous;
    private readonly TempFolder _folder = new();

    public TempDataDir()
    {
        _previous = App.dataFolder;
        App.dataFolder = Path;
    }

    public string Path => _folder.Path;

    public void Dispose()
    {
        App.dataFolder = _previous;
        _folder.Dispose();
    }
}
