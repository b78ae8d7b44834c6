/*
 * Once hooked into the render phase, the draw pass brings the canvases up to date, then walks the
 * roots and each root's graphics in order, so later ones cover earlier ones. For each graphic it
 * sets the clip first and then hands over to the image or text path. Elements are measured in
 * local space with y up, and every path applies the world matrix and subtracts y from the screen
 * height to reach y-down pixels. The texture cache and the current clip persist between calls, so
 * draws must go through the helpers that maintain them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering.Backend;
using UColor = Engine.Mathematics.Color;

namespace Engine.UI;

/// <summary>
/// Draws every root canvas over the 3D scene through the rendering backend, in the render phase after the scene, only when a
/// window exists. Sprite textures are uploaded on first use and re-uploaded when their pixels change.
/// </summary>
public static class UIRenderer
{
    /// <summary>Render-phase order: after the scene and its post effects.</summary>
    public const int RenderOrder = FrameHookOrder.Interface;

    private static bool s_Hooked;
    /// <summary>
    /// Keyed by object identity; the version is that of the pixels last uploaded, which is how a
    /// changed sprite texture is noticed.
    /// </summary>
    private static readonly Dictionary<SpriteTexture, (ScreenTexture tex, int version)> s_Textures = new(ReferenceEqualityComparer.Instance);
    private static object? s_Backend;
    /// <summary>
    /// Mirrors the clip currently open in the backend, so Begin and End calls stay paired; change
    /// it only in SetClip.
    /// </summary>
    private static bool s_Scissor;
    private static Rect s_ScissorRect;

    /// <summary>Registers the draw hook; the canvases call it when first enabled.</summary>
    public static void EnsureHooked()
    {
        // Every canvas calls this each time it is enabled, and a second hook would draw the
        // interface twice per frame.
        if (s_Hooked) return;
        s_Hooked = true;
        FrameLoop.AddHook(FramePhase.Render, Draw, RenderOrder);
    }

    private static void Draw()
    {
        if (!App.HasWindow || (RaylibRenderer.SkippedPasses & RaylibRenderer.Passes.Interface) != 0) return;
        // A new window means a new GL context: textures of the old one are gone.
        var backend = Hosting.GameHost.Backend;
        if (!ReferenceEquals(backend, s_Backend)) { s_Textures.Clear(); s_Backend = backend; }
        // Sorts the roots and rebuilds their draw lists, on which the loops below rely for order,
        // group alpha and clip.
        Canvas.ForceUpdateCanvases();
        var roots = Canvas.RootCanvases;
        for (int c = 0; c < roots.Count; c++)
        {
            var list = roots[c]._graphics;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (g.IsDestroyed || !g.isActiveAndEnabled) continue;
                SetClip(g._clipped, g._clipRect);
                switch (g)
                {
                    case Image img: DrawImage(img); break;
                    case Text txt: DrawText(txt); break;
                }
            }
        }
        // Closes a clip left open by the last graphic, so it does not cut whatever is drawn next.
        SetClip(false, default);
    }

    private static void SetClip(bool clipped, Rect r)
    {
        // Neighbouring graphics under the same mask share one open clip. The rectangle is compared
        // only when clipping, since it has no meaning otherwise.
        if (clipped == s_Scissor && (!clipped || r == s_ScissorRect)) return;
        if (s_Scissor) ScreenDraw.EndClip();
        s_Scissor = clipped;
        s_ScissorRect = r;
        if (clipped)
        {
            int h = App.screenHeight;
            // The clip wants its top edge measured downwards: on a 600 pixel high screen, a mask
            // from y 100 to 300 starts at 600 - 300 = 300.
            ScreenDraw.BeginClip((int)MathF.Floor(r.xMin), (int)MathF.Floor(h - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
        }
    }

    private static ScreenTexture GetTexture(SpriteTexture t)
    {
        if (s_Textures.TryGetValue(t, out var e))
        {
            // New pixels go into the existing texture, and the new version is stored so the upload
            // is not repeated on the next draw.
            if (e.version != t.version) { ScreenDraw.UpdateTexture(e.tex, t.pixels); s_Textures[t] = (e.tex, t.version); }
            return e.tex;
        }
        var tex = ScreenDraw.CreateTexture(t.pixels, t.width, t.height, t.bilinear);
        s_Textures[t] = (tex, t.version);
        return tex;
    }

    // A local rectangle of an element as a screen destination: top-left corner (y down), size and rotation.
    private static void ToScreen(Matrix4x4 m, Rect local, out ScreenRect dest, out float rotation)
    {
        // Bottom-left, bottom-right and top-left corners. The lengths of the two edges between
        // them give the drawn size, so canvas and parent scale are already included.
        var p0 = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        var p1 = Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m);
        var p3 = Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m);
        var ax = new Vector2(p1.X - p0.X, p1.Y - p0.Y);
        var ay = new Vector2(p3.X - p0.X, p3.Y - p0.Y);
        float angle = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        int h = App.screenHeight;
        dest = new ScreenRect(p3.X, h - p3.Y, ax.Length(), ay.Length());
        // Flipping y reverses the sense of turning, hence the negated angle.
        rotation = -angle;
    }

    private static void DrawImage(Image img)
    {
        var col = img.drawColor;
        if (col.a <= 0f) return;
        var m = img.transform.localToWorldMatrix;
        var sprite = img.sprite;
        // A radial fill is not a rectangle and needs triangles; the other fill methods only shrink
        // the rectangle.
        if (img.type == Image.Type.Filled && img.fillMethod == Image.FillMethod.Radial360)
        {
            DrawRadial(img, m, col);
            return;
        }
        var local = img.type == Image.Type.Filled ? img.GetFilledRect() : img.GetDrawingRect();
        if (local.width <= 0f || local.height <= 0f) return;
        ToScreen(m, local, out var dest, out float rot);
        if (sprite == null)
        {
            ScreenDraw.Rectangle(dest, rot, col);
            return;
        }
        var tex = GetTexture(sprite.texture);
        var src = new ScreenRect(sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height);
        // A sliced image whose sprite has no border falls through and is stretched whole.
        if (img.type == Image.Type.Sliced && sprite.border != Vector4.Zero)
        {
            var b = sprite.border;
            ScreenDraw.NinePatch(tex, src, (int)b.X, (int)b.Y, (int)b.Z, (int)b.W, dest, rot, col);
            return;
        }
        if (img.type == Image.Type.Filled)
        {
            // The same fraction of the sprite as of the rectangle.
            var full = img.GetDrawingRect();
            // Vertical fractions count from the top, as sprite rows do. With a 100 high image
            // filled to its lowest 25 and a 64 pixel high sprite, fyTop is 0.75 and fh 0.25, so
            // rows 48 to 64 are shown.
            float fx = (local.xMin - full.xMin) / full.width, fw = local.width / full.width;
            float fyTop = (full.yMax - local.yMax) / full.height, fh = local.height / full.height;
            src = new ScreenRect(src.X + src.Width * fx, src.Y + src.Height * fyTop, src.Width * fw, src.Height * fh);
        }
        ScreenDraw.Texture(tex, src, dest, rot, col);
    }

    private static void DrawRadial(Image img, Matrix4x4 m, UColor col)
    {
        // On a full turn each segment spans 7.5 degrees, so segment ends land exactly on the
        // rectangle's corners.
        const int segments = 48;
        var r = img.GetDrawingRect();
        float amount = img.fillAmount;
        if (amount <= 0f) return;
        int h = App.screenHeight;
        // Start angle by origin: bottom, right, top, left (0..3), sweeping clockwise or not.
        float start = img.fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f } * (MathF.PI / 180f);
        // Angles grow counter-clockwise while y points up, so clockwise is negative: a quarter
        // from the top runs from 90 to 0 degrees.
        float sweep = amount * MathF.PI * 2f * (img.fillClockwise ? -1f : 1f);
        var sprite = img.sprite;
        ScreenRect src = sprite != null ? new ScreenRect(sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height) : default;
        float tw = 1, th = 1;
        ScreenTexture? texture = null;
        if (sprite != null)
        {
            var tex = GetTexture(sprite.texture);
            tw = tex.Width; th = tex.Height;
            texture = tex;
        }
        ScreenDraw.BeginTriangles(texture, col);
        var c = r.center;
        for (int i = 0; i < segments; i++)
        {
            float a0 = start + sweep * i / segments, a1 = start + sweep * (i + 1) / segments;
            Vertex(c.X, c.Y);
            // Counter-clockwise on screen (y down) keeps the triangle front-facing.
            if (sweep < 0) { Vertex(c.X + MathF.Cos(a1) * r.width, c.Y + MathF.Sin(a1) * r.height, true); Vertex(c.X + MathF.Cos(a0) * r.width, c.Y + MathF.Sin(a0) * r.height, true); }
            else { Vertex(c.X + MathF.Cos(a0) * r.width, c.Y + MathF.Sin(a0) * r.height, true); Vertex(c.X + MathF.Cos(a1) * r.width, c.Y + MathF.Sin(a1) * r.height, true); }
        }
        ScreenDraw.EndTriangles();

        void Vertex(float x, float y, bool clampToRect = false)
        {
            if (clampToRect)
            {
                // The fan's rim is the rectangle's edge: push the point out along its ray until it meets it.
                var d = new Vector2(x - c.X, y - c.Y);
                // Scaling the ray by width and height makes 45 degrees hit the corner at any
                // aspect: for 200 by 100, d is about (141, 71), both factors are 0.707 and the
                // point lands at (100, 50) from the centre. MaxValue leaves the choice to the
                // other axis when the ray runs along one.
                float sx = MathF.Abs(d.X) > 1e-6f ? r.width * 0.5f / MathF.Abs(d.X) : float.MaxValue;
                float sy = MathF.Abs(d.Y) > 1e-6f ? r.height * 0.5f / MathF.Abs(d.Y) : float.MaxValue;
                float s = MathF.Min(sx, sy);
                x = c.X + d.X * s; y = c.Y + d.Y * s;
            }
            if (sprite != null)
            {
                // Position within the rectangle becomes a position in the sprite's part of the
                // texture, then a 0 to 1 coordinate; v runs down from the top edge.
                float u = (src.X + (x - r.xMin) / r.width * src.Width) / tw;
                float v = (src.Y + (r.yMax - y) / r.height * src.Height) / th;
                ScreenDraw.TexCoord(u, v);
            }
            var p = Vector3.Transform(new Vector3(x, y, 0), m);
            ScreenDraw.Vertex(p.X, h - p.Y);
        }
    }

    private static void DrawText(Text txt)
    {
        var col = txt.drawColor;
        // A fully transparent text also skips its inline sprites and caret.
        if (col.a <= 0f) return;
        var info = txt.textInfo;
        var m = txt.transform.localToWorldMatrix;
        var glyphs = info.glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var gl = glyphs[i];
            var gc = gl.color * col;
            var f = gl.font;
            if (f.isFallback)
            {
                var p = Vector3.Transform(new Vector3(gl.penX, gl.rect.y + gl.size, 0), m);
                // The built-in glyph takes a pixel size rather than a rectangle, so the matrix's
                // vertical scale is applied here: size 20 at scale 1.5 gives 30.
                float scale = Vector3.TransformNormal(Vector3.UnitY, m).Length();
                ScreenDraw.BuiltInGlyph(gl.codepoint, new Vector2(p.X, App.screenHeight - p.Y), gl.size * scale, gc);
                continue;
            }
            if (gl.rect.width <= 0f || f.atlas == null) continue;
            var g = f.GetGlyph(gl.codepoint);
            var tex = GetTexture(f.atlas);
            ToScreen(m, gl.rect, out var dest, out float rot);
            ScreenDraw.Texture(tex, new ScreenRect(g.atlasRect.x, g.atlasRect.y, g.atlasRect.width, g.atlasRect.height), dest, rot, gc);
        }
        var sprites = info.sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.sprite == null) continue;
            var tex = GetTexture(s.sprite.texture);
            ToScreen(m, s.rect, out var dest, out float rot);
            var sc = s.tint;
            // Inline sprites keep their own tint and take only the text's alpha, so they fade with
            // it without being recoloured.
            sc.a *= col.a;
            var sr = s.sprite.rect;
            ScreenDraw.Texture(tex, new ScreenRect(sr.x, sr.y, sr.width, sr.height), dest, rot, sc);
        }
        // Shown and hidden for half a second each: at 0.3 s the product truncates to 0 and shows,
        // at 0.7 s to 1 and hides. Unscaled time keeps it blinking while the game is paused.
        if (txt.showCaret && ((int)(Time.unscaledTime * 2f) & 1) == 0)
        {
            // The caret follows the last glyph's advance, or sits at the left edge when there is
            // no text.
            float x = info.glyphs.Count > 0 ? info.glyphs[^1].penX + info.glyphs[^1].advance : txt.rectTransform.rect.xMin;
            var r = txt.rectTransform.rect;
            float lineH = txt.fontSize * txt.font.lineHeightScale;
            float top = info.glyphs.Count > 0 ? info.glyphs[^1].rect.yMin + txt.fontSize * 1.05f : r.yMax;
            ToScreen(m, new Rect(x + 1, top - lineH * 0.9f, MathF.Max(2f, txt.fontSize * 0.06f), lineH * 0.85f), out var dest, out float rot);
            ScreenDraw.Rectangle(dest, rot, col);
        }
    }
}
