/*
 * Checks InputMapFile.Load against the shipped file and against a missing, truncated or otherwise
 * unusable one, which each case places in its own temporary directory. Load returns the parsed
 * asset and hands back through its out parameter the text it really used, which is how a test
 * tells the file's content from the built-in copy.
 */
using Engine.Core;

namespace Game.Tests.Modules.Core.Global.Input;

/// <summary>The input map is a file shipped beside the game; a missing or damaged one falls back to the built-in copy.</summary>
[Collection(GameCollection.Name)]
public sealed class InputMapFileTests : FrameTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("inputmap").FullName;

    public override void Dispose()
    {
        base.Dispose();
        // Recursive, because a case with content leaves InputMap.json in the directory.
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheShippedFile_IsTheBuiltInCopy_AndTheGameReadsIt()
    {
        Assert.True(File.Exists(InputMapFile.ShippedPath), InputMapFile.ShippedPath);
        // Compares the exact text, so an edit to either copy, white space included, must be made
        // in the other as well.
        Assert.Equal(InputMapFile.BuiltIn(), File.ReadAllText(InputMapFile.ShippedPath));
        var asset = InputMapFile.Load(InputMapFile.ShippedPath, out _);
        Assert.Equal("InputMap", asset.name);
    }

    [Theory]
    [InlineData(null)]                                     // missing
    [InlineData("{ \"name\": \"InputMap\", \"maps\": [")]  // cut short
    [InlineData("{ \"name\": \"InputMap\", \"version\": 7, \"maps\": [] }")]
    public void AMissingOrDamagedFile_IsLogged_AndTheBuiltInMapIsUsed(string? content)
    {
        var path = Path.Combine(_dir, "InputMap.json");
        if (content != null) File.WriteAllText(path, content);
        // Cleared before the load so that an earlier message cannot satisfy the log check below.
        Log.ClearRecent();

        var asset = InputMapFile.Load(path, out var used);

        Assert.Equal(InputMapFile.BuiltIn(), used);
        Assert.NotNull(asset.FindActionMap("OnFoot"));
        Assert.NotNull(asset.FindActionMap("UI"));
        Assert.Contains(Log.Recent(), l => l.Contains("Input map") && l.Contains(path) && l.Contains("built-in copy"));
        if (content != null) Assert.Equal(content, File.ReadAllText(path)); // the damaged file is left as it was
    }
}
