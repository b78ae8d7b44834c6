/*
 * Feeds PlayerPrefs files that are damaged at the level of bytes, duplicate names or number range,
 * and expects the treatment that broken JSON gets: defaults in use, the file kept aside, one log
 * line. The constructor empties the store and the log, so the first read loads the file that the
 * test wrote. Two further tests cover a byte order mark, which is not damage, and what a save
 * leaves in the directory.
 */
using System.Text;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>Settings files the parser rejects in ways other than bad JSON: each is damage, never a crash.</summary>
[Collection(EngineCollection.Name)]
public sealed class SettingsFileDamageTests : FrameTest
{
    private readonly TempDataDir _dir = new();

    public SettingsFileDamageTests()
    {
        Owned(_dir);
        PlayerPrefs.Forget();
        Log.ClearRecent();
    }

    public override void Dispose()
    {
        PlayerPrefs.Forget();
        base.Dispose();
    }

    /// <summary>
    /// The UTF-8 cases are put together from raw bytes because a C# string cannot hold them: 0xFF
    /// and 0xFE never occur in UTF-8, and 0x80 cannot begin a character. The last number is beyond
    /// int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> Files => new()
    {
        { "a key given twice", Encoding.UTF8.GetBytes("""{"A":{"int":1},"A":{"int":2}}""") },
        { "a type given twice", Encoding.UTF8.GetBytes("""{"A":{"int":1,"int":2}}""") },
        { "invalid UTF-8 in a string", [.. "{\"A\":{\"string\":\""u8, 0xFF, 0xFE, .. "\"}}"u8] },
        { "a lone continuation byte in a key", [.. "{\""u8, 0x80, .. "\":{\"int\":1}}"u8] },
        { "a number too large for an int", Encoding.UTF8.GetBytes("""{"A":{"int":99999999999}}""") },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void UnreadableFile_IsKeptAsideByteForByte_Logged_AndDefaultsAreUsed(string what, byte[] content)
    {
        File.WriteAllBytes(PlayerPrefs.FilePath, content);

        // The default 7 appears in none of the files, so a half-read value such as 1 or 2 would be
        // noticed.
        Assert.Equal(7, PlayerPrefs.GetInt("A", 7));
        Assert.False(PlayerPrefs.HasKey("A"));

        string aside = Assert.Single(Directory.GetFiles(_dir.Path, PlayerPrefs.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // Exactly one log line must name the kept file, so the message leads to it and is not
        // repeated by later reads.
        Assert.True(Log.Recent().Count(l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains(Path.GetFileName(aside), StringComparison.Ordinal)) == 1, what);

        // the quit save writes a fresh file beside the kept one
        PlayerPrefs.SetInt("A", 3);
        PlayerPrefs.Save();
        PlayerPrefs.Forget();
        Assert.Equal(3, PlayerPrefs.GetInt("A"));
        // Saving again must leave the kept copy untouched.
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void AFileWithAByteOrderMark_ReadsNormally()
    {
        // EF BB BF is the UTF-8 byte order mark that some editors put first; the loader has to
        // skip it.
        File.WriteAllBytes(PlayerPrefs.FilePath, [0xEF, 0xBB, 0xBF, .. """{"A":{"int":5}}"""u8]);
        Assert.Equal(5, PlayerPrefs.GetInt("A"));
        Assert.Empty(Directory.GetFiles(_dir.Path, PlayerPrefs.FileName + ".damaged-*"));
    }

    [Fact]
    public void Save_LeavesNoTemporaryFileBehind()
    {
        PlayerPrefs.SetString("B", "ü");
        PlayerPrefs.Save();
        // Compares the whole directory listing, so a leftover under any name fails, not just
        // *.tmp.
        Assert.Equal(new[] { PlayerPrefs.FileName }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        PlayerPrefs.Forget();
        Assert.Equal("ü", PlayerPrefs.GetString("B"));
    }
}
