using Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Rendering.Backend;

/// <summary>
/// The screen settings carried out on the raylib window. With <paramref name="uncapped"/> (benchmarks and
/// screenshot runs) frame caps are noted but not applied, so those runs measure and finish at full speed.
/// </summary>
public sealed class RaylibScreen(bool uncapped) : IScreenDevice
{
    private FullScreenMode _applied = FullScreenMode.Windowed;

    public Resolution Monitor
    {
        get
        {
            int m = GetCurrentMonitor();
            int w = GetMonitorWidth(m), h = GetMonitorHeight(m), hz = GetMonitorRefreshRate(m);
            if (w <= 0 || h <= 0) return Screen.HeadlessMonitor;
            return new Resolution(w, h, RefreshRate.Hz(hz > 0 ? hz : 60));
        }
    }

    public void Apply(int width, int height, FullScreenMode mode)
    {
        // leave the mode the window is in before entering the next
        if (_applied == FullScreenMode.ExclusiveFullScreen && IsWindowFullscreen()) ToggleFullscreen();
        if (_applied == FullScreenMode.FullScreenWindow && IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        if (_applied == FullScreenMode.MaximizedWindow && IsWindowMaximized()) RestoreWindow();
        switch (mode)
        {
            case FullScreenMode.ExclusiveFullScreen:
                SetWindowSize(width, height);
                if (!IsWindowFullscreen()) ToggleFullscreen();
                break;
            case FullScreenMode.FullScreenWindow:
                if (!IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
                break;
            case FullScreenMode.MaximizedWindow:
                SetWindowSize(width, height);
                MaximizeWindow();
                break;
            default:
                SetWindowSize(width, height);
                break;
        }
        _applied = mode;
        Log.Info($"Window set to {width}x{height}, {mode}.");
    }

    public void ApplyFrameCap(int framesPerSecond)
    {
        if (!uncapped) SetTargetFPS(Math.Max(0, framesPerSecond));
    }

    public void ApplyVSync(bool on)
    {
        if (on) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
    }
}
