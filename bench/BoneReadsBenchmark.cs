/*
 * Times writing local poses to a crowd's bones and reading world values back, with the two sides
 * clocked apart. Run builds the rigs, prepares two poses and then calls the local function Frame,
 * which writes, moves some roots and makes three kinds of read. Frame never ticks the frame loop,
 * so only the transform work is timed. It adds to totals captured from Run, which are cleared at
 * the start of each round and turned into per-frame means at its end. The medians of those means
 * are reported.
 */
using System.Diagnostics;
using System.Numerics;
using Brenvik.Content.Character;
using Engine.Core;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// What reading a posed crowd's bones costs: 100 characters of the shared rig, every frame each skeleton written
/// in one batch (as the animators do) and a third of the roots moved, then every bone's world position and scale
/// read (as the renderers' bounds do), every bone's world matrix (the skinning palette) and the world rotation and
/// position of every bone once more (as the ragdolls' capture does). Headless; no animator, renderer or physics runs.
/// </summary>
public sealed class BoneReadsBenchmark : IBenchmark
{
    public string Name => "bone-reads";
    public bool NeedsWindow => false;

    private const int Characters = 100;

    public void Run(TextWriter output)
    {
        FrameLoop.ResetAll();
        Log.EchoToConsole = false;
        var roots = new Transform[Characters];
        var bones = new Transform?[Characters][];
        for (int i = 0; i < Characters; i++)
        {
            var root = new SceneObject("Character " + i);
            root.transform.position = new Vector3((i % 10) * 1.5f, 0f, (i / 10) * 2f);
            var model = CharacterAnimator.BuildModel(root.transform);
            var animators = new List<Engine.Animation.Animator>();
            model.GetComponentsInChildren(animators, true);
            // Leaves Frame as the one writer of these bones.
            foreach (var a in animators) a.enabled = false;
            roots[i] = root.transform;
            bones[i] = model.GetComponentInChildren<SkinnedMeshRenderer>()!.bones;
        }
        // The first rig's bone count and poses serve all the characters. That holds because
        // BuildModel makes them all, so their bone arrays must agree in length and order.
        int n = bones[0].Length;
        // two poses to take turns with: the rig's own and each bone a little turned
        var pos = new Vector3[n];
        var rotA = new Quaternion[n];
        var rotB = new Quaternion[n];
        var write = new bool[n];
        for (int b = 0; b < n; b++)
        {
            var t = bones[0][b];
            // Slots without a bone stay false in the mask. Their position and rotation keep the
            // default zeros, and a zero quaternion is no rotation.
            write[b] = t != null;
            if (t == null) continue;
            pos[b] = t.localPosition;
            rotA[b] = t.localRotation;
            // Turns the bone 0.1 radians (about 5.7 degrees) from its own pose, so successive
            // frames write different rotations.
            rotB[b] = Quaternion.Normalize(t.localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0.5f, 0.2f)), 0.1f));
        }

        int frame = 0;
        double writeMs = 0, readMs = 0, firstMs = 0;
        float sink = 0f;
        void Frame(bool timed)
        {
            long t0 = Stopwatch.GetTimestamp();
            var rot = (frame & 1) == 0 ? rotA : rotB;
            for (int i = 0; i < Characters; i++)
            {
                Transform.SetLocalPoses(bones[i], pos, rot, write);
                // Root i moves on every third frame, and the frame's parity flips between its
                // turns, so the steps cancel and the crowd doesn't drift. Root 0 goes +0.01 at
                // frame 0 and -0.01 at frame 3.
                if (i % 3 == frame % 3) roots[i].position += new Vector3(0f, 0f, (frame & 1) == 0 ? 0.01f : -0.01f);
            }
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Characters; i++)
            {
                var rig = bones[i];
                for (int b = 0; b < rig.Length; b++)
                {
                    var t = rig[b];
                    if (t == null) continue;
                    // The sum is used in the report line, which keeps the reads from being
                    // optimised away as unused.
                    sink += t.position.X + t.lossyScale.Y;
                }
            }
            // Splits the read time: this first pass meets bones just written, while the later
            // passes read the same poses again.
            long t1b = Stopwatch.GetTimestamp();
            for (int i = 0; i < Characters; i++)
            {
                var rig = bones[i];
                for (int b = 0; b < rig.Length; b++)
                {
                    var t = rig[b];
                    if (t != null) sink += t.localToWorldMatrix.M11;
                }
                for (int b = 0; b < rig.Length; b++)
                {
                    var t = rig[b];
                    if (t != null) sink += t.rotation.W + t.position.Y;
                }
            }
            long t2 = Stopwatch.GetTimestamp();
            if (timed)
            {
                writeMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                readMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                // Part of readMs, not an addition to it: both intervals start at t1.
                firstMs += Stopwatch.GetElapsedTime(t1, t1b).TotalMilliseconds;
            }
            // Runs on through warm-up and rounds, so the pose swap and the root steps are never
            // broken off at a round's start.
            frame++;
        }

        for (int i = 0; i < 200; i++) Frame(false);
        const int rounds = 9, framesPerRound = 200;
        var writes = new double[rounds];
        var reads = new double[rounds];
        var firsts = new double[rounds];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < rounds; r++)
        {
            writeMs = readMs = firstMs = 0;
            for (int i = 0; i < framesPerRound; i++) Frame(true);
            writes[r] = writeMs / framesPerRound;
            reads[r] = readMs / framesPerRound;
            firsts[r] = firstMs / framesPerRound;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The three arrays are sorted separately, so their medians (index 9 / 2 = 4, the fifth of
        // nine) may come from different rounds.
        Array.Sort(writes);
        Array.Sort(reads);
        Array.Sort(firsts);
        // Milliseconds times 1e6 are nanoseconds, shared over all bone slots, empty ones included.
        // With 50 slots a rig, 1 ms of reading would be 1e6 / 5,000 = 200 ns.
        output.WriteLine($"{Characters} rigs of {n} bones, {rounds} rounds of {framesPerRound} frames, median: writing {writes[rounds / 2]:0.000} ms, reading {reads[rounds / 2]:0.000} ms per frame, of which the first reads (the world poses worked out) {firsts[rounds / 2]:0.000} ms ({reads[rounds / 2] * 1e6 / (Characters * n):0} ns per bone for the three reads); {bytes / (double)(rounds * framesPerRound):0} B allocated per frame{(sink == 1234.5f ? "." : "")}");
        FrameLoop.ResetAll();
    }
}
