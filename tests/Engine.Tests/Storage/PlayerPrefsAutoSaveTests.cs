/*
 * Changes preferences, lets frames pass and looks at the file on disk through FileText, since the
 * values in memory would look right even if nothing had been written. AutoSave is off in the first
 * test and switched on in the others.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The store writing itself while the game runs: soon after a change, a few times a second at most, and at once on focus loss.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerPrefsAutoSaveTests : FrameTest
{
    public PlayerPrefsAutoSaveTests() => Owned(new TempDataDir());

    public override void Dispose()
    {
        // The focus flag is static, so it is put back or later tests would start without focus.
        App.hasFocus = true;
        base.Dispose();
    }

    private static string FileText => File.Exists(PlayerPrefs.FilePath) ? File.ReadAllText(PlayerPrefs.FilePath) : "";

    [Fact]
    public void Off_NothingIsWrittenUntilASave()
    {
        PlayerPrefs.SetInt("A", 1);
        Tick(30);
        Assert.False(File.Exists(PlayerPrefs.FilePath));
    }

    [Fact]
    public void On_AChangeIsWrittenAtTheEndOfItsFrame_ThenAtMostEveryInterval_TheLastChangeAlwaysLanding()
    {
        PlayerPrefs.AutoSave = true;
        PlayerPrefs.SetInt("A", 1);
        Tick();
        Assert.Contains("\"A\"", FileText, StringComparison.Ordinal);
        // The write for A has just started the interval, so B must wait for it to run out.
        PlayerPrefs.SetInt("B", 2);
        Tick();
        Assert.DoesNotContain("\"B\"", FileText, StringComparison.Ordinal);
        Wait(PlayerPrefs.AutoSaveInterval);
        Assert.Contains("\"B\"", FileText, StringComparison.Ordinal);
        Assert.False(PlayerPrefs.HasUnsavedChanges);
    }

    [Fact]
    public void On_LosingFocus_WritesAtOnce()
    {
        PlayerPrefs.AutoSave = true;
        PlayerPrefs.SetInt("A", 1);
        Tick();
        PlayerPrefs.SetInt("B", 2);
        // B is still inside the interval here; only the loss of focus can bring its write forward
        // to the next frame.
        App.hasFocus = false;
        Tick();
        Assert.Contains("\"B\"", FileText, StringComparison.Ordinal);
    }
}
