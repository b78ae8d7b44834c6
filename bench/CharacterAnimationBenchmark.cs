/*
 * Times frames of a crowd of animated characters, once with skinning palettes computed on the
 * processor and once drawn in a window. The base class holds what the runs share: Spawn builds the
 * crowd with a fixed spread of states, parameters and start times, and Report turns per-frame
 * times into a median and a 95th percentile. The two subclasses differ in their Frame function and
 * in who resets the frame loop: the headless one does it itself, the windowed one leaves it to
 * WindowBench.Run.
 */
using System.Diagnostics;
using Brenvik.Content.Character;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// 40 characters on the shared rig and controller, each in a different state, evaluated and skinned every frame:
/// animator evaluation plus the skinning palette (headless), and the same with GPU skinned drawing in a window.
/// </summary>
public abstract class CharacterAnimationBenchmarkBase : IBenchmark
{
    /// <summary>
    /// CharacterPosesBenchmark also calls Spawn 100 / Characters times, so a change here alters its
    /// load too.
    /// </summary>
    protected const int Characters = 40;
    public abstract string Name { get; }
    public abstract bool NeedsWindow { get; }

    /// <summary>
    /// Spawn walks this list round and round: with 20 entries, characters i and i + 20 share a
    /// state. Locomotion is listed three times in a row, and those characters get different
    /// Movement values.
    /// </summary>
    protected static readonly string[] States =
    {
        "Locomotion", "Locomotion", "Locomotion", "Straffing", "Punch", "Heavy_Kick", "DodgeForward", "Air", "Landing", "Slide",
        "WallRun_L", "Trick_Up_A_Loop", "Mantle_Mid", "TD_Front_Att", "HitReact_Front_Left", "Bump_B", "Crouch", "Fall Pose", "GetUp_Back", "Bench_Sit_Loop",
    };

    protected static List<(Animator anim, Engine.Rendering.SkinnedMeshRenderer body)> Spawn()
    {
        var list = new List<(Animator, Engine.Rendering.SkinnedMeshRenderer)>();
        for (int i = 0; i < Characters; i++)
        {
            var root = new SceneObject("Character " + i);
            root.transform.position = new System.Numerics.Vector3((i % 8) * 1.5f - 5f, 0f, (i / 8) * 2f);
            var model = CharacterAnimator.BuildModel(root.transform);
            var anim = model.GetComponent<Animator>()!;
            anim.SetFloat(CharacterAnimator.Movement, (i % 5) * 2f);
            anim.SetFloat(CharacterAnimator.Direction, (i % 3) - 1f);
            // Start times are spread over the cycle so that characters in one state are not in
            // step: character 0 starts at 0, character 20 at 2.74 % 1 = 0.74.
            anim.Play(States[i % States.Length], 0, (i * 0.137f) % 1f);
            list.Add((anim, model.GetComponentInChildren<Engine.Rendering.SkinnedMeshRenderer>()!));
        }
        return list;
    }

    /// <summary>
    /// Sorts the caller's array in place, so the frame order is lost afterwards. The array must not
    /// be empty. For 600 frames the median is element 300 and the 95th percentile element 570.
    /// </summary>
    protected static void Report(TextWriter output, string what, double[] ms, long bytes, int frames)
    {
        Array.Sort(ms);
        output.WriteLine($"{what}: median {ms[ms.Length / 2]:0.000} ms, p95 {ms[(int)(ms.Length * 0.95)]:0.000} ms per frame; {bytes / (double)frames:0} B allocated per frame");
    }

    public abstract void Run(TextWriter output);
}

public sealed class CharacterAnimationHeadlessBenchmark : CharacterAnimationBenchmarkBase
{
    public override string Name => "characters-animation";
    public override bool NeedsWindow => false;

    public override void Run(TextWriter output)
    {
        FrameLoop.ResetAll();
        Log.EchoToConsole = false;
        var chars = Spawn();
        // One buffer overwritten by character after character: only the cost of filling it
        // matters, and reuse keeps it out of the allocation count.
        var palette = new System.Numerics.Matrix4x4[BodyMesh.BoneCount];
        var bones = chars.Select(c => c.body.bones).ToArray();
        var bind = CharacterBody.Mesh.bindposes;
        void Frame()
        {
            // The tick comes first so that the palettes are computed from this frame's poses.
            FrameLoop.Tick(1f / 60f);
            for (int i = 0; i < chars.Count; i++)
            {
                // The inverse of the body's world matrix is handed on so that the palette comes
                // out relative to the body rather than to the world.
                System.Numerics.Matrix4x4.Invert(chars[i].body.transform.localToWorldMatrix, out var inv);
                Engine.Rendering.SkinnedMeshRenderer.ComputePalette(bones[i], bind, inv, palette);
            }
        }
        for (int i = 0; i < 120; i++) Frame();
        const int frames = 600;
        var ms = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            // Each frame is timed singly, since a percentile can't be had from one total.
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Report(output, $"{Characters} characters evaluated + skinning palettes, headless", ms, bytes, frames);
        FrameLoop.ResetAll();
    }
}

public sealed class CharacterAnimationWindowBenchmark : CharacterAnimationBenchmarkBase
{
    public override string Name => "characters-animation-window";
    public override bool NeedsWindow => true;

    public override void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        CharacterPoseScene.Build(new System.Numerics.Vector3(0f, 6f, -9f), new System.Numerics.Vector3(0f, 1f, 4f));
        var chars = Spawn();
        // Setting BENCH_NO_DRAW to 1 disables the body renderers while the animators still run;
        // the difference between the two runs shows what the bodies cost. The result label is the
        // same either way.
        if (Environment.GetEnvironmentVariable("BENCH_NO_DRAW") == "1") foreach (var c in chars) c.body.enabled = false;
        // A fixed step instead of the backend's frame time, so frame k shows the same moment of
        // the animations however fast the machine draws.
        void Frame() { backend.BeginFrame(); FrameLoop.Tick(1f / 60f); backend.EndFrame(); }
        for (int i = 0; i < 60; i++) Frame();
        const int frames = 300;
        var ms = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Allocation isn't counted in this run; the 0 is a constant, not a measurement.
        Report(output, $"{Characters} characters evaluated and GPU-skinned, whole windowed frame (llvmpipe)", ms, 0, frames);
    });
}
