/*
 * Drives the save manager through a first start, damaged files, a restart, a duplicate manager,
 * another slot and a full headless run. Most tests put a file in the slot or leave it missing,
 * create the manager, then compare the money channel, the log and the bytes on disk. Each test
 * works in its own SaveTestFolder, whose constructor resets the world and the stored slot, so
 * files and preferences have to be prepared after that and before the manager is created.
 * SaveFileDecoder reads the results without the game's own loader.
 */
using Brenvik.Content.Events;
using Brenvik.Content.Save;
using Brenvik.SaveSystem;
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;

namespace Game.Tests.Modules.SaveSytem;

[Collection(GameCollection.Name)]
public sealed class DataPersistenceManagerTests : FrameTest
{
    private readonly SaveTestFolder _folder;

    public DataPersistenceManagerTests() => _folder = Owned(new SaveTestFolder());

    /// <summary>Records the data each participant was handed, in order.</summary>
    private sealed class Probe : DataAsset, IDataPersistence
    {
        /// <summary>
        /// Static, so all probes write into one list and the order across participants can be
        /// checked; a test has to clear it before use.
        /// </summary>
        public static readonly List<string> Calls = new();
        public int Money;
        public void LoadData(GameData data) { Calls.Add($"{name}.Load({data.PlayerMoney})"); Money = data.PlayerMoney; }
        public void SaveData(GameData data) => Calls.Add($"{name}.Save");
    }

    private static string[] Lines(string part) => Log.Recent().Where(l => l.Contains(part, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void FirstStart_WithoutAFile_SavesANewGameAtOnce_AndHandsItToEveryParticipant()
    {
        Probe.Calls.Clear();
        var a = DataAsset.CreateInstance<Probe>("A");
        var b = DataAsset.CreateInstance<Probe>("B");
        DataPersistenceManager manager;
        using (Lifecycle.BeginConstruction())
        {
            manager = new SceneObject("Save").AddComponent<DataPersistenceManager>();
            // The list is filled before the construction scope ends, and the expected calls show
            // that the manager's start-up sees it. The null entry must be skipped without
            // disturbing the participants after it.
            manager.dataPersistenceSO = new List<DataAsset?> { a, null, GameChannels.TutorialProgress, b };
        }

        Assert.Single(Lines("Save file not found at " + _folder.Slot()));
        Assert.True(File.Exists(_folder.Slot()));
        // Two save passes come before the one load, and each pass follows list order. The loaded
        // balance is 0 because the money channel is not in this list and the probes never write to
        // the data.
        Assert.Equal(new[] { "A.Save", "B.Save", "A.Save", "B.Save", "A.Load(0)", "B.Load(0)" }, Probe.Calls);
        Assert.Same(manager, DataPersistenceManager.Instance);
    }

    /// <summary>
    /// Each case breaks a different layer. Twenty bytes keep the ten-byte gzip header but cut the
    /// stream; the wrong key unzips well and then yields garbage; two Keys against one Value is
    /// valid JSON that must still be rejected whole, so its balance of 9 may not show up.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> DamagedFiles => new()
    {
        { "truncated gzip", () => SaveFileDecoder.Pack(GoodJson)[..20] },
        { "wrong key", () => SaveFileDecoder.Pack(GoodJson, key: "wrong-key!!") },
        { "not JSON", () => SaveFileDecoder.Pack("this is not a save") },
        { "Keys and Values out of step", () => SaveFileDecoder.Pack("""{ "CustomizedCharacterValues": { "Keys": ["Height", "Sex"], "Values": [50] }, "PlayerMoney": 9 }""") },
        { "written without compression", () => SaveFileDecoder.Pack(GoodJson, compressed: false) },
        { "empty file", () => Array.Empty<byte>() },
    };

    private const string GoodJson = """{ "PlayerMoney": 4321 }""";

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_IsLoggedAndKeptAside_AndANewGameStarts(string what, Func<byte[]> make)
    {
        byte[] damaged = make();
        File.WriteAllBytes(_folder.Slot(), damaged);

        SaveManagerObject.Create();

        // The count is compared by hand instead of with Assert.Single so that a failure names the
        // damaged case.
        Assert.True(Lines($"Error loading data from file {_folder.Slot()}: ").Length == 1, what);
        string aside = Assert.Single(_folder.Aside());
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Single(Lines(aside));
        // the slot now holds the new game, made from the money channel's own value
        Assert.Equal(GameChannels.NewGameMoney, GameChannels.Money.Ammount);
        using var doc = SaveFileDecoder.Json(File.ReadAllBytes(_folder.Slot()));
        Assert.Equal(GameChannels.NewGameMoney, doc.RootElement.GetProperty("PlayerMoney").GetInt32());
    }

    [Fact]
    public async Task MoneyRaisedThroughTheChannel_ReachesTheFileWithTheNextSave_AndSurvivesARestart()
    {
        SaveManagerObject.Create();
        GameChannels.Money.ModifyAmmount(250);
        // Changing the channel alone writes nothing: the file keeps the new-game balance until
        // SaveGame runs.
        using (var before = SaveFileDecoder.Json(File.ReadAllBytes(_folder.Slot())))
            Assert.Equal(GameChannels.NewGameMoney, before.RootElement.GetProperty("PlayerMoney").GetInt32());

        Assert.True(await DataPersistenceManager.Instance!.SaveGame());

        FrameLoop.ResetAll(); // a restart: new assets with their new-game values, no manager
        Assert.Equal(GameChannels.NewGameMoney, GameChannels.Money.Ammount);
        Brenvik.Content.GameContent.Register();
        var options = HostOptions.Parse(new[] { "--headless", "--frames", "2", "--data-dir", _folder.Path_ }, out _);
        Assert.Equal(0, GameHost.Run(options!, Brenvik.Content.Scenes.CityScene.Name));
        Assert.Equal(GameChannels.NewGameMoney + 250, GameChannels.Money.Ammount);
        Assert.Empty(Lines("Error"));
    }

    [Fact]
    public async Task ALaterManager_RemovesItself_AndLeavesTheParticipantsAlone()
    {
        var first = SaveManagerObject.Create();
        // Makes the live balance differ from the one on disk. If the second manager loaded the
        // file, the channel would jump back to the new-game value and the check below would fail.
        GameChannels.Money.ModifyAmmount(-2000);
        var second = SaveManagerObject.Create();
        // One frame has to pass before the removal of the second manager is checked.
        FrameTest.Tick();

        Assert.False(EngineObject.Exists(second));
        Assert.Null(second.DataHandler);
        Assert.Same(first, DataPersistenceManager.Instance);
        Assert.Equal(GameChannels.NewGameMoney - 2000, GameChannels.Money.Ammount);
        Assert.True(await first.SaveGame());
        // Read back from disk, so this proves the first manager still writes after the second one
        // has gone.
        Assert.Equal(GameChannels.NewGameMoney - 2000, (await first.DataHandler!.LoadAsync())!.PlayerMoney);
    }

    [Fact]
    public void SaveSlotTwo_IsReadAndWritten()
    {
        // The slot must be stored before the manager is created, since that is when the file is
        // chosen and loaded.
        PlayerPrefs.SetInt("CURRENT_SAVE_SLOT", 2);
        File.WriteAllBytes(_folder.Slot(2), SaveFileDecoder.Pack(GoodJson));
        SaveManagerObject.Create();
        Assert.Equal(4321, GameChannels.Money.Ammount);
        // A file in slot 0 would mean that a new game had been started in the default slot.
        Assert.False(File.Exists(_folder.Slot(0)));
    }

    [Fact]
    public void TheRunningGame_WritesItsSaveFile()
    {
        Brenvik.Content.GameContent.Register();
        // Only the parent folder exists at this point, so the run has to create this one itself.
        string dir = Path.Combine(_folder.Path_, "fresh");
        var options = HostOptions.Parse(new[] { "--headless", "--frames", "120", "--data-dir", dir }, out var error);
        Assert.Null(error);

        Assert.Equal(0, GameHost.Run(options!, Brenvik.Content.Scenes.CityScene.Name));

        // Nothing in the test asks for a save; the file comes from the run alone.
        byte[] file = File.ReadAllBytes(Path.Combine(dir, "save_slot_0.bvks"));
        using var doc = SaveFileDecoder.Json(file);
        SaveFileDecoder.AssertShape(doc.RootElement);
        Assert.Equal(GameChannels.NewGameMoney, doc.RootElement.GetProperty("PlayerMoney").GetInt32());
    }
}
