namespace Engine.Hosting;

/// <summary>No window, no audio device, a fixed frame time: for tests, benchmarks and servers without a display.</summary>
public sealed class HeadlessBackend : IHostBackend
{
    private float _frameTime = 1f / 60f;

    public bool HasWindow => false;
    public bool CloseRequested => false;
    public float FrameTime => _frameTime;

    public bool Start(HostOptions options, out string? failure)
    {
        _frameTime = options.FixedFrameTime;
        failure = null;
        return true;
    }

    public void BeginFrame() { }
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
