/*
 * Runs the game host from start to exit code, headless, with a fake window, or with the real
 * window backend and no display. The constructor gives each case an empty preferences state, a
 * temporary data folder and a registered scene that the runs name as their default. The host is
 * reached through static members such as the window factory and the preferences, so tests that
 * change them put them back in a finally block or in Dispose.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;

namespace Engine.Tests.Hosting;

[Collection(EngineCollection.Name)]
public sealed class GameHostTests : FrameTest
{
    private readonly TempDataDir _dir = new();

    public GameHostTests()
    {
        Owned(_dir);
        PlayerPrefs.Forget();
        SceneManager.Register("Host Test", _ => new SceneObject("thing"));
    }

    public override void Dispose()
    {
        PlayerPrefs.Forget();
        base.Dispose();
    }

    /// <summary>
    /// The frame counter must equal the requested count exactly, so the run starts it from zero and
    /// draws no extra frame.
    /// </summary>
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
        // Dropping the values held in memory forces the next read to go to the data folder, so 42
        // can come back only if the run wrote it there.
        PlayerPrefs.Forget();
        Assert.Equal(42, PlayerPrefs.GetInt("MASTERVOLUME"));
    }

    /// <summary>A window stand-in: closes after a number of frames and records the screenshots asked of it.</summary>
    private sealed class FakeWindow : IHostBackend
    {
        public int CloseAfter = int.MaxValue;
        public int Frames;
        public readonly List<int> ShotsAtFrame = new();
        public bool HasWindow => true;
        /// <summary>
        /// Compares completed frames, since the counter rises in EndFrame: with CloseAfter at 5,
        /// the request first shows once five frames have ended.
        /// </summary>
        public bool CloseRequested => Frames >= CloseAfter;
        public float FrameTime => 1f / 60f;
        public bool Start(HostOptions options, out string? failure) { failure = null; return true; }
        public void BeginFrame() { }
        public void EndFrame() => Frames++;
        /// <summary>
        /// The frame being drawn has not been counted yet, hence the added one: a shot taken after
        /// five completed frames is recorded as frame 6. No file is written.
        /// </summary>
        public bool SaveScreenshot(string path) { ShotsAtFrame.Add(Frames + 1); return true; }
        public void Dispose() { }
    }

    [Theory]
    [InlineData(0, 5, 6)]       // no frame count: one last frame is drawn after the close and pictured
    [InlineData(3, 100, 3)]     // a frame count: the picture of that frame
    [InlineData(8, 5, 6)]       // closed before the count is reached: the same last frame after the close
    public void Screenshot_IsThePictureOfTheLastFrame(int frames, int closeAfter, int expectedFrame)
    {
        var window = new FakeWindow { CloseAfter = closeAfter };
        var previous = GameHost.WindowBackendFactory;
        // The factory hands out this one instance, so its recorded shots can be read after the run
        // has ended.
        GameHost.WindowBackendFactory = () => window;
        try
        {
            int exit = GameHost.Run(new HostOptions { Frames = frames, Screenshot = "x.png", DataDir = _dir.Path }, "Host Test");
            Assert.Equal(0, exit);
            Assert.Equal(new[] { expectedFrame }, window.ShotsAtFrame);
        }
        finally { GameHost.WindowBackendFactory = previous; }
    }

    /// <summary>
    /// The scene in the options wins over the registered default passed as the second argument;
    /// otherwise this run would succeed.
    /// </summary>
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
            // On other systems the test ends here and passes; the finally block still restores the
            // variable and the factory.
            if (!OperatingSystem.IsLinux()) return;
            using var backend = new WindowBackend();
            Assert.False(backend.Start(new HostOptions(), out var why));
            Assert.Contains("no display", why, StringComparison.Ordinal);

            GameHost.WindowBackendFactory = WindowBackend.Create;
            // Emptied first so that the hint about --headless found below must come from this run.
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
