using Engine.Core;
using Engine.Storage;

namespace Game.Tests.Modules.SaveSytem;

/// <summary>
/// A fresh data folder for one test; the previous folder is restored. Make it in the test's constructor (a field
/// initialiser runs before the base's reset) and dispose it after the base, so it wraps the clean world.
/// </summary>
internal sealed class SaveTestFolder : IDisposable
{
    private readonly string _previous;

    public SaveTestFolder()
    {
        _previous = App.dataFolder;
        Path_ = Directory.CreateTempSubdirectory("brenvik-save-").FullName;
        App.dataFolder = Path_;
        PlayerPrefs.DeleteKey("CURRENT_SAVE_SLOT");
        Log.ClearRecent();
    }

    public string Path_ { get; }

    public string Slot(int n = 0) => System.IO.Path.Combine(Path_, $"save_slot_{n}.bvks");

    public string[] Aside(int n = 0) => Directory.GetFiles(Path_, $"save_slot_{n}.bvks.unreadable-*");

    public void Dispose()
    {
        PlayerPrefs.DeleteKey("CURRENT_SAVE_SLOT");
        App.dataFolder = _previous;
        try { Directory.Delete(Path_, recursive: true); } catch (IOException) { }
    }
}
