using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A shader and its named properties: colours, floats, vectors and textures, by name or by id from
/// <see cref="Shader.PropertyToID"/>. A property not set reads as its default (white, 0, null).
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture2D?> _textures = new();

    public Material(string name, Shader? shader = null)
    {
        this.name = name;
        this.shader = shader ?? Shader.Lit;
    }

    /// <summary>A copy of <paramref name="source"/> with all its properties (same name).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        shader = source.shader;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        renderQueue = source.renderQueue;
    }

    public Shader shader { get; set; }
    /// <summary>Draw order hint; transparent materials (alpha below 1) draw after opaque ones.</summary>
    public int renderQueue { get; set; } = 2000;

    /// <summary>Bumped by every property change (surface programs rebuild what they made from it).</summary>
    public int Version { get; private set; }

    /// <summary>"_Color"; with a shader that has a <see cref="Shader.Surface"/> program, the tint the program gives.</summary>
    public Color color
    {
        get
        {
            if (shader.Surface != null) { shader.Surface(this, out var tint); return tint; }
            return GetColor(ShaderProperties.Color);
        }
        set => SetColor(ShaderProperties.Color, value);
    }

    /// <summary>"_MainTex"; with a shader that has a <see cref="Shader.Surface"/> program, the texture the program makes.</summary>
    public Texture2D? mainTexture
    {
        get => shader.Surface != null ? shader.Surface(this, out _) : GetTexture(ShaderProperties.MainTex);
        set => SetTexture(ShaderProperties.MainTex, value);
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => _colors.ContainsKey(id) || _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) { _colors[id] = value; Version++; }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : Color.white;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var f) ? f : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { _vectors[id] = value; Version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public void SetTexture(string name, Texture2D? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture2D? value) { _textures[id] = value; Version++; }

    /// <summary>Binds a render texture's colour buffer (it must have been created).</summary>
    public void SetTexture(string name, RenderTexture? value) => SetTexture(Shader.PropertyToID(name), value?.colorBuffer);
    public void SetTexture(int id, RenderTexture? value) => SetTexture(id, value?.colorBuffer);
    public Texture2D? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture2D? GetTexture(int id) => _textures.TryGetValue(id, out var t) ? t : null;

    /// <summary>Copies every property of <paramref name="other"/> onto this material.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        Version++;
    }
}
