using Brenvik.UI.Interafacing;
using Engine.Rendering;

namespace Bench;

/// <summary>What the pipeline draws with right now, in one line, so a benchmark's figures say what they measured.</summary>
internal static class PipelineSettingsText
{
    /// <summary>
    /// Sets the pipeline to the settings screen's defaults (lighting quality Medium, render scale 70, no bloom,
    /// tone mapping or ambient occlusion), whatever a scene's settings screen did or did not apply.
    /// </summary>
    public static void UseGameDefaults()
    {
        GraphicsPipelineOverrides.SetQuality(1);
        if (RenderPipeline.standardAsset is { } a)
        {
            a.renderScale = 0.7f;
            foreach (var f in a.rendererData.rendererFeatures)
                if (f is ScreenSpaceAmbientOcclusion) f.SetActive(false);
        }
        if (Volume.activeProfile is { } profile)
        {
            if (profile.TryGet<Bloom>(out var bloom)) bloom.active = false;
            if (profile.TryGet<Tonemapping>(out var tone)) tone.active = false;
        }
    }

    public static string Describe()
    {
        var a = RenderPipeline.standardAsset;
        if (a == null) return $"pipeline: {RenderPipeline.currentAsset?.GetType().Name ?? "no asset"} (no shadow settings)";
        string shadows = !a.supportsMainLightShadows || a.shadowDistance <= StandardPipelineAsset.MinShadowDistance * 1.01f
            ? "no sun shadows"
            : $"sun shadows {a.shadowCascadeCount} cascade(s) in a {(int)a.mainLightShadowmapResolution} map over {a.shadowDistance:0.#} m, "
              + (a.supportsSoftShadows ? $"soft ({a.softShadowQuality})" : "hard");
        bool ao = false;
        foreach (var f in a.rendererData.rendererFeatures)
            if (f is ScreenSpaceAmbientOcclusion && f.isActive) ao = true;
        string On(bool on) => on ? "on" : "off";
        return $"pipeline: render scale {a.renderScale * 100f:0}, {shadows}; bloom {On(Volume.ActiveOverride<Bloom>() != null)}, "
               + $"tone mapping {On(Volume.ActiveOverride<Tonemapping>() != null)}, ambient occlusion {On(ao)}; "
               + $"LP_NUM_THREADS {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}; load average {LoadAverage()}";
    }

    /// <summary>The machine's one-minute load average (Linux), or "unknown".</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
