using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The running render pipeline: the asset it draws with, and what the last frame drew the scene into. The
/// asset's render scale, shadows and renderer features, and the scene's volume, are read at every frame, so
/// changes show at the next one. Changes last for the run; a fresh run starts from the shipped asset.
/// </summary>
public static class RenderPipeline
{
    static RenderPipeline()
    {
        FrameLoop.Resetting += Reset;
        Reset();
    }

    /// <summary>
    /// The asset in use. The forward renderer draws with a <see cref="StandardPipelineAsset"/>; with another kind
    /// (or none) it draws at full scale with the shadow settings it shipped with.
    /// </summary>
    public static RenderPipelineAsset? currentAsset { get; set; }

    /// <summary>The asset in use when it is the forward renderer's kind, else null.</summary>
    public static StandardPipelineAsset? standardAsset => currentAsset as StandardPipelineAsset;

    /// <summary>The render scale of the asset in use (1 without one).</summary>
    public static float renderScale => currentAsset?.renderScale ?? 1f;

    /// <summary>Width and height in pixels of the target the last frame drew the 3D scene into (0 before one).</summary>
    public static (int width, int height) sceneTargetSize { get; internal set; }

    /// <summary>
    /// The scene target's size for a window of <paramref name="width"/> by <paramref name="height"/> at
    /// <paramref name="scale"/>: each side scaled and rounded, at least one pixel.
    /// </summary>
    public static (int width, int height) ScaledSize(int width, int height, float scale)
    {
        scale = float.IsNaN(scale) ? 1f : Math.Clamp(scale, RenderPipelineAsset.MinRenderScale, RenderPipelineAsset.MaxRenderScale);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>The asset the game ships with: full scale, one 2048 cascade over 50 m, soft shadows.</summary>
    public static StandardPipelineAsset CreateShippedAsset() => DataAsset.CreateInstance<StandardPipelineAsset>("ForwardPipeline");

    /// <summary>
    /// Environment variable that sets the pipeline for a run, to compare pictures and costs: pairs such as
    /// "scale=0.5;map=1024;distance=50;cascades=2;split2=0.1;split4=0.08,0.2,0.45;soft=1;softq=0;shadows=1;ao=1;bloom=1;tonemap=1"
    /// (softq 0 Low, 1 Medium, 2 High; bloom and tonemap switch the scene volume's overrides). Unknown or
    /// malformed pairs are logged and skipped.
    /// </summary>
    public const string SettingsVariable = "BRENVIK_PIPELINE";

    /// <summary>Bloom and tone mapping forced on or off by <see cref="SettingsVariable"/> (null: as the volume has them).</summary>
    internal static bool? forcedBloom, forcedTonemapping;

    private static void Reset()
    {
        currentAsset = CreateShippedAsset();
        sceneTargetSize = (0, 0);
        forcedBloom = forcedTonemapping = null;
        var env = Environment.GetEnvironmentVariable(SettingsVariable);
        if (!string.IsNullOrWhiteSpace(env)) ApplySettingsText(env, (StandardPipelineAsset)currentAsset);
    }

    internal static void ApplySettingsText(string text, StandardPipelineAsset a)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = pair.IndexOf('=');
            string key = eq > 0 ? pair[..eq].Trim() : pair, value = eq > 0 ? pair[(eq + 1)..].Trim() : "";
            var nums = value.Split(',');
            var f = new float[nums.Length];
            bool ok = eq > 0;
            for (int i = 0; i < nums.Length && ok; i++) ok = float.TryParse(nums[i], System.Globalization.NumberStyles.Float, inv, out f[i]);
            if (ok)
            {
                switch (key)
                {
                    case "scale": a.renderScale = f[0]; break;
                    case "map": a.mainLightShadowmapResolution = (ShadowResolution)(int)f[0]; break;
                    case "distance": a.shadowDistance = f[0]; break;
                    case "cascades": a.shadowCascadeCount = (int)f[0]; break;
                    case "split2": a.cascade2Split = f[0]; break;
                    case "split3" when f.Length == 2: a.cascade3Split = new(f[0], f[1]); break;
                    case "split4" when f.Length == 3: a.cascade4Split = new(f[0], f[1], f[2]); break;
                    case "soft": a.supportsSoftShadows = f[0] != 0f; break;
                    case "softq": a.softShadowQuality = (SoftShadowQuality)Math.Clamp((int)f[0], 0, 2); break;
                    case "shadows": a.supportsMainLightShadows = f[0] != 0f; break;
                    case "ao": a.rendererData.rendererFeatures.ForEach(x => { if (x is ScreenSpaceAmbientOcclusion) x.SetActive(f[0] != 0f); }); break;
                    case "bloom": forcedBloom = f[0] != 0f; break;
                    case "tonemap": forcedTonemapping = f[0] != 0f; break;
                    default: ok = false; break;
                }
            }
            if (!ok) Log.Warning($"{SettingsVariable}: '{pair}' is not a pipeline setting; it is skipped.");
        }
    }
}
