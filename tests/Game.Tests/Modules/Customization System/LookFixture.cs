using Brenvik.Content.Character;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.Content.Save;
using Brenvik.CustomizationSystem;
using Engine.Async;
using Engine.Core;
using Game.Tests.Modules.SaveSytem;

namespace Game.Tests.Modules.CustomizationSystem;

/// <summary>
/// A character model with its look manager, the save manager and the cosmetic cache in a fresh data folder;
/// counts the finish events and runs frames until the start-up bake is done. Hand it to the test's
/// <see cref="FrameTest.Owned"/>, so its data folder is put back only after the closing reset.
/// </summary>
internal sealed class LookFixture : IDisposable
{
    private readonly SaveTestFolder _folder;
    private readonly SynchronizationContext? _previous;

    public LookFixture(bool start = true, Action? beforeStart = null)
    {
        _folder = new SaveTestFolder();
        _previous = MainLoop.Install();
        Build(start, beforeStart);
    }

    private void Build(bool start, Action? beforeStart)
    {
        Finishes = 0;
        SaveManagerObject.Create();
        beforeStart?.Invoke();
        GameChannels.Customization.OnFinishCustomizationSession!.OnEventRaised += () => Finishes++;
        Database = CustomizationObjects.CreateCosmeticDatabase();
        Root = new SceneObject("Character");
        Model = CharacterAnimator.BuildModel(Root.transform);
        Manager = CustomizationObjects.AddLookManager(Model);
        if (start) WaitForBakes(2);
    }

    /// <summary>Everything is destroyed and built again over the same data folder, as a new run of the game would.</summary>
    public void Restart()
    {
        FrameLoop.ResetAll();
        MainLoop.Install();
        Build(true, null);
    }

    public SceneObject Root { get; private set; } = null!;
    public SceneObject Model { get; private set; } = null!;
    public CustomizationManager Manager { get; private set; } = null!;
    public Brenvik.Core.Shared.CustomizationSystem.CosmeticDatabase Database { get; private set; } = null!;
    public int Finishes { get; private set; }
    public string Folder => _folder.Path_;
    public string SaveFile => _folder.Slot();

    /// <summary>
    /// Runs frames until <paramref name="finishes"/> finish events have been heard in all: at least 600 frames, and
    /// while a bake is still running on the workers, up to 60 s.
    /// </summary>
    public void WaitForBakes(int finishes)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; Finishes < finishes && (i < 600 || (Manager.IsBaking && clock.Elapsed < TimeSpan.FromSeconds(60))); i++)
        {
            FrameTest.Tick();
            if (Manager.IsBaking) Thread.Sleep(1);
        }
        Assert.True(Finishes >= finishes, $"Only {Finishes} of {finishes} finish events after {clock.Elapsed.TotalSeconds:0.0} s. Log: {string.Join(" | ", Log.Recent().TakeLast(8))}");
    }

    /// <summary>
    /// Runs frames until a task is done, then rethrows its failure. Work on the thread pool runs on wall time, not
    /// frames, so the limit is at least 600 frames and at least 60 s: a loaded machine slows the workers, not the frames.
    /// </summary>
    public static void Until(Task task)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !task.IsCompleted && (i < 600 || clock.Elapsed < TimeSpan.FromSeconds(60)); i++)
        {
            FrameTest.Tick();
            Thread.Sleep(i < 600 ? 0 : 1);
        }
        Assert.True(task.IsCompleted, $"The task did not finish within {clock.Elapsed.TotalSeconds:0.0} s.");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until a task is done (see <see cref="Until(Task)"/>) and gives its result.</summary>
    public static T Until<T>(Task<T> task)
    {
        Until((Task)task);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until the save file holds <paramref name="text"/> (the save is written on a worker).</summary>
    public void WaitForSaveWith(string text)
    {
        for (int i = 0; i < 400; i++)
        {
            if (File.Exists(SaveFile) && SaveFileDecoder.Json(File.ReadAllBytes(SaveFile)).RootElement.GetRawText().Contains(text, StringComparison.Ordinal)) return;
            Thread.Sleep(5);
            FrameTest.Tick();
        }
        Assert.Fail($"The save file never held '{text}'.");
    }

    public void Dispose()
    {
        MainLoop.Uninstall(_previous);
        _folder.Dispose();
    }
}
