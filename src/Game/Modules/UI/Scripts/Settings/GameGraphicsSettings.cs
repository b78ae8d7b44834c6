/*
 * Keeps the graphics options in memory on one shared instance and builds the list of resolutions
 * to offer. FrameLoop.Resetting puts the options back to their defaults; these stand both in Reset
 * and in the initialisers, so a change to one must be made in the other.
 */
using Engine.Core;

namespace Brenvik.UI.Interafacing;

/// <summary>The game's graphics settings.</summary>
public sealed class GameGraphicsSettings : IGraphicsSettings
{
    public static readonly GameGraphicsSettings Instance = new();

    static GameGraphicsSettings() => FrameLoop.Resetting += () => Instance.Reset();

    private void Reset()
    {
        _mode = WindowMode.Windowed;
        RenderScale = 1f;
        TargetFrameRate = 60;
        VSyncCount = 0;
        Bloom = ToneMapping = AmbientOcclusion = false;
        ShadowPreset = 1;
    }

    private WindowMode _mode = WindowMode.Windowed;

    public float RenderScale { get; set; } = 1f;
    public int TargetFrameRate { get; set; } = 60;
    public int VSyncCount { get; set; }
    public bool Bloom { get; set; }
    public bool ToneMapping { get; set; }
    public bool AmbientOcclusion { get; set; }
    public int ShadowPreset { get; private set; } = 1;

    public void SetShadowPreset(int index)
    {
        // An index outside 0 to 3 is ignored and the earlier preset stays.
        if (index is >= 0 and <= 3) ShadowPreset = index;
    }

    // Common sizes up to the screen's, with the screen's own.
    private static readonly (int W, int H)[] Common = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    public ScreenResolution[] Resolutions()
    {
        var now = CurrentResolution;
        var list = new List<ScreenResolution>();
        // The limit is never below 1920 by 1080. A 1366 by 768 screen gets the three smaller sizes
        // and its own, but not 2560 by 1440; a size equal to the screen's is skipped because it is
        // added once below.
        foreach (var (w, h) in Common)
            if (w <= Math.Max(now.Width, 1920) && h <= Math.Max(now.Height, 1080) && (w, h) != (now.Width, now.Height)) list.Add(new ScreenResolution(w, h, 60));
        list.Add(now);
        list.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        return list.ToArray();
    }

    public ScreenResolution CurrentResolution => new(App.screenWidth, App.screenHeight, 60);

    public WindowMode WindowMode => _mode;

    public void SetResolution(ScreenResolution resolution, WindowMode mode) => _mode = mode;
}
