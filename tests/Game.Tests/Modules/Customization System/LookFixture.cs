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
        SaveManagerObject.Create();
        beforeStart?.Invoke();
        GameChannels.Customization.OnFinishCustomizationSession!.OnEventRaised += () => Finishes++;
        Database = CustomizationObjects.CreateCosmeticDatabase();
        Root = new SceneObject("Character");
        Model = CharacterAnimator.BuildModel(Root.transform);
        Manager = CustomizationObjects.AddLookManager(Model);
        if (start) WaitForBakes(2);
    }

    public SceneObject Root { get; }
    public SceneObject Model { get; }
    public CustomizationManager Manager { get; }
    public Brenvik.Core.Shared.CustomizationSystem.CosmeticDatabase Database { get; }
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

    public void Dispose()
    {
        MainLoop.Uninstall(_previous);
        _folder.Dispose();
    }
}
