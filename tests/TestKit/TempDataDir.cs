using Engine.Core;

namespace TestKit;

/// <summary>
/// A fresh data folder for one test, deleted afterwards; the previous folder is restored. The world is reset
/// before that, so nothing still alive can save into the player's own folder.
/// </summary>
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
        FrameLoop.ResetAll();
        App.dataFolder = _previous;
        _folder.Dispose();
    }
}
