namespace Game.Tests.Modules.CustomizationSystem;

/// <summary>What the session screens read to hold finish and cancel: the look manager says when the look is still under way.</summary>
[Collection(GameCollection.Name)]
public sealed class LookPuttingOnTests : FrameTest
{
    [Fact]
    public void TheLook_IsBeingPutOn_FromAResetsStartToItsEnd_AndThroughABake()
    {
        var f = Owned(new LookFixture());
        var m = f.Manager;
        Assert.False(m.IsPuttingLookOn);

        var reset = m.ResetCustomization();
        Assert.True(m.IsPuttingLookOn);
        LookFixture.Until(reset);
        Assert.False(m.IsPuttingLookOn);

        var bake = m.BakeCustomization();
        Assert.True(m.IsPuttingLookOn);
        LookFixture.Until(bake);
        Assert.False(m.IsPuttingLookOn);
    }
}
