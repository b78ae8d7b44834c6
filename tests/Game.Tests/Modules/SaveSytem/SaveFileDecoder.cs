/*
 * Packs and unpacks save files for the tests and checks the JSON inside. Pack turns text into
 * UTF-8 bytes, scrambles them and then gzips them; Text undoes those layers in reverse, and Json
 * parses the result. Both layer switches must match the way the file was written. AssertShape then
 * walks the parsed document and fails on the first deviation in names, order or value kinds.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Brenvik.SaveSystem;

namespace Game.Tests.Modules.SaveSytem;

/// <summary>Reads a save file with the platform's own tools only (gunzip, XOR, UTF-8, a JSON parser), not the game's reader.</summary>
internal static class SaveFileDecoder
{
    public static byte[] Gunzip(byte[] bytes)
    {
        using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gz.CopyTo(output);
        return output.ToArray();
    }

    public static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The gzip stream has to be disposed before the bytes are taken, because only then are its
        // last block and trailer written; leaveOpen keeps the output stream from being closed with
        // it.
        using (var gz = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(bytes);
        return output.ToArray();
    }

    public static byte[] Xor(byte[] bytes, string key = FileDataHandler.DefaultScrambleKey)
    {
        var k = Encoding.ASCII.GetBytes(key);
        var r = new byte[bytes.Length];
        // The key repeats along the data: with the eleven characters of "wrong-key!!", byte 11
        // meets 'w' again. Applying the same key twice restores the input, so this one method both
        // scrambles and unscrambles. An empty key would divide by zero as soon as there is data.
        for (int i = 0; i < bytes.Length; i++) r[i] = (byte)(bytes[i] ^ k[i % k.Length]);
        return r;
    }

    public static string Text(byte[] file, bool scrambled = true, bool compressed = true)
    {
        // Gzip is the outer layer, so it comes off before the XOR.
        if (compressed) file = Gunzip(file);
        if (scrambled) file = Xor(file);
        return Encoding.UTF8.GetString(file);
    }

    public static JsonDocument Json(byte[] file, bool scrambled = true, bool compressed = true)
        => JsonDocument.Parse(Text(file, scrambled, compressed));

    /// <summary>Packs JSON text the way the game writes a file (scrambled, then gzip).</summary>
    public static byte[] Pack(string json, bool scrambled = true, bool compressed = true, string key = FileDataHandler.DefaultScrambleKey)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        if (scrambled) bytes = Xor(bytes, key);
        if (compressed) bytes = Gzip(bytes);
        return bytes;
    }

    /// <summary>
    /// The order counts, since AssertShape compares this list as a sequence with the members in
    /// document order.
    /// </summary>
    public static readonly string[] Members =
    {
        "CustomizedCharacterValues", "CustomizedCosmeticValues", "CurrentOutfitColorData",
        "CurrentTextureSplatColors", "CosmeticItemsState", "PlayerMoney",
    };

    /// <summary>Checks the shape every save file has: the six members in order, Keys/Values dictionaries, r/g/b/a colours, an integer balance.</summary>
    public static void AssertShape(JsonElement root)
    {
        // A missing, additional, repeated or reordered member fails here, before any value is
        // looked at.
        Assert.Equal(Members, root.EnumerateObject().Select(p => p.Name));
        foreach (var name in new[] { "CustomizedCharacterValues", "CustomizedCosmeticValues", "CosmeticItemsState" })
            AssertDictionary(root.GetProperty(name));
        foreach (var entry in root.GetProperty("CurrentOutfitColorData").EnumerateArray())
        {
            AssertDictionary(entry);
            foreach (var colour in entry.GetProperty("Values").EnumerateArray()) AssertColour(colour);
        }
        foreach (var colour in root.GetProperty("CurrentTextureSplatColors").EnumerateArray()) AssertColour(colour);
        foreach (var flags in root.GetProperty("CosmeticItemsState").GetProperty("Values").EnumerateArray())
        {
            Assert.Equal(new[] { "IsUnlocked", "IsOwned" }, flags.EnumerateObject().Select(p => p.Name));
            Assert.All(flags.EnumerateObject(), p => Assert.True(p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False));
        }
        var money = root.GetProperty("PlayerMoney");
        Assert.Equal(JsonValueKind.Number, money.ValueKind);
        Assert.True(money.TryGetInt32(out _));
        // The raw text is checked too, so that a balance written with a decimal point is ruled out
        // by its notation and not only by its value.
        Assert.DoesNotContain('.', money.GetRawText());
    }

    private static void AssertDictionary(JsonElement d)
    {
        Assert.Equal(new[] { "Keys", "Values" }, d.EnumerateObject().Select(p => p.Name));
        // Entry n is the pair Keys[n] and Values[n], so arrays of different length would leave a
        // key or a value without its partner.
        Assert.Equal(d.GetProperty("Keys").GetArrayLength(), d.GetProperty("Values").GetArrayLength());
    }

    private static void AssertColour(JsonElement c)
    {
        Assert.Equal(new[] { "r", "g", "b", "a" }, c.EnumerateObject().Select(p => p.Name));
        // Only the kind is checked; the range of the colour parts is left open.
        Assert.All(c.EnumerateObject(), p => Assert.Equal(JsonValueKind.Number, p.Value.ValueKind));
    }
}
