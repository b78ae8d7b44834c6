using System.Globalization;
using Engine.Mathematics;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>
/// What the window picture tests share: running the game to a screenshot and reading it back, counting the pixels
/// of a box that pass a colour test, and the colours the interface is drawn in.
/// </summary>
internal static class WindowPictures
{
    /// <summary>
    /// Runs the game with its data in <paramref name="dataDir"/> and <paramref name="args"/> for
    /// <paramref name="frames"/> frames, the last saved to <paramref name="file"/>, and reads the picture back. Fails
    /// when the game does not exit cleanly, when the picture cannot be read, or when it is not <paramref name="size"/>
    /// (when given). With <paramref name="keepAs"/> a copy stays in the temp folder under that name, for a look when
    /// a check fails.
    /// </summary>
    public static Texture2D Shoot(string dataDir, string file, int frames, string[] args, (int width, int height)? size = null,
        string? keepAs = null, IReadOnlyDictionary<string, string>? env = null)
    {
        var run = WindowFactAttribute.RunGame(dataDir, TimeSpan.FromMinutes(3), env,
            args.Concat(new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", file }).ToArray());
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}: {run.Output}");
        var img = ImageFile.Read(file);
        Assert.NotNull(img);
        if (keepAs != null) File.Copy(file, Path.Combine(Path.GetTempPath(), keepAs), true);
        if (size != null) Assert.Equal(size.Value, (img!.width, img.height));
        return img!;
    }

    /// <summary>The pixels of a box (x0 to x1, y0 to y1 down from the top, ends excluded, cut to the picture) that pass a test.</summary>
    public static int Count(Texture2D img, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.width, x1); x++)
                if (test(img.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>The interface's white: labels, frames, icons.</summary>
    public static bool NearWhite(Color c) => c.r > 0.85f && c.g > 0.85f && c.b > 0.85f;

    /// <summary>The interface's accent: the highlighted frame, the main buttons.</summary>
    public static bool Amber(Color c) => c.r > 0.85f && c.g > 0.55f && c.g < 0.9f && c.b < 0.45f;

    /// <summary>The interface's dark boxes.</summary>
    public static bool Dark(Color c) => c.r < 0.2f && c.g < 0.2f && c.b < 0.23f;
}
