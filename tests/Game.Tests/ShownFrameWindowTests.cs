/*
 * Runs the City scene twice with the same size and seed: once to a screenshot file, then live in a
 * child process whose window is read back and compared with that file pixel by pixel. The live
 * run's output goes into a shared queue, filled by the process's output callbacks while the test
 * thread polls it for "probe" lines. Only once a probed frame of at least 120 appears does the
 * test ask xdotool for the window's number and copy its pixels through Xlib. The two pictures may
 * be some frames apart, so the comparison works with tolerances.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Game.Tests;

/// <summary>
/// The window shows each frame a moment after drawing it (while the next one updates). What the X server holds
/// in the game's window, read back while the game runs, is the picture the game draws: the city and its
/// interface as a screenshot of the same view has them. Needs a display and xdotool; skips without. It runs with
/// the game's own tests, never beside another test's window: the screen is read where the window stands.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ShownFrameWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brenvik-shown-").FullName;
    /// <summary>
    /// The output callbacks add to this on other threads while the test enumerates it; a concurrent
    /// queue allows both at once, where a plain list could throw.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();
    private const int Width = 640, Height = 360;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void TheWindowShows_ThePictureTheGameDraws()
    {
        // Returning here makes the test count as passed, not skipped, so the console line is the
        // only sign that nothing was compared.
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
        {
            Console.WriteLine($"{nameof(TheWindowShows_ThePictureTheGameDraws)} skipped: xdotool is not installed (.ci/run installs it)");
            return;
        }
        string shotFile = Path.Combine(_dir, "drawn.png");
        var drawn = WindowPictures.Shoot(Path.Combine(_dir, "shot"), shotFile, 120, new[] { "--scene", "City", "--size", $"{Width}x{Height}" }, (Width, Height));

        var psi = new ProcessStartInfo(WindowFactAttribute.GameExecutable) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The wait below reads the lines of a probe that this hook installs in the child process.
        psi.Environment["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location;
        psi.Environment[PlayProbe.EveryVariable] = "10";
        // This process is not started through RunGame, so the seed that RunGame adds to the
        // screenshot run has to be given here by hand; with another seed the walkers would differ.
        foreach (var a in new[] { "--scene", "City", "--size", $"{Width}x{Height}", "--seed", FrameTest.TestSeed.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(_dir, "live") })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Both streams are read all the time, since a full pipe would block the game. A null line
        // marks the end of a stream.
        game.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            while (LastProbedFrame() < 120)
            {
                // The message is built even when the check passes, and ExitCode throws while the
                // process runs, hence the inner test of HasExited.
                Assert.False(game.HasExited, $"the game exited with {(game.HasExited ? game.ExitCode : 0)}: {string.Join(" | ", _lines.TakeLast(12))}");
                Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), $"the game did not run 120 frames: {string.Join(" | ", _lines.TakeLast(12))}");
                Thread.Sleep(50);
            }
            // With --sync xdotool waits until a matching window exists. It prints one number per
            // line, and the first is taken.
            ulong window = ulong.Parse(Xdotool("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "Brenvik").Split('\n')[0].Trim(), CultureInfo.InvariantCulture);
            var shown = WindowImage.Read(window, Width, Height);
            Assert.NotNull(shown);

            // The city stands still but for its walkers and the player's breathing: nearly every pixel agrees.
            int alike = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    if (Close(shown![x, y], drawn.GetPixel(x, y))) alike++;
            // Of 230400 pixels, more than 195840 must agree.
            Assert.True(alike > Width * Height * 0.85, $"only {alike} of {Width * Height} pixels of the window match the drawn picture");
            // The interface's corners (pause button, money) are drawn over the scene in the window too.
            foreach (var (x0, y0, x1, y1, what) in new[] { (10, 8, 110, 48, "the pause button"), (515, 10, 628, 42, "the money") })
            {
                int same = 0, all = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++, all++)
                        if (Close(shown![x, y], drawn.GetPixel(x, y))) same++;
                // The corners are held to a stricter share than the whole picture: the pause
                // button's box has 100 x 40 = 4000 pixels, so more than 3880 must match.
                Assert.True(same > all * 0.97, $"{what}: {same} of {all} pixels match the drawn picture");
            }
        }
        finally
        {
            // No frame count was passed, so the live game is ended here, whether the checks passed
            // or failed.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// The drawn channels run from 0 to 1 and are scaled to bytes first. A drawn 0.5 becomes 127.5
    /// and accepts shown values from 104 to 151; all three channels must be that near.
    /// </summary>
    private static bool Close((byte r, byte g, byte b) shown, Engine.Mathematics.Color drawn)
        => Math.Abs(shown.r - drawn.r * 255f) < 24f && Math.Abs(shown.g - drawn.g * 255f) < 24f && Math.Abs(shown.b - drawn.b * 255f) < 24f;

    /// <summary>
    /// Gives the highest frame number found in lines such as "probe 120", or 0 before the first
    /// one. Other output is passed over.
    /// </summary>
    private int LastProbedFrame()
    {
        int last = 0;
        foreach (var l in _lines)
        {
            var w = l.Split(' ');
            if (w.Length > 1 && w[0] == "probe" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int f)) last = Math.Max(last, f);
        }
        return last;
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read to its end, so neither pipe
        // can fill up and stall xdotool.
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), $"xdotool {string.Join(" ", args)} did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(" ", args)} failed: {err}");
        return output.Result;
    }

    /// <summary>What the X server shows in a window, read with XGetImage (24-bit colour, four bytes a pixel).</summary>
    private static class WindowImage
    {
        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
        [DllImport("libX11.so.6")] private static extern int XFree(nint data);

        [StructLayout(LayoutKind.Sequential)]
        private struct XImage
        {
            /// <summary>
            /// These are the leading fields of Xlib's XImage, in its order and with its types.
            /// Moving or resizing one shifts every field after it; the later fields are not needed
            /// for reading.
            /// </summary>
            public int Width, Height, XOffset, Format;
            public nint Data;
            public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        }

        /// <summary>
        /// Returns the pixels indexed by column, then row from the top, or null when the display
        /// cannot be opened or no image comes back.
        /// </summary>
        public static (byte r, byte g, byte b)[,]? Read(ulong window, int width, int height)
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                // The mask asks for all colour planes, and format 2 is Xlib's ZPixmap, which
                // stores whole pixels side by side.
                nint at = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, 2);
                if (at == 0) return null;
                var img = Marshal.PtrToStructure<XImage>(at);
                var bytes = new byte[img.BytesPerLine * height];
                Marshal.Copy(img.Data, bytes, 0, bytes.Length);
                // Xlib allocates the pixel data and the structure separately, so both are freed,
                // and only after the bytes have been copied out.
                XFree(img.Data);
                XFree(at);
                Assert.True(img.BitsPerPixel == 32 && img.ByteOrder == 0, $"the window's pixels are {img.BitsPerPixel} bits, byte order {img.ByteOrder}");
                var pixels = new (byte, byte, byte)[width, height];
                for (int y = 0; y < height; y++)
                    for (int x = 0; x < width; x++)
                    {
                        // Rows are BytesPerLine apart, which may exceed width x 4. With 2560 bytes
                        // a row, pixel (2, 1) starts at 2568: blue there, green at 2569, red at
                        // 2570.
                        int i = y * img.BytesPerLine + x * 4;
                        pixels[x, y] = (bytes[i + 2], bytes[i + 1], bytes[i]);
                    }
                return pixels;
            }
            finally { XCloseDisplay(display); }
        }
    }
}
