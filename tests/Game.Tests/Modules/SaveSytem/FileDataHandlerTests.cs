/*
 * Exercises FileDataHandler directly, without a manager: the round trip through its scramble and
 * gzip layers, slot file names, overlapping and failing writes, incomplete JSON and deletion.
 * Tests either save with the handler and inspect the bytes through SaveFileDecoder, or pack a file
 * by hand and load it with the handler, so a mistake shared by writer and reader cannot hide. The
 * slot comes from PlayerPrefs, which SaveTestFolder clears, so files land in slot 0 unless a test
 * stores another number first.
 */
using System.Text;
using Brenvik.SaveSystem;
using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;

namespace Game.Tests.Modules.SaveSytem;

[Collection(GameCollection.Name)]
public sealed class FileDataHandlerTests : FrameTest
{
    private readonly SaveTestFolder _folder;

    public FileDataHandlerTests() => _folder = Owned(new SaveTestFolder());

    /// <summary>
    /// Gives every collection at least one entry and picks values that expose mix-ups: a negative
    /// balance, a comma inside a string, an empty dictionary after a filled one, four different
    /// colour parts, and two flags that differ so that swapping them shows.
    /// </summary>
    private static GameData Sample()
    {
        var data = new GameData { PlayerMoney = -75 };
        data.CustomizedCharacterValues.Add("Height", 62.5f);
        data.CustomizedCharacterValues.Add("SkinColor_R", 0.8f);
        data.CustomizedCosmeticValues.Add("Top", "Top_Tee");
        data.CustomizedCosmeticValues.Add("TextureSplats", "EyeBrow_Thin,Beard_Full");
        var top = new Brenvik.Core.Global.SerializableTypes.SerializableDictionary<string, Color>();
        top.Add("Primary", new Color(0.1f, 0.2f, 0.3f, 1f));
        data.CurrentOutfitColorData.Add(top);
        data.CurrentOutfitColorData.Add(new());
        data.CurrentTextureSplatColors.Add(new Color(0.5f, 0.25f, 0.125f, 0.75f));
        data.CosmeticItemsState.Add("Head_Cap", new CosmeticSavedData { IsUnlocked = true, IsOwned = false });
        return data;
    }

    /// <summary>
    /// Compares the dictionaries as sequences of pairs, so the order of entries must survive the
    /// round trip as well as their content.
    /// </summary>
    private static void AssertSame(GameData a, GameData b)
    {
        Assert.Equal(a.CustomizedCharacterValues.ToArray(), b.CustomizedCharacterValues.ToArray());
        Assert.Equal(a.CustomizedCosmeticValues.ToArray(), b.CustomizedCosmeticValues.ToArray());
        Assert.Equal(a.CurrentOutfitColorData.Select(d => d.ToArray()), b.CurrentOutfitColorData.Select(d => d.ToArray()));
        Assert.Equal(a.CurrentTextureSplatColors, b.CurrentTextureSplatColors);
        Assert.Equal(a.CosmeticItemsState.ToArray(), b.CosmeticItemsState.ToArray());
        Assert.Equal(a.PlayerMoney, b.PlayerMoney);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public async Task Save_WritesTheLayersAsSwitched_AndReadsBack(bool scramble, bool compress)
    {
        var handler = new FileDataHandler(_folder.Path_, "save.bvks", scramble, compress);
        var data = Sample();
        Assert.True(await handler.SaveAsync(data));

        byte[] file = File.ReadAllBytes(_folder.Slot());
        // 0x1f 0x8b are the two bytes that open every gzip stream. They must be there with
        // compression on and absent with it off.
        Assert.Equal(compress, file[0] == 0x1f && file[1] == 0x8b);
        string text = SaveFileDecoder.Text(file, scramble, compress);
        Assert.StartsWith("{" + Environment.NewLine + "  \"CustomizedCharacterValues\"", text); // indented, no byte-order mark
        using (var doc = SaveFileDecoder.Json(file, scramble, compress)) SaveFileDecoder.AssertShape(doc.RootElement);

        var back = await handler.LoadAsync();
        Assert.NotNull(back);
        AssertSame(data, back);
    }

    /// <summary>
    /// The slot number goes between the base name and the extension: "progress.dat" with slot 11
    /// becomes "progress_slot_11.dat". A name without an extension just gets the suffix, as "save"
    /// becomes "save_slot_0".
    /// </summary>
    [Theory]
    [InlineData("save.bvks", 0, "save_slot_0.bvks")]
    [InlineData("save.bvks", 2, "save_slot_2.bvks")]
    [InlineData("save", 0, "save_slot_0")]
    [InlineData("progress.dat", 11, "progress_slot_11.dat")]
    public async Task SlotFile_IsNamedFromTheFileNameAndTheStoredSlot(string fileName, int slot, string expected)
    {
        // Stored before the handler is made, so the test holds whether the slot is read on
        // construction or on saving.
        PlayerPrefs.SetInt("CURRENT_SAVE_SLOT", slot);
        var handler = new FileDataHandler(_folder.Path_, fileName, true, true);
        Assert.True(await handler.SaveAsync(new GameData()));
        // The log is left out because it may be written to the same data folder; any other extra
        // file, such as a leftover temporary one, fails the test.
        Assert.Equal(new[] { expected }, Directory.GetFiles(_folder.Path_).Select(Path.GetFileName).Where(n => n != "game.log"));
    }

    [Fact]
    public void Scramble_IsItsOwnInverse_AndTheTwelfthByteMeetsTheFirstKeyByteAgain()
    {
        var handler = new FileDataHandler(_folder.Path_, "save.bvks", true, true);
        // XOR with zero gives the key byte itself, so the output spells out the repeating key.
        // Index 11 showing the first key character again means the key has started over there.
        var input = new byte[30];
        var once = handler.EncryptDecrypt(input);
        Assert.Equal(input, handler.EncryptDecrypt(once));
        Assert.Equal(new byte[30], input); // the input is left unchanged
        Assert.Equal(once[0], once[11]);
        Assert.Equal((byte)FileDataHandler.DefaultScrambleKey[0], once[11]);
    }

    [Fact]
    public async Task OverlappingSaves_LeaveTheNewestStateOnDisk()
    {
        var handler = new FileDataHandler(_folder.Path_, "save.bvks", true, true);
        var writes = new List<Task<bool>>();
        var data = new GameData();
        for (int i = 1; i <= 20; i++)
        {
            data.PlayerMoney = i;
            data.CustomizedCharacterValues[$"k{i}"] = i; // bigger each time, so older writes take longer to pack
            // Not awaited here, so later saves are requested while earlier ones may still be
            // running, and the same data object keeps changing between the calls.
            writes.Add(handler.SaveAsync(data));
        }
        Assert.All(await Task.WhenAll(writes), Assert.True);
        // The last request carries 20; a smaller number would mean that an older write finished
        // later and replaced the newest file.
        Assert.Equal(20, (await handler.LoadAsync())!.PlayerMoney);
        Assert.Empty(Directory.GetFiles(_folder.Path_, "*.tmp"));
    }

    [Fact]
    public async Task FailedWrite_IsReportedAsFailure_AndKeepsThePreviousFile()
    {
        var handler = new FileDataHandler(_folder.Path_, "save.bvks", true, true);
        Assert.True(await handler.SaveAsync(new GameData { PlayerMoney = 5 }));
        Directory.CreateDirectory(_folder.Slot() + ".tmp"); // the temporary file cannot be made

        // A failed write comes back as false and a log line, not as an exception, and the earlier
        // balance of 5 stays readable.
        Assert.False(await handler.SaveAsync(new GameData { PlayerMoney = 6 }));
        Assert.Contains(Log.Recent(), l => l.Contains($"Error saving data to file {_folder.Slot()}: ", StringComparison.Ordinal));
        Assert.Equal(5, (await handler.LoadAsync())!.PlayerMoney);
    }

    [Fact]
    public async Task MissingCollections_StartEmpty_AndTheRestIsRead()
    {
        // Covers three gaps at once: a collection that is explicitly null, collections that are
        // absent, such as CosmeticItemsState, and a null element inside a list.
        File.WriteAllBytes(_folder.Slot(), SaveFileDecoder.Pack("""{ "CustomizedCharacterValues": null, "PlayerMoney": 321, "CurrentOutfitColorData": [null] }"""));
        var handler = new FileDataHandler(_folder.Path_, "save.bvks", true, true);
        var data = await handler.LoadAsync();
        Assert.NotNull(data);
        Assert.Equal(321, data.PlayerMoney);
        Assert.Equal(0, data.CustomizedCharacterValues.Count);
        Assert.Equal(0, data.CosmeticItemsState.Count);
        // The null element is kept as an empty dictionary, not dropped, so the list still has one
        // entry and later positions would not shift.
        Assert.Equal(0, Assert.Single(data.CurrentOutfitColorData).Count);
        Assert.Contains(Log.Recent(), l => l.Contains("CustomizedCharacterValues is null; it starts as empty", StringComparison.Ordinal));
    }

    [Fact]
    public void DeleteSave_RemovesTheSlotFile()
    {
        var handler = new FileDataHandler(_folder.Path_, "save.bvks", true, true);
        handler.DeleteSave(); // nothing there: nothing happens
        // The content is no valid save, which shows that deleting does not depend on the file
        // being readable.
        File.WriteAllText(_folder.Slot(), "x", Encoding.UTF8);
        handler.DeleteSave();
        Assert.False(File.Exists(_folder.Slot()));
    }
}
