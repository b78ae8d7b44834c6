/*
 * Starts the game headless for three frames over a data folder holding a corrupt settings file
 * next to a valid save. The run must exit with 0, move the settings bytes unchanged into a single
 * ".damaged-" file and log that. The balance from the save must then be in the money channel, and
 * one more save through the manager must give a well-formed file with the same balance.
 * SaveTestFolder supplies the folder, and SaveFileDecoder packs and reads the save independently
 * of the game's reader.
 */
using System.Text;
using Brenvik.Content;
using Brenvik.Content.Events;
using Brenvik.Content.Scenes;
using Brenvik.SaveSystem;
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;

namespace Game.Tests.Modules.SaveSytem;

/// <summary>A settings file the parser rejects never costs the save: the game starts, loads and saves as usual.</summary>
[Collection(GameCollection.Name)]
public sealed class DamagedSettingsAtStartTests : FrameTest
{
    private readonly SaveTestFolder _folder;

    public DamagedSettingsAtStartTests() => _folder = Owned(new SaveTestFolder());

    public static TheoryData<string, byte[]> Settings => new()
    {
        { "a key given twice", Encoding.UTF8.GetBytes("""{"CURRENT_SAVE_SLOT":{"int":1},"CURRENT_SAVE_SLOT":{"int":2}}""") },
        { "invalid UTF-8", [.. "{\"SELECTEDLANGUAGE\":{\"string\":\"fr"u8, 0xC3, 0x28, .. "\"}}"u8] },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public async Task DamagedSettings_AreKeptAside_AndTheSaveIsLoadedAndSavedNormally(string what, byte[] settings)
    {
        File.WriteAllBytes(Path.Combine(_folder.Path_, PlayerPrefs.FileName), settings);
        File.WriteAllBytes(_folder.Slot(), SaveFileDecoder.Pack("""{ "PlayerMoney": 4321 }"""));
        PlayerPrefs.Forget();
        Log.ClearRecent();
        GameContent.Register();

        var options = HostOptions.Parse(["--headless", "--frames", "3", "--scene", CityScene.Name, "--data-dir", _folder.Path_], out _);
        Assert.Equal(0, GameHost.Run(options, CityScene.Name));

        // Exactly one copy may exist: a second would mean the file was set aside twice in one run.
        string aside = Assert.Single(Directory.GetFiles(_folder.Path_, PlayerPrefs.FileName + ".damaged-*"));
        Assert.Equal(settings, File.ReadAllBytes(aside));
        Assert.True(Log.Recent().Any(l => l.Contains("settings file", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal)), what);
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("Error loading data", StringComparison.Ordinal));
        // the save of slot 0 (the default) was read, and saves as usual
        Assert.Equal(4321, GameChannels.Money.Ammount);
        Assert.True(await DataPersistenceManager.Instance!.SaveGame());
        using var doc = SaveFileDecoder.Json(File.ReadAllBytes(_folder.Slot()));
        SaveFileDecoder.AssertShape(doc.RootElement);
        Assert.Equal(4321, doc.RootElement.GetProperty("PlayerMoney").GetInt32());
        Assert.Empty(Directory.GetFiles(_folder.Path_, "*.tmp"));
    }
}
