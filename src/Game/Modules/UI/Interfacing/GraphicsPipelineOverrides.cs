using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Brenvik.UI.Interafacing;

/// <summary>
/// The lighting-quality presets: each writes the shadow settings of the pipeline asset in use. With another
/// kind of asset (or none) there is nothing to write: getters give the defaults below, setters and presets do
/// nothing, and one log line says so.
/// </summary>
public static class GraphicsPipelineOverrides
{
    private static bool _warned;

    static GraphicsPipelineOverrides() => FrameLoop.Resetting += () => _warned = false;

    /// <summary>The pipeline asset in use when it is the kind these settings belong to, else null.</summary>
    public static StandardPipelineAsset? CurrentAsset => RenderPipeline.standardAsset;

    private static StandardPipelineAsset? Asset()
    {
        var a = CurrentAsset;
        if (a == null && !_warned)
        {
            _warned = true;
            string kind = RenderPipeline.currentAsset?.GetType().Name ?? "none";
            Log.Warning($"The render pipeline asset in use ({kind}) has no shadow settings to change; the lighting quality is left as it is.");
        }
        return a;
    }

    /// <summary>0 Low, 1 Medium, 2 High, 3 Ultra; any other index changes nothing.</summary>
    public static void SetQuality(int savedIndex)
    {
        switch (savedIndex)
        {
            case 0: SetToLow(); break;
            case 1: SetToMedium(); break;
            case 2: SetToHigh(); break;
            case 3: SetToUltra(); break;
        }
    }

    /// <summary>No sun shadows to speak of (a tenth of a metre), a small map, hard edges.</summary>
    public static void SetToLow()
    {
        if (Asset() == null) return;
        MainLightCastShadows = true;
        MainLightShadowResolution = ShadowResolution._256;
        ShadowMaxDistance = 0f;
        CascadeCount = 1;
        SoftShadowsEnabled = false;
    }

    public static void SetToMedium()
    {
        if (Asset() == null) return;
        MainLightCastShadows = true;
        MainLightShadowResolution = ShadowResolution._512;
        AdditionalLightShadowResolution = ShadowResolution._256;
        ShadowMaxDistance = 20f;
        CascadeCount = 1;
        SoftShadowsEnabled = false;
    }

    public static void SetToHigh()
    {
        if (Asset() == null) return;
        MainLightCastShadows = true;
        MainLightShadowResolution = ShadowResolution._1024;
        AdditionalLightShadowResolution = ShadowResolution._512;
        ShadowMaxDistance = 50f;
        CascadeCount = 2;
        Cascade2Split = 0.1f;
        SoftShadowsEnabled = true;
        SoftShadowQuality = Engine.Rendering.SoftShadowQuality.Low;
    }

    /// <summary>Four cascades on the four-cascade split, so every split it writes is one the pipeline uses.</summary>
    public static void SetToUltra()
    {
        if (Asset() == null) return;
        MainLightCastShadows = true;
        MainLightShadowResolution = ShadowResolution._2048;
        AdditionalLightShadowResolution = ShadowResolution._1024;
        ShadowMaxDistance = 80f;
        CascadeCount = 4;
        Cascade4Split = new Vector3(0.08f, 0.2f, 0.45f);
        SoftShadowsEnabled = true;
        SoftShadowQuality = Engine.Rendering.SoftShadowQuality.Medium;
    }

    public static bool MainLightCastShadows
    {
        get => Asset()?.supportsMainLightShadows ?? false;
        set { if (Asset() is { } a) a.supportsMainLightShadows = value; }
    }

    public static bool AdditionalLightCastShadows
    {
        get => Asset()?.supportsAdditionalLightShadows ?? false;
        set { if (Asset() is { } a) a.supportsAdditionalLightShadows = value; }
    }

    public static ShadowResolution MainLightShadowResolution
    {
        get => Asset()?.mainLightShadowmapResolution ?? ShadowResolution._2048;
        set { if (Asset() is { } a) a.mainLightShadowmapResolution = value; }
    }

    public static ShadowResolution AdditionalLightShadowResolution
    {
        get => Asset()?.additionalLightsShadowmapResolution ?? ShadowResolution._512;
        set { if (Asset() is { } a) a.additionalLightsShadowmapResolution = value; }
    }

    public static float Cascade2Split
    {
        get => Asset()?.cascade2Split ?? 0.25f;
        set { if (Asset() is { } a) a.cascade2Split = value; }
    }

    public static Vector2 Cascade3Split
    {
        get => Asset()?.cascade3Split ?? new Vector2(0.1f, 0.3f);
        set { if (Asset() is { } a) a.cascade3Split = value; }
    }

    public static Vector3 Cascade4Split
    {
        get => Asset()?.cascade4Split ?? new Vector3(0.067f, 0.2f, 0.467f);
        set { if (Asset() is { } a) a.cascade4Split = value; }
    }

    public static bool SoftShadowsEnabled
    {
        get => Asset()?.supportsSoftShadows ?? false;
        set { if (Asset() is { } a) a.supportsSoftShadows = value; }
    }

    /// <summary>Metres the sun's shadows reach; below 0.1 it is written as 0.1.</summary>
    public static float ShadowMaxDistance
    {
        get => Asset()?.shadowDistance ?? 50f;
        set { if (Asset() is { } a) a.shadowDistance = value; }
    }

    /// <summary>Clamped to 1..4.</summary>
    public static int CascadeCount
    {
        get => Asset()?.shadowCascadeCount ?? 1;
        set { if (Asset() is { } a) a.shadowCascadeCount = value; }
    }

    public static SoftShadowQuality SoftShadowQuality
    {
        get => Asset()?.softShadowQuality ?? Engine.Rendering.SoftShadowQuality.Medium;
        set { if (Asset() is { } a) a.softShadowQuality = value; }
    }
}
