namespace Engine.Hosting;

/// <summary>Reads back what the window drew this frame (for recording clips of the game itself).</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Copies the frame drawn so far into <paramref name="rgba"/> at <paramref name="width"/> x
    /// <paramref name="height"/>; call it once the frame is drawn (at the end of the frame). False without a window.
    /// </summary>
    public static bool Capture(Span<byte> rgba, int width, int height)
        => GameHost.Backend is { HasWindow: true } backend && backend.CaptureFrame(rgba, width, height);
}
