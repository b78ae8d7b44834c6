using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Audio;

/// <summary>
/// The sound card through raylib: one float stereo stream whose callback, on the audio thread, copies the
/// mixed blocks out of a lock-free ring the main thread fills. An empty ring plays silence; a full ring drops
/// the newest block, so the delay never grows past the ring. Without a device the game runs silent.
/// </summary>
internal static unsafe class AudioDevice
{
    private const int RingFrames = 8192;            // about 170 ms at 48 kHz
    private const int TargetFrames = 4096;          // fill kept at most this far ahead of the card
    private static readonly float[] _ring = new float[RingFrames * 2];
    private static long _written, _read;            // frames; written by the main thread, read by the audio thread
    private static AudioStream _stream;
    private static bool _open, _initialised, _warned, _clockChecked;
    private static long _openedAt;
    /// <summary>Seconds after opening when the device's pace is checked.</summary>
    private const double ClockCheckSeconds = 1.0;

    public static bool IsOpen => _open;

    public static void Open()
    {
        if (_open) return;
        if (!_initialised)
        {
            InitAudioDevice();
            _initialised = true;
        }
        if (!IsAudioDeviceReady())
        {
            _initialised = false;
            if (!_warned) Log.Warning("No sound device could be opened: the game runs silent.");
            _warned = true;
            return;
        }
        SetAudioStreamBufferSizeDefault(1024);
        _stream = LoadAudioStream(AudioSystem.OutputRate, 32, 2);
        Volatile.Write(ref _read, 0);
        Volatile.Write(ref _written, 0);
        Volatile.Write(ref _asked, 0);
        SetAudioStreamCallback(_stream, &Fill);
        PlayAudioStream(_stream);
        _open = true;
        _clockChecked = false;
        _openedAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Main thread, once a frame: a device that takes audio far faster than it can play it has no clock (a null
    /// sink on a machine without a sound card). It would spin a core for nothing, so it is closed and the game
    /// runs silent.
    /// </summary>
    public static void CheckClock()
    {
        if (!_open || _clockChecked) return;
        double elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(_openedAt).TotalSeconds;
        if (elapsed < ClockCheckSeconds) return;
        _clockChecked = true;
        // the ring only hands out what was mixed, so count what the card asked for instead
        double asked = Volatile.Read(ref _asked);
        if (asked > elapsed * AudioSystem.OutputRate * 4)
        {
            Log.Info("The sound device plays audio faster than real time (no sound card behind it): the game runs silent.");
            Close();
        }
    }

    private static long _asked;

    public static void Close()
    {
        if (_open)
        {
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
            _open = false;
        }
        if (_initialised)
        {
            CloseAudioDevice();
            _initialised = false;
        }
    }

    /// <summary>Drops whatever waits in the ring (after a reset).</summary>
    public static void Flush() => Volatile.Write(ref _written, Volatile.Read(ref _read));

    /// <summary>Main thread: queues one interleaved stereo block.</summary>
    public static void Write(ReadOnlySpan<float> block)
    {
        if (!_open) return;
        long w = Volatile.Read(ref _written), r = Volatile.Read(ref _read);
        int frames = block.Length / 2;
        int room = (int)(TargetFrames - (w - r));
        if (room <= 0) return;
        if (frames > room) frames = room;
        for (int f = 0; f < frames; f++)
        {
            int k = (int)((w + f) % RingFrames) * 2;
            _ring[k] = block[2 * f];
            _ring[k + 1] = block[2 * f + 1];
        }
        Volatile.Write(ref _written, w + frames);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        Interlocked.Add(ref _asked, frames);
        long r = Volatile.Read(ref _read), w = Volatile.Read(ref _written);
        int available = (int)Math.Min(w - r, frames);
        for (int f = 0; f < available; f++)
        {
            int k = (int)((r + f) % RingFrames) * 2;
            output[2 * f] = _ring[k];
            output[2 * f + 1] = _ring[k + 1];
        }
        output.Slice(available * 2).Clear();
        Volatile.Write(ref _read, r + available);
    }
}
