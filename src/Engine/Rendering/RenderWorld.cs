using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Color = Engine.Mathematics.Color;

namespace Engine.Rendering;

/// <summary>
/// What the renderer draws this frame: the enabled renderers, cameras and lights, and queued debug lines.
/// Kept as flat lists so a frame walks them without allocating.
/// </summary>
public static class RenderWorld
{
    private static readonly List<Renderer> _renderers = new();
    internal static readonly List<Camera> _cameras = new();
    internal static readonly List<Light> _lights = new();
    private static readonly List<DebugLine> _lines = new();

    static RenderWorld() => FrameLoop.Resetting += Reset;

    public static int RendererCount => _renderers.Count;
    public static Renderer GetRenderer(int index) => _renderers[index];

    internal static void Add(Renderer r)
    {
        if (r._worldIndex >= 0) return;
        r._worldIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal static void Remove(Renderer r)
    {
        int i = r._worldIndex;
        if (i < 0) return;
        // swap-remove: order between renderers does not matter to the picture
        var last = _renderers[^1];
        _renderers[i] = last;
        last._worldIndex = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r._worldIndex = -1;
        r.isVisible = false;
    }

    /// <summary>Asks every renderer to draw itself for <paramref name="context"/>'s pass.</summary>
    public static void RenderAll(IDrawContext context) => RenderAll(context, default, false);

    /// <summary>
    /// Asks every renderer to draw itself for <paramref name="context"/>'s pass, skipping static mesh renderers
    /// wholly outside <paramref name="cull"/> (other kinds always draw: their bounds may move with their pose).
    /// </summary>
    public static void RenderAll(IDrawContext context, in ViewFrustum cull) => RenderAll(context, cull, true);

    private static void RenderAll(IDrawContext context, in ViewFrustum cull, bool culling)
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.forceRenderingOff) continue;
            if (context.Pass == RenderPass.Opaque) r.isVisible = false;
            if (culling && r is MeshRenderer && !cull.MayContain(r.bounds)) continue;
            try { r.Render(context); }
            catch (Exception e) { Log.Exception(e, $"{r.GetType().Name}.Render on '{r.gameObject.name}'"); }
        }
    }

    /// <summary>The sun: the first enabled directional light, or null.</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in _lights) if (l.type == LightType.Directional) return l;
            return null;
        }
    }

    // ---- debug lines ----

    internal struct DebugLine
    {
        public Vector3 A, B;
        public Color Color;
        public float Until;
        public bool Drawn;
    }

    internal static void AddLine(Vector3 a, Vector3 b, Color c, float duration)
    {
        // Nothing draws them headless, so they are not kept.
        if (!App.HasWindow) return;
        _lines.Add(new DebugLine { A = a, B = b, Color = c, Until = Time.time + MathF.Max(0f, duration) });
    }

    internal static int LineCount => _lines.Count;
    internal static ref DebugLine LineAt(int i) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lines)[i];

    /// <summary>Drops lines whose time is up (each line is drawn at least once).</summary>
    internal static void ExpireLines()
    {
        float now = Time.time;
        int write = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            if (l.Drawn && l.Until <= now) continue;
            _lines[write++] = l;
        }
        _lines.RemoveRange(write, _lines.Count - write);
    }

    private static void Reset()
    {
        foreach (var r in _renderers) { r._worldIndex = -1; r.isVisible = false; }
        _renderers.Clear();
        _cameras.Clear();
        _lights.Clear();
        _lines.Clear();
    }
}

/// <summary>Lines drawn over the scene for debugging (world frame, metres).</summary>
public static class DebugDraw
{
    /// <summary>Draws a line for <paramref name="duration"/> seconds of game time (0: this frame only).</summary>
    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0f)
        => RenderWorld.AddLine(start, end, color, duration);

    public static void Ray(Vector3 start, Vector3 direction, Color color, float duration = 0f)
        => RenderWorld.AddLine(start, start + direction, color, duration);

    /// <summary>The twelve edges of a box.</summary>
    public static void Box(Bounds b, Color color, float duration = 0f)
    {
        var lo = b.min; var hi = b.max;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) c[i] = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(c[i], c[i | bit], color, duration);
    }
}
