/*
 * Feeds damaged save files to the save manager and sorts what it does into three outcomes, going
 * by the log lines. Cases builds the table by altering a good save's JSON; the main test packs the
 * JSON into the slot, creates the manager, which loads it, and checks the log, the copies kept
 * aside and the loaded data. Two further tests cover what happens across restarts: a repair that
 * was not saved is not kept aside twice, and a saved one loads without complaint.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brenvik.Content.Events;
using Brenvik.Content.Save;
using Brenvik.SaveSystem;
using Engine.Core;
using Engine.Mathematics;

namespace Game.Tests.Modules.SaveSytem;

/// <summary>
/// A table of damaged saves, each run through the save manager's load at start: the game either loads the file
/// unchanged, or logs every repair with the original kept beside the slot byte for byte, or finds it unreadable
/// (logged, kept aside, a new game). Money is never silently zero and no non-finite number loads.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DamagedSaveTableTests : FrameTest
{
    private readonly SaveTestFolder _folder;

    public DamagedSaveTableTests() => _folder = Owned(new SaveTestFolder());

    public enum Outcome { Unchanged, Repaired, Unreadable }

    /// <summary>
    /// A healthy save with entries in the collections that the cases damage, among them one filled
    /// and one empty outfit slot. It is written with the game's own JSON options, so left alone it
    /// must load as Unchanged.
    /// </summary>
    private static JsonObject Good()
    {
        var data = new GameData { PlayerMoney = 4321 };
        data.CustomizedCharacterValues.Add("Height", 62.5f);
        data.CustomizedCharacterValues.Add("Iris Size", 40f);
        data.CustomizedCosmeticValues.Add("Top", "Top_Tee");
        var top = new Brenvik.Core.Global.SerializableTypes.SerializableDictionary<string, Color>();
        top.Add("Primary", new Color(0.25f, 0.5f, 0.75f, 1f));
        data.CurrentOutfitColorData.Add(top);
        data.CurrentOutfitColorData.Add(new());
        data.CurrentTextureSplatColors.Add(new Color(0.5f, 0.25f, 0.125f, 1f));
        data.CosmeticItemsState.Add("Head_Cap", new CosmeticSavedData { IsUnlocked = true, IsOwned = true });
        return JsonSerializer.SerializeToNode(data, FileDataHandler.JsonOptions)!.AsObject();
    }

    private static string With(Action<JsonObject> change)
    {
        // A new tree for each call, so the damage of one case never reaches another.
        var root = Good();
        change(root);
        // Goes out as text because some damage cannot be made in the tree: a JsonObject cannot
        // hold PlayerMoney twice, so that case replaces it in this string. The replacement looks
        // for a space after the colon and would change nothing if the options wrote none.
        return root.ToJsonString(FileDataHandler.JsonOptions);
    }

    /// <summary>
    /// A row holds a name for messages, the JSON, the expected outcome and pieces of text that must
    /// turn up in the warnings. The pieces are matched as parts of a line, so they can stop before
    /// details such as a colour's full value.
    /// </summary>
    public static TheoryData<string, string, Outcome, string[]> Cases()
    {
        // The line runs between what can be filled in or dropped and what would need a guess. 1e39
        // and -3.5e38 are valid JSON but lie beyond a float's range of about 3.4e38: the body
        // value loses its entry, the splat channel becomes 0. Dictionaries are stored as parallel
        // Keys and Values lists, so with unequal lengths the pairs are unknown and the file is
        // unreadable, as it is with a wrong type.
        var t = new TheoryData<string, string, Outcome, string[]>
        {
            { "the game's own file", With(_ => { }), Outcome.Unchanged, [] },
            { "an empty object", "{}", Outcome.Unreadable, [] },
            { "only members the game does not know", """{ "Money": 5, "Look": {} }""", Outcome.Unreadable, [] },
            { "a JSON array", "[]", Outcome.Unreadable, [] },
            { "JSON null", "null", Outcome.Unreadable, [] },
            { "only the money", """{ "PlayerMoney": 77 }""", Outcome.Repaired, ["CustomizedCharacterValues is missing", "CosmeticItemsState is missing"] },
            { "an unknown member", With(r => r["Extra"] = 3), Outcome.Repaired, ["unknown member Extra is dropped"] },
            { "an unknown member in a colour", With(r => r["CurrentTextureSplatColors"]![0]!["w"] = 1), Outcome.Repaired, ["CurrentTextureSplatColors[0].w is dropped"] },
            { "a colour missing a channel", With(r => r["CurrentTextureSplatColors"]![0]!.AsObject().Remove("a")), Outcome.Repaired, ["CurrentTextureSplatColors[0].a is missing"] },
            { "an outfit colour missing a channel", With(r => r["CurrentOutfitColorData"]![0]!["Values"]![0]!.AsObject().Remove("g")), Outcome.Repaired, ["CurrentOutfitColorData[0]['Primary'].g is missing"] },
            { "a cosmetic state missing a flag", With(r => r["CosmeticItemsState"]!["Values"]![0]!.AsObject().Remove("IsOwned")), Outcome.Repaired, ["CosmeticItemsState['Head_Cap'].IsOwned is missing"] },
            { "a body value beyond single precision", With(r => r["CustomizedCharacterValues"]!["Values"]![0] = JsonNode.Parse("1e39")), Outcome.Repaired, ["CustomizedCharacterValues['Height'] (1e39) is not a finite number; the entry is dropped"] },
            { "a body value NaN", With(r => r["CustomizedCharacterValues"]!["Values"]![1] = "NaN"), Outcome.Repaired, ["CustomizedCharacterValues['Iris Size'] (\"NaN\") is not a finite number"] },
            { "an outfit colour channel infinite", With(r => r["CurrentOutfitColorData"]![0]!["Values"]![0]!["r"] = "Infinity"), Outcome.Repaired, ["CurrentOutfitColorData[0]['Primary'] ("] },
            { "a splat channel beyond single precision", With(r => r["CurrentTextureSplatColors"]![0]!["b"] = JsonNode.Parse("-3.5e38")), Outcome.Repaired, ["CurrentTextureSplatColors[0].b was -3.5e38 and is now 0"] },
            { "a null collection", With(r => r["CosmeticItemsState"] = null), Outcome.Repaired, ["CosmeticItemsState is null"] },
            { "a null outfit slot", With(r => r["CurrentOutfitColorData"]![1] = null), Outcome.Repaired, ["CurrentOutfitColorData[1] is null"] },
            { "a dictionary without Keys and Values", With(r => r["CustomizedCosmeticValues"] = new JsonObject()), Outcome.Repaired, ["CustomizedCosmeticValues.Keys is missing", "CustomizedCosmeticValues.Values is missing"] },
            { "the money given twice", With(r => { }).Replace("\"PlayerMoney\": 4321", "\"PlayerMoney\": 1, \"PlayerMoney\": 4321", StringComparison.Ordinal), Outcome.Repaired, ["PlayerMoney is given more than once"] },
            { "Keys and Values of different lengths", With(r => r["CustomizedCharacterValues"]!["Values"]!.AsArray().RemoveAt(0)), Outcome.Unreadable, [] },
            { "outfit colour Keys without Values", With(r => r["CurrentOutfitColorData"]![0]!["Values"] = new JsonArray()), Outcome.Unreadable, [] },
            { "money as text", With(r => r["PlayerMoney"] = "4321"), Outcome.Unreadable, [] },
            { "money with a fraction", With(r => r["PlayerMoney"] = 43.5), Outcome.Unreadable, [] },
            { "money beyond an int", With(r => r["PlayerMoney"] = JsonNode.Parse("1e10")), Outcome.Unreadable, [] },
            { "a flag as a number", With(r => r["CosmeticItemsState"]!["Values"]![0]!["IsOwned"] = 1), Outcome.Unreadable, [] },
            { "a collection as a number", With(r => r["CurrentTextureSplatColors"] = 5), Outcome.Unreadable, [] },
            { "a colour as text", With(r => r["CurrentTextureSplatColors"]![0] = "red"), Outcome.Unreadable, [] },
            { "a key as a number", With(r => r["CustomizedCosmeticValues"]!["Keys"]![0] = 9), Outcome.Unreadable, [] },
        };
        // every member of the game's data left out in turn
        foreach (var member in SaveFileDecoder.Members)
            t.Add($"no {member}", With(r => r.Remove(member)), Outcome.Repaired, [$"{member} is missing"]);
        return t;
    }

    /// <summary>
    /// Finds the copies the game put beside the slot; they carry the slot's name, the kind and a
    /// suffix that the pattern leaves open.
    /// </summary>
    private string[] Aside(string kind) => Directory.GetFiles(_folder.Path_, $"save_slot_0.bvks.{kind}-*");

    [Theory]
    [MemberData(nameof(Cases))]
    public void DamagedSave_LoadsUnchanged_OrEveryRepairIsLogged_WithTheOriginalKept(string what, string json, Outcome expected, string[] repairs)
    {
        // These exact bytes are kept for comparing with the copy set aside later, so even a
        // repacked file with the same content would fail.
        byte[] original = SaveFileDecoder.Pack(json);
        File.WriteAllBytes(_folder.Slot(), original);

        // The load happens inside this call, so the slot must be written before it.
        var manager = SaveManagerObject.Create();

        string[] lines = Log.Recent();
        // The slot's path is part of the match, which keeps lines about other files out.
        string[] warnings = lines.Where(l => l.Contains($"Save file {_folder.Slot()}: ", StringComparison.Ordinal)).ToArray();
        bool unreadable = lines.Any(l => l.Contains($"Error loading data from file {_folder.Slot()}: ", StringComparison.Ordinal));
        // Unreadable is tested first, so a load that logged repairs and then gave up counts as
        // unreadable. No line of either sort means Unchanged.
        Outcome outcome = unreadable ? Outcome.Unreadable : warnings.Length > 0 ? Outcome.Repaired : Outcome.Unchanged;
        Assert.True(expected == outcome, $"{what}: expected {expected}, was {outcome}: {string.Join(" | ", lines)}");

        switch (outcome)
        {
            case Outcome.Unreadable:
                Assert.Equal(original, File.ReadAllBytes(Assert.Single(Aside("unreadable"))));
                Assert.Empty(Aside("before-repair"));
                // An unreadable save starts a new game with that game's money, not with 0.
                Assert.Equal(GameChannels.NewGameMoney, GameChannels.Money.Ammount);
                break;
            case Outcome.Repaired:
                foreach (var repair in repairs)
                    Assert.True(warnings.Any(l => l.Contains(repair, StringComparison.Ordinal)), $"{what}: no line with '{repair}' in {string.Join(" | ", warnings)}");
                string kept = Assert.Single(Aside("before-repair"));
                Assert.Equal(original, File.ReadAllBytes(kept));
                // The log has to name the copy, or a player could not find the original.
                Assert.Contains(lines, l => l.Contains(kept, StringComparison.Ordinal));
                Assert.Empty(Aside("unreadable"));
                break;
            case Outcome.Unchanged:
                // The slot must be the folder's sole file, since a copy beside it would mean the
                // load saw damage. The loaded data is then written back to JSON and compared with
                // the input, which also catches a change that was not logged.
                Assert.Equal(new[] { "save_slot_0.bvks" }, Directory.GetFiles(_folder.Path_).Select(Path.GetFileName));
                Assert.True(JsonNode.DeepEquals(JsonNode.Parse(json), JsonSerializer.SerializeToNode(manager.gameData, FileDataHandler.JsonOptions)), what);
                break;
        }

        // money is what the file says, or a line says why not
        if (outcome != Outcome.Unreadable)
        {
            // Where PlayerMoney is given twice, TryGetProperty returns the last one, so 4321 is
            // expected and not 1. Where it is missing, a warning must say that it starts as 0.
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.TryGetProperty("PlayerMoney", out var money)) Assert.Equal(money.GetInt32(), GameChannels.Money.Ammount);
            else Assert.Contains(warnings, l => l.Contains("PlayerMoney is missing; it starts as 0", StringComparison.Ordinal));
        }
        // Runs for unreadable files as well, where the data is that of the new game.
        AssertFinite(manager.gameData!);
    }

    /// <summary>
    /// Checks the body values and the four channels of the splat and outfit colours, the outfit
    /// slots flattened into one sequence. Empty collections pass.
    /// </summary>
    private static void AssertFinite(GameData d)
    {
        Assert.All(d.CustomizedCharacterValues.Values, v => Assert.True(float.IsFinite(v)));
        foreach (var c in d.CurrentTextureSplatColors.Concat(d.CurrentOutfitColorData.SelectMany(s => s.Values)))
            Assert.True(float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b) && float.IsFinite(c.a));
    }

    [Fact]
    public void ARepairedSave_NotYetSaved_IsKeptAsideOnlyOnce()
    {
        File.WriteAllBytes(_folder.Slot(), SaveFileDecoder.Pack("""{ "PlayerMoney": 77 }"""));
        SaveManagerObject.Create();
        // Acts as a restart with nothing saved, so the second manager meets the same damaged slot
        // and must recognise the copy it already has.
        FrameLoop.ResetAll();
        SaveManagerObject.Create();
        Assert.Single(Aside("before-repair"));
        Assert.Contains(Log.Recent(), l => l.Contains("is already kept as", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ARepairedSave_SavedOnce_LoadsUnchangedAtTheNextStart()
    {
        File.WriteAllBytes(_folder.Slot(), SaveFileDecoder.Pack("""{ "PlayerMoney": 77, "Extra": true }"""));
        var manager = SaveManagerObject.Create();
        // Writes the repaired data over the damaged slot; the test is pointless unless this save
        // succeeds.
        Assert.True(await manager.SaveGame());

        FrameLoop.ResetAll();
        // The first load's repair lines contain "Save file" too and would fail the check below if
        // they stayed in the log.
        Log.ClearRecent();
        SaveManagerObject.Create();
        Assert.Equal(77, GameChannels.Money.Ammount);
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("Save file", StringComparison.Ordinal));
        // The copy from the first start is still there, and the clean load has added no second
        // one.
        Assert.Single(Aside("before-repair"));
    }
}
