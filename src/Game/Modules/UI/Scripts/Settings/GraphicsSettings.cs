namespace Brenvik.UI.Interafacing;

/// <summary>One screen resolution the display offers.</summary>
public readonly record struct ScreenResolution(int Width, int Height, double RefreshRateHz);

/// <summary>How the game's window covers the screen, in the order the stored setting counts them.</summary>
public enum WindowMode
{
    ExclusiveFullScreen = 0,
    FullScreenWindow = 1,
    MaximizedWindow = 2,
    Windowed = 3,
}

/// <summary>The graphics settings the settings screen drives.</summary>
public interface IGraphicsSettings
{
    /// <summary>The 3D scene's resolution as a fraction of the window's (the interface is always drawn at full resolution).</summary>
    float RenderScale { get; set; }
    /// <summary>Frames per second the game aims for.</summary>
    int TargetFrameRate { get; set; }
    /// <summary>1 waits for the display's vertical blank, 0 does not.</summary>
    int VSyncCount { get; set; }
    bool Bloom { get; set; }
    bool ToneMapping { get; set; }
    bool AmbientOcclusion { get; set; }
    /// <summary>Applies the shadow preset 0 Low, 1 Medium, 2 High, 3 Ultra; any other index changes nothing.</summary>
    void SetShadowPreset(int index);
    /// <summary>The resolutions the display offers, smallest first.</summary>
    ScreenResolution[] Resolutions();
    ScreenResolution CurrentResolution { get; }
    WindowMode WindowMode { get; }
    void SetResolution(ScreenResolution resolution, WindowMode mode);
}
