/*
 * Supplies the level's materials and paints their textures pixel by pixel instead of loading
 * images. Each property and Facade go through Get, which hands back the material stored under that
 * name or builds and stores a new one. Texture methods are passed as delegates, so a texture is
 * painted only when a material first needs it, then kept in a static field and shared by later
 * ones. The pictures are mostly near-white, leaving the hue to the material's colour. Callers
 * share one instance per name, so changing a returned material changes every piece that wears it.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.City;

/// <summary>The city's materials and the textures they tile, made in code once.</summary>
public static class CityMaterials
{
    private static Texture2D? _facade, _tiles, _asphalt, _planks;
    private static readonly Dictionary<string, Material> _made = new(StringComparer.Ordinal);

    /// <summary>
    /// The name does more than label: CityKit.SurfaceOf switches on it to pick the footstep sound,
    /// so a renamed Asphalt, Wood, Bark, Metal, Foliage or Grass would fall back to concrete.
    /// </summary>
    public static Material Asphalt => Get("Asphalt", new Color(0.25f, 0.255f, 0.27f), AsphaltTexture, 0.25f, 0.05f);
    public static Material Pavement => Get("Pavement", new Color(0.72f, 0.7f, 0.66f), TileTexture, 0.5f, 0.1f);
    public static Material Kerb => Get("Kerb", new Color(0.6f, 0.6f, 0.6f), null, 0f, 0.1f);
    public static Material RoadMarking => Get("Road Marking", new Color(0.92f, 0.92f, 0.86f), null, 0f, 0.2f);
    public static Material Concrete => Get("Concrete", new Color(0.64f, 0.63f, 0.6f), TileTexture, 0.25f, 0.1f);
    public static Material Roof => Get("Roof", new Color(0.36f, 0.35f, 0.35f), null, 0f, 0.05f);
    public static Material Wood => Get("Wood", new Color(0.72f, 0.52f, 0.3f), PlankTexture, 1f, 0.1f);
    public static Material Metal => Get("Metal", new Color(0.45f, 0.5f, 0.55f), null, 0f, 0.6f);
    public static Material Brick => Get("Brick Wall", new Color(0.62f, 0.32f, 0.24f), TileTexture, 1f, 0.05f);
    public static Material Grass => Get("Grass", new Color(0.33f, 0.52f, 0.25f), null, 0f, 0.02f);
    public static Material Foliage => Get("Foliage", new Color(0.25f, 0.45f, 0.2f), null, 0f, 0.05f);
    public static Material Bark => Get("Bark", new Color(0.35f, 0.25f, 0.17f), null, 0f, 0.02f);
    /// <summary>The parkour course: a painted training-yard concrete.</summary>
    public static Material Course => Get("Course", new Color(0.78f, 0.74f, 0.62f), TileTexture, 0.5f, 0.1f);

    /// <summary>Facade colours of the buildings, picked by index.</summary>
    public static readonly Color[] FacadeColors =
    {
        new(0.86f, 0.8f, 0.7f), new(0.72f, 0.48f, 0.38f), new(0.62f, 0.68f, 0.74f), new(0.9f, 0.86f, 0.78f),
        new(0.55f, 0.6f, 0.52f), new(0.8f, 0.66f, 0.5f), new(0.7f, 0.7f, 0.72f), new(0.6f, 0.45f, 0.42f),
    };

    /// <summary>A building facade with rows of windows, tinted <paramref name="index"/>'s colour.</summary>
    public static Material Facade(int index)
    {
        // Adding the length before the second remainder keeps negative indices in range: with 8
        // colours, -1 gives (-1 + 8) % 8 = 7, and 8 gives 0.
        var c = FacadeColors[(index % FacadeColors.Length + FacadeColors.Length) % FacadeColors.Length];
        return Get($"Facade {index % FacadeColors.Length}", c, FacadeTexture, 0.25f, 0.15f);
    }

    /// <summary>
    /// The name alone is the key, so colour, texture and numbers count only on the call that builds
    /// the material; two looks need two names. A destroyed entry is rebuilt and overwritten.
    /// </summary>
    private static Material Get(string name, Color color, Func<Texture2D>? texture, float worldUV, float specular)
    {
        if (_made.TryGetValue(name, out var m) && !m.IsDestroyed) return m;
        m = new Material(name) { color = color };
        if (texture != null) m.mainTexture = texture();
        m.SetFloat(ShaderProperties.WorldUVScale, worldUV);
        m.SetFloat(ShaderProperties.Specular, specular);
        _made[name] = m;
        return m;
    }

    // One 4 x 4 m bay of a facade: a window with a frame and a sill on a plain wall.
    private static Texture2D FacadeTexture() => _facade ??= Paint(64, (x, y) =>
    {
        // The window lies inside the frame's rectangle, so it must be tested first; the frame then
        // shows as the 2-pixel border left round it.
        bool window = x is >= 14 and < 50 && y is >= 14 and < 44;
        bool frame = x is >= 12 and < 52 && y is >= 12 and < 46;
        bool sill = x is >= 10 and < 54 && y is >= 46 and < 49;
        if (window)
        {
            bool mullion = x is >= 31 and < 33 || y is >= 27 and < 29;
            if (mullion) return new Color(0.85f, 0.85f, 0.85f);
            float sheen = y < 22 ? 0.12f : 0f;
            return new Color(0.2f + sheen, 0.27f + sheen, 0.36f + sheen);
        }
        if (frame) return new Color(0.78f, 0.78f, 0.78f);
        if (sill) return new Color(0.7f, 0.7f, 0.7f);
        return Speckle(new Color(1f, 1f, 1f), x, y, 0.04f);
    }, mip: true);

    // Paving slabs with dark joints.
    private static Texture2D TileTexture() => _tiles ??= Paint(64, (x, y) =>
    {
        // Joints fall on pixels 0, 1, 32 and 33 both ways, giving 2 x 2 slabs that still line up
        // where the 64-pixel texture repeats.
        bool joint = x % 32 < 2 || y % 32 < 2;
        return joint ? new Color(0.62f, 0.62f, 0.62f) : Speckle(new Color(1f, 1f, 1f), x, y, 0.06f);
    }, mip: true);

    private static Texture2D AsphaltTexture() => _asphalt ??= Paint(64, (x, y) => Speckle(new Color(1f, 1f, 1f), x, y, 0.12f), mip: true);

    private static Texture2D PlankTexture() => _planks ??= Paint(64, (x, y) =>
    {
        bool gap = y % 16 < 1;
        return gap ? new Color(0.55f, 0.55f, 0.55f) : Speckle(new Color(1f, 1f, 1f), x * 7, y, 0.08f);
    }, mip: true);

    /// <summary>
    /// Darkens a colour by a pseudo-random share of at most amount, leaving alpha alone. With 0.12
    /// the factor k runs from 0.88 to 1, so white never exceeds 1; pixel (0, 0) hashes to 0 and
    /// gets 0.88. The products overflow int from x = 30 on and rely on unchecked wrap-around.
    /// </summary>
    private static Color Speckle(Color c, int x, int y, float amount)
    {
        // a fixed hash so the texture is the same on every run
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        float n = (h & 0xFFFF) / 65535f;
        float k = 1f - amount + amount * n;
        return new Color(c.r * k, c.g * k, c.b * k, c.a);
    }

    private static Texture2D Paint(int size, Func<int, int, Color> pixel, bool mip)
    {
        var t = new Texture2D(size, size, mip) { filterMode = FilterMode.Trilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        return t;
    }
}
