using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Services;

/// <summary>
/// The engine's own moving-picture format: a short header and then every frame as RGBA bytes (rows top to bottom),
/// each stored as its difference (XOR) from the frame before and the whole run deflated. Clips of flat-shaded game
/// footage shrink well this way, and reading one needs nothing beyond the runtime.
/// </summary>
/// <remarks>
/// Layout: the eight ASCII bytes "CLIPSEQ1", then little-endian int32 width, int32 height, float32 frames per
/// second and int32 frame count, then the deflated frames.
/// </remarks>
public static class VideoClipFile
{
    /// <summary>The extension of clip files, with its dot.</summary>
    public const string Extension = ".clip";

    private static ReadOnlySpan<byte> Magic => "CLIPSEQ1"u8;
    private const int HeaderSize = 8 + 16;
    /// <summary>Bounds that keep a damaged header from asking for gigabytes.</summary>
    public const int MaxSide = 2048, MaxFrames = 3600;
    private const long MaxBytes = 512L * 1024 * 1024;

    /// <summary>A decoded clip: its size, rate and frames (RGBA, rows top to bottom).</summary>
    public sealed class Clip
    {
        public Clip(int width, int height, float framesPerSecond, byte[][] frames)
        {
            this.width = width;
            this.height = height;
            this.framesPerSecond = framesPerSecond;
            this.frames = frames;
        }

        public int width { get; }
        public int height { get; }
        public float framesPerSecond { get; }
        public byte[][] frames { get; }
        /// <summary>Seconds the clip lasts.</summary>
        public float length => frames.Length / framesPerSecond;
    }

    /// <summary>Writes a clip; every frame must hold width x height x 4 bytes.</summary>
    public static void Write(Stream output, int width, int height, float framesPerSecond, IReadOnlyList<byte[]> frames)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(frames);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), "A clip is 1 to 2048 pixels on a side.");
        if (!(framesPerSecond > 0f) || !float.IsFinite(framesPerSecond)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        if (frames.Count == 0 || frames.Count > MaxFrames) throw new ArgumentOutOfRangeException(nameof(frames), "A clip holds 1 to 3600 frames.");
        int size = width * height * 4;
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], height);
        BinaryPrimitives.WriteSingleLittleEndian(header[16..], framesPerSecond);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], frames.Count);
        output.Write(header);
        using var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true);
        var previous = new byte[size];
        var delta = new byte[size];
        foreach (var frame in frames)
        {
            if (frame.Length != size) throw new ArgumentException($"Every frame of a {width}x{height} clip holds {size} bytes.", nameof(frames));
            for (int i = 0; i < size; i++) delta[i] = (byte)(frame[i] ^ previous[i]);
            deflate.Write(delta);
            Buffer.BlockCopy(frame, 0, previous, 0, size);
        }
    }

    /// <summary>Reads a clip; a file that is not one, or is cut short, throws <see cref="InvalidDataException"/>.</summary>
    public static Clip Read(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Span<byte> header = stackalloc byte[HeaderSize];
        input.ReadExactly(header);
        if (!header[..8].SequenceEqual(Magic)) throw new InvalidDataException("not a clip file (its first bytes are not the clip mark)");
        int width = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        float fps = BinaryPrimitives.ReadSingleLittleEndian(header[16..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(header[20..]);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException($"a clip of {width}x{height} pixels");
        if (!(fps > 0f) || !float.IsFinite(fps) || fps > 240f) throw new InvalidDataException($"a clip at {fps} frames a second");
        if (count <= 0 || count > MaxFrames) throw new InvalidDataException($"a clip of {count} frames");
        int size = width * height * 4;
        if ((long)size * count > MaxBytes) throw new InvalidDataException($"a clip of {count} frames of {width}x{height} is too large");
        using var inflate = new DeflateStream(input, CompressionMode.Decompress, leaveOpen: true);
        var frames = new byte[count][];
        byte[]? previous = null;
        for (int f = 0; f < count; f++)
        {
            var frame = new byte[size];
            try { inflate.ReadExactly(frame); }
            catch (EndOfStreamException) { throw new InvalidDataException($"the clip ends after {f} of its {count} frames"); }
            if (previous != null)
                for (int i = 0; i < size; i++) frame[i] ^= previous[i];
            frames[f] = frame;
            previous = frame;
        }
        return new Clip(width, height, fps, frames);
    }
}
