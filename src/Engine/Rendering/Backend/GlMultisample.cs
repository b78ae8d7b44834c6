using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;

namespace Engine.Rendering.Backend;

/// <summary>
/// The few GL calls raylib does not wrap that a multisampled off-screen target needs (renderbuffers with several
/// samples). raylib's own GL loader holds their entry points once the window's context exists; they are read
/// from it on first use, so call only with a window open.
/// </summary>
internal static unsafe class GlMultisample
{
    public const int Renderbuffer = 0x8D41, Framebuffer = 0x8D40;
    public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    public const int Rgba8 = 0x8058, Rgba16F = 0x881A, DepthComponent24 = 0x81A6;
    private const int MaxSamplesParameter = 0x8D57;

    private static bool _loaded, _available;
    private static delegate* unmanaged[Cdecl]<int, uint*, void> _gen, _delete;
    private static delegate* unmanaged[Cdecl]<int, uint, void> _bind;
    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, void> _storage;
    private static delegate* unmanaged[Cdecl]<int, int, int, uint, void> _attach;
    private static delegate* unmanaged[Cdecl]<int, int*, void> _getInteger;
    private static delegate* unmanaged[Cdecl]<int, int, int, int*, void> _getTexLevel;
    private static delegate* unmanaged[Cdecl]<int> _getError;

    /// <summary>True when the entry points were found (logged once when not).</summary>
    public static bool Available
    {
        get
        {
            if (!_loaded) Load();
            return _available;
        }
    }

    /// <summary>The most samples a renderbuffer may have here (0 when multisampling is not available).</summary>
    public static int MaxSamples
    {
        get
        {
            if (!Available) return 0;
            int n = 0;
            _getInteger(MaxSamplesParameter, &n);
            return n;
        }
    }

    private static void Load()
    {
        _loaded = true;
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var lib))
        {
            Log.Warning("Multisampled scene targets are not available: the graphics library could not be opened; the scene is drawn without.");
            return;
        }
        nint Entry(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
        nint gen = Entry("glGenRenderbuffers"), del = Entry("glDeleteRenderbuffers"), bind = Entry("glBindRenderbuffer");
        nint storage = Entry("glRenderbufferStorageMultisample"), attach = Entry("glFramebufferRenderbuffer"), get = Entry("glGetIntegerv");
        nint texLevel = Entry("glGetTexLevelParameteriv"), error = Entry("glGetError");
        if (gen == 0 || del == 0 || bind == 0 || storage == 0 || attach == 0 || get == 0 || texLevel == 0 || error == 0)
        {
            Log.Warning("Multisampled scene targets are not available on this graphics driver; the scene is drawn without.");
            return;
        }
        _gen = (delegate* unmanaged[Cdecl]<int, uint*, void>)gen;
        _delete = (delegate* unmanaged[Cdecl]<int, uint*, void>)del;
        _bind = (delegate* unmanaged[Cdecl]<int, uint, void>)bind;
        _storage = (delegate* unmanaged[Cdecl]<int, int, int, int, int, void>)storage;
        _attach = (delegate* unmanaged[Cdecl]<int, int, int, uint, void>)attach;
        _getInteger = (delegate* unmanaged[Cdecl]<int, int*, void>)get;
        _getTexLevel = (delegate* unmanaged[Cdecl]<int, int, int, int*, void>)texLevel;
        _getError = (delegate* unmanaged[Cdecl]<int>)error;
        _available = true;
    }

    /// <summary>A renderbuffer of <paramref name="samples"/> samples attached to the bound framebuffer.</summary>
    public static uint AttachRenderbuffer(int attachment, int internalFormat, int samples, int width, int height)
    {
        uint id;
        _gen(1, &id);
        _bind(Renderbuffer, id);
        _storage(Renderbuffer, samples, internalFormat, width, height);
        _attach(Framebuffer, attachment, Renderbuffer, id);
        _bind(Renderbuffer, 0);
        return id;
    }

    /// <summary>
    /// The sized depth format matching a depth texture's own (a multisampled depth buffer is copied into it only
    /// when both hold depth the same way).
    /// </summary>
    public static int DepthFormatOf(uint depthTexture)
    {
        const int Texture2D = 0x0DE1, DepthSize = 0x884A, DepthType = 0x8C16, Float = 0x1406;
        int bits = 0, type = 0;
        Rlgl.EnableTexture(depthTexture);
        _getTexLevel(Texture2D, 0, DepthSize, &bits);
        _getTexLevel(Texture2D, 0, DepthType, &type);
        Rlgl.DisableTexture();
        if (type == Float) return 0x8CAC;            // DEPTH_COMPONENT32F
        return bits switch { 16 => 0x81A5, 32 => 0x81A7, _ => DepthComponent24 };
    }

    /// <summary>The oldest GL error not yet read (0 when none), clearing it.</summary>
    public static int TakeError() => _available ? _getError() : 0;

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0 && _available) _delete(1, &id);
    }
}
