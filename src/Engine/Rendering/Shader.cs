namespace Engine.Rendering;

/// <summary>
/// A shader by name. The renderer knows "Lit" (the default: sun, shadows, ambient, fog) and "Unlit" (colour and
/// texture only). Property names are resolved once to ids with <see cref="PropertyToID"/>.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private static readonly List<string> _names = new();
    private static readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    public static readonly Shader Lit = Register("Lit");
    public static readonly Shader Unlit = Register("Unlit");

    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>
    /// Runs on the CPU in place of a fragment program: makes the texture a material draws with from its own
    /// properties, and the tint it is multiplied by. Called at every draw of the material, so it must cache what
    /// it makes (by <see cref="Material.Version"/>) and not allocate in a steady frame. Null for the built-in shaders.
    /// </summary>
    public SurfaceProgram? Surface { get; private set; }

    /// <summary>For blit materials: fills the target from the source and the material's properties.</summary>
    public BlitProgram? Blit { get; private set; }

    /// <summary>Registers a lit shader whose surface is made on the CPU by <paramref name="surface"/>.</summary>
    public static Shader RegisterSurface(string name, SurfaceProgram surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var s = Register(name);
        s.Surface = surface;
        return s;
    }

    /// <summary>Registers a shader used by <see cref="Graphics.Blit(Texture2D?, RenderTexture, Material)"/>.</summary>
    public static Shader RegisterBlit(string name, BlitProgram blit)
    {
        ArgumentNullException.ThrowIfNull(blit);
        var s = Register(name);
        s.Blit = blit;
        return s;
    }

    private static Shader Register(string name)
    {
        lock (_shaders)
        {
            var s = new Shader(name);
            _shaders[name] = s;
            return s;
        }
    }

    /// <summary>The shader with this name, or null (with a log line) when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (_shaders.TryGetValue(name, out var s)) return s;
        Core.Log.Warning($"There is no shader named '{name}'.");
        return null;
    }

    /// <summary>A stable id for a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_ids)
        {
            if (_ids.TryGetValue(name, out int id)) return id;
            id = _names.Count;
            _names.Add(name);
            _ids[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (_ids) return (uint)id < (uint)_names.Count ? _names[id] : $"#{id}";
    }

    public override string ToString() => $"Shader {name}";
}

/// <summary>What a <see cref="Shader.Surface"/> program gives for a material: its texture (or null for white) and tint.</summary>
public delegate Texture2D? SurfaceProgram(Material material, out Engine.Mathematics.Color tint);

/// <summary>A blit program: writes every pixel of <paramref name="target"/> from <paramref name="source"/> (may be null) and the material.</summary>
public delegate void BlitProgram(Material material, Texture2D? source, RenderTexture target);

/// <summary>Ids of the properties the built-in shaders read.</summary>
public static class ShaderProperties
{
    /// <summary>"_Color": the main colour (multiplies texture and vertex colours).</summary>
    public static readonly int Color = Shader.PropertyToID("_Color");
    /// <summary>"_MainTex": the main texture.</summary>
    public static readonly int MainTex = Shader.PropertyToID("_MainTex");
    /// <summary>"_WorldUVScale": when above 0, the texture is mapped from world position (repeats per metre times this).</summary>
    public static readonly int WorldUVScale = Shader.PropertyToID("_WorldUVScale");
    /// <summary>"_Specular": strength of the sun's highlight, 0 to 1.</summary>
    public static readonly int Specular = Shader.PropertyToID("_Specular");
}
