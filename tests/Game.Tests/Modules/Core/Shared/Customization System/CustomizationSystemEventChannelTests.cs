/*
 * Checks the customization event channel as a data asset on its own, without a booth, a screen or
 * a save manager. Channel() builds an instance with its three event assets set, and the tests call
 * its invoke methods and record what the subscribers hear. Other tests pass it through a load and
 * a save, to see that it works on the collections of the GameData object itself, and destroy the
 * manager it refers to. The frame loop is only needed for that last case, where a destroyed object
 * has to read as null.
 */
using System.Numerics;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.Events;
using Brenvik.Events.DataAssets;
using Brenvik.SaveSystem;
using Engine.Core;
using Engine.Mathematics;

namespace Game.Tests.Modules.Core.Shared.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class CustomizationSystemEventChannelTests : FrameTest
{
    /// <summary>
    /// The three event assets are set by hand because a freshly created channel has none; the test
    /// on a bare channel relies on that.
    /// </summary>
    private static CustomizationSystemEventChannel Channel()
    {
        var c = DataAsset.CreateInstance<CustomizationSystemEventChannel>("customization");
        c.OnStartCustomizationSession = DataAsset.CreateInstance<IntEventChannelSO>("start");
        c.OnFinishCustomizationSession = DataAsset.CreateInstance<VoidEventChannelSO>("finish");
        c.OnInitializeUI = DataAsset.CreateInstance<VoidEventChannelSO>("init");
        return c;
    }

    /// <summary>
    /// An inert manager: it has to be a Component so that it can be destroyed together with its
    /// scene object, while the interface members only return neutral values.
    /// </summary>
    private sealed class LookManager : Component, ICustomizationManager
    {
        public float GetBlendShapeValue(string key) => 0f;
        public void SetBlendShapeValue(string key, float value) { }
        public void SetIrisScale(float value) { }
        public void SetHeight(float value) { }
        public void SetSkinTone(Color color) { }
        public Task BakeCustomization() => Task.CompletedTask;
        public Task ResetCustomization() => Task.CompletedTask;
        public void RevertCustomization() { }
        public Task AttachCosmetic(CosmeticSO cosmetic, bool isPremade) => Task.CompletedTask;
        public void RemoveCosmetic(CosmeticSO cosmetic) { }
        public void UpdateClothingColorsRuntime(int target) { }
        public void SetColors(Color[] color) { }
        public Color[] GetColors(int target) => new Color[4];
    }

    /// <summary>
    /// Listeners write into one shared list, so the final comparison checks arrival, payload and
    /// order at once. The finish event is heard through a VoidEventListener component, the others
    /// through direct subscriptions.
    /// </summary>
    [Fact]
    public void SessionEvents_ReachTheirListeners_AndViewInputWithoutASessionIsDropped()
    {
        var channel = Channel();
        var heard = new List<string>();
        var finish = new SceneObject("interaction").AddComponent<VoidEventListener>();
        finish._channel = channel.OnFinishCustomizationSession;
        finish.OnEventRaised.AddListener(() => heard.Add("finish"));
        finish.StartListening();
        channel.OnStartCustomizationSession!.OnEventRaised += n => heard.Add($"start {n}");
        channel.OnInitializeUI!.OnEventRaised += () => heard.Add("init");

        channel.InvokeOnOnRotateCharacter(Vector2.One); // nobody listens: dropped
        channel.InvokeOnStartCosmeticCustomization(123);
        // The delegate is kept in a variable so that the same instance can be removed again below.
        // Only the input sent between the two lines is heard, as "view 0.5".
        Action<Vector2> rotate = v => heard.Add($"view {v.X}");
        channel.OnCustomizaionViewInput += rotate;
        channel.InvokeOnOnRotateCharacter(new Vector2(0.5f, 0));
        channel.OnCustomizaionViewInput -= rotate;
        channel.InvokeOnOnRotateCharacter(Vector2.One);
        channel.InvokeFinishCustomizationSession();
        channel.InvokeOnInitializeUI();

        Assert.Equal(new[] { "start 123", "view 0.5", "finish", "init" }, heard);
    }

    [Fact]
    public void AnUnsetEventAsset_IsLogged_NotACrash()
    {
        var channel = DataAsset.CreateInstance<CustomizationSystemEventChannel>("bare");
        // Reaching the assertion is half of the test: the call has to return normally and leave a
        // line that names the missing asset.
        channel.InvokeFinishCustomizationSession();
        Assert.Contains(Log.Recent(), l => l.Contains("has no OnFinishCustomizationSession", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterALoad_TheChannelHoldsTheGameDataCollectionsThemselves()
    {
        var channel = Channel();
        var data = new GameData();
        channel.LoadData(data);
        channel.CustomizedCharacterValues["Height"] = 70f; // an edit in place is an edit of the game data
        Assert.Equal(70f, data.CustomizedCharacterValues["Height"]);

        // The four collections are captured before the round trip, so a save or load that swapped
        // in different contents would show up in the comparison.
        var before = (channel.CustomizedCharacterValues, channel.CustomizedCosmeticValues, channel.CurrentOutfitColorData, channel.CurrentTextureSplatColors);
        channel.SaveData(data);
        channel.LoadData(data);
        Assert.Equal(before, (channel.CustomizedCharacterValues, channel.CustomizedCosmeticValues, channel.CurrentOutfitColorData, channel.CurrentTextureSplatColors));
    }

    [Fact]
    public void WithoutASaveManager_SaveRequestAndRevertDoNothing()
    {
        var channel = Channel();
        var values = channel.CustomizedCharacterValues;
        // No save manager is created here, so both requests have nothing to work with; the
        // dictionary must still be the same instance afterwards, not an equal copy.
        channel.RequestGameSave();
        channel.RevertToGameSave();
        Assert.Same(values, channel.CustomizedCharacterValues);
    }

    [Fact]
    public void TheLookManagerReference_ReadsAsGoneOnceItsObjectIsDestroyed()
    {
        var channel = Channel();
        var manager = new SceneObject("player").AddComponent<LookManager>();
        channel.CustomizationManager = manager;
        Assert.Same(manager, channel.CustomizationManager);
        EngineObject.Destroy(manager.gameObject);
        // A frame runs between the destruction and the check, so the test promises nothing about
        // reads made earlier in the same frame.
        Tick();
        Assert.Null(channel.CustomizationManager);
        Assert.False(EngineObject.Exists(channel.CustomizationManager));
    }
}
