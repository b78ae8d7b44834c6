namespace Brenvik.Content.Audio;

/// <summary>The six interface sounds, made in code: short, dry and 2D.</summary>
internal static class InterfaceSounds
{
    /// <summary>A dull double buzz: something was refused.</summary>
    public static float[] Negative()
    {
        var b = Synth.Buffer(0.32f);
        for (int pulse = 0; pulse < 2; pulse++)
        {
            float start = pulse * 0.15f;
            int s = Synth.Samples(start), n = Synth.Samples(0.12f);
            double p1 = 0, p2 = 0;
            for (int k = 0; k < n && s + k < b.Length; k++)
            {
                p1 += 2 * Math.PI * 155 / Synth.Rate;
                p2 += 2 * Math.PI * 163 / Synth.Rate;
                // two detuned square-ish tones beat against each other
                float v = MathF.Tanh(3f * (float)Math.Sin(p1)) + MathF.Tanh(3f * (float)Math.Sin(p2));
                float env = MathF.Min(1f, k / 240f) * MathF.Min(1f, (n - k) / 600f);
                b[s + k] += v * env * 0.5f;
            }
        }
        Synth.LowPass(b, 2200f);
        return Synth.Normalize(b, 0.55f);
    }

    /// <summary>A crisp click: a tiny noise tick on a short high blip.</summary>
    public static float[] Click()
    {
        var synth = new Synth(11);
        var b = Synth.Buffer(0.06f);
        synth.AddNoise(b, 0f, 0.004f, 1f);
        Synth.HighPass(b, 2500f);
        var tone = Synth.Buffer(0.06f);
        Synth.AddSine(tone, 0f, 0.05f, 2400f, 1800f, 0.8f);
        Synth.Envelope(tone, 0f, 0.0005f, 0.008f);
        Synth.Mix(b, tone, 0f);
        Synth.Edges(b, 0.001f);
        return Synth.Normalize(b, 0.6f);
    }

    /// <summary>A light tick when something is highlighted.</summary>
    public static float[] Select()
    {
        var b = Synth.Buffer(0.05f);
        Synth.AddSine(b, 0f, 0.05f, 3300f, 3100f, 1f);
        Synth.AddSine(b, 0f, 0.05f, 6600f, 6200f, 0.25f);
        Synth.Envelope(b, 0f, 0.0008f, 0.007f);
        Synth.Edges(b, 0.001f);
        return Synth.Normalize(b, 0.4f);
    }

    /// <summary>A soft tick for each step of a slider.</summary>
    public static float[] Slider()
    {
        var b = Synth.Buffer(0.03f);
        Synth.AddSine(b, 0f, 0.03f, 1900f, 1700f, 1f);
        Synth.Envelope(b, 0f, 0.001f, 0.005f);
        Synth.Edges(b, 0.001f);
        return Synth.Normalize(b, 0.3f);
    }

    /// <summary>A coin chime: two bright bell strikes, the second higher.</summary>
    public static float[] Purchase()
    {
        var b = Synth.Buffer(0.75f);
        Bell(b, 0f, 1568f, 0.35f);
        Bell(b, 0.09f, 2093f, 0.45f);
        Synth.Edges(b, 0.002f);
        return Synth.Normalize(b, 0.6f);
    }

    /// <summary>A rising three-note chime: something went well.</summary>
    public static float[] Positive()
    {
        var b = Synth.Buffer(0.7f);
        float[] notes = { 523.25f, 659.25f, 783.99f };
        for (int i = 0; i < notes.Length; i++) Bell(b, i * 0.075f, notes[i], 0.28f, soft: true);
        Synth.Edges(b, 0.002f);
        return Synth.Normalize(b, 0.55f);
    }

    /// <summary>A struck bell: a few inharmonic partials that die away, the high ones first.</summary>
    internal static void Bell(float[] b, float start, float f, float decay, bool soft = false)
    {
        float[] ratios = soft ? new[] { 1f, 2f, 3.01f } : new[] { 1f, 2.76f, 5.4f, 8.93f };
        float[] gains = soft ? new[] { 1f, 0.3f, 0.1f } : new[] { 1f, 0.5f, 0.25f, 0.12f };
        for (int p = 0; p < ratios.Length; p++)
        {
            var part = Synth.Buffer(start + decay * 5f);
            Synth.AddSine(part, start, decay * 5f, f * ratios[p], f * ratios[p], gains[p]);
            Synth.Envelope(part, start, 0.001f, decay / (1f + p * 0.8f));
            Synth.Mix(b, part, 0f);
        }
    }
}
