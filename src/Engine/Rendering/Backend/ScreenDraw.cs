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

    public static void Rectangle(ScreenRect dest, float rotation, EColor color) =>
        Raylib.DrawRectanglePro(ToRl(dest), Vector2.Zero, rotation, RaylibConvert.ToRaylibColor(color));

    public static void Texture(ScreenTexture tex, ScreenRect source, ScreenRect dest, float rotation, EColor color) =>
        Raylib.DrawTexturePro(tex.Texture, ToRl(source), ToRl(dest), Vector2.Zero, rotation, RaylibConvert.ToRaylibColor(color));

    /// <summary>A nine-slice of <paramref name="source"/>: the borders (pixels) keep their size, the middle stretches.</summary>
    public static void NinePatch(ScreenTexture tex, ScreenRect source, int left, int bottom, int right, int top, ScreenRect dest, float rotation, EColor color)
    {
        var info = new NPatchInfo { Source = ToRl(source), Left = left, Bottom = bottom, Right = right, Top = top, Layout = NPatchLayout.NinePatch };
        Raylib.DrawTextureNPatch(tex.Texture, info, ToRl(dest), Vector2.Zero, rotation, RaylibConvert.ToRaylibColor(color));
    }

    /// <summary>One glyph of the built-in font with its top-left at <paramref name="position"/>.</summary>
    public static void BuiltInGlyph(int codepoint, Vector2 position, float size, EColor color) =>
        Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), codepoint, position, size, RaylibConvert.ToRaylibColor(color));

    /// <summary>Starts a run of triangles in one colour, textured when <paramref name="texture"/> is given.</summary>
    public static void BeginTriangles(ScreenTexture? texture, EColor color)
    {
        if (texture is { } t) Rlgl.SetTexture(t.Texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
    }

    /// <summary>Texture coordinate of the next vertex.</summary>
    public static void TexCoord(float u, float v) => Rlgl.TexCoord2f(u, v);

    public static void Vertex(float x, float y) => Rlgl.Vertex2f(x, y);

    public static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Raylib_cs.Rectangle ToRl(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);
}
