using Engine.Core;
using Engine.Storage;

namespace Game.Tests.Modules.SaveSytem;

/// <summary>
/// A fresh data folder for one test; the previous folder is restored. The world is reset on the way in and again
/// before the folder is put back, so nothing still alive can save into the player's own folder, whether or not
/// the test derives from <see cref="FrameTest"/>.
/// </summary>
internal sealed class SaveTestFolder : IDisposable
{
    private readonly string _previous;

    public SaveTestFolder()
    {
        FrameLoop.ResetAll();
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
        FrameLoop.ResetAll();
        // Writes still on a worker finish in this folder before it goes.
        Brenvik.SaveSystem.FileDataHandler.WaitForWrites(TimeSpan.FromSeconds(30));
        PlayerPrefs.DeleteKey("CURRENT_SAVE_SLOT");
        App.dataFolder = _previous;
        try { Directory.Delete(Path_, recursive: true); } catch (IOException) { }
    }
}
