/*
 * Checks what GraphicsPipelineOverrides writes to the current pipeline asset. Each preset is
 * applied over known values, so both the written settings and the untouched ones can be compared.
 * Further tests cover presets applied one after another, indices outside the range, the limits on
 * cascade count and shadow distance, and an asset of another type or none at all.
 */
using System.Numerics;
using Brenvik.UI.Interafacing;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Modules.UI.Interfacing;

/// <summary>The four lighting presets and the shadow settings they write on the pipeline asset.</summary>
[Collection(GameCollection.Name)]
public sealed class GraphicsPipelineOverridesTests : FrameTest
{
    /// <summary>
    /// Looked up on each use, so an assertion reads the asset in force at that moment.
    /// </summary>
    private static StandardPipelineAsset Asset => RenderPipeline.standardAsset!;

    // index, map, atlas, distance, cascades, soft, soft quality (null: the value the asset held before)
    public static TheoryData<int, int, int?, float, int, bool, SoftShadowQuality?> Rows => new()
    {
        { 0, 256, null, 0.1f, 1, false, null },
        { 1, 512, 256, 20f, 1, false, null },
        { 2, 1024, 512, 50f, 2, true, SoftShadowQuality.Low },
        { 3, 2048, 1024, 80f, 4, true, SoftShadowQuality.Medium },
    };

    [Theory, MemberData(nameof(Rows))]
    public void EachPreset_WritesItsRow_AndLeavesTheRestAsItWas(int index, int map, int? atlas, float distance, int cascades, bool soft, SoftShadowQuality? quality)
    {
        // The starting values differ from what the presets write. The main light switch starts off
        // and must come on, while 4096, High and 0.3 appear in no row and so reveal whether a
        // preset left them alone.
        var a = Asset;
        a.supportsMainLightShadows = false;
        a.supportsAdditionalLightShadows = true;
        a.additionalLightsShadowmapResolution = ShadowResolution._4096;
        a.softShadowQuality = SoftShadowQuality.High;
        a.cascade2Split = 0.3f;

        GraphicsPipelineOverrides.SetQuality(index);

        Assert.True(a.supportsMainLightShadows);
        Assert.True(a.supportsAdditionalLightShadows);   // no preset touches the other lights' switch
        Assert.Equal(map, (int)a.mainLightShadowmapResolution);
        // Only preset 0 has no atlas size of its own, so there the 4096 set above has to remain.
        Assert.Equal(atlas ?? 4096, (int)a.additionalLightsShadowmapResolution);
        Assert.Equal(distance, a.shadowDistance, 4);
        Assert.Equal(cascades, a.shadowCascadeCount);
        Assert.Equal(soft, a.supportsSoftShadows);
        Assert.Equal(quality ?? SoftShadowQuality.High, a.softShadowQuality);
        // Preset 2 uses two cascades and is the only one to move the two-way split, from 0.3 to
        // 0.1. Preset 3 uses four and sets the four-way split instead.
        Assert.Equal(index == 2 ? 0.1f : 0.3f, a.cascade2Split, 4);
        if (index == 3) Assert.Equal(new Vector3(0.08f, 0.2f, 0.45f), a.cascade4Split);
    }

    /// <summary>
    /// Preset 0 writes neither atlas size nor soft quality, so the 512 and Low of preset 2 stay on
    /// the asset. The result of a preset therefore depends on the one before it.
    /// </summary>
    [Fact]
    public void HighThenLow_KeepsHighsAtlasAndSoftQuality_WithSoftShadowsOff()
    {
        GraphicsPipelineOverrides.SetQuality(2);
        GraphicsPipelineOverrides.SetQuality(0);
        Assert.Equal(ShadowResolution._512, Asset.additionalLightsShadowmapResolution);
        Assert.Equal(SoftShadowQuality.Low, Asset.softShadowQuality);
        Assert.False(Asset.supportsSoftShadows);
        Assert.Equal(1, Asset.shadowCascadeCount);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void AnIndexOutsideThePresets_ChangesNothing(int index)
    {
        // Preset 2 gives known values, 1024 and 50, that a wrongly accepted index would replace.
        // The indices lie just below, just above and far above the range 0 to 3.
        GraphicsPipelineOverrides.SetQuality(2);
        GraphicsPipelineOverrides.SetQuality(index);
        Assert.Equal(ShadowResolution._1024, Asset.mainLightShadowmapResolution);
        Assert.Equal(50f, Asset.shadowDistance);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 4)]
    [InlineData(3, 3)]
    public void CascadeCount_IsClampedToOneToFour(int written, int kept)
    {
        GraphicsPipelineOverrides.CascadeCount = written;
        Assert.Equal(kept, GraphicsPipelineOverrides.CascadeCount);
    }

    /// <summary>
    /// The NaN row matters because every ordered comparison with NaN is false: a plain "less than
    /// 0.1" check would let it through, yet it too must end as 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(-5f, 0.1f)]
    [InlineData(float.NaN, 0.1f)]
    [InlineData(35f, 35f)]
    public void ShadowDistance_BelowATenth_IsWrittenAsATenth(float written, float kept)
    {
        GraphicsPipelineOverrides.ShadowMaxDistance = written;
        Assert.Equal(kept, GraphicsPipelineOverrides.ShadowMaxDistance, 4);
    }

    /// <summary>
    /// A pipeline asset that is not a StandardPipelineAsset, so it has none of the shadow settings.
    /// </summary>
    private sealed class OtherPipeline : RenderPipelineAsset { }

    [Fact]
    public void AnotherKindOfPipelineAsset_IsSkippedWithOneLogLine()
    {
        var other = DataAsset.CreateInstance<OtherPipeline>();
        RenderPipeline.currentAsset = other;
        // Emptied first, so that the single line counted below can only come from this test.
        Log.ClearRecent();

        // Five writes in all, four presets and one cascade count, must leave one log line between
        // them.
        for (int q = 0; q < 4; q++) GraphicsPipelineOverrides.SetQuality(q);
        GraphicsPipelineOverrides.CascadeCount = 3;

        Assert.Null(GraphicsPipelineOverrides.CurrentAsset);
        // With no usable asset the getter falls back to 1, even though 3 has just been written.
        Assert.Equal(1, GraphicsPipelineOverrides.CascadeCount);
        Assert.Single(Log.Recent(), l => l.Contains("no shadow settings", StringComparison.Ordinal));
        Assert.Equal(1f, other.renderScale);

        RenderPipeline.currentAsset = null;
        GraphicsPipelineOverrides.SetToUltra();   // no asset at all: nothing to do, nothing thrown
    }
}
