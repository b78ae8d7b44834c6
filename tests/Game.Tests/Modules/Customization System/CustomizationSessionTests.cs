/*
 * Runs the customization feature from end to end: the look manager that dresses the character and
 * saves its bakes, and the booth that starts and ends a session. The constructor sets up a
 * temporary save folder, installs the main loop's synchronization context and subscribes to the
 * shared channel, so that the events raised during start-up land in _heard. Because the work is
 * asynchronous, tests tick frames until a condition holds or a limit is reached, and leave it to
 * the assertions to report a timeout.
 */
using System.Numerics;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.Content.Save;
using Brenvik.Core.Shared;
using Brenvik.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.SaveSystem;
using Engine.Async;
using Engine.Core;
using Engine.Mathematics;
using Game.Tests.Modules.SaveSytem;

namespace Game.Tests.Modules.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class CustomizationSessionTests : FrameTest
{
    private readonly SaveTestFolder _folder;
    private readonly SynchronizationContext? _previous;
    private readonly List<string> _heard = new();

    public CustomizationSessionTests()
    {
        _folder = Owned(new SaveTestFolder());
        // The context that was current before is kept and handed back in Dispose, so that later
        // tests on this thread don't inherit the main loop's.
        _previous = MainLoop.Install();
        var channel = GameChannels.Customization;
        channel.OnFinishCustomizationSession!.OnEventRaised += () => _heard.Add("finish");
        channel.OnInitializeUI!.OnEventRaised += () => _heard.Add("init");
        channel.OnStartCustomizationSession!.OnEventRaised += n => _heard.Add($"start {n}");
    }

    public override void Dispose()
    {
        MainLoop.Uninstall(_previous);
        base.Dispose();
    }

    private sealed class Walker : IInteractor
    {
        public Transform Transform { get; set; } = new SceneObject("player").transform;
    }

    /// <summary>
    /// The dictionary is saved as two parallel arrays, so the position of the key in Keys selects
    /// the entry in Values. A key that isn't there gives -1 and the lookup throws.
    /// </summary>
    private string SavedSlotValue(string key)
    {
        using var doc = SaveFileDecoder.Json(File.ReadAllBytes(_folder.Slot()));
        var d = doc.RootElement.GetProperty("CustomizedCosmeticValues");
        int i = d.GetProperty("Keys").EnumerateArray().Select(k => k.GetString()).ToList().IndexOf(key);
        return d.GetProperty("Values")[i].GetString()!;
    }

    private static void WaitForWrites(Func<bool> done)
    {
        // Gives up silently after 200 rounds, at least a second of sleeping; the sleep lets file
        // work proceed and the tick lets its continuations run.
        for (int i = 0; i < 200 && !done(); i++) { Thread.Sleep(5); Tick(1); }
    }

    [Fact]
    public void TheLookManager_PutsTheSavedLookOn_AnnouncesIt_AndSavesEachBake()
    {
        Owned(new InlineBackgroundWork());   // the bakes and saves land within the frames counted here however busy the machine
        SaveManagerObject.Create();
        CustomizationObjects.CreateCosmeticDatabase();
        var model = Brenvik.Content.Character.CharacterAnimator.BuildModel(new SceneObject("player").transform);
        var manager = CustomizationObjects.AddLookManager(model);
        // Three events are expected from start-up (finish, finish, init), so the third one ends
        // the wait; the loop stops after 300 frames in any case.
        for (int i = 0; i < 300 && _heard.Count < 3; i++) { Tick(1); Thread.Sleep(1); }

        Assert.Same(manager, GameChannels.Customization.CustomizationManager);
        Assert.Equal(new[] { "finish", "finish", "init" }, _heard);
        // baked: the look lives in the saved values and the merged mesh, the working outfit is empty again
        Assert.Equal(NewGameLook.TopName, GameChannels.Customization.CustomizedCosmeticValues["Top"]);
        Assert.Equal(NewGameLook.SplatName, GameChannels.Customization.CustomizedCosmeticValues["TextureSplats"]);
        Assert.Null(CosmeticCatalogue.WorkingOutfit.Top);
        Assert.False(CosmeticCatalogue.WorkingOutfit.isLoading);

        // Baking emptied the working outfit, so a reset has to load the saved look into it again
        // before the cap can be added to that look.
        var session = manager.ResetCustomization();
        for (int i = 0; i < 300 && !session.IsCompleted; i++) { Tick(1); Thread.Sleep(1); }
        Assert.Equal(NewGameLook.TopName, CosmeticCatalogue.WorkingOutfit.Top?.name);
        var cap = manager.AttachCosmetic(CosmeticCatalogue.Get<AccessorySO>("Head_Cap"), false);
        for (int i = 0; i < 300 && !cap.IsCompleted; i++) { Tick(1); Thread.Sleep(1); }
        manager.BakeCustomization();
        // The file is tested first because reading a missing one would throw. The value is tested
        // too, since an earlier bake may already have written the file without the cap.
        WaitForWrites(() => File.Exists(_folder.Slot()) && SavedSlotValue("HeadAccessory") == "Head_Cap");
        Assert.Equal("Head_Cap", SavedSlotValue("HeadAccessory"));
        Assert.Equal(NewGameLook.TopName, SavedSlotValue("Top"));
    }

    [Fact]
    public void AnUnknownNameInTheSavedLook_IsSkippedWithItsLine_AndTheRestIsWorn()
    {
        SaveManagerObject.Create();
        // The bad name is stored before the look manager exists, because the manager reads the
        // saved values when it starts.
        GameChannels.Customization.CustomizedCosmeticValues["Feet"] = "../Feet_Lost";
        CustomizationObjects.CreateCosmeticDatabase();
        var model = Brenvik.Content.Character.CharacterAnimator.BuildModel(new SceneObject("player").transform);
        CustomizationObjects.AddLookManager(model);
        for (int i = 0; i < 300 && _heard.Count < 3; i++) { Tick(1); Thread.Sleep(1); }
        Assert.Contains("[Error] Cosmetic ../Feet_Lost failed to load.", Log.Recent());
        // The lost name is cleared from the saved values by the bake, while the other slots keep
        // theirs.
        Assert.Equal("", GameChannels.Customization.CustomizedCosmeticValues["Feet"]);
        Assert.Equal(NewGameLook.BottomName, GameChannels.Customization.CustomizedCosmeticValues["Bottom"]);
    }

    [Fact]
    public void WithoutACosmeticCache_TheLookManagerOnlyInitialisesTheScreens()
    {
        SaveManagerObject.Create();
        // No cosmetic database is created, so the manager logs the error and no look is put on;
        // the finish events are missing and only init is heard.
        CustomizationObjects.AddLookManager(new SceneObject("player"));
        Tick(3);
        Assert.Contains("[Error] CosmeticDatabase instance not found!", Log.Recent());
        Assert.Equal(new[] { "init" }, _heard);
    }

    [Fact]
    public void TheBooth_StartsASession_TurnsTheCharacterWithViewInput_AndEndsOnTheFinish()
    {
        var booth = CustomizationObjects.CreateBooth(new Vector3(4, 0, 2), Quaternion.Identity);
        var walker = new Walker();
        booth.Interactor = walker;
        var channel = GameChannels.Customization;

        booth.Interact();
        // 70 frames at 60 per second are about 1.17 s, a little more than the walk needs, so small
        // timing differences don't matter.
        Tick(70); // the 1 s walk onto the sync joint
        Assert.Equal(new[] { "start 123" }, _heard);
        Assert.True(Vector3.Distance(booth.SyncJoint!.position, walker.Transform.position) < 0.01f);
        // The camera switch is only set while a session runs; it doubles as a sign of the
        // session's start here and of its end below.
        Assert.NotNull(channel.OnSwitchToFaceCam);
        Assert.True(booth.bodyCam!.activeSelf);
        channel.OnSwitchToFaceCam!();
        Assert.True(booth.faceCam!.activeSelf && !booth.bodyCam.activeSelf);

        float yaw = walker.Transform.eulerAngles.Y;
        channel.InvokeOnOnRotateCharacter(new Vector2(1f, 0f));
        // One frame of full input turns 150 degrees per second for 1/60 s, which is 2.5 degrees.
        // DeltaAngle keeps the result right if the yaw wraps past 360.
        Assert.Equal(150f / 60f, Mathf.DeltaAngle(yaw, walker.Transform.eulerAngles.Y), 2);

        channel.InvokeFinishCustomizationSession();
        Assert.Null(channel.OnSwitchToFaceCam);
        Assert.False(booth.faceCam.activeSelf);
        yaw = walker.Transform.eulerAngles.Y;
        channel.InvokeOnOnRotateCharacter(new Vector2(1f, 0f)); // the session is over: the character stays
        Assert.Equal(yaw, walker.Transform.eulerAngles.Y, 3);
        Assert.Equal(InteractionReaction.Customization, booth.ReactionType);
    }
}
