using Engine.Core;

namespace Engine.Rendering;

/// <summary>An extra pass a renderer runs (ambient occlusion, ...); inactive features cost nothing.</summary>
public abstract class RendererFeature : DataAsset
{
    public bool isActive { get; private set; } = true;
    public void SetActive(bool active) => isActive = active;
}

/// <summary>
/// Darkens creases and the feet of walls from the scene's depth: a few taps around each pixel at half the
/// scene's resolution, blurred once and laid over the lit picture.
/// </summary>
public sealed class ScreenSpaceAmbientOcclusion : RendererFeature
{
    private float _intensity = 1f, _radius = 0.6f;

    /// <summary>How dark a fully enclosed pixel gets, 0 to 4.</summary>
    public float intensity
    {
        get => _intensity;
        set => _intensity = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 4f);
    }

    /// <summary>Metres around a pixel searched for occluders, 0.05 to 5.</summary>
    public float radius
    {
        get => _radius;
        set => _radius = float.IsNaN(value) ? 0.6f : Math.Clamp(value, 0.05f, 5f);
    }
}

/// <summary>What a renderer draws with besides the scene: its features, in order.</summary>
public sealed class RendererData : DataAsset
{
    public List<RendererFeature> rendererFeatures { get; } = new();

    /// <summary>The first active feature of type <typeparamref name="T"/>, or null.</summary>
    public T? ActiveFeature<T>() where T : RendererFeature
    {
        foreach (var f in rendererFeatures)
            if (f is T t && f.isActive) return t;
        return null;
    }

    /// <summary>The forward renderer as the game ships it: ambient occlusion as its first feature, switched off.</summary>
    public static RendererData CreateDefault()
    {
        var data = CreateInstance<RendererData>("ForwardRenderer");
        var ao = CreateInstance<ScreenSpaceAmbientOcclusion>("ScreenSpaceAmbientOcclusion");
        ao.SetActive(false);
        data.rendererFeatures.Add(ao);
        return data;
    }
}
