using Engine.Core;

namespace TestKit;

/// <summary>
/// The base of every test that touches the engine's process-wide state: a clean world (objects, scenes, time,
/// devices, services) before and after each test, and the one way tests step frames. A step is one fixed 60 Hz
/// frame through the real frame loop, so every phase runs as it does in the game.
/// </summary>
/// <remarks>
/// xunit reads a test class's <c>[Collection]</c> from the class itself, so each test still names its project's
/// collection. What a test sets up beyond the world (a temp folder, a data folder) it hands to <see cref="Owned"/>,
/// to be disposed after the closing reset; a test that changed a setting overrides <see cref="Dispose"/>, puts the
/// setting back and calls the base.
/// </remarks>
public abstract class FrameTest : IDisposable
{
    /// <summary>One frame at 60 Hz.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>The seed of the shared random numbers at the start of every test.</summary>
    public const int TestSeed = 20261227;

    private List<IDisposable>? _owned;

    // SLOW_BACKGROUND_WORK=seconds runs the whole test process as a slow machine would (see SlowBackgroundWork).
    static FrameTest() => SlowBackgroundWork.FromEnvironment();

    protected FrameTest()
    {
        FrameLoop.ResetAll();
        // Every test draws the same random numbers, whatever ran before it in this process: a test that meets the
        // city's people meets them the same way each run. A test that needs other numbers seeds its own.
        Engine.Mathematics.Random.InitState(TestSeed);
        // Links a test opens are recorded (App.LastOpenedUrl), never handed to a browser.
        App.OpenLinksInBrowser = false;
    }

    public virtual void Dispose()
    {
        FrameLoop.ResetAll();
        if (_owned != null)
            for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Takes <paramref name="resource"/> to dispose once the world is reset at the test's end, the last taken first.</summary>
    protected T Owned<T>(T resource) where T : IDisposable
    {
        (_owned ??= new()).Add(resource);
        return resource;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="Frame"/>.</summary>
    public static void Tick(int frames = 1) => Tick(frames, Frame);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public static void Tick(int frames, float seconds)
    {
        for (int i = 0; i < frames; i++) FrameLoop.Tick(seconds);
    }

    /// <summary>How many 60 Hz frames make <paramref name="seconds"/>.</summary>
    public static int FramesIn(float seconds) => (int)MathF.Round(seconds * 60f);

    /// <summary>Runs <paramref name="seconds"/> of 60 Hz frames.</summary>
    public static void Wait(float seconds) => Tick(FramesIn(seconds));

    /// <summary>
    /// Steps until <paramref name="condition"/> holds when what it waits for is background work (a look's loads and
    /// bake, a save's write): at least <paramref name="minFrames"/> frames, and beyond them up to 60 s of wall time,
    /// for a busy machine slows the workers, not the frames. Returns the frames it took; fails as
    /// <see cref="TickUntil"/> does.
    /// </summary>
    public static int TickUntilBackgroundWork(Func<bool> condition, int minFrames, string waitingFor, Action? step = null, Func<string>? story = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; ; i++)
        {
            if (condition()) return i;
            if (i >= minFrames && clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                string said = $"gave up after {i} frames and {clock.Elapsed.TotalSeconds:0} s waiting for {waitingFor}";
                Assert.Fail(story == null ? said : said + ": " + story());
            }
            if (step != null) step();
            else FrameLoop.Tick(Frame);
            if (i >= minFrames) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> times, and returns the
    /// frames it took (0 when it already held). When it never holds the test fails, saying what it waited for and,
    /// if given, <paramref name="story"/>: what went on instead. <paramref name="step"/> replaces the plain frame.
    /// </summary>
    public static int TickUntil(Func<bool> condition, int maxFrames, string waitingFor, Action? step = null, Func<string>? story = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            if (step != null) step();
            else FrameLoop.Tick(Frame);
        }
        if (condition()) return maxFrames;
        string said = $"gave up after {maxFrames} frames waiting for {waitingFor}";
        Assert.Fail(story == null ? said : said + ": " + story());
        return -1;
    }
}
