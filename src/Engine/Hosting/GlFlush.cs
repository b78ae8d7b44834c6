using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// glFlush, which raylib does not wrap: hands the commands given so far to the driver without waiting for them to
/// be drawn. Its entry point is read from raylib's own GL loader on first use (so only with a window open); where it
/// cannot be found nothing is flushed early and the swap flushes as it always does.
/// </summary>
internal static unsafe class GlFlush
{
    private static bool _loaded;
    private static delegate* unmanaged[Cdecl]<void> _flush;

    public static void Run()
    {
        if (!_loaded) Load();
        if (_flush != null) _flush();
    }

    private static void Load()
    {
        _loaded = true;
        if (NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var lib)
            && NativeLibrary.TryGetExport(lib, "glad_glFlush", out var slot))
            _flush = (delegate* unmanaged[Cdecl]<void>)*(nint*)slot;
        if (_flush == null) Log.Warning("glFlush was not found in the graphics library; each frame is handed to the driver when it is shown.");
    }
}
