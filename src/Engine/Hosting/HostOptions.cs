using System.Globalization;

namespace Engine.Hosting;

/// <summary>What the command line asks of a run.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public int Frames { get; set; }
    public string? Scene { get; set; }
    /// <summary>Write the picture of the last frame here (window runs only).</summary>
    public string? Screenshot { get; set; }
    public string? DataDir { get; set; }
    /// <summary>An input trace to replay, relative to the application's data folder.</summary>
    public string? Trace { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frame time used headless (and by tests): 60 Hz.</summary>
    public float FixedFrameTime { get; set; } = 1f / 60f;

    /// <summary>Parses the game's command line. Unknown or malformed arguments are reported in <paramref name="error"/>.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        string? err = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) { err = $"{a} needs a value"; return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Next();
                    if (f != null && (!int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0))
                        err = $"--frames takes a whole number of frames, not '{f}'";
                    else if (f != null) o.Frames = int.Parse(f, CultureInfo.InvariantCulture);
                    break;
                case "--scene": o.Scene = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--trace": o.Trace = Next(); break;
                case "--size":
                    var s = Next();
                    var parts = s?.Split('x');
                    if (parts is { Length: 2 } && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
                    { o.Width = w; o.Height = h; }
                    else if (s != null) err = $"--size takes WIDTHxHEIGHT, not '{s}'";
                    break;
                default: err = $"unknown argument '{a}'"; break;
            }
            if (err != null) break;
        }
        error = err;
        return o;
    }

    public const string Usage =
        "usage: Game [--headless] [--frames N] [--scene NAME] [--screenshot FILE.png] [--data-dir DIR] [--trace FILE] [--size WxH]";
}
