namespace Brenvik.Content.Audio;

/// <summary>
/// Small sound-making tools for the game's sounds, all built in code: a seeded noise source, filters,
/// envelopes and oscillators working on float buffers at <see cref="Rate"/>. Everything is deterministic for a
/// given seed, so a sound is the same in every run.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 48000;
    private uint _state;

    public Synth(int seed) => _state = (uint)seed * 2654435761u + 1u;

    /// <summary>Uniform noise in [-1, 1].</summary>
    public float Noise()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    /// <summary>Uniform in [a, b].</summary>
    public float Range(float a, float b) => a + (Noise() * 0.5f + 0.5f) * (b - a);

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    public static int Samples(float seconds) => (int)(seconds * Rate);

    /// <summary>Adds noise times <paramref name="gain"/> into [start, start + seconds).</summary>
    public void AddNoise(float[] b, float start, float seconds, float gain)
    {
        int s = Samples(start), e = Math.Min(b.Length, s + Samples(seconds));
        for (int i = s; i < e; i++) b[i] += Noise() * gain;
    }

    /// <summary>Brown-ish noise: integrated white noise with a leak, louder in the lows.</summary>
    public void AddRumble(float[] b, float start, float seconds, float gain)
    {
        int s = Samples(start), e = Math.Min(b.Length, s + Samples(seconds));
        float y = 0f;
        for (int i = s; i < e; i++) { y = y * 0.985f + Noise() * 0.12f; b[i] += y * gain; }
    }

    /// <summary>A sine sweeping from <paramref name="f0"/> to <paramref name="f1"/> Hz (exponentially), over the range.</summary>
    public static void AddSine(float[] b, float start, float seconds, float f0, float f1, float gain, float phase = 0f)
    {
        int s = Samples(start), n = Samples(seconds);
        double ph = phase;
        for (int k = 0; k < n && s + k < b.Length; k++)
        {
            float t = k / (float)Math.Max(1, n - 1);
            float f = f0 * MathF.Pow(f1 / f0, t);
            ph += 2 * Math.PI * f / Rate;
            b[s + k] += (float)Math.Sin(ph) * gain;
        }
    }

    /// <summary>Multiplies [start, start + seconds) by an attack-then-exponential-decay envelope; zero outside when <paramref name="gate"/>.</summary>
    public static void Envelope(float[] b, float start, float attack, float decay, bool gate = true)
    {
        int s = Samples(start), a = Math.Max(1, Samples(attack));
        for (int i = 0; i < b.Length; i++)
        {
            int k = i - s;
            float g;
            if (k < 0) g = gate ? 0f : 1f;
            else if (k < a) g = k / (float)a;
            else g = MathF.Exp(-(k - a) / (decay * Rate));
            b[i] *= g;
        }
    }

    /// <summary>Fades the first and last <paramref name="seconds"/> so a clip never starts or ends on a click.</summary>
    public static void Edges(float[] b, float seconds = 0.003f)
    {
        int n = Math.Min(b.Length / 2, Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            b[i] *= g;
            b[b.Length - 1 - i] *= g;
        }
    }

    /// <summary>One-pole low-pass with a cutoff (Hz) that may move over the buffer.</summary>
    public static void LowPass(float[] b, Func<float, float> cutoffAt)
    {
        float y = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float fc = cutoffAt(i / (float)b.Length);
            float a = 1f - MathF.Exp(-2f * MathF.PI * fc / Rate);
            y += (b[i] - y) * a;
            b[i] = y;
        }
    }

    public static void LowPass(float[] b, float cutoff) => LowPass(b, _ => cutoff);

    /// <summary>One-pole high-pass.</summary>
    public static void HighPass(float[] b, float cutoff)
    {
        float a = MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        float prevX = 0f, y = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            y = a * (y + b[i] - prevX);
            prevX = b[i];
            b[i] = y;
        }
    }

    /// <summary>A resonant band-pass (state-variable filter) whose centre (Hz) may move over the buffer.</summary>
    public static void BandPass(float[] b, Func<float, float> centreAt, float q)
    {
        float low = 0f, band = 0f;
        float damp = 1f / MathF.Max(0.5f, q);
        for (int i = 0; i < b.Length; i++)
        {
            float fc = MathF.Min(centreAt(i / (float)b.Length), Rate / 6f);
            float f = 2f * MathF.Sin(MathF.PI * fc / Rate);
            low += f * band;
            float high = b[i] - low - damp * band;
            band += f * high;
            b[i] = band;
        }
    }

    public static void BandPass(float[] b, float centre, float q) => BandPass(b, _ => centre, q);

    /// <summary>Soft saturation, for weight on impacts.</summary>
    public static void Saturate(float[] b, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * drive) / norm;
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] b, float peak)
    {
        float m = 1e-9f;
        foreach (var v in b) m = MathF.Max(m, MathF.Abs(v));
        float g = peak / m;
        for (int i = 0; i < b.Length; i++) b[i] *= g;
        return b;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from <paramref name="start"/> seconds on.</summary>
    public static void Mix(float[] dst, float[] src, float start, float gain = 1f)
    {
        int s = Samples(start);
        for (int i = 0; i < src.Length && s + i < dst.Length; i++) if (s + i >= 0) dst[s + i] += src[i] * gain;
    }
}
