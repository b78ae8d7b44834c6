using System.Numerics;
using Raylib_cs;
using EColor = Engine.Mathematics.Color;

namespace Engine.Rendering.Backend;

/// <summary>A rectangle on the screen in pixels: top-left corner (y down) and size.</summary>
internal readonly record struct ScreenRect(float X, float Y, float Width, float Height);

/// <summary>A texture uploaded for <see cref="ScreenDraw"/>; it lives as long as the window's GL context.</summary>
internal readonly struct ScreenTexture
{
    internal readonly Raylib_cs.Texture2D Texture;
    internal ScreenTexture(Raylib_cs.Texture2D texture) => Texture = texture;
    public int Width => Texture.Width;
    public int Height => Texture.Height;
}

/// <summary>
/// Flat drawing over the 3D scene for the interface toolkit: filled and textured rectangles (also nine-sliced),
/// glyphs of the built-in font, textured triangles and a scissor clip, all in screen pixels with y down. Rotations
/// are in degrees about the rectangle's top-left corner. Call only while a window draws a frame.
/// </summary>
internal static unsafe class ScreenDraw
{
    /// <summary>Uploads RGBA8 pixels (rows from the top) as a texture.</summary>
    public static ScreenTexture CreateTexture(byte[] rgba, int width, int height, bool bilinear)
    {
        Raylib_cs.Texture2D tex;
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        // Interface art never tiles: a smooth edge must not pick up the opposite edge's pixels.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new ScreenTexture(tex);
    }

    /// <summary>Replaces a texture's pixels (same size as when it was made).</summary>
    public static void UpdateTexture(ScreenTexture tex, byte[] rgba)
    {
        fixed (byte* p = rgba) Raylib.UpdateTexture(tex.Texture, p);
    }

    /// <summary>Draws only inside a rectangle given from the bottom-left of the window (GL's scissor frame).</summary>
    public static void BeginClip(int x, int y, int width, int height) => Raylib.BeginScissorMode(x, y, width, height);

    public static void EndClip() => Raylib.EndScissorMode();

    public static void Rectangle(ScreenRect dest, float rotation, EColor color)
    {
        Note(dest, rotation);
        Raylib.DrawRectanglePro(ToRl(dest), Vector2.Zero, rotation, RaylibConvert.ToRaylibColor(color));
    }

    public static void Texture(ScreenTexture tex, ScreenRect source, ScreenRect dest, float rotation, EColor color)
    {
        Note(dest, rotation);
        Raylib.DrawTexturePro(tex.Texture, ToRl(source), ToRl(dest), Vector2.Zero, rotation, RaylibConvert.ToRaylibColor(color));
    }

    /// <summary>A nine-slice of <paramref name="source"/>: the borders (pixels) keep their size, the middle stretches.</summary>
    public static void NinePatch(ScreenTexture tex, ScreenRect source, int left, int bottom, int right, int top, ScreenRect dest, float rotation, EColor color)
    {
        Note(dest, rotation);
        var info = new NPatchInfo { Source = ToRl(source), Left = left, Bottom = bottom, Right = right, Top = top, Layout = NPatchLayout.NinePatch };
        Raylib.DrawTextureNPatch(tex.Texture, info, ToRl(dest), Vector2.Zero, rotation, RaylibConvert.ToRaylibColor(color));
    }

    /// <summary>One glyph of the built-in font with its top-left at <paramref name="position"/>.</summary>
    public static void BuiltInGlyph(int codepoint, Vector2 position, float size, EColor color)
    {
        // a glyph of the built-in font is never wider than its size
        Note(new ScreenRect(position.X, position.Y, size, size), 0f);
        Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), codepoint, position, size, RaylibConvert.ToRaylibColor(color));
    }

    /// <summary>Starts a run of triangles in one colour, textured when <paramref name="texture"/> is given.</summary>
    public static void BeginTriangles(ScreenTexture? texture, EColor color)
    {
        if (texture is { } t) Rlgl.SetTexture(t.Texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
    }

    /// <summary>Texture coordinate of the next vertex.</summary>
    public static void TexCoord(float u, float v) => Rlgl.TexCoord2f(u, v);

    public static void Vertex(float x, float y)
    {
        if (Noting) Note(x, y, x, y);
        Rlgl.Vertex2f(x, y);
    }

    public static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Raylib_cs.Rectangle ToRl(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>The most boxes <see cref="Boxes"/> keeps apart.</summary>
    public const int MaxBoxes = 4;
    private static readonly ScreenRect[] _boxes = new ScreenRect[MaxBoxes];

    /// <summary>While true, every draw's rectangle is noted in <see cref="Boxes"/>.</summary>
    public static bool Noting { get; private set; }

    /// <summary>How many of <see cref="Boxes"/> hold drawing.</summary>
    public static int BoxCount { get; private set; }

    /// <summary>
    /// Boxes that hold everything drawn while noting (with a margin for smoothed edges), never overlapping one
    /// another; rotated drawing is boxed by the circle it can turn in.
    /// </summary>
    public static ReadOnlySpan<ScreenRect> Boxes => _boxes.AsSpan(0, BoxCount);

    /// <summary>Starts noting where drawing lands, forgetting the boxes noted before.</summary>
    internal static void BeginNoting()
    {
        BoxCount = 0;
        Noting = true;
    }

    /// <summary>Stops noting; <see cref="Boxes"/> keeps what was noted.</summary>
    internal static void EndNoting() => Noting = false;

    private static void Note(ScreenRect r, float rotation)
    {
        if (!Noting) return;
        if (rotation == 0f) { Note(r.X, r.Y, r.X + r.Width, r.Y + r.Height); return; }
        float d = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height);
        Note(r.X - d, r.Y - d, r.X + d, r.Y + d);
    }

    private const float Margin = 2f;

    /// <summary>Notes that drawing lands inside x0..x1, y0..y1 (window pixels, y down).</summary>
    internal static void Note(float x0, float y0, float x1, float y1)
    {
        var box = new ScreenRect(MathF.Floor(x0 - Margin), MathF.Floor(y0 - Margin), 0f, 0f);
        box = box with { Width = MathF.Ceiling(x1 + Margin) - box.X, Height = MathF.Ceiling(y1 + Margin) - box.Y };
        int into = -1;
        for (int i = 0; i < BoxCount && into < 0; i++)
            if (Overlap(_boxes[i], box)) into = i;
        if (into < 0 && BoxCount < MaxBoxes)
        {
            _boxes[BoxCount++] = box;
            return;
        }
        if (into < 0)
        {
            // no room for another box: the one that grows least takes it
            float best = float.MaxValue;
            for (int i = 0; i < BoxCount; i++)
            {
                var u = Union(_boxes[i], box);
                float growth = u.Width * u.Height - _boxes[i].Width * _boxes[i].Height;
                if (growth < best) { best = growth; into = i; }
            }
        }
        _boxes[into] = Union(_boxes[into], box);
        // a grown box swallows the boxes it now overlaps, so no pixel is in two
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < BoxCount; i++)
            {
                if (i == into || !Overlap(_boxes[i], _boxes[into])) continue;
                _boxes[into] = Union(_boxes[into], _boxes[i]);
                _boxes[i] = _boxes[--BoxCount];
                if (into == BoxCount) into = i;
                merged = true;
                break;
            }
        }
    }

    private static bool Overlap(in ScreenRect a, in ScreenRect b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static ScreenRect Union(in ScreenRect a, in ScreenRect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new ScreenRect(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }
}
