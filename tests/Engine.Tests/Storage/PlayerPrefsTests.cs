/*
 * Tests the preferences store through its static interface, with each test in its own temporary
 * data directory. PlayerPrefs keeps values in memory and reads the file on first use after Forget,
 * so Restart, which is just Forget, shows what really reached the disk. A typical test sets
 * values, saves, restarts and reads back. The JSON helper's round trip is checked at the end.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the static store
/// depends on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerPrefsTests : FrameTest
{
    private readonly TempDataDir _dir = new();

    public PlayerPrefsTests()
    {
        Owned(_dir);
        // Drops values left in memory by earlier tests, so the first read comes from this test's
        // directory.
        PlayerPrefs.Forget();
    }

    public override void Dispose()
    {
        PlayerPrefs.Forget();
        base.Dispose();
    }

    /// <summary>What a restart does to the store: memory gone, the file read again.</summary>
    private static void Restart() => PlayerPrefs.Forget();

    [Fact]
    public void SavedValues_SurviveARestart_UnsavedOnesDoNot()
    {
        PlayerPrefs.SetInt("MASTERVOLUME", 80);
        // Compared for exact equality after the restart, so the file must keep full float
        // precision.
        PlayerPrefs.SetFloat("CAMERASENSITIVITY", 1.2345678f);
        PlayerPrefs.SetString("REBINDINGS", "{\"bindings\":[]} ünï €");
        // JSON has no number for NaN, so the store needs a form of its own that reads back as NaN.
        PlayerPrefs.SetFloat("odd", float.NaN);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("unsaved", 1);
        Restart();

        Assert.Equal(80, PlayerPrefs.GetInt("MASTERVOLUME"));
        Assert.Equal(1.2345678f, PlayerPrefs.GetFloat("CAMERASENSITIVITY"));
        Assert.Equal("{\"bindings\":[]} ünï €", PlayerPrefs.GetString("REBINDINGS"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("odd")));
        Assert.False(PlayerPrefs.HasKey("unsaved"));
        // A save must not leave a temporary file beside the real one.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void MissingOrOtherTypedKey_GivesTheDefault(string storedAs)
    {
        switch (storedAs)
        {
            case "int": PlayerPrefs.SetInt("k", 3); break;
            case "float": PlayerPrefs.SetFloat("k", 3f); break;
            default: PlayerPrefs.SetString("k", "3"); break;
        }
        // A value is returned only for the type it was stored as and is never converted: with the
        // string "3" stored, GetInt gives 7, not 3.
        Assert.Equal(storedAs == "int" ? 3 : 7, PlayerPrefs.GetInt("k", 7));
        Assert.Equal(storedAs == "float" ? 3f : 7f, PlayerPrefs.GetFloat("k", 7f));
        Assert.Equal(storedAs == "string" ? "3" : "7", PlayerPrefs.GetString("k", "7"));
        Assert.Equal(5, PlayerPrefs.GetInt("missing", 5));
        Assert.Equal("", PlayerPrefs.GetString("missing"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_ReachTheFile()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.DeleteKey("a");
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));
        // The deletion has changed only memory so far; the save and restart show that it reaches
        // the file.
        PlayerPrefs.Save();
        Restart();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(2, PlayerPrefs.GetInt("b"));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        Restart();
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    /// <summary>
    /// The cases go from broken syntax to valid JSON of the wrong shape. A good entry maps its key
    /// to an object naming the type, such as {"A":{"int":5}}, so an array, a bare 80, text under
    /// "int" and the unknown type "colour" are all damage.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"MASTERVOLUME\": 80}")]
    [InlineData("{\"MASTERVOLUME\": {\"int\": \"loud\"}}")]
    [InlineData("{\"MASTERVOLUME\": {\"colour\": 1}}")]
    [InlineData("\u0000\u0001garbage")]
    public void DamagedFile_IsKeptAside_WithALogLine_AndDefaultsAreUsed(string content)
    {
        File.WriteAllText(PlayerPrefs.FilePath, content);
        Log.ClearRecent();

        // This first read loads the file, and so it is what triggers the setting aside.
        Assert.Equal(90, PlayerPrefs.GetInt("MASTERVOLUME", 90));

        var aside = Directory.GetFiles(_dir.Path, PlayerPrefs.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The damaged file is moved, not copied, which leaves the name free for the next save.
        Assert.False(File.Exists(PlayerPrefs.FilePath));
        Assert.Contains(Log.Recent(), l => l.Contains("settings file", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));

        // the store works again from there
        PlayerPrefs.SetInt("MASTERVOLUME", 70);
        PlayerPrefs.Save();
        Restart();
        Assert.Equal(70, PlayerPrefs.GetInt("MASTERVOLUME"));
        // Still one: the fresh file read well and caused no second copy.
        Assert.Single(Directory.GetFiles(_dir.Path, PlayerPrefs.FileName + ".damaged-*"));
    }

    [Fact]
    public void Json_RoundTripsPlainDataClassesWithFields()
    {
        // Infinity has no standard JSON number either, so the list checks that the helper can
        // carry it both ways.
        var d = new Plain { Money = 120, Name = "x", Values = new() { 1.5f, float.PositiveInfinity } };
        var back = Json.FromJson<Plain>(Json.ToJson(d, prettyPrint: true))!;
        Assert.Equal(120, back.Money);
        Assert.Equal("x", back.Name);
        Assert.Equal(d.Values, back.Values);
        Assert.False(Json.TryFromJson<Plain>("{ nope", out _));
    }

    /// <summary>
    /// Holds its data in public fields, not properties, so it fails to round trip if the serializer
    /// skips fields.
    /// </summary>
    public sealed class Plain
    {
        public int Money;
        public string Name = "";
        public List<float> Values = new();
    }
}
