/*
 * Runs small jobs on the engine's workers and checks that parallel loops cover their indexes, that
 * an exception reaches whoever waits, and that JobService.WhenComplete turns a handle into a task.
 * That task is completed by a poll at the frame, so tests on unfinished jobs must Tick before it
 * changes. JobHandleProbe wraps a task in a job, which lets a test decide when the job ends.
 */
using Engine.Core;
using Engine.Jobs;

namespace Engine.Tests.Jobs;

[Collection(EngineCollection.Name)]
public sealed class JobServiceTests : FrameTest
{
    private struct Square : IJobParallelFor
    {
        /// <summary>
        /// The job struct is passed by value, but the array refers to shared storage, so the
        /// results can be read through the test's own variable. Each index writes only its own
        /// element, so no locking is needed.
        /// </summary>
        public NativeArray<int> Values;
        public readonly void Execute(int index) => Values[index] = index * index;
    }

    private struct Sum : IJob
    {
        public NativeArray<int> Input;
        public NativeList<int> Output;
        public bool Fail;

        public readonly void Execute()
        {
            // Throws before Output is touched, so a failed job adds no sum.
            if (Fail) throw new InvalidOperationException("bad input");
            int s = 0;
            for (int i = 0; i < Input.Length; i++) s += Input[i];
            Output.Add(s);
        }
    }

    /// <summary>
    /// Covers an empty loop, a loop shorter than one batch, a length that does not divide evenly
    /// (1000 is 15 batches of 64 and 40 left over) and batches of a single index.
    /// </summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(1, 64)]
    [InlineData(1000, 64)]
    [InlineData(130, 1)]
    public void AParallelFor_RunsEveryIndexOnce(int length, int batch)
    {
        var values = new NativeArray<int>(length, Allocator.TempJob);
        new Square { Values = values }.Schedule(length, batch).Complete();
        for (int i = 0; i < length; i++) Assert.Equal(i * i, values[i]);
        values.Dispose();
    }

    private struct Throwing : IJobParallelFor
    {
        public readonly void Execute(int index)
        {
            if (index == 700) throw new InvalidOperationException("bad vertex");
        }
    }

    [Fact]
    public void ParallelJobs_FromSeveralThreadsAtOnce_EachRunEveryIndex_AndAFailureReachesItsWaiter()
    {
        // Chains of jobs waited for one after another, as a bake does, from eight threads sharing the workers.
        var results = Enumerable.Range(0, 8).Select(_ => new NativeArray<int>(5000, Allocator.TempJob)).ToArray();
        // Each thread uses only its own array and completes a round before scheduling the next, so
        // the workers are shared but the data is not.
        Parallel.For(0, results.Length, t =>
        {
            for (int round = 0; round < 20; round++) new Square { Values = results[t] }.Schedule(5000, 64).Complete();
        });
        foreach (var values in results)
        {
            for (int i = 0; i < values.Length; i++) Assert.Equal(i * i, values[i]);
            values.Dispose();
        }

        // Assert.Throws wants the exact type, so Complete has to rethrow the job's own exception
        // and not an AggregateException around it.
        var failed = Assert.Throws<InvalidOperationException>(() => new Throwing().Schedule(2000, 64).Complete());
        Assert.Equal("bad vertex", failed.Message);
        new Square { Values = new NativeArray<int>(10, Allocator.TempJob) }.Schedule(10, 64).Complete(); // the workers carry on
    }

    [Fact]
    public void ASingleJob_IsSeenCompleteAtTheStartOfAFrame_AndItsErrorReachesTheWaiter()
    {
        var input = new NativeArray<int>(new[] { 1, 2, 3 }, Allocator.TempJob);
        var output = new NativeList<int>(1, Allocator.TempJob);
        var handle = new Sum { Input = input, Output = output }.Schedule();
        handle.Complete();
        // The handle is already complete, so the task must be finished at once, without a Tick.
        var done = JobService.WhenComplete(handle);
        Assert.True(done.IsCompleted);
        Assert.Equal(6, output[0]);

        var gate = new ManualResetEventSlim();
        var slow = Task.Run(() => gate.Wait());
        // This job cannot end until the gate is set, so the Tick below is certain to find it still
        // running.
        var slowJob = new JobHandleProbe(slow).Handle;
        var waiting = JobService.WhenComplete(slowJob);
        Tick();
        Assert.False(waiting.IsCompleted);
        gate.Set();
        while (!slowJob.IsCompleted) Thread.Sleep(1);
        Assert.False(waiting.IsCompleted); // seen only by the next frame's poll
        Tick();
        Assert.True(waiting.IsCompletedSuccessfully);

        var failing = JobService.WhenComplete(new Sum { Input = input, Output = output, Fail = true }.Schedule());
        // Ticks inside the loop because only a frame's poll can finish the task; the bound of 100
        // rounds keeps a lost job from hanging the test.
        for (int i = 0; i < 100 && !failing.IsCompleted; i++) { Thread.Sleep(2); Tick(); }
        // A Task wraps its failure in an AggregateException, so the job's error is the inner one.
        Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException);
        input.Dispose();
        output.Dispose();
        Assert.Throws<ObjectDisposedException>(() => input[0]);
    }

    /// <summary>A job handle over a task the test controls.</summary>
    private readonly struct JobHandleProbe
    {
        private struct Wait : IJob
        {
            public Task Task;
            public readonly void Execute() => Task.Wait();
        }

        public JobHandleProbe(Task t) => Handle = new Wait { Task = t }.Schedule();
        public JobHandle Handle { get; }
    }
}
