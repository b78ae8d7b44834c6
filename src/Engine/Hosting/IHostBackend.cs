namespace Engine.Hosting;

/// <summary>What the host needs of a platform: a frame clock, a close request, and frame begin/end.</summary>
public interface IHostBackend : IDisposable
{
    /// <summary>True when a real window and renderer are running.</summary>
    bool HasWindow { get; }
    /// <summary>Opens the window (or nothing headless). Returns false with a reason when that is not possible.</summary>
    bool Start(HostOptions options, out string? failure);
    /// <summary>True when the user closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Seconds of real time the last frame took.</summary>
    float FrameTime { get; }
    void BeginFrame();
    void EndFrame();
    /// <summary>Writes the picture of the last drawn frame as PNG. Returns false headless.</summary>
    bool SaveScreenshot(string path);
    /// <summary>
    /// Copies the picture drawn so far this frame into <paramref name="rgba"/>, scaled to
    /// <paramref name="width"/> x <paramref name="height"/> (RGBA bytes, rows top to bottom). False headless.
    /// </summary>
    bool CaptureFrame(Span<byte> rgba, int width, int height) => false;
}
