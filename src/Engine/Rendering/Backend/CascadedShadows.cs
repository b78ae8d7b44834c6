using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Engine.Rendering.Backend;

/// <summary>
/// The sun's cascaded shadow map: the shadow distance split into one to four slices of the camera's view, each
/// drawn from the sun into its own tile of one atlas (the whole map for one cascade, a quarter of it for more).
/// Each tile covers the sphere round its slice, snapped to whole texels so edges do not crawl as the camera
/// moves. The still casters' tiles are kept until their snapped focus moves or they change; moving casters
/// (characters) are drawn each frame over a copy of the kept atlas.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    private const int MaxCascades = 4;
    /// <summary>Shadow distances shorter than this show no shadow anywhere the player looks, so the pass is skipped.</summary>
    private const float SmallestShadowDistance = 0.5f;
    /// <summary>Metres towards the sun in front of a cascade's centre that casters may stand.</summary>
    private const float ShadowBack = 150f;

    private struct CascadeState
    {
        public Matrix4x4 ViewProjection;
        public Vector4 Tile;          // atlas offset (xy) and scale (zw)
        public Vector3 Focus;
        public float Extent;
        public bool StaticValid;
        public Vector3 StaticFocus, StaticLight;
        public float StaticExtent;
        public ulong StaticSignature;
        public ViewFrustum LightBox;
        public Camera3D LightCamera;
        public int X, Y, Size;
    }

    private readonly CascadeState[] _cascades = new CascadeState[MaxCascades];
    private readonly float[] _cascadeEnds = new float[MaxCascades];
    private readonly Matrix4x4[] _cascadeVP = new Matrix4x4[MaxCascades];
    private readonly Vector4[] _cascadeTiles = new Vector4[MaxCascades];
    private int _cascadeCount;
    private int _shadowTaps = 9;
    /// <summary>Per cascade, this frame's moving casters (characters, moving meshes), gathered once.</summary>
    private readonly List<Renderer>[] _movingCasters = { new(), new(), new(), new() };
    private StandardPipelineAsset? _shipped;

    /// <summary>The asset shadows are drawn with: the one in use, or the shipped settings when it is of another kind.</summary>
    private StandardPipelineAsset ShadowAsset() => RenderPipeline.standardAsset ?? (_shipped ??= RenderPipeline.CreateShippedAsset());

    private bool ShadowsWanted()
    {
        var a = ShadowAsset();
        return a.supportsMainLightShadows && a.shadowDistance >= SmallestShadowDistance;
    }

    private void ShadowPass(Camera cam, Light sun)
    {
        var asset = ShadowAsset();
        int size = Math.Clamp((int)asset.mainLightShadowmapResolution, 256, 4096);
        int count = asset.CascadeEnds(_cascadeEnds);
        _shadowTaps = !asset.supportsSoftShadows ? 1 : asset.softShadowQuality switch
        {
            SoftShadowQuality.Low => 4,
            SoftShadowQuality.High => 16,
            _ => 9,
        };
        bool cache = RenderSettings.cacheStaticShadows;
        EnsureShadowMap(ref _shadowMap, size);
        if (cache) EnsureShadowMap(ref _staticMap, size);
        if (_shadowSize != size || count != _cascadeCount)
            for (int i = 0; i < MaxCascades; i++) _cascades[i].StaticValid = false;
        _shadowSize = size;
        _cascadeCount = count;

        var l = sun.transform.forward;
        if (l.LengthSquared() < 1e-6f) l = -Vector3.UnitY;
        l = Vector3.Normalize(l);
        var up = MathF.Abs(l.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, l));
        var lightUp = Vector3.Cross(l, right);
        var ct = cam.transform;
        var view = new ShadowView
        {
            Frustum = new ViewFrustum(cam), CameraPosition = ct.position, LightDirection = l,
            GroundHeight = RenderSettings.shadowGroundHeight,
        };
        float aspect = App.screenHeight > 0 ? (float)App.screenWidth / App.screenHeight : 16f / 9f;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float k = tanY * tanY * (1f + aspect * aspect);
        int tile = count == 1 ? size : size / 2;
        float near = MathF.Max(0.01f, cam.nearClipPlane);
        for (int c = 0; c < count; c++)
        {
            ref var cs = ref _cascades[c];
            float n = c == 0 ? near : _cascadeEnds[c - 1], f = MathF.Max(n + 0.01f, _cascadeEnds[c]);
            // the smallest sphere round the slice of the view from n to f
            float z, r;
            if (k >= (f - n) / (f + n)) { z = f; r = f * MathF.Sqrt(k); }
            else
            {
                z = 0.5f * (f + n) * (1f + k);
                r = 0.5f * MathF.Sqrt((f - n) * (f - n) + 2f * (f * f + n * n) * k + (f + n) * (f + n) * k * k);
            }
            r = MathF.Ceiling(r * 4f) / 4f;   // a steady size, so texels keep their size as the camera turns
            float texel = 2f * r / tile;
            // A kept tile snaps to a coarser grid of whole texels, so it is redrawn only every few metres: it is
            // grown to still hold the slice. Drawn afresh every frame it is placed the same way, so both give one picture.
            float step = MathF.Max(1f, MathF.Round(2f * r / 32f / texel)) * texel;
            float extent = 2f * r + 2f * step;
            texel = extent / tile;
            step = MathF.Max(1f, MathF.Round(step / texel)) * texel;
            var centre = ct.position + ct.forward * z;
            float rx = MathF.Round(Vector3.Dot(centre, right) / step) * step;
            float uy = MathF.Round(Vector3.Dot(centre, lightUp) / step) * step;
            float along = MathF.Round(Vector3.Dot(centre, l) / step) * step;
            var focus = right * rx + lightUp * uy + l * along;
            float back = MathF.Max(ShadowBack, r * 2f);

            cs.Focus = focus;
            cs.Extent = extent;
            cs.Size = tile;
            cs.X = count == 1 ? 0 : (c % 2) * tile;
            cs.Y = count == 1 ? 0 : (c / 2) * tile;
            cs.Tile = new Vector4((float)cs.X / size, (float)cs.Y / size, (float)tile / size, (float)tile / size);
            cs.LightCamera = new Camera3D(RaylibConvert.ToRaylib(focus - l * back), RaylibConvert.ToRaylib(focus),
                RaylibConvert.ToRaylib(lightUp), extent, CameraProjection.Orthographic);
            // only casters inside the tile's box can throw a shadow into it
            cs.LightBox = ViewFrustum.Orthographic(focus, right, lightUp, l, extent * 0.5f, extent * 0.5f, back);
            LightMatrix(ref cs);
        }
        Pass = RenderPass.Shadow;

        if (!cache)
        {
            BeginTextureMode(_shadowMap);
            for (int c = 0; c < count; c++)
            {
                ref var cs = ref _cascades[c];
                BeginTile(cs, clear: true);
                RenderWorld.RenderShadowCasters(this, cs.LightBox, staticOnes: true, view);
                RenderWorld.RenderShadowCasters(this, cs.LightBox, staticOnes: false, view);
                EndTile(ref cs);
                cs.StaticValid = false;
            }
            EndTextureMode();
            _shadowTexture = _shadowMap.Depth.Id;
            return;
        }

        bool begun = false;
        for (int c = 0; c < count; c++)
        {
            ref var cs = ref _cascades[c];
            ulong signature = RenderWorld.StaticCasterSignature(cs.LightBox);
            if (cs.StaticValid && cs.Focus == cs.StaticFocus && l == cs.StaticLight && cs.Extent == cs.StaticExtent && signature == cs.StaticSignature)
                continue;
            if (!begun) { BeginTextureMode(_staticMap); begun = true; }
            BeginTile(cs, clear: true);
            RenderWorld.RenderShadowCasters(this, cs.LightBox, staticOnes: true, view);
            EndTile(ref cs);
            cs.StaticValid = true;
            cs.StaticFocus = cs.Focus;
            cs.StaticLight = l;
            cs.StaticExtent = cs.Extent;
            cs.StaticSignature = signature;
        }
        if (begun) EndTextureMode();

        bool anyMoving = false;
        for (int c = 0; c < count; c++)
        {
            var movers = _movingCasters[c];
            movers.Clear();
            RenderWorld.CollectShadowCasters(movers, _cascades[c].LightBox, staticOnes: false, view);
            anyMoving |= movers.Count > 0;
        }
        if (!anyMoving)
        {
            _shadowTexture = _staticMap.Depth.Id;
            return;
        }
        // the moving casters go over a copy of the kept atlas
        BeginTextureMode(_shadowMap);
        Rlgl.BindFramebuffer(ReadFramebuffer, _staticMap.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _shadowMap.Id);
        BlitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit);
        Rlgl.EnableFramebuffer(_shadowMap.Id);
        for (int c = 0; c < count; c++)
        {
            ref var cs = ref _cascades[c];
            var movers = _movingCasters[c];
            if (movers.Count == 0) continue;
            BeginTile(cs, clear: false);
            for (int i = 0; i < movers.Count; i++) RenderWorld.Draw(this, movers[i]);
            EndTile(ref cs);
            movers.Clear();
        }
        EndTextureMode();
        _shadowTexture = _shadowMap.Depth.Id;
    }

    /// <summary>The light's view-projection of a cascade, as the lit pass reads it (raylib's own ortho maths).</summary>
    private static void LightMatrix(ref CascadeState cs)
    {
        var cam = cs.LightCamera;
        var v = Raymath.MatrixLookAt(cam.Position, cam.Target, cam.Up);
        float top = cam.FovY * 0.5f;
        var p = Raymath.MatrixOrtho(-top, top, -top, top, 1.0, ShadowBackFor(cs) * 2.0);
        cs.ViewProjection = Raymath.MatrixMultiply(v, p);
    }

    private static float ShadowBackFor(in CascadeState cs) => Vector3.Distance(RaylibConvert.FromRaylib(cs.LightCamera.Position), RaylibConvert.FromRaylib(cs.LightCamera.Target));

    private void BeginTile(in CascadeState cs, bool clear)
    {
        Rlgl.Viewport(cs.X, cs.Y, cs.Size, cs.Size);
        if (clear)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(cs.X, cs.Y, cs.Size, cs.Size);
            ClearBackground(Raylib_cs.Color.White);
            Rlgl.DisableScissorTest();
        }
        Rlgl.SetClipPlanes(1.0, ShadowBackFor(cs) * 2.0);
        BeginMode3D(cs.LightCamera);
        // Back faces into the map: lit front faces then sit well in front of the stored depth (no acne).
        Rlgl.SetCullFace(0);
    }

    private void EndTile(ref CascadeState cs)
    {
        FlushSkinned();
        Flush(opaque: true);
        Flush(opaque: false);
        Rlgl.SetCullFace(1);
        EndMode3D();
    }

    private void SetCascadeUniforms(RlShader s, in LitLocs l, Camera cam)
    {
        int n = _shadowsOn ? _cascadeCount : 0;
        for (int c = 0; c < MaxCascades; c++)
        {
            _cascadeVP[c] = c < n ? _cascades[c].ViewProjection : Matrix4x4.Identity;
            _cascadeTiles[c] = c < n ? _cascades[c].Tile : Vector4.Zero;
        }
        fixed (Matrix4x4* m = _cascadeVP) SetMatrices(s.Id, l.CascadeVP, m, MaxCascades);
        fixed (Vector4* t = _cascadeTiles) SetShaderValueV(s, l.CascadeTiles, t, ShaderUniformDataType.Vec4, MaxCascades);
        // the cascades past the count end nowhere, so a point never falls into one
        var ends = new Vector4(End(0, n), End(1, n), End(2, n), End(3, n));
        SetShaderValue(s, l.CascadeEnds, &ends, ShaderUniformDataType.Vec4);
        SetShaderValue(s, l.CascadeCount, &n, ShaderUniformDataType.Int);
        int taps = _shadowTaps;
        SetShaderValue(s, l.ShadowTaps, &taps, ShaderUniformDataType.Int);
        var dir = RaylibConvert.ToRaylib(cam.transform.forward);
        SetShaderValue(s, l.ViewDir, &dir, ShaderUniformDataType.Vec3);
        // shadows fade out over the last tenth of the distance instead of ending on a line
        float fade = n > 0 ? _cascadeEnds[n - 1] * 0.1f : 1f;
        SetShaderValue(s, l.ShadowFade, &fade, ShaderUniformDataType.Float);
    }

    private float End(int c, int count) => c < count ? _cascadeEnds[c] : 1e30f;

    /// <summary>Uploads an array of matrices (raylib layout, as read back from rlgl) to a uniform.</summary>
    private static void SetMatrices(uint program, int location, Matrix4x4* m, int count)
    {
        if (location < 0) return;
        Rlgl.EnableShader(program);
        Rlgl.SetUniformMatrices(location, m, count);
    }
}
