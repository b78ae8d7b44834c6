using System.Diagnostics;
using Engine.Core;
using Engine.Rendering.Backend;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Hosting;

/// <summary>
/// The desktop window: raylib on the thread that runs the host (every raylib call stays on it). Resizable,
/// Escape closes it. Without a display it fails cleanly before raylib can crash the process.
/// </summary>
/// <remarks>
/// A frame is shown late (<see cref="ShowsFramesLate"/>): its drawing is handed to the rasteriser at the frame's
/// end and the window shows it just before the next frame starts drawing, after that frame's update. On a software
/// rasteriser the main thread then runs the game while the picture is being filled in, instead of waiting for it.
/// A picture is shown at most one update later than it would be otherwise; screenshots and captures finish and read
/// the frame just drawn.
/// </remarks>
public sealed class WindowBackend : IHostBackend
{
    private bool _open;
    private bool _drawing;
    private float _frameTime = 1f / 60f;
    private RaylibRenderer? _renderer;
    private Action? _render;
    private CursorLockMode _appliedLock = CursorLockMode.None;
    private bool _appliedVisible = true;

    /// <summary>The factory the host uses for windowed runs.</summary>
    public static IHostBackend Create() => new WindowBackend();

    /// <summary>Frame cap in frames per second (0: as fast as possible).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>The window title.</summary>
    public string Title { get; set; } = "Brenvik";

    public bool HasWindow => _open;
    public bool CloseRequested => _open && WindowShouldClose();
    public float FrameTime => _frameTime;

    private float _steppedFrameTime;
    private bool _uncapped;
    private Action? _showHeld;
    /// <summary>True while a drawn frame waits to be shown; <see cref="_lateThisFrame"/>: this frame is shown late.</summary>
    private bool _held, _lateThisFrame;
    private long _lastFrameEnd;

    /// <summary>
    /// Frames are shown just before the next frame draws, so the rasteriser finishes one while the game updates
    /// the next (on by default; off shows each frame at its own end, as benchmarks compare).
    /// </summary>
    public static bool ShowsFramesLate { get; set; } = true;


    /// <summary>Why a window cannot be opened here, or null when a display seems to exist.</summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        return x11 ? null : "there is no display (DISPLAY is not set)";
    }

    public bool Start(HostOptions options, out string? failure)
    {
        failure = MissingDisplayReason();
        if (failure != null) return false;
        // A picture of frame N shows the same moment every run, however long the frames take to draw.
        _steppedFrameTime = options.IsPictureRun ? options.FixedFrameTime : 0f;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(options.Multisampling ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        InitWindow(Math.Max(320, options.Width), Math.Max(180, options.Height), Title);
        // Any further raylib call without a window crashes the process, so stop here when it failed.
        if (!IsWindowReady())
        {
            failure = "the window system could not open a window";
            return false;
        }
        _open = true;
        SetWindowMinSize(320, 180);
        SetExitKey(KeyboardKey.Escape);
        bool uncapped = TargetFps <= 0 || (options.Frames > 0 && options.Screenshot != null);
        _uncapped = uncapped;
        SetTargetFPS(uncapped ? 0 : TargetFps);
        App.SetScreenSize(GetScreenWidth(), GetScreenHeight());
        Engine.Rendering.Screen.SetResolution(GetScreenWidth(), GetScreenHeight(), Engine.Rendering.FullScreenMode.Windowed);
        if (!uncapped) Engine.Rendering.Screen.targetFrameRate = TargetFps;
        Engine.Rendering.Screen.Install(new RaylibScreen(uncapped));
        _renderer = new RaylibRenderer(options.Multisampling ? 4 : 1);
        _render = _renderer.RenderFrame;
        FrameLoop.AddHook(FramePhase.Render, _render, FrameHookOrder.Scene);
        _showHeld = ShowHeld;
        FrameLoop.AddHook(FramePhase.Render, _showHeld, FrameHookOrder.ShowHeldFrame);
        _lastFrameEnd = Stopwatch.GetTimestamp();
        Engine.Audio.AudioSystem.OpenDevice();
        return true;
    }

    private bool _escapeQuits = true;

    public void BeginFrame()
    {
        if (!_open) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w != App.screenWidth || h != App.screenHeight)
        {
            App.SetScreenSize(w, h);
            Engine.Rendering.Screen.NoteWindowSize(w, h);
        }
        NoteWindowState(w, h);
        bool focused = IsWindowFocused();
        if (focused != App.hasFocus)
        {
            App.hasFocus = focused;
            Lifecycle.NotifyFocus(focused);
        }
        ApplyCursor();
        if (App.escapeQuits != _escapeQuits)
        {
            _escapeQuits = App.escapeQuits;
            SetExitKey(_escapeQuits ? KeyboardKey.Escape : KeyboardKey.Null);
        }
        _lateThisFrame = ShowsFramesLate;
        _renderer!.HoldsPicture = _lateThisFrame;
        BeginDrawing();
        _drawing = true;
    }

    private (int w, int h, bool fullscreen, bool borderless, bool maximized) _state;

    /// <summary>Logs the window's size and state as the window system reports them, each time they change.</summary>
    private void NoteWindowState(int w, int h)
    {
        var state = (w, h, IsWindowFullscreen(), IsWindowState(ConfigFlags.BorderlessWindowMode), IsWindowMaximized());
        if (state == _state) return;
        _state = state;
        Log.Info($"The window is {w}x{h}{(state.Item3 ? ", full screen" : "")}{(state.Item4 ? ", borderless" : "")}{(state.Item5 ? ", maximized" : "")}.");
    }

    private void ApplyCursor()
    {
        if (App.cursorLockState != _appliedLock)
        {
            if (App.cursorLockState == CursorLockMode.Locked) DisableCursor();
            else EnableCursor();
            _appliedLock = App.cursorLockState;
            _appliedVisible = App.cursorLockState != CursorLockMode.Locked;
        }
        bool wantVisible = App.cursorVisible && App.cursorLockState != CursorLockMode.Locked;
        if (wantVisible != _appliedVisible)
        {
            if (wantVisible) ShowCursor(); else HideCursor();
            _appliedVisible = wantVisible;
        }
    }

    public void EndFrame()
    {
        if (!_open) return;
        if (!_drawing) BeginDrawing();
        _drawing = false;
        if (!_lateThisFrame)
        {
            // a frame still held (this one drew nothing) is finished and shown by the swap
            _held = false;
            _renderer!.FinishPicture();
            EndDrawing();
            _lastFrameEnd = Stopwatch.GetTimestamp();
            NoteFrameTime(GetFrameTime());
            return;
        }
        // hand the frame to the rasteriser now; the window shows it just before the next frame draws
        _renderer!.CloseLayer();
        Rlgl.DrawRenderBatchActive();
        GlFlush.Run();
        _held = true;
        int cap = _uncapped ? 0 : Engine.Rendering.Screen.targetFrameRate;
        if (cap > 0)
        {
            double left = 1.0 / cap - Stopwatch.GetElapsedTime(_lastFrameEnd).TotalSeconds;
            if (left > 0) WaitTime(left);
        }
        long now = Stopwatch.GetTimestamp();
        float dt = (float)((now - _lastFrameEnd) / (double)Stopwatch.Frequency);
        _lastFrameEnd = now;
        NoteFrameTime(dt);
        PollInputEvents();
    }

    private void NoteFrameTime(float dt)
        => _frameTime = _steppedFrameTime > 0f ? _steppedFrameTime : dt > 0f && float.IsFinite(dt) ? MathF.Min(dt, 0.25f) : 1f / 60f;

    /// <summary>Shows the frame held since the last frame's end, finishing its picture first.</summary>
    private void ShowHeld()
    {
        if (!_held || !_open) return;
        _held = false;
        _renderer!.FinishPicture();
        SwapScreenBuffer();
    }

    /// <summary>Writes what has been drawn this frame (before it is shown) as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open) return false;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _renderer!.FinishPicture();
            Rlgl.DrawRenderBatchActive();
            Image img = LoadImageFromScreen();
            bool ok = ExportImage(img, full);
            UnloadImage(img);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the screenshot '{path}': {e.Message}");
            return false;
        }
    }

    public unsafe bool CaptureFrame(Span<byte> rgba, int width, int height)
    {
        if (!_open || width <= 0 || height <= 0 || rgba.Length < width * height * 4) return false;
        _renderer!.FinishPicture();
        Rlgl.DrawRenderBatchActive();
        Image img = LoadImageFromScreen();
        try
        {
            ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            ImageResize(ref img, width, height);
            new ReadOnlySpan<byte>(img.Data, width * height * 4).CopyTo(rgba);
            return true;
        }
        finally { UnloadImage(img); }
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_render != null) FrameLoop.RemoveHook(FramePhase.Render, _render);
        if (_showHeld != null) FrameLoop.RemoveHook(FramePhase.Render, _showHeld);
        Engine.Rendering.Screen.Install(null);
        if (_drawing) { EndDrawing(); _drawing = false; }
        _renderer?.Dispose();
        _renderer = null;
        Engine.Audio.AudioSystem.CloseDevice();
        CloseWindow();
        _open = false;
    }
}
