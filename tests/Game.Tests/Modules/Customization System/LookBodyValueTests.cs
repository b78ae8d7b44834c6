/*
 * Checks that a body value missing from the saved look reads as zero and is named in the log,
 * while the others keep theirs.
 */
using Brenvik.Content.Events;
using Engine.Core;

namespace Game.Tests.Modules.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class LookBodyValueTests : FrameTest
{
    [Fact]
    public void ABodyValueTheSavedLookLacks_ReadsAsZero_WithALogLine()
    {
        using var f = new LookFixture();
        GameChannels.Customization.CustomizedCharacterValues.Remove("Chin Width");
        // Drops the start-up's lines, so the match below comes from the read.
        Log.ClearRecent();
        Assert.Equal(0f, f.Manager.GetBlendShapeValue("Chin Width"));
        Assert.Contains(Log.Recent(), l => l.Contains("Chin Width", StringComparison.Ordinal));
        Assert.Equal(50f, f.Manager.GetBlendShapeValue("Fat"));
    }
}
