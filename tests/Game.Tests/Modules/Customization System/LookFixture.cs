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

    /// <summary>Runs frames until <paramref name="finishes"/> finish events have been heard in all (at most 600 frames).</summary>
    public void WaitForBakes(int finishes)
    {
        for (int i = 0; i < 600 && Finishes < finishes; i++)
        {
            FrameTest.Tick();
            if (Manager.IsBaking) Thread.Sleep(1);
        }
        Assert.True(Finishes >= finishes, $"Only {Finishes} of {finishes} finish events after 600 frames. Log: {string.Join(" | ", Log.Recent().TakeLast(8))}");
    }

    /// <summary>Runs frames until a task is done (at most 600), then rethrows its failure.</summary>
    public static void Until(Task task)
    {
        for (int i = 0; i < 600 && !task.IsCompleted; i++)
        {
            FrameTest.Tick();
            Thread.Sleep(0);
        }
        Assert.True(task.IsCompleted, "The task did not finish within 600 frames.");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until the save file holds <paramref name="text"/> (the save is written on a worker).</summary>
    /// <summary>Runs frames until a task is done (at most 600) and gives its result.</summary>
    public static T Until<T>(Task<T> task)
    {
        Until((Task)task);
        return task.GetAwaiter().GetResult();
    }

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
