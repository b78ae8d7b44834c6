using Engine.Core;
using Engine.Hosting;
using Engine.Storage;

namespace Engine.Tests.Hosting;

[Collection(EngineCollection.Name)]
public sealed class GameHostTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public GameHostTests()
    {
        FrameLoop.ResetAll();
        PlayerPrefs.Forget();
        SceneManager.Register("Host Test", _ => new SceneObject("thing"));
    }

    public void Dispose()
    {
        PlayerPrefs.Forget();
        FrameLoop.ResetAll();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(600)]
    public void HeadlessRun_StopsAfterItsFrames_AndExitsZero(int frames)
    {
        int exit = GameHost.Run(new HostOptions { Headless = true, Frames = frames, DataDir = _dir.Path }, "Host Test");
        Assert.Equal(0, exit);
        Assert.Equal(frames, Time.frameCount);
        Assert.False(App.HasWindow);
    }

    [Fact]
    public void EndOfRun_SavesChangedSettings()
    {
        App.dataFolder = _dir.Path;
        PlayerPrefs.SetInt("MASTERVOLUME", 42);
        GameHost.Run(new HostOptions { Headless = true, Frames = 2, DataDir = _dir.Path }, "Host Test");
        PlayerPrefs.Forget();
        Assert.Equal(42, PlayerPrefs.GetInt("MASTERVOLUME"));
    }

    [Theory]
    [InlineData("no-such-scene", 4)]
    public void UnknownScene_ExitsWithAnError(string scene, int code)
        => Assert.Equal(code, GameHost.Run(new HostOptions { Headless = true, Frames = 1, DataDir = _dir.Path, Scene = scene }, "Host Test"));

    [Fact]
    public void Window_WithoutADisplay_FailsCleanlyBeforeTouchingTheWindowSystem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        var previousFactory = GameHost.WindowBackendFactory;
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            if (!OperatingSystem.IsLinux()) return;
            using var backend = new WindowBackend();
            Assert.False(backend.Start(new HostOptions(), out var why));
            Assert.Contains("no display", why, StringComparison.Ordinal);

            GameHost.WindowBackendFactory = WindowBackend.Create;
            Log.ClearRecent();
            Assert.Equal(3, GameHost.Run(new HostOptions { Frames = 1, DataDir = _dir.Path }, "Host Test"));
            Assert.Contains(Log.Recent(), l => l.Contains("--headless", StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            GameHost.WindowBackendFactory = previousFactory;
        }
    }
}
