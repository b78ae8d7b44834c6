using System.Globalization;
using System.Text.Json;
using Brenvik.Core.Global.SerializableTypes;
using Engine.Mathematics;

namespace Brenvik.SaveSystem;

/// <summary>
/// What loading changed in a save file. The file's JSON is compared with the JSON of the data it loaded as: every
/// member filled in, dropped or changed is one repair, named by its place in the file (a dictionary's entries by
/// their key). A file that loads as it stands has no repairs.
/// </summary>
internal static class SaveFileRepairs
{
    private const int MaxShown = 60;

    /// <summary>True when the file's top object holds at least one member of the game's data.</summary>
    public static bool HoldsGameData(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return false;
        foreach (var member in root.EnumerateObject())
            if (IsGameDataMember(member.Name)) return true;
        return false;
    }

    private static bool IsGameDataMember(string name) => name is nameof(GameData.CustomizedCharacterValues)
        or nameof(GameData.CustomizedCosmeticValues) or nameof(GameData.CurrentOutfitColorData)
        or nameof(GameData.CurrentTextureSplatColors) or nameof(GameData.CosmeticItemsState) or nameof(GameData.PlayerMoney);

    /// <summary>
    /// Numbers a save must never load with: an entry whose value is not finite is dropped (the look then uses its
    /// default for it); a splat colour's non-finite channel reads as 0, like a missing one.
    /// </summary>
    public static void DropNonFinite(GameData data)
    {
        var body = data.CustomizedCharacterValues;
        for (int i = body.Values.Count - 1; i >= 0; i--)
            if (!float.IsFinite(body.Values[i])) RemoveAt(body, i);
        foreach (var slot in data.CurrentOutfitColorData)
            for (int i = slot.Values.Count - 1; i >= 0; i--)
                if (!IsFinite(slot.Values[i])) RemoveAt(slot, i);
        var splats = data.CurrentTextureSplatColors;
        for (int i = 0; i < splats.Count; i++)
        {
            var c = splats[i];
            if (!float.IsFinite(c.r)) c.r = 0f;
            if (!float.IsFinite(c.g)) c.g = 0f;
            if (!float.IsFinite(c.b)) c.b = 0f;
            if (!float.IsFinite(c.a)) c.a = 0f;
            splats[i] = c;
        }
    }

    private static bool IsFinite(Color c) => float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b) && float.IsFinite(c.a);

    private static void RemoveAt<TKey, TValue>(SerializableDictionary<TKey, TValue> map, int i)
    {
        map.Keys.RemoveAt(i);
        map.Values.RemoveAt(i);
    }

    /// <summary>Every difference between the file's JSON and the JSON of what it loaded as, in file order.</summary>
    public static List<string> Compare(JsonElement file, JsonElement loaded)
    {
        var repairs = new List<string>();
        CompareValues(file, loaded, "", repairs);
        return repairs;
    }

    private static void CompareValues(JsonElement was, JsonElement now, string path, List<string> repairs)
    {
        if (was.ValueKind == JsonValueKind.Object && now.ValueKind == JsonValueKind.Object)
        {
            CompareObjects(was, now, path, repairs);
            return;
        }
        if (was.ValueKind == JsonValueKind.Array && now.ValueKind == JsonValueKind.Array)
        {
            int a = was.GetArrayLength(), b = now.GetArrayLength();
            if (a != b)
            {
                repairs.Add($"{path} had {a} entries and now has {b}");
                return;
            }
            for (int i = 0; i < a; i++) CompareValues(was[i], now[i], $"{path}[{i}]", repairs);
            return;
        }
        if (was.ValueKind == JsonValueKind.Null)
        {
            repairs.Add($"{path} is null; it starts as {Shown(now)}");
            return;
        }
        if (!SameScalar(was, now)) repairs.Add($"{path} was {Shown(was)} and is now {Shown(now)}");
    }

    private static void CompareObjects(JsonElement was, JsonElement now, string path, List<string> repairs)
    {
        string prefix = path.Length == 0 ? "" : path + ".";
        // The last of a member given twice is the one that loads.
        var last = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var m in was.EnumerateObject())
        {
            if (last.ContainsKey(m.Name)) repairs.Add($"{prefix}{m.Name} is given more than once; the last is kept");
            last[m.Name] = m.Value;
        }
        bool dictionary = IsDictionary(now) && last.TryGetValue("Keys", out var keys) && keys.ValueKind == JsonValueKind.Array
            && last.TryGetValue("Values", out var values) && values.ValueKind == JsonValueKind.Array;
        if (dictionary)
            CompareEntries(last["Keys"], last["Values"], now.GetProperty("Keys"), now.GetProperty("Values"), path, repairs);

        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in now.EnumerateObject()) present.Add(m.Name);
        foreach (var (name, value) in last)
        {
            if (!present.Contains(name)) repairs.Add($"the unknown member {prefix}{name} is dropped");
            else if (!(dictionary && name is "Keys" or "Values")) CompareValues(value, now.GetProperty(name), prefix + name, repairs);
        }
        foreach (var m in now.EnumerateObject())
            if (!last.ContainsKey(m.Name)) repairs.Add($"{prefix}{m.Name} is missing; it starts as {Shown(m.Value)}");
    }

    private static bool IsDictionary(JsonElement e)
        => e.TryGetProperty("Keys", out var k) && k.ValueKind == JsonValueKind.Array
        && e.TryGetProperty("Values", out var v) && v.ValueKind == JsonValueKind.Array;

    // Loading drops only entries whose value is not a finite number, so the two lists line up in order.
    private static void CompareEntries(JsonElement wasKeys, JsonElement wasValues, JsonElement nowKeys, JsonElement nowValues, string path, List<string> repairs)
    {
        int n = Math.Min(wasKeys.GetArrayLength(), wasValues.GetArrayLength());
        int j = 0, m = nowKeys.GetArrayLength();
        for (int i = 0; i < n; i++)
        {
            string name = $"{path}[{KeyText(wasKeys[i])}]";
            if (j < m && SameScalar(wasKeys[i], nowKeys[j]))
            {
                CompareValues(wasValues[i], nowValues[j], name, repairs);
                j++;
            }
            else repairs.Add($"{name} ({Shown(wasValues[i])}) is not a finite number; the entry is dropped");
        }
        for (; j < m; j++) repairs.Add($"{path}[{KeyText(nowKeys[j])}] is added as {Shown(nowValues[j])}");
    }

    private static string KeyText(JsonElement key) => key.ValueKind == JsonValueKind.String ? $"'{key.GetString()}'" : Shown(key);

    private static bool SameScalar(JsonElement a, JsonElement b)
    {
        if (a.ValueKind != b.ValueKind) return false;
        switch (a.ValueKind)
        {
            case JsonValueKind.String: return a.GetString() == b.GetString();
            case JsonValueKind.Number:
                if (a.GetRawText() == b.GetRawText()) return true;
                if (!a.TryGetDouble(out double x) || !b.TryGetDouble(out double y)) return false;
                // a float written with more digits than it holds reads back the same
                return x == y || (float)x == (float)y;
            case JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null: return true;
            default: return a.GetRawText() == b.GetRawText();
        }
    }

    private static string Shown(JsonElement e)
    {
        string text = e.ValueKind switch
        {
            JsonValueKind.Object when IsDictionary(e) && e.GetProperty("Keys").GetArrayLength() == 0 => "empty",
            JsonValueKind.Array when e.GetArrayLength() == 0 => "empty",
            _ => e.GetRawText().ReplaceLineEndings(" "),
        };
        while (text.Contains("  ", StringComparison.Ordinal)) text = text.Replace("  ", " ", StringComparison.Ordinal);
        return text.Length <= MaxShown ? text : string.Concat(text.AsSpan(0, MaxShown), "...");
    }

    /// <summary>A stamp for the names of files kept aside.</summary>
    public static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
}
