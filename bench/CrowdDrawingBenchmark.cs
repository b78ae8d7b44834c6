using System.Reflection;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Backend;

namespace Bench;

/// <summary>
/// What the drawing's own shortcuts save on the main thread with the city's walking NPCs in a 1280x720 window at
/// the default settings: the empty city, 100 ahead and 100 behind the camera, each with every shortcut on and
/// with all of them off, and 100 ahead with one shortcut off at a time; all side by side, round after round.
/// Then the same cases drawn alone (the update left out, every pose held), where the drawing's share is plain.
/// </summary>
public sealed class CrowdDrawingWindowBenchmark : IBenchmark
{
    public string Name => "crowd-drawing-window";
    public bool NeedsWindow => true;
    public bool OnlyByName => true;

    private static readonly (string name, Action<bool> set)[] Shortcuts =
    {
        ("boxes kept per frame", on => RenderWorld.KeepBoxesPerFrame = on),
        ("depth-only skinning in the shadow map", on => RaylibRenderer.DepthOnlySkinning = on),
        ("influences packed", on => RaylibRenderer.PackInfluences = on),
    };

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        var setup = Walkers.Build();
        PipelineSettingsText.UseGameDefaults();
        output.WriteLine(PipelineSettingsText.Describe());
        DescribeBodies(output, setup);
        // (ahead, behind, shortcut left off: -1 none, -2 all, -3 the characters' draw calls instead)
        var cases = new List<(int ahead, int behind, int off)>
        {
            (0, 0, -1), (0, 0, -2), (100, 0, -1), (100, 0, -2), (0, 100, -1), (0, 100, -2),
        };
        for (int s = 0; s < Shortcuts.Length; s++) cases.Add((100, 0, s));
        // and the characters' draw calls left out, all else done: the rasteriser's vertex work on this thread
        cases.Add((100, 0, -3));
        output.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()} at the start");
        void Prepare(int c)
        {
            var (ahead, behind, off) = cases[c];
            for (int s = 0; s < Shortcuts.Length; s++) Shortcuts[s].set(off != -2 && off != s);
            RaylibRenderer.SkipMergedDraws = off == -3;
            setup.Show(ahead, behind);
        }
        var (ms, bytes) = Crowd.Measure(cases.Count, Prepare, () => CrowdWindowBenchmark.Frame(backend));
        var main = Crowd.LastMainCpu;
        // the same cases drawn alone, the frame's update left out and every pose held: the drawing's own share
        var renderer = typeof(WindowBackend).GetField("_renderer", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(backend) as RaylibRenderer;
        double[] drawMs = Array.Empty<double>(), drawMain = Array.Empty<double>(), drawBytes = Array.Empty<double>();
        if (renderer != null)
        {
            (drawMs, drawBytes) = Crowd.Measure(cases.Count, c =>
            {
                Prepare(c);
                for (int i = 0; i < 3; i++) CrowdWindowBenchmark.Frame(backend);
            }, () =>
            {
                backend.BeginFrame();
                renderer.RenderFrame();
                backend.EndFrame();
            });
            drawMain = Crowd.LastMainCpu;
        }
        foreach (var s in Shortcuts) s.set(true);
        RaylibRenderer.SkipMergedDraws = false;
        output.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()} at the end");
        output.WriteLine(Crowd.Noise);
        for (int c = 0; c < cases.Count; c++)
        {
            var (ahead, behind, off) = cases[c];
            string who = behind > 0 ? $"{behind} behind the camera" : ahead > 0 ? $"{ahead} ahead" : "empty city";
            string how = off switch
            {
                -1 => "every shortcut",
                -2 => "no shortcut",
                -3 => "the characters' draw calls left out",
                _ => "without " + Shortcuts[off].name,
            };
            string alone = drawMs.Length > c ? $"; drawn alone {drawMs[c]:0.00} ms, main thread {drawMain[c]:0.00} ms, {drawBytes[c]:0} B" : "";
            output.WriteLine($"{who}, {how}: {ms[c]:0.00} ms per frame, main thread {main[c]:0.00} ms, {bytes[c]:0} B per frame{alone}");
        }
    });

    /// <summary>One line on the bodies drawn: vertices, triangles, bones and bone influences per vertex.</summary>
    private static void DescribeBodies(TextWriter output, Crowd.Setup setup)
    {
        var bodies = new List<SkinnedMeshRenderer>();
        var seen = new HashSet<Mesh>();
        var found = new List<SkinnedMeshRenderer>();
        foreach (var o in setup.Ahead)
        {
            o.GetComponentsInChildren(found, includeInactive: true);
            bodies.AddRange(found);
        }
        var influences = new long[5];
        long verts = 0, tris = 0, bones = 0;
        foreach (var b in bodies)
        {
            var m = b.sharedMesh;
            if (m == null || !seen.Add(m)) continue;
            verts += m.vertexCount;
            for (int s = 0; s < m.subMeshCount; s++) tris += m.GetTriangleSpan(s).Length / 3;
            bones += m.BindPoses.Length;
            foreach (var w in m.BoneWeights)
                influences[(w.weight0 != 0f ? 1 : 0) + (w.weight1 != 0f ? 1 : 0) + (w.weight2 != 0f ? 1 : 0) + (w.weight3 != 0f ? 1 : 0)]++;
        }
        int n = Math.Max(1, seen.Count);
        output.WriteLine($"{bodies.Count} skinned renderers on 100 walkers, {seen.Count} meshes: {verts / n} vertices, {tris / n} triangles, {bones / n} bones each on average; " +
            $"vertices by bone influences 0-4: {string.Join(" / ", influences)}");
    }
}
