using Engine.Core;
using static Raylib_cs.Raylib;

namespace Engine.Rendering;

/// <summary>Reads picture files (PNG) into textures on the CPU; needs no window.</summary>
public static class ImageFile
{
    /// <summary>The picture at <paramref name="path"/> as a texture (row 0 at the top), or null with a log line.</summary>
    public static unsafe Texture2D? Read(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"There is no picture at '{path}'.");
            return null;
        }
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var img = LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            Log.Warning($"'{path}' is not a picture that can be read.");
            return null;
        }
        try
        {
            var colors = LoadImageColors(img);
            var tex = new Texture2D(img.Width, img.Height) { name = Path.GetFileName(path) };
            var px = tex.Pixels;
            for (int i = 0; i < px.Length; i++)
            {
                var c = colors[i];
                px[i] = new Color32(c.R, c.G, c.B, c.A);
            }
            UnloadImageColors(colors);
            return tex;
        }
        finally { UnloadImage(img); }
    }
}
