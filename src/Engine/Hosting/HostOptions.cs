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
    /// <summary>The seed of the shared random numbers (<c>--seed N</c>); null takes the trace's, or one from the clock.</summary>
    public int? Seed { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Smooths edges with 4x multisampling; off by default (on a software rasteriser it costs most of a frame).</summary>
    public bool Multisampling { get; set; }
    /// <summary>Frame time used headless (and by tests): 60 Hz.</summary>
    public float FixedFrameTime { get; set; } = 1f / 60f;

    /// <summary>
    /// A picture of frame N (a frame count and a screenshot): it must show the same moment every run, so frames step
    /// <see cref="FixedFrameTime"/> and background work lands in the frame it was started in.
    /// </summary>
    public bool IsPictureRun => Screenshot != null && Frames > 0;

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
                // A missing value, or the next flag where the value should be, is the same mistake.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) { err = $"{a} needs a value"; return null; }
                return args[++i];
            }
            string? Text(string what)
            {
                var v = Next();
                if (v == null) return null;
                if (string.IsNullOrWhiteSpace(v) || v.Contains('\0', StringComparison.Ordinal)) { err = $"{a} takes {what}, not '{v}'"; return null; }
                return v;
            }
            string? PathValue(string what)
            {
                var v = Text(what);
                if (v == null) return null;
                try { _ = Path.GetFullPath(v); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
                {
                    err = $"{a} takes {what}, not '{v}'";
                    return null;
                }
                return v;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Next();
                    if (f != null && int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) o.Frames = n;
                    else if (f != null) err = $"--frames takes a whole number of frames, not '{f}'";
                    break;
                case "--seed":
                    var sd = Next();
                    if (sd != null && int.TryParse(sd, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) o.Seed = seed;
                    else if (sd != null) err = $"--seed takes a whole number, not '{sd}'";
                    break;
                case "--scene": o.Scene = Text("a scene name"); break;
                case "--screenshot": o.Screenshot = PathValue("a file name"); break;
                case "--data-dir": o.DataDir = PathValue("a folder"); break;
                case "--trace": o.Trace = PathValue("a trace file"); break;
                case "--msaa": o.Multisampling = true; break;
                case "--size":
                    var s = Next();
                    var parts = s?.Split('x');
                    if (parts is { Length: 2 } && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        && w is > 0 and <= MaxWindowSide && h is > 0 and <= MaxWindowSide)
                    { o.Width = w; o.Height = h; }
                    else if (s != null) err = $"--size takes WIDTHxHEIGHT (each 1 to {MaxWindowSide}), not '{s}'";
                    break;
                default: err = $"unknown argument '{a}'"; break;
            }
            if (err != null) break;
        }
        error = err;
        return o;
    }

    /// <summary>The largest window side <c>--size</c> takes.</summary>
    public const int MaxWindowSide = 16384;

    public const string Usage =
        "usage: Game [--headless] [--frames N] [--scene NAME] [--screenshot FILE.png] [--data-dir DIR] [--trace FILE] [--seed N] [--size WxH] [--msaa]";
}
