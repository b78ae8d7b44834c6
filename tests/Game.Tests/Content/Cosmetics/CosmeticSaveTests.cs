/*
 * Checks that cosmetic ownership and the chosen look survive a save and a new run of the game.
 * Each test creates the save manager, changes state through the catalogue or the customization
 * channel, saves, and calls Restart, which runs the game headless on the same data folder. What is
 * read afterwards has to have come back through the save file in that folder.
 */
using Brenvik.Content;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.Content.Save;
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.SaveSystem;
using Engine.Async;
using Engine.Core;
using Engine.Hosting;
using Game.Tests.Modules.SaveSytem;

namespace Game.Tests.Content.Cosmetics;

[Collection(GameCollection.Name)]
public sealed class CosmeticSaveTests : FrameTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// folder.
    /// </summary>
    private readonly SaveTestFolder _folder;

    public CosmeticSaveTests() => _folder = Owned(new SaveTestFolder());

    /// <summary>
    /// The reset must come before registering, so that the content belongs to the new run. Two
    /// headless frames are enough for the save to be loaded, and the exit code shows that the run
    /// itself succeeded.
    /// </summary>
    private void Restart()
    {
        FrameLoop.ResetAll();
        GameContent.Register();
        var options = HostOptions.Parse(new[] { "--headless", "--frames", "2", "--data-dir", _folder.Path_ }, out _);
        Assert.Equal(0, GameHost.Run(options!, Brenvik.Content.Scenes.CityScene.Name));
    }

    /// <summary>
    /// Looked up anew on each call, so it also works after Restart, when a state held from before
    /// could be stale. A missing or doubled id throws.
    /// </summary>
    private static CosmeticStateSO State(string id) => CosmeticCatalogue.States.Single(s => s.CosmeticId == id);

    private static (bool unlocked, bool owned) Flags(string id) => (State(id).IsUnlocked, State(id).IsOwned);

    [Fact]
    public async Task OwnershipAndUnlocks_RoundTripThroughTheSaveFile()
    {
        SaveManagerObject.Create();
        // The starting flags are pinned first, so that the changed ones after the restart can only
        // come from the two calls below.
        Assert.Equal((false, false), Flags("Head_Beanie"));
        Assert.Equal((true, false), Flags("Head_Cap"));
        State("Head_Beanie").Unlock();
        State("Head_Cap").Purchase();
        Assert.True(await DataPersistenceManager.Instance!.SaveGame());

        using (var doc = SaveFileDecoder.Json(File.ReadAllBytes(_folder.Slot())))
        {
            SaveFileDecoder.AssertShape(doc.RootElement);
            var state = doc.RootElement.GetProperty("CosmeticItemsState");
            // The file holds an entry for every state, not just the two that changed.
            Assert.Equal(CosmeticCatalogue.States.Count, state.GetProperty("Keys").GetArrayLength());
        }

        Restart();
        Assert.Equal((true, false), Flags("Head_Beanie"));
        Assert.Equal((true, true), Flags("Head_Cap"));
        // An item nobody touched must still be locked, which rules out a load that simply unlocks
        // everything.
        Assert.Equal((false, false), Flags("Back_Board"));
    }

    [Fact]
    public void TheChannelsSaveRequest_WritesTheLookToTheFile()
    {
        var previous = MainLoop.Install();
        try
        {
            SaveManagerObject.Create();
            var channel = GameChannels.Customization;
            Assert.Same(DataPersistenceManager.Instance!.gameData!.CustomizedCharacterValues, channel.CustomizedCharacterValues);
            channel.CustomizedCharacterValues["Height"] = 83f;
            channel.CustomizedCosmeticValues["HeadAccessory"] = "Head_Cap";

            channel.RequestGameSave(); // returns before the file is written
            // Each pass sleeps 5 ms and ticks a frame so the save can go on, for up to 200 passes.
            // Running out does not fail here; the check for 83 after the restart does.
            for (int i = 0; i < 200 && !Written(); i++) { Thread.Sleep(5); FrameTest.Tick(); }

            // Set only after the save, so reading 83 after the restart proves the value came from
            // the file and not from memory.
            channel.CustomizedCharacterValues["Height"] = 10f;
            channel.RevertToGameSave(); // the game data is the same collection: nothing to take back
            Assert.Equal(10f, channel.CustomizedCharacterValues["Height"]);
        }
        finally { MainLoop.Uninstall(previous); }

        Restart();
        Assert.Equal(83f, GameChannels.Customization.CustomizedCharacterValues["Height"]);
        Assert.Equal("Head_Cap", GameChannels.Customization.CustomizedCosmeticValues["HeadAccessory"]);
    }

    private bool Written()
    {
        // The dictionary is saved as two parallel arrays, so the position of "Height" in Keys
        // picks its number in Values. The slot file must already exist.
        using var doc = SaveFileDecoder.Json(File.ReadAllBytes(_folder.Slot()));
        var body = doc.RootElement.GetProperty("CustomizedCharacterValues");
        int i = body.GetProperty("Keys").EnumerateArray().Select(k => k.GetString()).ToList().IndexOf("Height");
        return body.GetProperty("Values")[i].GetSingle() == 83f;
    }
}
