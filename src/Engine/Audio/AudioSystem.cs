using System.Numerics;
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The voice mixer. Once a frame, after the cameras have moved, it mixes every playing source into one
/// interleaved stereo block covering the frame's real time at <see cref="OutputRate"/>: distance roll-off,
/// panning, spread, Doppler, mixer-group volumes, and a voice limit by priority. The block goes to the audio
/// device when one is open and to the capture when one runs (headless tests read the samples there).
/// Playheads advance with the mix, so a source's time is the same with or without a device.
/// Nothing is allocated in a steady frame.
/// </summary>
public static class AudioSystem
{
    /// <summary>Frames per second of the mix.</summary>
    public const int OutputRate = 48000;
    /// <summary>Speed of sound for the Doppler shift, metres per second.</summary>
    public const float SpeedOfSound = 343f;
    /// <summary>Most frames mixed in one frame (0.25 s); a longer stall is heard as a gap.</summary>
    public const int MaxBlockFrames = OutputRate / 4;

    private static readonly List<AudioSource> _playing = new();
    private static AudioSource[] _order = new AudioSource[64];
    private static readonly float[] _block = new float[MaxBlockFrames * 2];
    private static readonly Action _hook = MixFrame;
    private static double _frameCarry;
    private static bool _hooked;
    private static Vector3 _listenerPos, _listenerRight = Vector3.UnitX, _listenerLastPos;
    private static bool _listenerFresh = true;
    private static AudioCapture? _capture;
    private static int _maxVoices = 64;

    static AudioSystem() => FrameLoop.Resetting += Reset;

    /// <summary>Order of the mix in the frame's after-late-update phase: after the camera brain.</summary>
    public const int HookOrder = FrameHookOrder.Audio;

    /// <summary>Most voices mixed at once; further playing sources are left out, least important first.</summary>
    public static int maxVoices
    {
        get => _maxVoices;
        set => _maxVoices = Math.Clamp(value, 1, 1024);
    }

    /// <summary>Sources playing now (including virtual and paused ones).</summary>
    public static int PlayingCount => _playing.Count;

    /// <summary>Voices mixed in the last block.</summary>
    public static int RealVoiceCount { get; private set; }

    /// <summary>The capture running now, or null.</summary>
    public static AudioCapture? Capture => _capture;

    /// <summary>Starts keeping every mixed block (up to <paramref name="maxSeconds"/>) for reading back.</summary>
    public static AudioCapture StartCapture(float maxSeconds = 10f)
    {
        _capture = new AudioCapture((int)(Math.Clamp(maxSeconds, 0.1f, 600f) * OutputRate));
        EnsureHooked();
        return _capture;
    }

    public static void StopCapture() => _capture = null;

    internal static void EnsureHooked()
    {
        if (_hooked) return;
        _hooked = true;
        FrameLoop.AddHook(FramePhase.AfterLateUpdate, _hook, HookOrder);
    }

    internal static void Register(AudioSource s)
    {
        EnsureHooked();
        if (s._registered) return;
        s._registered = true;
        _playing.Add(s);
    }

    internal static void Unregister(AudioSource s)
    {
        if (!s._registered) return;
        s._registered = false;
        s._virtual = false;
        _playing.Remove(s);
    }

    private static void Reset()
    {
        foreach (var s in _playing) { s._registered = false; s._playing = false; }
        _playing.Clear();
        _frameCarry = 0;
        _capture = null;
        _listenerFresh = true;
        _maxVoices = 64;
        AudioDevice.Flush();
    }

    private static void MixFrame()
    {
        _frameCarry += Math.Max(0f, Time.unscaledDeltaTime) * (double)OutputRate;
        int frames = (int)_frameCarry;
        _frameCarry -= frames;
        if (frames > MaxBlockFrames) frames = MaxBlockFrames;
        if (frames <= 0) return;
        Mix(_block.AsSpan(0, frames * 2), frames, Time.unscaledDeltaTime);
        _capture?.Append(_block.AsSpan(0, frames * 2));
        AudioDevice.Write(_block.AsSpan(0, frames * 2));
        AudioDevice.CheckClock();
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> frames of every playing source into <paramref name="output"/> (interleaved
    /// stereo, overwritten) and advances them; <paramref name="deltaSeconds"/> is the time since the last mix, for
    /// velocities. The frame loop calls this once a frame; benchmarks call it directly.
    /// </summary>
    public static void Mix(Span<float> output, int frames, float deltaSeconds)
    {
        output.Slice(0, frames * 2).Clear();
        UpdateListener(deltaSeconds);
        int n = 0;
        if (_order.Length < _playing.Count) _order = new AudioSource[Math.Max(_playing.Count, _order.Length * 2)];
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s._playing || s.IsDestroyed || s.clip == null) { Unregister(s); s._playing = false; continue; }
            _order[n++] = s;
        }
        // Most important first, the earliest started first among equals (the list is walked backwards above).
        for (int i = 1; i < n; i++)
        {
            var x = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].priority > x.priority) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = x;
        }
        int real = 0;
        for (int i = 0; i < n; i++)
        {
            var s = _order[i];
            bool held = s._paused || (AudioListener.pause && !s.ignoreListenerPause);
            if (held) continue;
            ComputeGains(s, deltaSeconds, out float gl, out float gr, out float rate);
            bool mixIt = real < _maxVoices;
            if (mixIt) real++;
            s._virtual = !mixIt;
            if (s._fresh) { s._gainL = gl; s._gainR = gr; s._fresh = false; }
            bool ended = mixIt ? MixVoice(s, output, frames, gl, gr, rate) : Advance(s, frames, rate);
            s._gainL = gl;
            s._gainR = gr;
            if (ended) { s._playing = false; s._position = 0; Unregister(s); }
            _order[i] = null!;
        }
        RealVoiceCount = real;
        for (int i = 0; i < frames * 2; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private static void UpdateListener(float dt)
    {
        var l = AudioListener.current;
        Vector3 pos = Vector3.Zero, right = Vector3.UnitX;
        if (l != null && !l.IsDestroyed)
        {
            pos = l.transform.position;
            right = l.transform.right;
        }
        _listenerLastPos = _listenerFresh ? pos : _listenerPos;
        _listenerFresh = false;
        _listenerPos = pos;
        _listenerRight = right;
        _listenerVelocity = dt > 1e-5f ? (pos - _listenerLastPos) / dt : Vector3.Zero;
    }

    private static Vector3 _listenerVelocity;

    /// <summary>The left and right gains and the playback rate (clip frames per output frame) of a source now.</summary>
    private static void ComputeGains(AudioSource s, float dt, out float left, out float right, out float rate)
    {
        var clip = s.clip!;
        float gain = s.mute ? 0f : s.volume;
        if (s.outputAudioMixerGroup != null) gain *= s.outputAudioMixerGroup.EffectiveGain;
        if (!s.ignoreListenerVolume) gain *= AudioListener.volume;
        float pan = s.panStereo;
        float pitch = s.pitch;
        var pos = s.transform.position;
        float blend = s.spatialBlend;
        if (blend > 0f)
        {
            var toSource = pos - _listenerPos;
            float d = toSource.Length();
            float distanceGain = Rolloff(s, d);
            float spatialPan = 0f;
            if (d > 1e-4f)
            {
                var dir = toSource / d;
                // Spread widens the sound until at 360 degrees it comes from everywhere.
                spatialPan = Vector3.Dot(dir, _listenerRight) * (1f - s.spread / 360f);
                if (s.dopplerLevel > 0f && dt > 1e-5f)
                {
                    var sourceVelocity = (pos - s._lastPosition) / dt;
                    float towardListener = -Vector3.Dot(_listenerVelocity, dir);
                    float awayFromListener = Vector3.Dot(sourceVelocity, dir);
                    float f = (SpeedOfSound + towardListener) / MathF.Max(1f, SpeedOfSound + awayFromListener);
                    f = Math.Clamp(f, 0.5f, 2f);
                    pitch *= 1f + (f - 1f) * s.dopplerLevel;
                }
            }
            gain *= 1f + (distanceGain - 1f) * blend;
            pan += (spatialPan * 0.85f - pan) * blend;
        }
        s._lastPosition = pos;
        pitch = Math.Clamp(pitch, AudioSource.MinPitch, AudioSource.MaxPitch * 2f);
        // A balance law: the centre is full on both sides, a side pan takes the other side away.
        left = gain * MathF.Min(1f, 1f - pan);
        right = gain * MathF.Min(1f, 1f + pan);
        rate = pitch * clip.frequency / OutputRate;
    }

    /// <summary>Gain of a 3D source at <paramref name="d"/> metres.</summary>
    public static float Rolloff(AudioSource s, float d)
    {
        float min = s.minDistance, max = MathF.Max(s.maxDistance, min + 0.001f);
        if (d >= max) return 0f;
        switch (s.rolloffMode)
        {
            case AudioRolloffMode.Linear:
                return d <= min ? 1f : 1f - (d - min) / (max - min);
            case AudioRolloffMode.Custom:
                if (s.customRolloffCurve == null) goto default;
                return Math.Clamp(s.customRolloffCurve.Evaluate(d / max), 0f, 1f);
            default:
            {
                if (d <= min) return 1f;
                float m = MathF.Max(min, 0.01f);
                // inverse distance, shifted so it meets silence at the max distance instead of stopping short of it
                float atMax = m / max;
                return Math.Clamp((m / d - atMax) / (1f - atMax), 0f, 1f);
            }
        }
    }

    private static bool MixVoice(AudioSource s, Span<float> output, int frames, float gl, float gr, float rate)
    {
        var clip = s.clip!;
        var data = clip.Data;
        int len = clip.samples;
        int ch = clip.channels;
        double pos = s._position;
        float l0 = s._gainL, r0 = s._gainR;
        float dl = (gl - l0) / frames, dr = (gr - r0) / frames;
        bool loop = s.loop;
        if (l0 == 0f && r0 == 0f && gl == 0f && gr == 0f) return Advance(s, frames, rate);
        for (int f = 0; f < frames; f++)
        {
            if (pos >= len)
            {
                if (!loop || len == 0) { s._position = pos; return true; }
                pos -= len * Math.Floor(pos / len);
            }
            int i = (int)pos;
            float t = (float)(pos - i);
            int j = i + 1;
            if (j >= len) j = loop ? 0 : i;
            float a, b;
            float gL = l0 + dl * f, gR = r0 + dr * f;
            if (ch == 1)
            {
                a = data[i];
                b = data[j];
                float v = a + (b - a) * t;
                output[2 * f] += v * gL;
                output[2 * f + 1] += v * gR;
            }
            else
            {
                a = data[2 * i]; b = data[2 * j];
                output[2 * f] += (a + (b - a) * t) * gL;
                a = data[2 * i + 1]; b = data[2 * j + 1];
                output[2 * f + 1] += (a + (b - a) * t) * gR;
            }
            pos += rate;
        }
        s._position = pos;
        if (pos >= len && !loop) return true;
        if (loop && len > 0 && pos >= len) s._position = pos - len * Math.Floor(pos / len);
        return false;
    }

    private static bool Advance(AudioSource s, int frames, float rate)
    {
        int len = s.clip!.samples;
        double pos = s._position + frames * (double)rate;
        if (pos >= len)
        {
            if (!s.loop || len == 0) { s._position = len; return true; }
            pos -= len * Math.Floor(pos / len);
        }
        s._position = pos;
        return false;
    }

    /// <summary>Opens the sound card (window runs). Without one it logs once and the game runs silent.</summary>
    public static void OpenDevice()
    {
        EnsureHooked();
        AudioDevice.Open();
    }

    public static void CloseDevice() => AudioDevice.Close();

    /// <summary>True while a sound card takes the mix.</summary>
    public static bool HasDevice => AudioDevice.IsOpen;
}

/// <summary>Mixed blocks kept for reading back: interleaved stereo at <see cref="AudioSystem.OutputRate"/>.</summary>
public sealed class AudioCapture
{
    private readonly float[] _data;

    internal AudioCapture(int maxFrames) => _data = new float[maxFrames * 2];

    /// <summary>Frames kept so far (stops growing when full).</summary>
    public int Frames { get; private set; }

    /// <summary>The kept samples, interleaved left, right.</summary>
    public ReadOnlySpan<float> Samples => _data.AsSpan(0, Frames * 2);

    internal void Append(ReadOnlySpan<float> block)
    {
        int n = Math.Min(block.Length, _data.Length - Frames * 2);
        block.Slice(0, n).CopyTo(_data.AsSpan(Frames * 2));
        Frames += n / 2;
    }

    /// <summary>Forgets what was kept.</summary>
    public void Clear() => Frames = 0;

    /// <summary>Root-mean-square level of one channel (0 left, 1 right) over frames [from, from + count).</summary>
    public float Rms(int channel, int fromFrame, int frameCount)
    {
        int end = Math.Min(Frames, fromFrame + frameCount);
        double sum = 0;
        int n = 0;
        for (int f = Math.Max(0, fromFrame); f < end; f++) { float v = _data[2 * f + channel]; sum += v * v; n++; }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    /// <summary>Largest absolute sample of either channel over frames [from, from + count).</summary>
    public float Peak(int fromFrame, int frameCount)
    {
        int end = Math.Min(Frames, fromFrame + frameCount);
        float p = 0f;
        for (int f = Math.Max(0, fromFrame); f < end; f++) p = MathF.Max(p, MathF.Max(MathF.Abs(_data[2 * f]), MathF.Abs(_data[2 * f + 1])));
        return p;
    }
}
