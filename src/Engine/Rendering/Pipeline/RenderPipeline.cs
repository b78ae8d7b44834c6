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

    private static void Reset()
    {
        currentAsset = CreateShippedAsset();
        sceneTargetSize = (0, 0);
    }
}
