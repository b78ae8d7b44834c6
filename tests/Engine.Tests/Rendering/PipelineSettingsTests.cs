/*
 * Checks pipeline, screen and volume settings by writing values and reading back what was kept.
 * Out-of-range input is expected to be clamped, refused or logged instead of throwing. Many of
 * these settings are static (the current asset, the screen mode, the active volume, the forced
 * overrides), so a value written in one place is read through another. The cascade and
 * settings-text cases build their own shipped asset and pass it in or call it directly.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The pipeline's settings as the settings screen writes them, without a window.</summary>
[Collection(EngineCollection.Name)]
public sealed class PipelineSettingsTests : FrameTest
{
    [Theory]
    [InlineData(0.7f, 0.7f)]
    [InlineData(0f, 0.1f)]
    [InlineData(5f, 2f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.NegativeInfinity, 0.1f)]
    public void RenderScale_IsClampedToWhatThePipelineDraws(float written, float kept)
    {
        // The value is read from the asset and from the static property, since both must show the
        // clamped number. The range is 0.1 to 2; NaN cannot be ordered against either limit and
        // becomes 1.
        var asset = RenderPipeline.currentAsset!;
        asset.renderScale = written;
        Assert.Equal(kept, asset.renderScale, 4);
        Assert.Equal(kept, RenderPipeline.renderScale, 4);
    }

    /// <summary>
    /// Each side is scaled on its own, 1280 * 0.7 = 896 and 720 * 0.7 = 504. A side never reaches
    /// zero in these cases: 3 * 0.1 = 0.3 still gives 1 pixel.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1280, 720, 0.7f, 896, 504)]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    [InlineData(3, 3, 0.1f, 1, 1)]
    public void ScaledSize_ScalesEachSide(int w, int h, float scale, int sw, int sh)
        => Assert.Equal((sw, sh), RenderPipeline.ScaledSize(w, h, scale));

    [Fact]
    public void CascadeEnds_FollowTheSplitsOfTheCurrentCount()
    {
        var a = RenderPipeline.CreateShippedAsset();
        a.shadowDistance = 80f;
        a.shadowCascadeCount = 4;
        // Splits are fractions of the shadow distance: 0.08 * 80 = 6.4, 0.2 * 80 = 16 and 0.45 *
        // 80 = 36. The last cascade has no split and ends at the full 80.
        a.cascade4Split = new(0.08f, 0.2f, 0.45f);
        Span<float> ends = stackalloc float[4];
        Assert.Equal(4, a.CascadeEnds(ends));
        Assert.Equal(new[] { 6.4f, 16f, 36f, 80f }, ends.ToArray().Select(e => MathF.Round(e, 3)));

        // splits out of order still give growing cascades ending at the shadow distance
        a.shadowCascadeCount = 3;
        a.cascade3Split = new(0.5f, 0.2f);
        Assert.Equal(3, a.CascadeEnds(ends));
        Assert.True(ends[0] < ends[1] && ends[1] < ends[2] && ends[2] == 80f, string.Join(", ", ends.ToArray()));

        // A single cascade uses no split, so only ends[0] is checked; the span may be longer than
        // the count returned.
        a.shadowCascadeCount = 1;
        Assert.Equal(1, a.CascadeEnds(ends));
        Assert.Equal(80f, ends[0]);
    }

    [Fact]
    public void Resolutions_ListTheCommonSizesThatFit_AndTheMonitorsOwn()
    {
        // A listed size must fit the monitor on both sides, takes the monitor's refresh rate, and
        // the monitor's own size comes last even though it is not a common one.
        var list = Screen.ListFor(new Resolution(1366, 768, RefreshRate.Hz(75)));
        Assert.Equal(new[] { "640 x 480 @ 75Hz", "800 x 600 @ 75Hz", "1024 x 768 @ 75Hz", "1280 x 720 @ 75Hz", "1366 x 768 @ 75Hz" },
            list.Select(r => r.ToString()));
        Assert.Equal("1920 x 1080 @ 60Hz", Screen.resolutions[^1].ToString());
        // 60000 / 1001 is about 59.94, which is printed rounded as 60Hz.
        Assert.Equal("1280 x 720 @ 60Hz", new Resolution(1280, 720, new RefreshRate(60000, 1001)).ToString());
    }

    [Fact]
    public void SetResolution_KeepsTheModeAndSize_RefusingImpossibleSizes()
    {
        Screen.SetResolution(1600, 900, FullScreenMode.MaximizedWindow);
        Assert.Equal((1600, 900, FullScreenMode.MaximizedWindow), (Screen.currentResolution.width, Screen.currentResolution.height, Screen.fullScreenMode));

        Log.ClearRecent();
        // Size and mode are judged separately: the impossible size leaves 1600 x 900 in place,
        // while the undefined mode 9 becomes Windowed.
        Screen.SetResolution(0, -3, (FullScreenMode)9);
        Assert.Equal((1600, 900, FullScreenMode.Windowed), (Screen.currentResolution.width, Screen.currentResolution.height, Screen.fullScreenMode));
        Assert.Contains(Log.Recent(), l => l.Contains("not possible", StringComparison.Ordinal));

        // Both are clamped without complaint: a negative frame rate becomes 0, and a sync count of
        // 3 becomes 1.
        Screen.targetFrameRate = -5;
        Screen.vSyncCount = 3;
        Assert.Equal((0, 1), (Screen.targetFrameRate, Screen.vSyncCount));
    }

    [Fact]
    public void ThePostOverrides_AreFoundOnTheFirstEnabledGlobalVolume()
    {
        Assert.Null(Volume.activeProfile);
        var profile = DataAsset.CreateInstance<VolumeProfile>();
        var bloom = profile.Add<Bloom>();
        // Adding a type the profile already holds returns the existing override, so a profile has
        // one Bloom at most.
        Assert.Same(bloom, profile.Add<Bloom>());
        var v = new SceneObject("post").AddComponent<Volume>();
        v.profile = profile;
        Assert.Same(bloom, Volume.ActiveOverride<Bloom>());
        Assert.Null(Volume.ActiveOverride<Tonemapping>());
        // An override that is switched off is reported as null, just like one that was never
        // added, while the volume itself stays active.
        bloom.active = false;
        Assert.Null(Volume.ActiveOverride<Bloom>());
        v.enabled = false;
        Assert.Null(Volume.activeProfile);
    }

    [Fact]
    public void TheShippedRenderer_HasAmbientOcclusionFirst_SwitchedOff()
    {
        var data = RenderPipeline.standardAsset!.rendererData;
        Assert.IsType<ScreenSpaceAmbientOcclusion>(data.rendererFeatures[0]);
        // The feature is in the list but ActiveFeature skips it while it is off, so null here does
        // not mean that it is missing.
        Assert.Null(data.ActiveFeature<ScreenSpaceAmbientOcclusion>());
        data.rendererFeatures[0].SetActive(true);
        Assert.NotNull(data.ActiveFeature<ScreenSpaceAmbientOcclusion>());
    }

    [Fact]
    public void ThePipelineVariable_SetsWhatItNames_AndSkipsWhatItCannotRead()
    {
        var a = RenderPipeline.CreateShippedAsset();
        Log.ClearRecent();
        // Entries are split at semicolons, which leaves commas free for the three split4 values,
        // and the space before map is tolerated. Three of the nine entries are logged as
        // unreadable, yet those after them still apply. Nine cascades end up as 4.
        RenderPipeline.ApplySettingsText("scale=0.5; map=1024;distance=abc;cascades=9;split4=0.1,0.3,0.6;ao=1;bloom=1;colour=red;softq", a);
        Assert.Equal((0.5f, ShadowResolution._1024, 50f, 4), (a.renderScale, a.mainLightShadowmapResolution, a.shadowDistance, a.shadowCascadeCount));
        Assert.Equal(new System.Numerics.Vector3(0.1f, 0.3f, 0.6f), a.cascade4Split);
        Assert.NotNull(a.rendererData.ActiveFeature<ScreenSpaceAmbientOcclusion>());
        Assert.True(RenderPipeline.forcedBloom);
        // The text never names tonemapping, so its override stays null, which is distinct from
        // being forced off.
        Assert.Null(RenderPipeline.forcedTonemapping);
        Assert.Equal(3, Log.Recent().Count(l => l.Contains("is not a pipeline setting", StringComparison.Ordinal)));
    }
}
