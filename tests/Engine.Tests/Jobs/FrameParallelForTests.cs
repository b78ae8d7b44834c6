using Engine.Jobs;

namespace Engine.Tests.Jobs;

[Collection(EngineCollection.Name)]
public sealed class FrameParallelForTests
{
    [Theory]
    [InlineData(true)]   // the caller works too
    [InlineData(false)]  // every index on a helper
    public void ManyRunsBackToBack_RunEveryIndexExactlyOnce(bool callerTakesPart)
    {
        // Runs follow each other at once, so helpers of one run still wake while the next is open: none of them
        // may take an index twice or one of a run already over.
        const int count = 40;
        var hits = new int[count];
        int wrongRun = 0, run = 0;
        var runOf = new int[count];
        var work = new FrameParallelFor(i =>
        {
            Interlocked.Increment(ref hits[i]);
            if (Volatile.Read(ref runOf[i]) != Volatile.Read(ref run)) Interlocked.Increment(ref wrongRun);
            Thread.SpinWait(50);
        }) { CallerTakesPart = callerTakesPart };
        int helped = 0;
        for (int r = 1; r <= 1500; r++)
        {
            Volatile.Write(ref run, r);
            for (int i = 0; i < count; i++) runOf[i] = r;
            work.Run(count, 4);
            for (int i = 0; i < count; i++)
            {
                Assert.True(hits[i] == 1, $"run {r}: index {i} ran {hits[i]} times");
                hits[i] = 0;
            }
            helped += work.HelpedLastRun;
        }
        Assert.Equal(0, wrongRun);
        if (!callerTakesPart) Assert.Equal(1500 * count, helped);
    }

    [Fact]
    public void SmallCounts_RunInOrderOnTheCaller_AndAFailureIsRethrownOnceAllHaveRun()
    {
        var order = new List<int>();
        int caller = Environment.CurrentManagedThreadId;
        new FrameParallelFor(i => { Assert.Equal(caller, Environment.CurrentManagedThreadId); order.Add(i); }).Run(4, 4);
        Assert.Equal(new[] { 0, 1, 2, 3 }, order);

        int ran = 0;
        bool fail = true;
        var failing = new FrameParallelFor(i =>
        {
            Interlocked.Increment(ref ran);
            if (fail && i == 7) throw new InvalidOperationException("seven");
        });
        var e = Assert.Throws<InvalidOperationException>(() => failing.Run(64, 4));
        Assert.Equal("seven", e.Message);
        Assert.Equal(64, ran);
        // and its next run is clean
        ran = 0;
        fail = false;
        failing.Run(64, 4);
        Assert.Equal(64, ran);
    }
}
