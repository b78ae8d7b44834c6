using System.Globalization;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>How the game's window covers the screen.</summary>
public enum FullScreenMode
{
    /// <summary>The monitor switches to the chosen resolution and the game owns it.</summary>
    ExclusiveFullScreen = 0,
    /// <summary>A borderless window covering the whole monitor.</summary>
    FullScreenWindow = 1,
    /// <summary>A normal window, maximized.</summary>
    MaximizedWindow = 2,
    /// <summary>A normal window of the chosen size.</summary>
    Windowed = 3,
}

/// <summary>A refresh rate as a ratio of whole numbers (60000/1001 is 59.94 Hz).</summary>
public readonly record struct RefreshRate(uint numerator, uint denominator)
{
    public double value => denominator == 0 ? 0 : (double)numerator / denominator;
    public static RefreshRate Hz(int hz) => new((uint)Math.Max(0, hz), 1);
}

/// <summary>A screen mode: width and height in pixels and the refresh rate.</summary>
public readonly record struct Resolution(int width, int height, RefreshRate refreshRateRatio)
{
    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"{width} x {height} @ {Math.Round(refreshRateRatio.value, MidpointRounding.ToEven):0}Hz");
}

/// <summary>What the window system does with the screen settings; the window installs one.</summary>
public interface IScreenDevice
{
    /// <summary>The monitor's size in pixels and refresh rate.</summary>
    Resolution Monitor { get; }
    void Apply(int width, int height, FullScreenMode mode);
    void ApplyFrameCap(int framesPerSecond);
    void ApplyVSync(bool on);
}

/// <summary>
/// The screen: the modes it supports, the window's resolution and full-screen mode, the frame cap and vertical
/// sync. Headless (and in tests) the values are kept and reported the same way without a window behind them.
/// </summary>
public static class Screen
{
    private static IScreenDevice? _device;
    private static int _targetFrameRate;
    private static int _vSyncCount;
    private static Resolution[] _resolutions = Array.Empty<Resolution>();

    /// <summary>The monitor assumed without a window.</summary>
    public static readonly Resolution HeadlessMonitor = new(1920, 1080, RefreshRate.Hz(60));

    /// <summary>Common window sizes offered when they fit on the monitor (the monitor's own size is always offered).</summary>
    private static readonly (int w, int h)[] CommonSizes =
    {
        (640, 480), (800, 600), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900),
        (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1080), (2560, 1440), (2560, 1600), (3440, 1440), (3840, 2160),
    };

    static Screen()
    {
        FrameLoop.Resetting += Reset;
        Reset();
    }

    /// <summary>Installs the window's device (null when the window closes) and applies the current settings to it.</summary>
    public static void Install(IScreenDevice? device)
    {
        _device = device;
        _resolutions = Array.Empty<Resolution>();
        if (device == null) return;
        device.ApplyVSync(_vSyncCount > 0);
        device.ApplyFrameCap(_targetFrameRate);
    }

    /// <summary>
    /// The screen modes the monitor supports, smallest first: the common sizes that fit on it and its own size,
    /// at its refresh rate. A fresh copy each call.
    /// </summary>
    public static Resolution[] resolutions
    {
        get
        {
            if (_resolutions.Length == 0) _resolutions = ListFor(monitor);
            return (Resolution[])_resolutions.Clone();
        }
    }

    /// <summary>The modes offered on a monitor: the common sizes no larger than it, and its own size, smallest first.</summary>
    public static Resolution[] ListFor(Resolution monitor)
    {
        var list = new List<Resolution>();
        foreach (var (w, h) in CommonSizes)
            if (w <= monitor.width && h <= monitor.height && (w, h) != (monitor.width, monitor.height))
                list.Add(new Resolution(w, h, monitor.refreshRateRatio));
        if (monitor.width > 0 && monitor.height > 0) list.Add(monitor);
        list.Sort((a, b) => a.width != b.width ? a.width.CompareTo(b.width) : a.height.CompareTo(b.height));
        return list.ToArray();
    }

    /// <summary>The monitor the window is on (or <see cref="HeadlessMonitor"/>).</summary>
    public static Resolution monitor => _device?.Monitor ?? HeadlessMonitor;

    /// <summary>The window's resolution as last set (the window's own size until then).</summary>
    public static Resolution currentResolution { get; private set; }

    public static FullScreenMode fullScreenMode
    {
        get => _mode;
        set => SetResolution(currentResolution.width, currentResolution.height, value);
    }
    private static FullScreenMode _mode;

    /// <summary>
    /// Sets the window's size and how it covers the screen. A size below 320x180 or above 16384 on a side is
    /// refused with a log line; an unknown mode counts as windowed. Full-screen and maximized windows take the
    /// monitor's size; the size is kept for when the game goes back to a window.
    /// </summary>
    public static void SetResolution(int width, int height, FullScreenMode mode, RefreshRate refreshRate = default)
    {
        if (!Enum.IsDefined(mode)) mode = FullScreenMode.Windowed;
        if (width < 320 || height < 180 || width > 16384 || height > 16384)
        {
            Log.Warning($"A window of {width}x{height} is not possible; the resolution stays {currentResolution.width}x{currentResolution.height}.");
            width = currentResolution.width;
            height = currentResolution.height;
        }
        currentResolution = new Resolution(width, height, refreshRate.denominator == 0 ? monitor.refreshRateRatio : refreshRate);
        _mode = mode;
        _device?.Apply(width, height, mode);
    }

    /// <summary>Frames per second the game is held to; 0 or less runs as fast as it can (or at the monitor's rate with vertical sync).</summary>
    public static int targetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = Math.Max(0, value);
            _device?.ApplyFrameCap(_targetFrameRate);
        }
    }

    /// <summary>1 waits for the monitor's refresh before showing a frame; 0 does not (other values count as 1).</summary>
    public static int vSyncCount
    {
        get => _vSyncCount;
        set
        {
            _vSyncCount = value > 0 ? 1 : 0;
            _device?.ApplyVSync(_vSyncCount > 0);
        }
    }

    /// <summary>Keeps the current resolution in step with the window's size as the player drags it.</summary>
    internal static void NoteWindowSize(int width, int height)
    {
        if (_mode == FullScreenMode.Windowed) currentResolution = currentResolution with { width = width, height = height };
    }

    private static void Reset()
    {
        _targetFrameRate = 60;
        _vSyncCount = 0;
        _mode = FullScreenMode.Windowed;
        _resolutions = Array.Empty<Resolution>();
        currentResolution = new Resolution(App.screenWidth, App.screenHeight, HeadlessMonitor.refreshRateRatio);
        _device?.ApplyVSync(false);
        _device?.ApplyFrameCap(_targetFrameRate);
    }
}
