using Engine.Rendering;

namespace Bench;

/// <summary>What the pipeline draws with right now, in one line, so a benchmark's figures say what they measured.</summary>
internal static class PipelineSettingsText
{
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
