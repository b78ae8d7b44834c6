using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Engine.Mathematics.Color;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Engine.Rendering.Backend;

/// <summary>
/// Draws the render world with raylib on the window thread: a shadow map from the sun, then the lit opaque
/// scene, the sky where nothing was drawn, see-through things, then debug lines. Repeated meshes with the same
/// material are drawn instanced. The still casters' shadow map is kept until the sun's snapped focus moves or
/// they change; moving casters (characters) are drawn each frame over a copy of it. A steady frame allocates
/// nothing: batches, matrices and uniforms live in fields that only grow.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDrawContext, IDisposable
{
    private sealed class Batch
    {
        public GpuMeshPart Part = null!;
        public Rendering.Material? Material;
        public Matrix4x4[] Transforms = new Matrix4x4[4];
        public int Count;
        public bool Listed;
    }

    /// <summary>Uniform locations of one lit shader.</summary>
    private struct LitLocs
    {
        public int ShadowMap, ShadowsOn, ShadowStrength, ShadowTexel, LightDir, LightColor;
        public int AmbientSky, AmbientGround, ViewPos, FogColor, FogDensity, WorldUV, Specular, Unlit, ShadowTaps;
        public int CascadeVP, CascadeTiles, CascadeEnds, CascadeCount, ViewDir, ShadowFade;
    }

    private const int ShadowSlot = 10;
    /// <summary>Draws of one mesh and material at or above this count go instanced.</summary>
    private const int InstanceThreshold = 3;

    private readonly GpuResources _gpu = new();
    private readonly Dictionary<(GpuMeshPart, Rendering.Material?), Batch> _batches = new();
    private readonly List<Batch> _frameBatches = new();
    /// <summary>One lit program (per-object or instanced, for one shadow filter), made on first use.</summary>
    private struct LitProgram
    {
        public RlShader Shader;
        public RlMaterial Material;
        public LitLocs Locs;
        public bool Loaded;
    }

    /// <summary>Shadow filters with a lit program of their own: none, then 1, 4, 9 and 16 taps.</summary>
    private static readonly int[] FilterTaps = { -1, 1, 4, 9, 16 };
    /// <summary>
    /// Lit programs: one without shadows, then one for each filter and cascade count (variant 1 + (filter - 1) *
    /// 4 + cascades - 1).
    /// </summary>
    private const int LitVariants = 1 + 4 * MaxCascades;
    /// <summary>Indexed by variant * 2 + instanced.</summary>
    private readonly LitProgram[] _litPrograms = new LitProgram[LitVariants * 2];
    /// <summary>This frame's lit program variant: its shadow filter and cascade count.</summary>
    private int _variant;

    private static int VariantTaps(int variant) => variant == 0 ? -1 : FilterTaps[1 + (variant - 1) / MaxCascades];
    private static int VariantCascades(int variant) => variant == 0 ? 0 : 1 + (variant - 1) % MaxCascades;
    private RlShader _depth, _depthInstanced;
    private RlMaterial _depthMat, _depthInstancedMat;
    private RenderTexture2D _shadowMap, _staticMap;
    private int _shadowSize;
    /// <summary>The depth texture the lit pass samples: the static map alone, or the copy with movers drawn over it.</summary>
    private uint _shadowTexture;
    private RlShader _sky;
    private Camera? _camera;
    private Raylib_cs.Texture2D _white;
    private bool _shadowsOn, _sunCasts;

    public RenderPass Pass { get; private set; }

    /// <summary>Passes a benchmark may leave out to see what each costs.</summary>
    [Flags]
    internal enum Passes { None = 0, SceneObjects = 1, SunShadows = 2, Composite = 4, Interface = 8 }

    /// <summary>Passes left out of every frame (benchmarks only; none in the game).</summary>
    internal static Passes SkippedPasses { get; set; }

    /// <summary>Environment variable that turns instancing off ("1"), to compare the two paths' pictures.</summary>
    public const string NoInstancingVariable = "BRENVIK_NO_INSTANCING";

    /// <summary>Draws everything through per-object draws (for tests comparing the two paths).</summary>
    public static bool DisableInstancing { get; set; } = Environment.GetEnvironmentVariable(NoInstancingVariable) == "1";

    private readonly int _samples;

    /// <param name="samples">Samples per pixel the window was opened with; the scene's own target takes as many.</param>
    public RaylibRenderer(int samples = 1)
    {
        _samples = Math.Max(1, samples);
        _white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthInstanced = LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_depthInstanced, "instanceTransform");
        _depthMat = MaterialWith(_depth);
        _depthInstancedMat = MaterialWith(_depthInstanced);
        InitSkinned();
        InitBlobs();
        _sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
    }

    /// <summary>The lit program for this frame's shadow filter and cascade count, per-object or instanced.</summary>
    private ref LitProgram Lit(bool instanced)
    {
        ref var p = ref _litPrograms[_variant * 2 + (instanced ? 1 : 0)];
        if (p.Loaded) return ref p;
        var fragment = Shaders.LitFragmentFor(VariantTaps(_variant), VariantCascades(_variant));
        p.Shader = LoadShaderFromMemory(instanced ? Shaders.LitInstancedVertex : Shaders.LitVertex, fragment);
        if (instanced) p.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(p.Shader, "instanceTransform");
        p.Locs = Resolve(p.Shader);
        p.Material = MaterialWith(p.Shader);
        int slot = ShadowSlot;
        SetShaderValue(p.Shader, p.Locs.ShadowMap, &slot, ShaderUniformDataType.Int);
        p.Loaded = true;
        return ref p;
    }

    private static RlMaterial MaterialWith(RlShader s)
    {
        var m = LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    private static LitLocs Resolve(RlShader s) => new()
    {
        ShadowMap = GetShaderLocation(s, "shadowMap"),
        ShadowsOn = GetShaderLocation(s, "shadowsOn"),
        ShadowStrength = GetShaderLocation(s, "shadowStrength"),
        ShadowTexel = GetShaderLocation(s, "shadowTexel"),
        LightDir = GetShaderLocation(s, "lightDir"),
        LightColor = GetShaderLocation(s, "lightColor"),
        AmbientSky = GetShaderLocation(s, "ambientSky"),
        AmbientGround = GetShaderLocation(s, "ambientGround"),
        ViewPos = GetShaderLocation(s, "viewPos"),
        FogColor = GetShaderLocation(s, "fogColor"),
        FogDensity = GetShaderLocation(s, "fogDensity"),
        WorldUV = GetShaderLocation(s, "worldUV"),
        Specular = GetShaderLocation(s, "specular"),
        Unlit = GetShaderLocation(s, "unlit"),
        ShadowTaps = GetShaderLocation(s, "shadowTaps"),
        CascadeVP = GetShaderLocation(s, "cascadeVP"),
        CascadeTiles = GetShaderLocation(s, "cascadeTiles"),
        CascadeEnds = GetShaderLocation(s, "cascadeEnds"),
        CascadeCount = GetShaderLocation(s, "cascadeCount"),
        ViewDir = GetShaderLocation(s, "viewDir"),
        ShadowFade = GetShaderLocation(s, "shadowFade"),
    };

    /// <summary>Draws one frame into the current target (the window, between BeginDrawing and EndDrawing).</summary>
    public void RenderFrame()
    {
        DropHeldPicture();
        bool begun = RenderWorld.BeginDrawing();
        try { DrawFrame(); }
        finally { if (begun) RenderWorld.EndDrawing(); }
    }

    private void DrawFrame()
    {
        var cam = Camera.main;
        if (cam == null || cam.IsDestroyed)
        {
            ClearBackground(new Raylib_cs.Color(20, 22, 28, 255));
            return;
        }
        _camera = cam;
        var sun = RenderWorld.Sun;
        // a sun that casts shadows gives characters blobs even where (or when) the shadow map does not reach
        _sunCasts = sun != null && sun.shadows != LightShadows.None && sun.isActiveAndEnabled;
        _shadowsOn = _sunCasts && ShadowsWanted() && (SkippedPasses & Passes.SunShadows) == 0;
        if (_shadowsOn) ShadowPass(cam, sun!);

        int windowW = GetScreenWidth(), windowH = GetScreenHeight();
        var plan = ScenePost.PlanFrame(windowW, windowH);
        var horizon = RaylibConvert.ToRaylibColor(cam.backgroundColor);
        if (plan.Offscreen)
        {
            (_post ??= new ScenePost(_samples)).BeginScene(plan, horizon);
            RenderPipeline.sceneTargetSize = (plan.Width, plan.Height);
        }
        else
        {
            ClearBackground(horizon);
            RenderPipeline.sceneTargetSize = (windowW, windowH);
        }
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        var t = cam.transform;
        var camera = new Camera3D(RaylibConvert.ToRaylib(t.position), RaylibConvert.ToRaylib(t.position + t.forward),
            RaylibConvert.ToRaylib(t.up), cam.fieldOfView, CameraProjection.Perspective);
        BeginMode3D(camera);
        int filter = _shadowTaps switch { 1 => 1, 4 => 2, 16 => 4, _ => 3 };
        _variant = !_shadowsOn ? 0 : 1 + (filter - 1) * MaxCascades + Math.Clamp(_cascadeCount, 1, MaxCascades) - 1;
        ref var lit = ref Lit(instanced: false);
        SetFrameUniforms(lit.Shader, lit.Locs, cam, sun);
        ref var litInstanced = ref Lit(instanced: true);
        SetFrameUniforms(litInstanced.Shader, litInstanced.Locs, cam, sun);
        SetSkinnedFrameUniforms(cam, sun);
        if (_shadowsOn)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        Pass = RenderPass.Opaque;
        if ((SkippedPasses & Passes.SceneObjects) == 0) RenderWorld.RenderAll(this, new ViewFrustum(cam));
        QueueBlobs();
        FlushSkinned();
        Flush(opaque: true);
        DrawSky(cam);
        Flush(opaque: false);
        (_particles ??= new ParticleDraws()).Draw(t.position, t.right, t.up, t.forward);
        DrawDebugLines();
        EndMode3D();
        if (_shadowsOn)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if (plan.Offscreen) EndScene(plan, cam, windowW, windowH);
        _camera = null;
        _gpu.CollectDestroyed();
        CollectDestroyedSkinned();
    }

    /// <summary>
    /// The gradient from the overhead sky colour down to the horizon, placed by where the camera looks, drawn at
    /// the far plane after the opaque scene: only pixels nothing covered take it (below the gradient the clear
    /// colour is already the horizon).
    /// </summary>
    private void DrawSky(Camera cam)
    {
        int h = Math.Max(1, Rlgl.GetFramebufferHeight());
        float pitch = MathF.Asin(Math.Clamp(cam.transform.forward.Y, -1f, 1f)) * Mathf.Rad2Deg;
        float horizonY = h * 0.5f + pitch / (cam.fieldOfView * 0.5f) * h * 0.5f;
        int gradEnd = (int)Math.Clamp(horizonY, 0f, h);
        if (gradEnd <= 0) return;
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(_sky);
        Rlgl.DisableBackfaceCulling();
        float bottom = 1f - 2f * gradEnd / h;
        var top = RaylibConvert.ToRaylibColor(RenderSettings.skyColor);
        var low = RaylibConvert.ToRaylibColor(cam.backgroundColor);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex2f(-1f, 1f);
        Rlgl.Color4ub(low.R, low.G, low.B, low.A); Rlgl.Vertex2f(-1f, bottom);
        Rlgl.Color4ub(low.R, low.G, low.B, low.A); Rlgl.Vertex2f(1f, bottom);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex2f(1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndShaderMode();
    }

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;

    // The binding of this one takes no arguments; raylib's own function copies a rectangle between the bound
    // read and draw framebuffers (nearest filter).
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private static void EnsureShadowMap(ref RenderTexture2D map, int size)
    {
        if (map.Id != 0 && map.Depth.Width == size) return;
        if (map.Id != 0)
        {
            Rlgl.UnloadTexture(map.Depth.Id);
            Rlgl.UnloadFramebuffer(map.Id);
        }
        var sm = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        sm.Texture.Width = sm.Texture.Height = size;
        Rlgl.EnableFramebuffer(sm.Id);
        sm.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        sm.Depth.Width = sm.Depth.Height = size;
        sm.Depth.Format = (PixelFormat)19;
        sm.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(sm.Id, sm.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(sm.Id)) Log.Warning($"The {size}x{size} shadow map framebuffer is not complete; shadows may be missing.");
        Rlgl.DisableFramebuffer();
        map = sm;
    }

    private static void FreeShadowMap(ref RenderTexture2D map)
    {
        if (map.Id == 0) return;
        Rlgl.UnloadTexture(map.Depth.Id);
        Rlgl.UnloadFramebuffer(map.Id);
        map = default;
    }

    private void SetFrameUniforms(RlShader s, in LitLocs l, Camera cam, Light? sun)
    {
        var dir = sun != null ? RaylibConvert.ToRaylib(Vector3.Normalize(sun.transform.forward)) : new Vector3(0, -1, 0);
        var lc = sun != null && sun.isActiveAndEnabled ? sun.color * sun.intensity : EColor.black;
        Vec3(s, l.LightDir, dir);
        Vec3(s, l.LightColor, new Vector3(lc.r, lc.g, lc.b));
        Vec3(s, l.AmbientSky, ToVec(RenderSettings.ambientSkyColor));
        Vec3(s, l.AmbientGround, ToVec(RenderSettings.ambientGroundColor));
        Vec3(s, l.ViewPos, RaylibConvert.ToRaylib(cam.transform.position));
        Vec3(s, l.FogColor, ToVec(RenderSettings.fogColor));
        Float(s, l.FogDensity, RenderSettings.fog ? RenderSettings.fogDensity : 0f);
        int on = _shadowsOn ? 1 : 0;
        SetShaderValue(s, l.ShadowsOn, &on, ShaderUniformDataType.Int);
        Float(s, l.ShadowStrength, sun?.shadowStrength ?? 0f);
        Float(s, l.ShadowTexel, _shadowSize > 0 ? 1f / _shadowSize : 0f);
        SetCascadeUniforms(s, l, cam);
    }

    private static Vector3 ToVec(EColor c) => new(c.r, c.g, c.b);
    private static void Vec3(RlShader s, int loc, Vector3 v) => SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    private static void Float(RlShader s, int loc, float v) => SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);

    // ---- IDrawContext ----

    public void DrawMesh(Rendering.Mesh mesh, int subMesh, Rendering.Material material, in Matrix4x4 localToWorld)
    {
        var g = _gpu.Get(mesh);
        if ((uint)subMesh >= (uint)g.SubMeshes.Length) return;
        var key = Pass == RenderPass.Shadow ? null : material;
        var m = RaylibConvert.ToRaylibModel(localToWorld);
        foreach (var part in g.SubMeshes[subMesh])
        {
            if (!_batches.TryGetValue((part, key), out var b))
            {
                b = new Batch { Part = part, Material = key };
                _batches[(part, key)] = b;
            }
            if (!b.Listed) { b.Listed = true; _frameBatches.Add(b); }
            if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
            b.Transforms[b.Count++] = m;
        }
    }

    /// <summary>Draws the queued opaque batches, or the see-through ones (which also ends the queue for this pass).</summary>
    private void Flush(bool opaque)
    {
        for (int i = 0; i < _frameBatches.Count; i++)
        {
            var b = _frameBatches[i];
            bool transparent = b.Material != null && (b.Material.color.a < 0.999f || b.Material.renderQueue >= 3000);
            if (opaque == transparent) continue;
            DrawBatch(b);
        }
        if (opaque) return;
        for (int i = 0; i < _frameBatches.Count; i++) { _frameBatches[i].Count = 0; _frameBatches[i].Listed = false; }
        _frameBatches.Clear();
    }

    private void DrawBatch(Batch b)
    {
        bool instanced = !DisableInstancing && b.Count >= InstanceThreshold;
        RlMaterial mat;
        if (Pass == RenderPass.Shadow)
        {
            mat = instanced ? _depthInstancedMat : _depthMat;
        }
        else
        {
            ref var program = ref Lit(instanced);
            mat = program.Material;
            var s = program.Shader;
            ref readonly var locs = ref program.Locs;
            var m = b.Material!;
            var tex = m.mainTexture;
            mat.Maps[0].Texture = tex != null && !tex.IsDestroyed ? _gpu.Get(tex) : _white;
            mat.Maps[0].Color = RaylibConvert.ToRaylibColor(m.color);
            Float(s, locs.WorldUV, m.GetFloat(ShaderProperties.WorldUVScale));
            Float(s, locs.Specular, m.GetFloat(ShaderProperties.Specular));
            int unlit = ReferenceEquals(m.shader, Rendering.Shader.Unlit) ? 1 : 0;
            SetShaderValue(s, locs.Unlit, &unlit, ShaderUniformDataType.Int);
        }
        if (instanced)
        {
            fixed (Matrix4x4* p = b.Transforms) DrawMeshInstanced(b.Part.Mesh, mat, p, b.Count);
        }
        else
        {
            for (int i = 0; i < b.Count; i++) Raylib.DrawMesh(b.Part.Mesh, mat, b.Transforms[i]);
        }
    }

    private static void DrawDebugLines()
    {
        int n = RenderWorld.LineCount;
        for (int i = 0; i < n; i++)
        {
            ref var l = ref RenderWorld.LineAt(i);
            DrawLine3D(RaylibConvert.ToRaylib(l.A), RaylibConvert.ToRaylib(l.B), RaylibConvert.ToRaylibColor(l.Color));
            l.Drawn = true;
        }
        RenderWorld.ExpireLines();
    }

    private ParticleDraws? _particles;
    private ScenePost? _post;

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn => _particles?.DrawnLastFrame ?? 0;

    public void Dispose()
    {
        _particles?.Dispose();
        _particles = null;
        _post?.Dispose();
        _post = null;
        _gpu.Dispose();
        DisposeSkinned();
        DisposeBlobs();
        FreeShadowMap(ref _shadowMap);
        FreeShadowMap(ref _staticMap);
        UnloadShader(_sky);
        for (int i = 0; i < _litPrograms.Length; i++)
            if (_litPrograms[i].Loaded) UnloadShader(_litPrograms[i].Shader);
        UnloadShader(_depth); UnloadShader(_depthInstanced);
    }
}
