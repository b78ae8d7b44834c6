using Engine.Core;

namespace Engine.Rendering;

/// <summary>Sizes a shadow map or atlas may take, in texels per side.</summary>
public enum ShadowResolution
{
    _256 = 256,
    _512 = 512,
    _1024 = 1024,
    _2048 = 2048,
    _4096 = 4096,
}

/// <summary>How many taps soft shadow edges are filtered with: 4, 9 or 16.</summary>
public enum SoftShadowQuality { Low, Medium, High }

/// <summary>
/// Base of the assets a render pipeline is configured by. The running pipeline draws with
/// <see cref="RenderPipeline.currentAsset"/>; other kinds of asset may exist and hold their own settings.
/// </summary>
public abstract class RenderPipelineAsset : DataAsset
{
    private float _renderScale = 1f;

    /// <summary>The lowest and highest render scale the pipeline draws at.</summary>
    public const float MinRenderScale = 0.1f, MaxRenderScale = 2f;

    /// <summary>
    /// Size of the 3D scene's picture against the window, 0.1 to 2 (1 draws it at the window's size; less draws
    /// it smaller and scales it up). The interface is always drawn at the window's own resolution.
    /// Out-of-range and non-finite values are clamped (NaN reads as 1).
    /// </summary>
    public float renderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsNaN(value) ? 1f : Math.Clamp(value, MinRenderScale, MaxRenderScale);
    }
}

/// <summary>
/// The forward pipeline's asset: the sun's cascaded shadow map, the additional lights' shadow atlas, soft
/// shadows, and the renderer (with its features) the pipeline draws through. Changes take effect at the next
/// frame.
/// </summary>
public sealed class StandardPipelineAsset : RenderPipelineAsset
{
    private float _shadowDistance = 50f;
    private int _cascadeCount = 1;
    private float _cascade2Split = 0.25f;
    private System.Numerics.Vector2 _cascade3Split = new(0.1f, 0.3f);
    private System.Numerics.Vector3 _cascade4Split = new(0.067f, 0.2f, 0.467f);

    /// <summary>The shortest shadow distance kept; shorter ones (0 included) are written as this.</summary>
    public const float MinShadowDistance = 0.1f;

    /// <summary>The sun casts shadows into a shadow map.</summary>
    public bool supportsMainLightShadows { get; set; } = true;
    /// <summary>Other lights may cast shadows into the additional lights' atlas.</summary>
    public bool supportsAdditionalLightShadows { get; set; }
    /// <summary>Side of the sun's shadow map; with more than one cascade the cascades share it as tiles.</summary>
    public ShadowResolution mainLightShadowmapResolution { get; set; } = ShadowResolution._2048;
    /// <summary>Side of the atlas the additional lights' shadows share.</summary>
    public ShadowResolution additionalLightsShadowmapResolution { get; set; } = ShadowResolution._512;

    /// <summary>Metres from the camera the sun's shadows reach; below <see cref="MinShadowDistance"/> it is written as that.</summary>
    public float shadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsNaN(value) ? MinShadowDistance : MathF.Max(MinShadowDistance, value);
    }

    /// <summary>How many cascades split the shadow distance, 1 to 4 (clamped).</summary>
    public int shadowCascadeCount
    {
        get => _cascadeCount;
        set => _cascadeCount = Math.Clamp(value, 1, 4);
    }

    /// <summary>Where two cascades meet, as a fraction of the shadow distance.</summary>
    public float cascade2Split
    {
        get => _cascade2Split;
        set => _cascade2Split = SplitFraction(value);
    }

    /// <summary>Where three cascades meet, as fractions of the shadow distance.</summary>
    public System.Numerics.Vector2 cascade3Split
    {
        get => _cascade3Split;
        set => _cascade3Split = new(SplitFraction(value.X), SplitFraction(value.Y));
    }

    /// <summary>Where four cascades meet, as fractions of the shadow distance.</summary>
    public System.Numerics.Vector3 cascade4Split
    {
        get => _cascade4Split;
        set => _cascade4Split = new(SplitFraction(value.X), SplitFraction(value.Y), SplitFraction(value.Z));
    }

    /// <summary>Shadow edges are filtered soft (with <see cref="softShadowQuality"/>); off gives one hard tap.</summary>
    public bool supportsSoftShadows { get; set; } = true;
    public SoftShadowQuality softShadowQuality { get; set; } = SoftShadowQuality.Medium;

    /// <summary>The renderer the pipeline draws through, with its features (ambient occlusion first).</summary>
    public RendererData rendererData { get; set; } = RendererData.CreateDefault();

    private static float SplitFraction(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// Writes the far edge of each cascade, in metres from the camera, into <paramref name="into"/> (at least four
    /// long): the splits of the current cascade count, each kept past the one before, then the shadow distance.
    /// Returns the cascade count.
    /// </summary>
    public int CascadeEnds(Span<float> into)
    {
        int n = shadowCascadeCount;
        float d = shadowDistance;
        float prev = 0f;
        for (int i = 0; i < n - 1; i++)
        {
            float f = n switch
            {
                2 => _cascade2Split,
                3 => i == 0 ? _cascade3Split.X : _cascade3Split.Y,
                _ => i == 0 ? _cascade4Split.X : i == 1 ? _cascade4Split.Y : _cascade4Split.Z,
            };
            float end = MathF.Max(f * d, prev + d * 0.001f);
            into[i] = end;
            prev = end;
        }
        into[n - 1] = MathF.Max(d, prev);
        return n;
    }
}
