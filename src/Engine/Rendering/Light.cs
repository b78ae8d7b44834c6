using Engine.Core;
using Engine.Mathematics;
using Color = Engine.Mathematics.Color;

namespace Engine.Rendering;

public enum LightType { Directional }
public enum LightShadows { None, Hard, Soft }

/// <summary>A directional light (the sun): it shines along its transform's forward.</summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.96f, 0.88f);
    public float intensity { get; set; } = 1f;
    public LightShadows shadows { get; set; } = LightShadows.Soft;
    /// <summary>How dark shadows are, 0 (none) to 1 (no sunlight at all).</summary>
    public float shadowStrength { get; set; } = 1f;

    protected override void OnEnable()
    {
        if (!RenderWorld._lights.Contains(this)) RenderWorld._lights.Add(this);
    }

    protected override void OnDisable() => RenderWorld._lights.Remove(this);
}

/// <summary>Scene-wide look: sky, ambient light, fog, and which characters cast blob shadows (the shadow map's own settings are the pipeline asset's).</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        FrameLoop.Resetting += Reset;
        Reset();
    }

    /// <summary>Sky colour overhead (the camera's background colour is the horizon).</summary>
    public static Color skyColor { get; set; }
    /// <summary>Ambient light from above.</summary>
    public static Color ambientSkyColor { get; set; }
    /// <summary>Ambient light bounced up from the ground.</summary>
    public static Color ambientGroundColor { get; set; }
    public static bool fog { get; set; }
    public static Color fogColor { get; set; }
    /// <summary>Exponential-squared fog density per metre.</summary>
    public static float fogDensity { get; set; }
    /// <summary>
    /// Metres from the camera past which skinned characters cast a soft blob under their feet instead of
    /// entering the shadow map.
    /// </summary>
    public static float skinnedShadowDistance { get; set; }
    /// <summary>Height of the lowest ground a shadow can fall on (casters whose shadow cannot reach the view are skipped).</summary>
    public static float shadowGroundHeight { get; set; }
    /// <summary>
    /// False redraws every shadow caster every frame instead of keeping the still ones' map until the sun's
    /// focus moves (to compare pictures and costs).
    /// </summary>
    public static bool cacheStaticShadows { get; set; }

    /// <summary>Environment variable that turns the static shadow cache off ("1").</summary>
    public const string NoShadowCacheVariable = "BRENVIK_NO_SHADOW_CACHE";

    private static void Reset()
    {
        skyColor = new Color(0.32f, 0.52f, 0.82f);
        ambientSkyColor = new Color(0.42f, 0.46f, 0.55f);
        ambientGroundColor = new Color(0.25f, 0.23f, 0.21f);
        fog = true;
        fogColor = new Color(0.7f, 0.78f, 0.86f);
        fogDensity = 0.006f;
        skinnedShadowDistance = 30f;
        shadowGroundHeight = 0f;
        cacheStaticShadows = Environment.GetEnvironmentVariable(NoShadowCacheVariable) != "1";
    }
}

