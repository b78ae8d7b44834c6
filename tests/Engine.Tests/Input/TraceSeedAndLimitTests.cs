/*
 * Ties input traces to the random generator: the seed set through Random.InitState is stored with
 * the recorded events, and GameHost.Run takes it up when it is given the file. Record makes the
 * trace files the tests need, by seeding, recording one key press and release over four frames and
 * writing them to the test's temporary directory. The other tests cover repeatable random numbers,
 * a file without a seed and the size limit.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using TestKit;
using Random = Engine.Mathematics.Random;

namespace Engine.Tests.Input;

/// <summary>A trace carries the seed of the run it recorded, a replay starts from it, and trace files are read with a size limit.</summary>
[Collection(EngineCollection.Name)]
public sealed class TraceSeedAndLimitTests : FrameTest
{
    private readonly TempDataDir _dir = new();

    public override void Dispose()
    {
        // The base class cleans up first, while the directory still exists.
        base.Dispose();
        _dir.Dispose();
    }

    private string Record(int seed)
    {
        // Seeding comes before recording, so the trace belongs to a run with this seed. The file
        // name is fixed, so a second call in one test would target the same file.
        Random.InitState(seed);
        using var trace = new InputEventTrace();
        trace.Enable();
        ScriptedInput.Press(Key.A);
        Tick(2);
        ScriptedInput.Release(Key.A);
        Tick(2);
        string file = Path.Combine(_dir.Path, "run.trace");
        Assert.True(trace.WriteTo(file));
        return file;
    }

    [Fact]
    public void ATrace_KeepsTheSeedOfItsRun_AndTheReplayingRunStartsFromIt()
    {
        string file = Record(424242);
        Assert.Equal(424242, InputEventTrace.Load(file)!.seed);

        SceneManager.Register("Seed Test", _ => new SceneObject("thing"));
        // Moves the generator to another seed, so that finding 424242 after the run proves it came
        // from the trace.
        Random.InitState(1);
        Assert.Equal(0, GameHost.Run(new HostOptions { Headless = true, Frames = 1, DataDir = _dir.Path, Trace = file }, "Seed Test"));
        Assert.Equal(424242, Random.Seed);
        Assert.Contains(Log.Recent(), l => l.Contains("Random seed 424242.", StringComparison.Ordinal));

        // the command line's seed wins over the trace's
        Assert.Equal(0, GameHost.Run(new HostOptions { Headless = true, Frames = 1, DataDir = _dir.Path, Trace = file, Seed = -3 }, "Seed Test"));
        Assert.Equal(-3, Random.Seed);
    }

    [Fact]
    public void SameSeed_SameNumbers()
    {
        Random.InitState(99);
        float[] a = [Random.value, Random.Range(0f, 10f), Random.Range(0, 1000)];
        // Seeding again restarts the sequence. The draws must come in the same order both times,
        // since each one depends on those before it.
        Random.InitState(99);
        float[] b = [Random.value, Random.Range(0f, 10f), Random.Range(0, 1000)];
        Assert.Equal(a, b);
        Assert.Equal(99, Random.Seed);
    }

    [Fact]
    public void AnOlderTraceWithoutASeed_StillReads()
    {
        string file = Path.Combine(_dir.Path, "old.trace");
        File.WriteAllText(file, """{"format":"input-trace","version":1,"devices":[{"id":1,"layout":"Keyboard"}],"events":[]}""");
        var trace = InputEventTrace.Load(file);
        Assert.NotNull(trace);
        // A missing seed reads as null, not 0, so it can be told apart from a recorded seed of 0.
        Assert.Null(trace.seed);
    }

    [Fact]
    public void ATraceLargerThanTheLimit_IsRefused_WithoutReadingItWhole()
    {
        string file = Record(5);
        long size = new FileInfo(file).Length;
        // The limit is inclusive: a file of exactly that many bytes is read, and one byte less
        // refuses it. The log is cleared in between so the message must come from the refused
        // read.
        Assert.True(new InputEventTrace().ReadFrom(file, size));
        Log.ClearRecent();
        Assert.False(new InputEventTrace().ReadFrom(file, size - 1));
        Assert.Contains(Log.Recent(), l => l.Contains($"larger than {size - 1} bytes", StringComparison.Ordinal) && l.Contains("Nothing is replayed", StringComparison.Ordinal));

        // an endless device is refused too
        if (File.Exists("/dev/zero")) Assert.Null(InputEventTrace.Load("/dev/zero"));
    }
}
