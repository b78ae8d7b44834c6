using Brenvik.Content.Character;
using Engine.Animation;
using Engine.Core;

namespace Bench;

/// <summary>
/// The animators' own work on the main thread alone: 100 characters on the shared rig and controller in 20 states,
/// every pose worked out on the main thread (no workers), headless, nothing else in the frame but foot placement.
/// Gives the main thread's processor time per frame, the least noisy figure on a busy machine.
/// </summary>
public sealed class CharacterPosesBenchmark : CharacterAnimationBenchmarkBase
{
    public override string Name => "characters-poses";
    public override bool NeedsWindow => false;

    public override void Run(TextWriter output)
    {
        FrameLoop.ResetAll();
        Log.EchoToConsole = false;
        for (int k = 0; k < 100 / Characters; k++) Spawn();
        bool wasParallel = AnimationSystem.parallel;
        AnimationSystem.parallel = false;
        try
        {
            for (int i = 0; i < 120; i++) FrameLoop.Tick(1f / 60f);
            const int rounds = 9, frames = 120;
            var cpu = new double[rounds];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int r = 0; r < rounds; r++)
            {
                double t0 = MainThreadClock.Milliseconds();
                for (int i = 0; i < frames; i++) FrameLoop.Tick(1f / 60f);
                cpu[r] = (MainThreadClock.Milliseconds() - t0) / frames;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(cpu);
            output.WriteLine($"{AnimationSystem.Count} animators, poses on the main thread, headless: median {cpu[rounds / 2]:0.000} ms of the main thread's processor time per frame ({rounds} rounds of {frames}, range {cpu[0]:0.000} to {cpu[rounds - 1]:0.000}); {bytes / (double)(rounds * frames):0} B allocated per frame");
        }
        finally
        {
            AnimationSystem.parallel = wasParallel;
            FrameLoop.ResetAll();
        }
    }
}
