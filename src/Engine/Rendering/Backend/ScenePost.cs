using System.Numerics;
using Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Engine.Rendering.Backend;

/// <summary>
/// The scene's own target and the passes after it: when the render scale is not 1 or a post effect is on, the
/// 3D scene is drawn into an off-screen target of the scaled size (with a depth texture ambient occlusion reads),
/// then ambient occlusion at half that size, bloom at a quarter, and one composite pass that scales the picture up
/// onto the window, tone mapped. The interface draws on the window afterwards, at its full resolution. Targets
/// are made when the size or format changes and kept otherwise, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class ScenePost : IDisposable
{
    private struct Target
    {
        public uint Fbo, Color, Depth;
        public int Width, Height;
        public PixelFormat Format;
        public bool HasDepth;
    }

    /// <summary>The scene's multisampled target, resolved into <see cref="_scene"/> before the post passes read it.</summary>
    private struct MultisampledTarget
    {
        public uint Fbo, Color, Depth;
        public int Width, Height, Samples;
        public PixelFormat Format;
    }

    private Target _scene, _ao, _bloomA, _bloomB;
    private MultisampledTarget _msaa;
    private readonly int _samples;
    /// <summary>A composite program and its uniforms; made the first time its combination of effects is drawn.</summary>
    private struct Composite
    {
        public RlShader Shader;
        public int Ao, Bloom, AoTexel, BloomIntensity, Exposure, Layer;
        public bool Loaded;
    }

    private readonly RlShader _aoShader, _brightShader, _blurShader;
    /// <summary>Indexed by occlusion (1) + bloom (2) + tone mapping mode (0, 4 or 8) + the interface's layer (12).</summary>
    private readonly Composite[] _composites = new Composite[24];
    private readonly int _aoTexel, _aoTan, _aoNear, _aoFar, _aoRadius, _aoIntensity;
    private readonly int _brightTexel, _brightThreshold, _blurTexel;

    /// <param name="samples">Samples per pixel of the scene's target, as the window has them (1: no multisampling).</param>
    public ScenePost(int samples = 1)
    {
        _samples = samples;
        _aoShader = LoadShaderFromMemory((string?)null, PostShaders.AmbientOcclusion);
        _brightShader = LoadShaderFromMemory((string?)null, PostShaders.BloomBright);
        _blurShader = LoadShaderFromMemory((string?)null, PostShaders.BloomBlur);
        _aoTexel = GetShaderLocation(_aoShader, "texel");
        _aoTan = GetShaderLocation(_aoShader, "tanHalfFov");
        _aoNear = GetShaderLocation(_aoShader, "nearPlane");
        _aoFar = GetShaderLocation(_aoShader, "farPlane");
        _aoRadius = GetShaderLocation(_aoShader, "radius");
        _aoIntensity = GetShaderLocation(_aoShader, "intensity");
        _brightTexel = GetShaderLocation(_brightShader, "texel");
        _brightThreshold = GetShaderLocation(_brightShader, "threshold");
        _blurTexel = GetShaderLocation(_blurShader, "texel");
    }

    /// <summary>What this frame's post-processing does, read from the pipeline asset and the scene's volume.</summary>
    public struct Plan
    {
        public int Width, Height;
        public Bloom? Bloom;
        public Tonemapping? Tonemapping;
        public ScreenSpaceAmbientOcclusion? Occlusion;
        /// <summary>True when the scene goes through the target (scaled or post-processed) instead of straight to the window.</summary>
        public bool Offscreen;
    }

    public static Plan PlanFrame(int windowWidth, int windowHeight)
    {
        var (w, h) = RenderPipeline.ScaledSize(windowWidth, windowHeight, RenderPipeline.renderScale);
        var plan = new Plan
        {
            Width = w, Height = h,
            Bloom = Override<Bloom>(RenderPipeline.forcedBloom),
            Tonemapping = Override<Tonemapping>(RenderPipeline.forcedTonemapping),
            Occlusion = RenderPipeline.standardAsset?.rendererData?.ActiveFeature<ScreenSpaceAmbientOcclusion>(),
        };
        if (plan.Tonemapping is { mode: TonemappingMode.None }) plan.Tonemapping = null;
        if (plan.Bloom is { intensity: <= 0f }) plan.Bloom = null;
        if (plan.Occlusion is { intensity: <= 0f }) plan.Occlusion = null;
        plan.Offscreen = w != windowWidth || h != windowHeight || plan.Bloom != null || plan.Tonemapping != null || plan.Occlusion != null;
        return plan;
    }

    private static T? Override<T>(bool? forced) where T : VolumeComponent
    {
        if (forced == null) return Volume.ActiveOverride<T>();
        return forced == true && Volume.activeProfile is { } p && p.TryGet<T>(out var c) ? c : null;
    }

    /// <summary>Starts drawing the scene into its target (cleared to <paramref name="clear"/>).</summary>
    public void BeginScene(in Plan plan, Raylib_cs.Color clear)
    {
        // colours above white only matter to bloom and tone mapping; otherwise 8 bits a channel do
        var format = plan.Bloom != null || plan.Tonemapping != null ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        if (_scene.Width != plan.Width || _scene.Height != plan.Height)
            Log.Info($"The scene is drawn at {plan.Width}x{plan.Height} and scaled to the {GetScreenWidth()}x{GetScreenHeight()} window.");
        Ensure(ref _scene, plan.Width, plan.Height, format, depth: true);
        if (_samples > 1 && EnsureMultisampled(plan.Width, plan.Height, format)) Bind(_msaa.Fbo, _msaa.Width, _msaa.Height);
        else Bind(_scene);
        ClearBackground(clear);
    }

    /// <summary>Ends the scene and runs the post passes, leaving the window bound with the composite drawn on it.</summary>
    public void EndScene(in Plan plan, Camera cam, int windowWidth, int windowHeight)
    {
        var composition = FinishScene(plan, cam);
        if ((RaylibRenderer.SkippedPasses & RaylibRenderer.Passes.Composite) != 0) return;
        Compose(composition, windowWidth, windowHeight);
    }

    /// <summary>What the composite needs of a frame's plan, taken when the scene is drawn, so it can be put down later.</summary>
    public struct Composition
    {
        public bool Occlusion, Bloom;
        public int Tone;
        public float Exposure, BloomIntensity;
    }

    /// <summary>Ends the scene and runs the post passes, leaving the window bound; the composite is left to <see cref="Compose"/>.</summary>
    public Composition FinishScene(in Plan plan, Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        if (_msaa.Fbo != 0 && _msaa.Width == _scene.Width && _msaa.Height == _scene.Height && _msaa.Format == _scene.Format)
            Resolve(depth: plan.Occlusion != null);
        if (plan.Occlusion is { } ao) OcclusionPass(ao, cam);
        if (plan.Bloom is { } bloom) BloomPass(bloom);
        Unbind(0, 0);
        return new Composition
        {
            Occlusion = plan.Occlusion != null,
            Bloom = plan.Bloom != null,
            Tone = plan.Tonemapping == null ? 0 : plan.Tonemapping.mode == TonemappingMode.ACES ? 2 : 1,
            Exposure = plan.Tonemapping?.exposure ?? 1f,
            BloomIntensity = plan.Bloom?.intensity ?? 0f,
        };
    }

    /// <summary>
    /// Draws the finished scene scaled onto the bound window, tone mapped, with its occlusion and bloom, and with
    /// <paramref name="withLayer"/> the interface's layer over it in the same pass.
    /// </summary>
    public void Compose(in Composition plan, int windowWidth, int windowHeight, bool withLayer = false)
    {
        withLayer &= _layer.Fbo != 0;
        ref var c = ref CompositeFor(plan.Occlusion, plan.Bloom, plan.Tone, withLayer);
        BeginShaderMode(c.Shader);
        // textures are bound after the program is: beginning it draws what is queued, which unbinds them
        if (withLayer) SetShaderValueTexture(c.Shader, c.Layer, Tex(_layer));
        if (plan.Tone != 0)
        {
            float exposure = plan.Exposure;
            SetShaderValue(c.Shader, c.Exposure, &exposure, ShaderUniformDataType.Float);
        }
        if (plan.Bloom)
        {
            float intensity = plan.BloomIntensity;
            SetShaderValue(c.Shader, c.BloomIntensity, &intensity, ShaderUniformDataType.Float);
            SetShaderValueTexture(c.Shader, c.Bloom, Tex(_bloomA));
        }
        if (plan.Occlusion)
        {
            var texel = new Vector2(1f / _ao.Width, 1f / _ao.Height);
            SetShaderValue(c.Shader, c.AoTexel, &texel, ShaderUniformDataType.Vec2);
            SetShaderValueTexture(c.Shader, c.Ao, Tex(_ao));
        }
        Draw(_scene, windowWidth, windowHeight);
        EndShaderMode();
    }

    private Target _layer;

    /// <summary>
    /// Binds the interface's layer, a window-sized target cleared to nothing, so what is drawn next lands on it
    /// instead of the window: colours are kept multiplied by their cover and the cover itself accumulates, so
    /// <see cref="Compose"/> (or <see cref="DrawLayer"/>) lays it over the scene as if it had been drawn there. Where
    /// the interface draws is noted meanwhile (<see cref="ScreenDraw.Boxes"/>).
    /// </summary>
    public void BeginLayer(int windowWidth, int windowHeight)
    {
        uint before = _layer.Fbo;
        Ensure(ref _layer, Math.Max(1, windowWidth), Math.Max(1, windowHeight), PixelFormat.UncompressedR8G8B8A8, depth: false);
        // the layer is read pixel for pixel at the window's size: the nearest texel is the exact one, and cheaper
        if (_layer.Fbo != before) SetTextureFilter(Tex(_layer), TextureFilter.Point);
        Bind(_layer);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        ScreenDraw.BeginNoting();
    }

    /// <summary>Ends drawing on the interface's layer and binds the window again.</summary>
    public void EndLayer()
    {
        ScreenDraw.EndNoting();
        EndBlendMode();
        Unbind(0, 0);
    }

    /// <summary>
    /// Lays the parts of the interface's layer inside <paramref name="boxes"/> (its own pixels) over the bound
    /// window, stretched to it: only where the interface drew, as a pass over the whole window costs a software
    /// rasteriser more than the interface itself.
    /// </summary>
    public void DrawLayer(int windowWidth, int windowHeight, ReadOnlySpan<ScreenRect> boxes)
    {
        if (_layer.Fbo == 0 || boxes.Length == 0) return;
        var tex = Tex(_layer);
        float sx = windowWidth / (float)_layer.Width, sy = windowHeight / (float)_layer.Height;
        BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var b in boxes)
        {
            float x0 = Math.Max(0f, b.X), y0 = Math.Max(0f, b.Y);
            float x1 = Math.Min(_layer.Width, b.X + b.Width), y1 = Math.Min(_layer.Height, b.Y + b.Height);
            if (x1 <= x0 || y1 <= y0) continue;
            // the layer is stored bottom row first
            var source = new Rectangle(x0, _layer.Height - y1, x1 - x0, -(y1 - y0));
            DrawTexturePro(tex, source, new Rectangle(x0 * sx, y0 * sy, (x1 - x0) * sx, (y1 - y0) * sy), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        EndBlendMode();
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private ref Composite CompositeFor(bool occlusion, bool bloom, int tonemap, bool layer = false)
    {
        ref var c = ref _composites[(occlusion ? 1 : 0) + (bloom ? 2 : 0) + tonemap * 4 + (layer ? 12 : 0)];
        if (c.Loaded) return ref c;
        c.Shader = LoadShaderFromMemory((string?)null, PostShaders.CompositeFor(occlusion, bloom, tonemap, layer));
        c.Layer = GetShaderLocation(c.Shader, "layerTexture");
        c.Ao = GetShaderLocation(c.Shader, "aoTexture");
        c.Bloom = GetShaderLocation(c.Shader, "bloomTexture");
        c.AoTexel = GetShaderLocation(c.Shader, "aoTexel");
        c.BloomIntensity = GetShaderLocation(c.Shader, "bloomIntensity");
        c.Exposure = GetShaderLocation(c.Shader, "exposure");
        c.Loaded = true;
        return ref c;
    }

    private void OcclusionPass(ScreenSpaceAmbientOcclusion ao, Camera cam)
    {
        Ensure(ref _ao, Math.Max(1, _scene.Width / 2), Math.Max(1, _scene.Height / 2), PixelFormat.UncompressedR8G8B8A8, depth: false);
        Bind(_ao);
        BeginShaderMode(_aoShader);
        var texel = new Vector2(1f / _scene.Width, 1f / _scene.Height) * 2f;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        var tan = new Vector2(tanY * _scene.Width / _scene.Height, tanY);
        float near = cam.nearClipPlane, far = cam.farClipPlane, radius = ao.radius, intensity = ao.intensity;
        SetShaderValue(_aoShader, _aoTexel, &texel, ShaderUniformDataType.Vec2);
        SetShaderValue(_aoShader, _aoTan, &tan, ShaderUniformDataType.Vec2);
        SetShaderValue(_aoShader, _aoNear, &near, ShaderUniformDataType.Float);
        SetShaderValue(_aoShader, _aoFar, &far, ShaderUniformDataType.Float);
        SetShaderValue(_aoShader, _aoRadius, &radius, ShaderUniformDataType.Float);
        SetShaderValue(_aoShader, _aoIntensity, &intensity, ShaderUniformDataType.Float);
        DrawTexture(_scene.Depth, _scene.Width, _scene.Height, PixelFormat.UncompressedGrayscale, _ao.Width, _ao.Height);
        EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    private void BloomPass(Bloom bloom)
    {
        int w = Math.Max(1, _scene.Width / 4), h = Math.Max(1, _scene.Height / 4);
        Ensure(ref _bloomA, w, h, _scene.Format, depth: false);
        Ensure(ref _bloomB, w, h, _scene.Format, depth: false);
        Bind(_bloomB);
        BeginShaderMode(_brightShader);
        var texel = new Vector2(1f / _scene.Width, 1f / _scene.Height);
        float threshold = bloom.threshold;
        SetShaderValue(_brightShader, _brightTexel, &texel, ShaderUniformDataType.Vec2);
        SetShaderValue(_brightShader, _brightThreshold, &threshold, ShaderUniformDataType.Float);
        Draw(_scene, w, h);
        EndShaderMode();
        Rlgl.DrawRenderBatchActive();

        Bind(_bloomA);
        BeginShaderMode(_blurShader);
        texel = new Vector2(1f / w, 1f / h);
        SetShaderValue(_blurShader, _blurTexel, &texel, ShaderUniformDataType.Vec2);
        Draw(_bloomB, w, h);
        EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    private static Raylib_cs.Texture2D Tex(in Target t)
        => new() { Id = t.Color, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = t.Format };

    /// <summary>Draws a target's colour over a destination of the given size, row for row (render targets are stored bottom row first).</summary>
    private static void Draw(in Target source, int width, int height)
        => DrawTexture(source.Color, source.Width, source.Height, source.Format, width, height);

    private static void DrawTexture(uint id, int w, int h, PixelFormat format, int width, int height)
    {
        var tex = new Raylib_cs.Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = format };
        DrawTexturePro(tex, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private static void Bind(in Target t) => Bind(t.Fbo, t.Width, t.Height);

    private static void Bind(uint fbo, int width, int height)
    {
        var rt = new RenderTexture2D { Id = fbo };
        rt.Texture.Width = width;
        rt.Texture.Height = height;
        // BeginTextureMode also tells the 3D camera the target's aspect
        BeginTextureMode(rt);
    }

    private static void Unbind(int windowWidth, int windowHeight) => EndTextureMode();

    private static void Ensure(ref Target t, int width, int height, PixelFormat format, bool depth)
    {
        if (t.Fbo != 0 && t.Width == width && t.Height == height && t.Format == format && t.HasDepth == depth) return;
        Free(ref t);
        t.Fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(t.Fbo);
        t.Color = Rlgl.LoadTexture(null, width, height, format, 1);
        Rlgl.FramebufferAttach(t.Fbo, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            t.Depth = Rlgl.LoadTextureDepth(width, height, false);
            Rlgl.FramebufferAttach(t.Fbo, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (!Rlgl.FramebufferComplete(t.Fbo)) Log.Warning($"The {width}x{height} scene target is not complete; the picture may be missing.");
        Rlgl.DisableFramebuffer();
        t.Width = width;
        t.Height = height;
        t.Format = format;
        t.HasDepth = depth;
        var tex = Tex(t);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
    }

    /// <summary>
    /// Makes (or keeps) the multisampled twin of the scene's target. False, drawing without it, when the driver
    /// offers no multisampled renderbuffers (said once in the log).
    /// </summary>
    private bool EnsureMultisampled(int width, int height, PixelFormat format)
    {
        if (_msaa.Fbo != 0 && _msaa.Width == width && _msaa.Height == height && _msaa.Format == format) return true;
        FreeMultisampled();
        if (_msaaRefused || !GlMultisample.Available) { _msaaRefused = true; return false; }
        int samples = Math.Min(_samples, GlMultisample.MaxSamples);
        if (samples < 2)
        {
            Log.Warning($"The graphics driver offers no {_samples}x multisampled targets; the scaled scene is drawn without.");
            _msaaRefused = true;
            return false;
        }
        _msaa.Fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_msaa.Fbo);
        int colorFormat = format == PixelFormat.UncompressedR16G16B16A16 ? GlMultisample.Rgba16F : GlMultisample.Rgba8;
        _msaa.Color = GlMultisample.AttachRenderbuffer(GlMultisample.ColorAttachment0, colorFormat, samples, width, height);
        int depthFormat = GlMultisample.DepthFormatOf(_scene.Depth);
        _msaa.Depth = GlMultisample.AttachRenderbuffer(GlMultisample.DepthAttachment, depthFormat, samples, width, height);
        bool complete = Rlgl.FramebufferComplete(_msaa.Fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Warning($"The {samples}x multisampled {width}x{height} scene target is not complete; the scene is drawn without multisampling.");
            FreeMultisampled();
            _msaaRefused = true;
            return false;
        }
        _msaa.Width = width;
        _msaa.Height = height;
        _msaa.Format = format;
        _msaa.Samples = samples;
        Log.Info($"The scene target is {samples}x multisampled.");
        return true;
    }

    private bool _msaaRefused;

    /// <summary>Samples per pixel the scene was last drawn with (1 without multisampling).</summary>
    public int SceneSamples => _msaa.Fbo != 0 ? _msaa.Samples : 1;

    /// <summary>
    /// Averages the multisampled scene into the scene's own target, and copies depth when a pass reads it. A copy
    /// the driver refuses is logged once and multisampling is given up for the run, so the picture never goes
    /// without its scene or its depth.
    /// </summary>
    private void Resolve(bool depth)
    {
        GlMultisample.TakeError();
        Rlgl.BindFramebuffer(ReadFramebuffer, _msaa.Fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, _scene.Fbo);
        BlitFramebuffer(0, 0, _msaa.Width, _msaa.Height, 0, 0, _scene.Width, _scene.Height, ColorBufferBit);
        if (depth) BlitFramebuffer(0, 0, _msaa.Width, _msaa.Height, 0, 0, _scene.Width, _scene.Height, DepthBufferBit);
        Rlgl.DisableFramebuffer();
        int error = GlMultisample.TakeError();
        if (error == 0) return;
        Log.Warning($"The graphics driver refused to resolve the multisampled scene (GL error 0x{error:X}); the scene is drawn without multisampling from now on.");
        FreeMultisampled();
        _msaaRefused = true;
    }

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100, ColorBufferBit = 0x4000;

    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void FreeMultisampled()
    {
        if (_msaa.Fbo == 0) return;
        GlMultisample.DeleteRenderbuffer(_msaa.Color);
        GlMultisample.DeleteRenderbuffer(_msaa.Depth);
        Rlgl.UnloadFramebuffer(_msaa.Fbo);
        _msaa = default;
    }

    private static void Free(ref Target t)
    {
        if (t.Fbo == 0) return;
        Rlgl.UnloadTexture(t.Color);
        if (t.Depth != 0) Rlgl.UnloadTexture(t.Depth);
        Rlgl.UnloadFramebuffer(t.Fbo);
        t = default;
    }

    public void Dispose()
    {
        Free(ref _scene); Free(ref _ao); Free(ref _bloomA); Free(ref _bloomB); Free(ref _layer);
        FreeMultisampled();
        UnloadShader(_aoShader); UnloadShader(_brightShader); UnloadShader(_blurShader);
        for (int i = 0; i < _composites.Length; i++)
            if (_composites[i].Loaded) UnloadShader(_composites[i].Shader);
    }
}
