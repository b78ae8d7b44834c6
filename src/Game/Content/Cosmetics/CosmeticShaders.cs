/*
 * Computes cosmetic materials' pixels on the CPU through callbacks that the static fields register
 * with the engine's Shader class. SlotSurface and SkinSurface follow one path: fetch the
 * material's Surface record, return its texture if the recorded versions still match, otherwise
 * refill the pixels, apply them and record the new versions. SplatBlit keeps nothing between calls
 * and writes straight into the target's colour buffer. Slot maps are expected in the four-band
 * layout that CosmeticTextures.ColourMap writes.
 */
using System.Runtime.CompilerServices;
using Engine.Mathematics;
using Engine.Rendering;

namespace Brenvik.Content.Cosmetics;

/// <summary>
/// The look's three shaders. "Cosmetic/Slot" tints the slot texture's four grey bands (primary at the top) by
/// the material's four channel colours ("_PrimaryColor" … "_QuaternaryColor"; a channel left transparent shows
/// the primary colour). "Cosmetic/Skin" lays "_Facial_Features" over the skin colour "_Color" by its alpha.
/// "Cosmetic/Splat" paints one facial splat: the chosen channel of "_SourceTex" is the mask, "_ColorTint" the
/// colour, over "_PrevTex": rgb = lerp(prev, tint, mask × tint alpha), alpha = max(prev alpha, mask × tint alpha);
/// without a source texture nothing is painted. Their surfaces are made on the CPU and rebuilt only when the
/// material or its texture changes.
/// </summary>
public static class CosmeticShaders
{
    public static readonly int PrimaryColor = Shader.PropertyToID("_PrimaryColor");
    public static readonly int SecondaryColor = Shader.PropertyToID("_SecondaryColor");
    public static readonly int TertiaryColor = Shader.PropertyToID("_TertiaryColor");
    public static readonly int QuaternaryColor = Shader.PropertyToID("_QuaternaryColor");
    public static readonly int TextureMap = Shader.PropertyToID("_Texture");
    public static readonly int DataMap = Shader.PropertyToID("_R_H_M");
    public static readonly int FacialFeatures = Shader.PropertyToID("_Facial_Features");
    public static readonly int SourceTex = Shader.PropertyToID("_SourceTex");
    public static readonly int ColorTint = Shader.PropertyToID("_ColorTint");
    public static readonly int ChannelProperty = Shader.PropertyToID("_Channel");
    public static readonly int PrevTex = Shader.PropertyToID("_PrevTex");

    /// <summary>
    /// The texture last built for a material, with the versions and source it was built from.
    /// Output starts null, which forces the first build whatever the versions say.
    /// </summary>
    private sealed class Surface
    {
        public int MaterialVersion = -1;
        public Texture2D? Source;
        /// <summary>
        /// Also -1 when built without a texture, matching what the callbacks compute for a missing
        /// source.
        /// </summary>
        public int SourceVersion = -1;
        public Texture2D? Output;
    }

    /// <summary>
    /// Keyed by material identity and held weakly, so a cached record does not keep its material
    /// alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Material, Surface> _surfaces = new();

    /// <summary>
    /// Static initialisers run in textual order, so the property ids and the surface table above
    /// exist before these callbacks are handed over. Keep the registrations below them.
    /// </summary>
    public static readonly Shader Slot = Shader.RegisterSurface("Cosmetic/Slot", SlotSurface);
    public static readonly Shader Skin = Shader.RegisterSurface("Cosmetic/Skin", SkinSurface);
    public static readonly Shader Splat = Shader.RegisterBlit("Cosmetic/Splat", SplatBlit);

    /// <summary>A slot material: its four channels transparent, no textures.</summary>
    public static Material SlotMaterial(string name) => new(name, Slot);

    private static Surface SurfaceOf(Material m) => _surfaces.GetValue(m, static _ => new Surface());

    private static Texture2D? SlotSurface(Material m, out Color tint)
    {
        // The channel colours go into the pixels themselves, so the tint handed back is neutral.
        tint = Color.white;
        var s = SurfaceOf(m);
        var src = m.GetTexture(TextureMap);
        if (src != null && src.IsDestroyed) src = null;
        int srcVersion = src?.Version ?? -1;
        // The reference is compared as well as the version, because two different textures can
        // carry the same version number.
        if (s.Output != null && s.MaterialVersion == m.Version && ReferenceEquals(s.Source, src) && s.SourceVersion == srcVersion) return s.Output;
        // Without a texture, 4 x 4 is enough: y * 4 / h then gives each row its own band.
        int w = src?.width ?? 4, h = src?.height ?? 4;
        // The texture is replaced only when its size changes; otherwise the same object is
        // refilled, and references to it stay valid.
        if (s.Output == null || s.Output.width != w || s.Output.height != h)
        {
            if (s.Output != null) Engine.Core.EngineObject.DestroyImmediate(s.Output);
            s.Output = new Texture2D(w, h, mipChain: true) { name = m.name + " (Surface)" };
        }
        Span<Color> bands = stackalloc Color[4];
        // The primary must be resolved first, since the other three fall back to it; a transparent
        // primary itself becomes white.
        bands[0] = Opaque(m.GetColor(PrimaryColor), Color.white);
        bands[1] = Opaque(m.GetColor(SecondaryColor), bands[0]);
        bands[2] = Opaque(m.GetColor(TertiaryColor), bands[0]);
        bands[3] = Opaque(m.GetColor(QuaternaryColor), bands[0]);
        var px = s.Output.Pixels;
        for (int y = 0; y < h; y++)
        {
            // Integer division splits the height into quarters: at h = 64, rows 0 to 15 give band
            // 0 and row 63 gives 252 / 64 = 3.
            var band = bands[Math.Clamp(y * 4 / h, 0, 3)];
            for (int x = 0; x < w; x++)
            {
                // Red alone serves as the grey. The 0.22 below must match the step per band in
                // CosmeticTextures.ColourMap: in band 2 the divisor is 0.56, so a grey of 0.54
                // comes out near 0.96 and only the weave remains as shading.
                float grey = src != null ? src.Pixels[y * w + x].r / 255f : 1f;
                // the texture's bands get darker downwards; lift them so each band shows its own colour at full strength
                float shade = src != null ? Math.Clamp(grey / (1f - Math.Clamp(y * 4 / h, 0, 3) * 0.22f), 0f, 1.1f) : 1f;
                var c = band * shade;
                px[y * w + x] = new Color(c.r, c.g, c.b, 1f);
            }
        }
        s.Output.Apply();
        // Recorded only after the pixels are complete, so a build that throws part-way is not
        // taken for current.
        s.MaterialVersion = m.Version;
        s.Source = src;
        s.SourceVersion = srcVersion;
        return s.Output;
    }

    /// <summary>
    /// Alpha only decides whether a channel counts as set: 0.3 still yields the full, opaque
    /// colour.
    /// </summary>
    private static Color Opaque(Color c, Color fallback) => c.a <= 0.001f ? fallback.WithAlpha(1f) : c.WithAlpha(1f);

    private static Texture2D? SkinSurface(Material m, out Color tint)
    {
        tint = Color.white;
        var s = SurfaceOf(m);
        var src = m.GetTexture(FacialFeatures);
        if (src != null && src.IsDestroyed) src = null;
        int srcVersion = src?.Version ?? -1;
        if (s.Output != null && s.MaterialVersion == m.Version && ReferenceEquals(s.Source, src) && s.SourceVersion == srcVersion) return s.Output;
        int w = src?.width ?? 1, h = src?.height ?? 1;
        if (s.Output == null || s.Output.width != w || s.Output.height != h)
        {
            if (s.Output != null) Engine.Core.EngineObject.DestroyImmediate(s.Output);
            s.Output = new Texture2D(w, h, mipChain: true) { name = m.name + " (Surface)", wrapMode = TextureWrapMode.Clamp };
        }
        var skin = m.GetColor(Engine.Rendering.ShaderProperties.Color);
        var px = s.Output.Pixels;
        if (src == null) px[0] = skin.WithAlpha(1f);
        else
        {
            var f = src.Pixels;
            for (int y = 0; y < h; y++)
            {
                // Rows are flipped vertically: at h = 512, output row 0 reads source row 511.
                int from = (h - 1 - y) * w, to = y * w;
                for (int x = 0; x < w; x++)
                {
                    Color c = f[from + x];
                    px[to + x] = Color.LerpUnclamped(skin, c, c.a).WithAlpha(1f);
                }
            }
        }
        s.Output.Apply();
        s.MaterialVersion = m.Version;
        s.Source = src;
        s.SourceVersion = srcVersion;
        return s.Output;
    }

    private static void SplatBlit(Material m, Texture2D? source, RenderTexture target)
    {
        var dst = target.colorBuffer;
        // The blit's own source stands in as the backdrop when the material has no previous
        // texture.
        var prev = m.GetTexture(PrevTex) ?? source;
        var mask = m.GetTexture(SourceTex);
        if (mask != null && mask.IsDestroyed) mask = null;
        var tint = m.GetColor(ColorTint);
        // The float is truncated, then clamped: 1.9 picks green, 7 picks alpha.
        int channel = Math.Clamp((int)m.GetFloat(ChannelProperty), 0, 3);
        int w = dst.width, h = dst.height;
        var outPx = dst.Pixels;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Nearest-texel lookup scaled by integer arithmetic, so the sizes may differ: with
                // a 512-wide backdrop and a 256-wide target, x = 255 reads column 510.
                Color before = prev != null && !prev.IsDestroyed ? prev.Pixels[(y * prev.height / h) * prev.width + x * prev.width / w] : Color.clear;
                float k = 0f;
                if (mask != null)
                {
                    var mp = mask.Pixels[(y * mask.height / h) * mask.width + x * mask.width / w];
                    byte v = channel switch { 0 => mp.r, 1 => mp.g, 2 => mp.b, _ => mp.a };
                    // A mask byte of 128 with a tint alpha of 0.5 gives k of about 0.25; with no
                    // mask k stays 0 and the backdrop is copied unchanged.
                    k = v / 255f * tint.a;
                }
                if (k <= 0f) { outPx[y * w + x] = before; continue; }
                var rgb = Color.LerpUnclamped(before, tint, k);
                // Taking the larger alpha means a faint splat never thins what lies beneath: 0.4
                // under k = 0.25 stays 0.4.
                outPx[y * w + x] = new Color(rgb.r, rgb.g, rgb.b, MathF.Max(before.a, k));
            }
        }
    }
}
