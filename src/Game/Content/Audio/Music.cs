/*
 * Renders about a minute of stereo music straight into float arrays, sample by sample. City and
 * FrontPage both go through Compose, which lets the part methods add each bar into a left and a
 * right buffer, then runs Echo, folds the overhang back to the start, levels the result and
 * interleaves it. The parts add to what is already in the buffers, so notes and bars may overlap.
 * Echo has to come after them, because it reads what they have written.
 */
namespace Brenvik.Content.Audio;

/// <summary>
/// The game's music, composed and played in code: a minute-long loop in A minor at 96 beats a minute. In the city a
/// pad, a plucked bass, drums, and an arpeggio with an echo from the second part on; on the front page the same tune
/// without the drums. Stereo at <see cref="Rate"/>.
/// </summary>
internal static class Music
{
    /// <summary>
    /// Differs from Synth.Rate (48000), so Synth's timing and filter helpers would be wrong here;
    /// only its Noise, which has no rate, is used.
    /// </summary>
    public const int Rate = 32000;
    /// <summary>
    /// A beat is 60 / 96 = 0.625 s and a bar 2.5 s, so 24 bars last 60 s. The eight chords fit
    /// exactly three times; a count that is not a multiple of eight would break the sequence where
    /// the loop joins.
    /// </summary>
    private const float Bpm = 96f, Beat = 60f / Bpm, Bar = Beat * 4f;
    private const int Bars = 24;

    // chord roots and qualities, four bars a line: Am F C G | Am F Dm E
    private static readonly int[][] Chords =
    {
        new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 },
        new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 50, 53, 57 }, new[] { 52, 56, 59 },
    };

    /// <summary>
    /// Note 69 is 440 Hz and twelve steps make an octave: note 57 gives 440 * 2^-1 = 220 Hz.
    /// </summary>
    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float[] City() => Compose(calm: false);

    /// <summary>The front page's music: the same tune, calm: the pad, a softer bass and the arpeggio, no drums.</summary>
    public static float[] FrontPage() => Compose(calm: true);

    private static float[] Compose(bool calm)
    {
        float length = Bars * Bar;
        // The tail is two extra seconds for releases and echoes that outlast the final bar:
        // 1,920,000 samples plus 64,000.
        int n = (int)(length * Rate), tail = 2 * Rate;
        var left = new float[n + tail];
        var right = new float[n + tail];
        // One generator with a fixed seed serves the whole piece, so each render is the same, but
        // an added or reordered Noise call changes the noise of the hits after it.
        var rng = new Synth(4242);
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar % Chords.Length];
            float t0 = bar * Bar;
            Pad(left, right, t0, chord);
            if (!calm || bar % 2 == 0) Bass(left, right, t0, chord[0] - 12, bar);
            if (!calm) Drums(left, right, t0, bar, rng);
            // Taking bar % 16 keeps the calm arpeggio under the octave lift that starts at bar 16,
            // while odd bars stay odd: bar 17 is played as bar 1.
            if (bar >= 8 || calm) Arpeggio(left, right, t0, chord, calm ? bar % 16 : bar);
        }
        Echo(left, right);
        // what rings on past the end comes back in at the start, so the loop has no seam
        for (int i = 0; i < tail; i++) { left[i] += left[n + i]; right[i] += right[n + i]; }
        var stereo = new float[n * 2];
        // Starts just above zero so that silence cannot divide by zero. The peak is taken after
        // the fold, which can make the opening louder.
        float peak = 1e-6f;
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        float g = 0.7f / peak;
        // The loudest sample is scaled to 0.7 and leaves as tanh(0.84) / 1.2, about 0.57; quiet
        // samples pass almost unchanged.
        for (int i = 0; i < n; i++) { stereo[2 * i] = MathF.Tanh(left[i] * g * 1.2f) / 1.2f; stereo[2 * i + 1] = MathF.Tanh(right[i] * g * 1.2f) / 1.2f; }
        return stereo;
    }

    private static void Pad(float[] l, float[] r, float t0, int[] chord)
    {
        // Runs 0.6 s into the next bar, so this chord's release covers the next chord's 0.35 s
        // attack.
        int s = (int)(t0 * Rate), len = (int)((Bar + 0.6f) * Rate);
        float lp = 0f, rp = 0f;
        var phases = new double[chord.Length * 2];
        for (int k = 0; k < len && s + k < l.Length; k++)
        {
            float t = k / (float)Rate;
            float env = MathF.Min(1f, t / 0.35f) * (t < Bar ? 1f : MathF.Max(0f, 1f - (t - Bar) / 0.6f));
            float vl = 0f, vr = 0f;
            for (int i = 0; i < chord.Length; i++)
            {
                float f = Hz(chord[i] - 12);
                // Two saws per note, 0.35% sharp on the left and 0.35% flat on the right, give the
                // pad its width. Phases count cycles, so % 1.0 yields the saw's position.
                phases[2 * i] += f * 1.0035 / Rate;
                phases[2 * i + 1] += f * 0.9965 / Rate;
                vl += (float)(2 * (phases[2 * i] % 1.0) - 1);
                vr += (float)(2 * (phases[2 * i + 1] % 1.0) - 1);
            }
            // a slowly breathing low-pass keeps the saws warm
            float a = 1f - MathF.Exp(-2f * MathF.PI * (1300f + 500f * MathF.Sin(t * 1.3f)) / Rate);
            lp += (vl - lp) * a;
            rp += (vr - rp) * a;
            l[s + k] += lp * env * 0.09f;
            r[s + k] += rp * env * 0.09f;
        }
    }

    private static void Bass(float[] l, float[] r, float t0, int root, int bar)
    {
        // eighth-note pattern, 1 plays: a little push before the next bar on every second bar
        int[] pattern = bar % 2 == 0 ? new[] { 1, 0, 1, 1, 0, 1, 0, 1 } : new[] { 1, 0, 1, 0, 1, 1, 0, 1 };
        float f = Hz(root);
        for (int e = 0; e < 8; e++)
        {
            if (pattern[e] == 0) continue;
            int s = (int)((t0 + e * Beat / 2f) * Rate), len = (int)(Beat * 0.5f * Rate);
            double ph = 0;
            float y = 0f;
            for (int k = 0; k < len && s + k < l.Length; k++)
            {
                float t = k / (float)Rate;
                ph += f / Rate;
                float saw = (float)(2 * (ph % 1.0) - 1);
                float v = MathF.Sin((float)(ph * 2 * Math.PI)) + 0.35f * saw;
                y += (v - y) * 0.08f;
                // The last 200 samples fade to nearly nothing, because the note is cut off at the
                // eighth while its decay is still audible.
                float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.16f) * MathF.Min(1f, (len - k) / 200f);
                l[s + k] += y * env * 0.22f;
                r[s + k] += y * env * 0.22f;
            }
        }
    }

    private static void Drums(float[] l, float[] r, float t0, int bar, Synth rng)
    {
        for (int beat = 0; beat < 4; beat++)
        {
            float t = t0 + beat * Beat;
            if (beat == 0 || beat == 2) Kick(l, r, t);
            // Every fourth bar gets an extra kick half a beat after the third beat, as a lead into
            // the next group.
            if (beat == 2 && bar % 4 == 3) Kick(l, r, t + Beat / 2f);
            if ((beat == 1 || beat == 3) && bar >= 4) Snare(l, r, t, rng);
        }
        for (int e = 0; e < 8; e++) Hat(l, r, t0 + e * Beat / 2f, e % 2 == 1 ? 0.14f : 0.08f, rng);
    }

    private static void Kick(float[] l, float[] r, float t)
    {
        int s = (int)(t * Rate), len = (int)(0.3f * Rate);
        double ph = 0;
        for (int k = 0; k < len && s + k < l.Length; k++)
        {
            float x = k / (float)Rate;
            float f = 45f + 75f * MathF.Exp(-x / 0.03f);
            // The pitch falls from 120 towards 45 Hz, so phase is summed step by step; f * x would
            // bend the pitch wrongly.
            ph += f / Rate;
            float v = MathF.Sin((float)(ph * 2 * Math.PI)) * MathF.Exp(-x / 0.12f) * MathF.Min(1f, k / 20f);
            l[s + k] += v * 0.5f;
            r[s + k] += v * 0.5f;
        }
    }

    private static void Snare(float[] l, float[] r, float t, Synth rng)
    {
        int s = (int)(t * Rate), len = (int)(0.25f * Rate);
        float low = 0f, band = 0f;
        // Tuning for a band-pass at 1800 Hz, worked out at this class's Rate; the loop runs noise
        // through it and adds a short 190 Hz tone as the drum's body.
        float f = 2f * MathF.Sin(MathF.PI * 1800f / Rate);
        for (int k = 0; k < len && s + k < l.Length; k++)
        {
            float x = k / (float)Rate;
            float noise = rng.Noise();
            low += f * band;
            float high = noise - low - 1.1f * band;
            band += f * high;
            float v = band * MathF.Exp(-x / 0.06f) * 0.7f + MathF.Sin(2f * MathF.PI * 190f * x) * MathF.Exp(-x / 0.03f) * 0.4f;
            l[s + k] += v * 0.5f;
            r[s + k] += v * 0.45f;
        }
    }

    private static void Hat(float[] l, float[] r, float t, float gain, Synth rng)
    {
        int s = (int)(t * Rate), len = (int)(0.06f * Rate);
        float prev = 0f, y = 0f;
        for (int k = 0; k < len && s + k < l.Length; k++)
        {
            float x = k / (float)Rate;
            float noise = rng.Noise();
            // A one-pole high-pass: it passes on changes between noise samples and lets steady
            // levels die out.
            y = 0.55f * (y + noise - prev);
            prev = noise;
            float v = y * MathF.Exp(-x / 0.014f);
            l[s + k] += v * gain * 0.8f;
            r[s + k] += v * gain * 1.2f;
        }
    }

    private static void Arpeggio(float[] l, float[] r, float t0, int[] chord, int bar)
    {
        int up = bar >= 16 ? 24 : 12;
        int[] order = { 0, 1, 2, 1, 0, 2, 1, 2 };
        for (int step = 0; step < 16; step++)
        {
            // Indexes 0 to 2 need three-note chords. In bar 17 the chord is 53, 57, 60, so step 12
            // plays 53 + 24 + 12 = 89.
            int note = chord[order[step % order.Length]] + up + (step >= 12 && bar % 2 == 1 ? 12 : 0);
            float f = Hz(note);
            int s = (int)((t0 + step * Beat / 4f) * Rate), len = (int)(0.4f * Rate);
            float pan = 0.5f + 0.3f * MathF.Sin(step * 0.9f);
            for (int k = 0; k < len && s + k < l.Length; k++)
            {
                float x = k / (float)Rate;
                float ph = f * x;
                float tri = 4f * MathF.Abs(ph - MathF.Floor(ph + 0.5f)) - 1f;
                float v = (0.6f * MathF.Sin(2f * MathF.PI * ph) + 0.4f * tri) * MathF.Exp(-x / 0.09f) * MathF.Min(1f, k / 30f);
                l[s + k] += v * 0.11f * (1f - pan);
                r[s + k] += v * 0.11f * pan;
            }
        }
    }

    private static void Echo(float[] l, float[] r)
    {
        // a dotted-eighth echo, crossing sides, on everything above the bass
        int d = (int)(Beat * 0.75f * Rate);
        float hpL = 0f, hpR = 0f;
        for (int i = d; i < l.Length; i++)
        {
            hpL += (l[i - d] - hpL) * 0.05f;
            hpR += (r[i - d] - hpR) * 0.05f;
            // Each side takes the other's sound from 15,000 samples back, less its lows. Those
            // samples already hold earlier echoes, so repeats go on, each at most 0.28 of the one
            // before and on the opposite side.
            float el = (r[i - d] - hpR) * 0.28f, er = (l[i - d] - hpL) * 0.28f;
            l[i] += el;
            r[i] += er;
        }
    }
}
