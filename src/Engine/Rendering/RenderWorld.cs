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

    /// <summary>Environment variable that turns culling off ("1"), to compare the pictures with and without it.</summary>
    public const string NoCullingVariable = "BRENVIK_NO_CULLING";

    /// <summary>False draws every renderer whatever the view (for tests comparing pictures); on by default.</summary>
    public static bool CullingEnabled { get; set; } = Environment.GetEnvironmentVariable(NoCullingVariable) != "1";

    // Nothing moves while a frame is drawn, so each renderer's box is worked out once per drawn frame however
    // many passes ask (culling, the shadow caster sets, the kept map's signature). Zero outside a drawn frame.
    private static int _drawStamp;
    private static int _lastDrawStamp;

    /// <summary>False works every box out afresh at each ask (benchmarks compare the two); on by default.</summary>
    internal static bool KeepBoxesPerFrame { get; set; } = true;

    /// <summary>
    /// Begins a drawn frame: from now until <see cref="EndDrawing"/> renderers are taken to stand still, so their
    /// boxes are kept. Returns false when a frame was already begun (nested calls leave the outer one in charge).
    /// </summary>
    internal static bool BeginDrawing()
    {
        if (_drawStamp != 0) return false;
        if (++_lastDrawStamp == 0) _lastDrawStamp = 1;
        _drawStamp = _lastDrawStamp;
        return true;
    }

    internal static void EndDrawing() => _drawStamp = 0;

    /// <summary>A renderer's world box, kept for the rest of the drawn frame once worked out.</summary>
    internal static Bounds BoundsOf(Renderer r)
    {
        int stamp = _drawStamp;
        if (stamp == 0 || !KeepBoxesPerFrame) return r.bounds;
        if (r._boundsStamp == stamp) return r._frameBounds;
        var b = r.bounds;
        r._frameBounds = b;
        r._boundsStamp = stamp;
        return b;
    }

    /// <summary>Frames a mesh renderer must stay still before it counts as a static shadow caster again.</summary>
    public const int StillFrames = 30;

    /// <summary>Asks every renderer to draw itself for <paramref name="context"/>'s pass.</summary>
    public static void RenderAll(IDrawContext context) => RenderAll(context, default, false);

    /// <summary>
    /// Asks every renderer to draw itself for <paramref name="context"/>'s pass, skipping mesh and skinned
    /// renderers wholly outside <paramref name="cull"/> (skinned bounds follow the pose).
    /// </summary>
    public static void RenderAll(IDrawContext context, in ViewFrustum cull) => RenderAll(context, cull, CullingEnabled);

    private static void RenderAll(IDrawContext context, in ViewFrustum cull, bool culling)
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.forceRenderingOff) continue;
            if (context.Pass == RenderPass.Opaque) r.isVisible = false;
            if (culling && r is MeshRenderer or SkinnedMeshRenderer && !cull.MayContain(BoundsOf(r))) continue;
            Draw(context, r);
        }
    }

    /// <summary>Asks one renderer to draw itself; an exception is logged and the frame goes on.</summary>
    public static void Draw(IDrawContext context, Renderer r)
    {
        try { r.Render(context); }
        catch (Exception e) { Log.Exception(e, $"{r.GetType().Name}.Render on '{r.gameObject.name}'"); }
    }

    /// <summary>True for a caster kept in the cached shadow map: a mesh renderer that has not moved lately.</summary>
    internal static bool IsStaticCaster(Renderer r) => r is MeshRenderer && Time.frameCount - r._movedFrame > StillFrames;

    /// <summary>
    /// True when a skinned renderer is far enough from the camera to cast a blob instead of a real shadow: past
    /// <see cref="RenderSettings.skinnedShadowDistance"/> or past the pipeline's shadow distance, whichever is
    /// nearer (so with the sun's shadows cut short, every character keeps a shadow under its feet).
    /// </summary>
    public static bool CastsBlobShadow(SkinnedMeshRenderer r, Vector3 cameraPosition)
    {
        float d = RenderSettings.skinnedShadowDistance;
        if (RenderPipeline.standardAsset is { } a)
            d = a.supportsMainLightShadows ? MathF.Min(d, a.shadowDistance) : 0f;
        return r.castShadows && Vector3.DistanceSquared(r.transform.position, cameraPosition) > d * d;
    }

    /// <summary>
    /// A value that changes whenever the static casters inside <paramref name="lightBox"/> change: one is added,
    /// removed, moved, or its mesh edited. Also notes which mesh renderers moved this frame, so a moving caster
    /// leaves the static set until it has been still for <see cref="StillFrames"/>.
    /// </summary>
    public static ulong StaticCasterSignature(in ViewFrustum lightBox)
    {
        ulong sig = 0;
        int frame = Time.frameCount;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r is not MeshRenderer mr) continue;
            int v = r.transform.Version;
            if (v != r._seenVersion)
            {
                if (r._seenVersion >= 0) r._movedFrame = frame;
                r._seenVersion = v;
            }
            if (r.forceRenderingOff || !r.castShadows || !IsStaticCaster(r)) continue;
            if (!lightBox.MayContain(BoundsOf(r))) continue;
            var mesh = mr.DrawnMesh;
            ulong h = r._shadowId ^ ((ulong)(uint)v << 20) ^ ((ulong)(uint)(mesh?.Version ?? -1) << 40) ^ (ulong)(mesh?.GetHashCode() ?? 0);
            h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL; h ^= h >> 29;
            sig += h;
        }
        return sig;
    }

    /// <summary>
    /// Draws the shadow casters inside <paramref name="lightBox"/>: the static ones, or the others (characters,
    /// moving meshes). The others are also left out when their shadow cannot reach the camera's view (their box
    /// swept along the light down to the ground) and, for skinned renderers, past the blob-shadow distance.
    /// Returns how many renderers were asked to draw.
    /// </summary>
    public static int RenderShadowCasters(IDrawContext context, in ViewFrustum lightBox, bool staticOnes, in ShadowView view)
    {
        int drawn = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!CastsInto(r, lightBox, staticOnes, view)) continue;
            Draw(context, r);
            drawn++;
        }
        return drawn;
    }

    /// <summary>Adds to <paramref name="into"/> the casters <see cref="RenderShadowCasters"/> would draw.</summary>
    public static void CollectShadowCasters(List<Renderer> into, in ViewFrustum lightBox, bool staticOnes, in ShadowView view)
    {
        for (int i = 0; i < _renderers.Count; i++)
            if (CastsInto(_renderers[i], lightBox, staticOnes, view)) into.Add(_renderers[i]);
    }

    private static bool CastsInto(Renderer r, in ViewFrustum lightBox, bool staticOnes, in ShadowView view)
    {
        if (r.forceRenderingOff || !r.castShadows) return false;
        if (IsStaticCaster(r) != staticOnes) return false;
        if (!staticOnes && r is SkinnedMeshRenderer s && CastsBlobShadow(s, view.CameraPosition)) return false;
        if (!CullingEnabled || r is not (MeshRenderer or SkinnedMeshRenderer)) return true;
        var b = BoundsOf(r);
        if (!lightBox.MayContain(b)) return false;
        return staticOnes || view.Frustum.MayContain(SweptAlongLight(b, view.LightDirection, view.GroundHeight));
    }

    /// <summary>A box grown to hold its own shadow: swept along the light until it is below the ground.</summary>
    internal static Bounds SweptAlongLight(in Bounds b, Vector3 lightDirection, float groundHeight)
    {
        float down = -lightDirection.Y;
        if (down < 0.05f) down = 0.05f;
        float len = MathF.Max(0f, b.max.Y - groundHeight) / down;
        var moved = new Bounds(b.center + lightDirection * len, b.size);
        var swept = b;
        swept.Encapsulate(moved);
        return swept;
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

/// <summary>What the shadow pass knows of the camera's view, to leave out casters whose shadow it cannot see.</summary>
public readonly struct ShadowView
{
    public ViewFrustum Frustum { get; init; }
    public Vector3 CameraPosition { get; init; }
    /// <summary>Unit direction the sunlight travels.</summary>
    public Vector3 LightDirection { get; init; }
    /// <summary>The lowest ground a shadow can fall on.</summary>
    public float GroundHeight { get; init; }
}
