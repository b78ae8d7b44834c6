namespace Brenvik.Content.Audio;

/// <summary>What a footstep or a body lands on.</summary>
public enum SurfaceKind
{
    /// <summary>The streets.</summary>
    Asphalt,
    /// <summary>Pavements, kerbs, the plaza, walls and buildings.</summary>
    Concrete,
    /// <summary>Crates and benches.</summary>
    Wood,
    /// <summary>Awnings, rails and the course's bell.</summary>
    Metal,
    /// <summary>Tree crowns and the yard's soft patches.</summary>
    Foliage,
}

/// <summary>
/// The gameplay sounds, made in code from noise, filters and a few tones: steps and impacts per surface, the
/// body's moves, the fight's swings and hits, and the three loops. Each takes a variant number so repeated
/// sounds differ a little.
/// </summary>
internal static class GameplaySounds
{
    // ---- building blocks ----

    /// <summary>A low body thud: a sine falling in pitch with a fast decay.</summary>
    private static void Thud(float[] b, float start, float f0, float f1, float decay, float gain)
    {
        var t = Synth.Buffer(start + decay * 6f);
        Synth.AddSine(t, start, decay * 6f, f0, f1, gain);
        Synth.Envelope(t, start, 0.002f, decay);
        Synth.Mix(b, t, 0f);
    }

    /// <summary>Filtered noise with an attack and decay: scuffs, taps, grit.</summary>
    private static void Burst(Synth s, float[] b, float start, float decay, float gain, float lowCut, float highCut)
    {
        var n = Synth.Buffer(start + decay * 6f);
        s.AddNoise(n, start, decay * 6f, 1f);
        if (highCut > 0f) Synth.LowPass(n, highCut);
        if (lowCut > 0f) Synth.HighPass(n, lowCut);
        Synth.Envelope(n, start, 0.0008f, decay);
        Synth.Mix(b, n, 0f, gain);
    }

    /// <summary>Sparse crackle (grains of grit underfoot), band-passed around <paramref name="centre"/>.</summary>
    private static void Grit(Synth s, float[] b, float start, float seconds, float density, float gain, float centre)
    {
        var g = Synth.Buffer(start + seconds);
        int a = Synth.Samples(start), e = Math.Min(g.Length, a + Synth.Samples(seconds));
        for (int i = a; i < e; i++)
        {
            float fade = 1f - (i - a) / (float)(e - a);
            if (s.Range(0f, 1f) < density) g[i] = s.Noise() * fade;
        }
        Synth.BandPass(g, centre, 1.2f);
        Synth.Mix(b, g, 0f, gain);
    }

    /// <summary>A struck hollow body: a few decaying resonances excited by a click.</summary>
    private static void Knock(Synth s, float[] b, float start, float[] modes, float decay, float gain)
    {
        foreach (var f in modes)
        {
            var r = Synth.Buffer(start + decay * 6f);
            s.AddNoise(r, start, 0.004f, 1f);
            Synth.BandPass(r, f * s.Range(0.96f, 1.04f), 25f);
            Synth.Envelope(r, start, 0.0005f, decay * (200f / MathF.Max(200f, f)) + 0.01f, gate: false);
            Synth.Mix(b, r, 0f, gain);
        }
    }

    /// <summary>A swept band of noise: air moving past.</summary>
    private static void Swish(Synth s, float[] b, float start, float seconds, float fLow, float fHigh, float gain, float q = 2.5f)
    {
        var n = Synth.Buffer(seconds);
        s.AddNoise(n, 0f, seconds, 1f);
        // rises to the peak of the swing, then falls again
        Synth.BandPass(n, t => fLow + (fHigh - fLow) * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.15f)), q);
        for (int i = 0; i < n.Length; i++)
        {
            float t = i / (float)n.Length;
            float env = MathF.Pow(MathF.Sin(MathF.PI * t), 2f) * (1f - 0.3f * t);
            n[i] *= env;
        }
        Synth.Mix(b, n, start, gain);
    }

    /// <summary>Cloth: crinkly bursts of bright noise with an irregular level.</summary>
    private static void Cloth(Synth s, float[] b, float start, float seconds, float gain)
    {
        var n = Synth.Buffer(seconds);
        s.AddNoise(n, 0f, seconds, 1f);
        Synth.BandPass(n, 3200f, 0.9f);
        float level = 0f, target = 0f;
        for (int i = 0; i < n.Length; i++)
        {
            if (i % 240 == 0) target = s.Range(0f, 1f) < 0.45f ? s.Range(0.3f, 1f) : s.Range(0f, 0.15f);
            level += (target - level) * 0.02f;
            float t = i / (float)n.Length;
            n[i] *= level * MathF.Sin(MathF.PI * t);
        }
        Synth.Mix(b, n, start, gain);
    }

    /// <summary>Makes the end of <paramref name="b"/> flow into its start, so it loops without a seam; returns the loop.</summary>
    private static float[] Seam(float[] b, float overlapSeconds)
    {
        int x = Synth.Samples(overlapSeconds), len = b.Length - x;
        var loop = new float[len];
        Array.Copy(b, loop, len);
        for (int i = 0; i < x; i++)
        {
            float t = i / (float)x;
            loop[i] = b[i] * t + b[len + i] * (1f - t);
        }
        return loop;
    }

    private static float[] Done(float[] b, float peak)
    {
        Synth.Edges(b, 0.002f);
        return Synth.Normalize(b, peak);
    }

    // ---- steps and impacts ----

    /// <summary>A footstep on <paramref name="kind"/>: heel, then toe.</summary>
    public static float[] Step(SurfaceKind kind, int variant)
    {
        var s = new Synth(100 + (int)kind * 17 + variant);
        var b = Synth.Buffer(0.3f);
        float toe = s.Range(0.045f, 0.07f);
        switch (kind)
        {
            case SurfaceKind.Asphalt:
                Thud(b, 0f, 95f, 55f, 0.025f, 0.8f);
                Burst(s, b, 0f, 0.02f, 0.35f, 900f, 5000f);
                Grit(s, b, 0f, 0.12f, 0.05f, 1.4f, 2600f);
                Thud(b, toe, 120f, 70f, 0.015f, 0.35f);
                Grit(s, b, toe, 0.08f, 0.04f, 0.9f, 3200f);
                break;
            case SurfaceKind.Concrete:
                Thud(b, 0f, 120f, 70f, 0.02f, 0.7f);
                Burst(s, b, 0f, 0.009f, 0.8f, 1600f, 9000f);
                Grit(s, b, 0f, 0.06f, 0.02f, 0.6f, 4000f);
                Thud(b, toe, 140f, 90f, 0.012f, 0.3f);
                Burst(s, b, toe, 0.007f, 0.45f, 2000f, 9000f);
                break;
            case SurfaceKind.Wood:
                Knock(s, b, 0f, new[] { 170f, 390f, 720f, 1150f }, 0.05f, 1.2f);
                Thud(b, 0f, 110f, 70f, 0.025f, 0.6f);
                Burst(s, b, 0f, 0.006f, 0.25f, 1000f, 6000f);
                Knock(s, b, toe, new[] { 190f, 420f, 760f }, 0.035f, 0.5f);
                break;
            case SurfaceKind.Metal:
                Thud(b, 0f, 110f, 70f, 0.02f, 0.5f);
                Knock(s, b, 0f, new[] { 620f, 1130f, 1870f, 2740f }, 0.12f, 0.9f);
                Burst(s, b, 0f, 0.006f, 0.4f, 2500f, 0f);
                Knock(s, b, toe, new[] { 650f, 1180f, 1930f }, 0.08f, 0.4f);
                break;
            default:
                Thud(b, 0f, 80f, 50f, 0.03f, 0.5f);
                Cloth(s, b, 0f, 0.18f, 0.5f);
                Synth.LowPass(b, 3500f);
                break;
        }
        // shoes on stone and wood carry little above a few kilohertz; metal rings on
        if (kind != SurfaceKind.Metal) Synth.LowPass(b, 6500f);
        return Done(b, 0.75f);
    }

    /// <summary>A body striking <paramref name="kind"/>: a heavier, longer impact than a step.</summary>
    public static float[] Impact(SurfaceKind kind, int variant)
    {
        var s = new Synth(300 + (int)kind * 13 + variant);
        var b = Synth.Buffer(0.5f);
        Thud(b, 0f, 80f, 38f, 0.06f, 1f);
        Cloth(s, b, 0.005f, 0.15f, 0.35f);
        switch (kind)
        {
            case SurfaceKind.Asphalt:
                Burst(s, b, 0f, 0.04f, 0.5f, 300f, 3000f);
                Grit(s, b, 0f, 0.25f, 0.06f, 1.4f, 2200f);
                break;
            case SurfaceKind.Concrete:
                Burst(s, b, 0f, 0.03f, 0.6f, 400f, 5000f);
                Grit(s, b, 0f, 0.12f, 0.03f, 0.8f, 3500f);
                break;
            case SurfaceKind.Wood:
                Knock(s, b, 0f, new[] { 120f, 260f, 470f, 830f }, 0.09f, 1.6f);
                Burst(s, b, 0.01f, 0.02f, 0.3f, 600f, 4000f);
                break;
            case SurfaceKind.Metal:
                Knock(s, b, 0f, new[] { 340f, 610f, 980f, 1590f, 2430f }, 0.25f, 1.1f);
                break;
            default:
                Cloth(s, b, 0f, 0.25f, 0.5f);
                break;
        }
        Synth.Saturate(b, 1.5f);
        return Done(b, 0.85f);
    }

    /// <summary>A limb hitting the ground: a soft, short thud.</summary>
    public static float[] BodyImpact(int variant)
    {
        var s = new Synth(400 + variant);
        var b = Synth.Buffer(0.25f);
        Thud(b, 0f, s.Range(90f, 120f), 50f, 0.035f, 1f);
        Burst(s, b, 0f, 0.02f, 0.3f, 200f, 1800f);
        Cloth(s, b, 0f, 0.1f, 0.25f);
        return Done(b, 0.7f);
    }

    /// <summary>A light foot on a wall while running along it.</summary>
    public static float[] WallStep(int variant)
    {
        var s = new Synth(500 + variant);
        var b = Synth.Buffer(0.18f);
        Thud(b, 0f, 150f, 90f, 0.016f, 0.7f);
        Burst(s, b, 0f, 0.012f, 0.5f, 1200f, 7000f);
        Grit(s, b, 0.002f, 0.05f, 0.03f, 0.6f, 3000f);
        return Done(b, 0.6f);
    }

    // ---- the body's moves ----

    /// <summary>A jump: clothes whooshing up and a short breath out.</summary>
    public static float[] Jump(int variant)
    {
        var s = new Synth(600 + variant);
        var b = Synth.Buffer(0.45f);
        Swish(s, b, 0f, 0.3f, 500f, 1800f, 0.8f, 1.6f);
        Cloth(s, b, 0.02f, 0.25f, 0.5f);
        // the breath: a voiced puff, noise shaped by two formants
        var breath = Synth.Buffer(0.22f);
        s.AddNoise(breath, 0f, 0.22f, 1f);
        var f1 = (float[])breath.Clone();
        Synth.BandPass(breath, 700f, 4f);
        Synth.BandPass(f1, 1200f, 5f);
        for (int i = 0; i < breath.Length; i++) breath[i] += f1[i] * 0.6f;
        Synth.Envelope(breath, 0f, 0.02f, 0.05f);
        Synth.Mix(b, breath, 0.02f, 0.5f);
        return Done(b, 0.6f);
    }

    /// <summary>Landing from a jump: both feet thump down with a scuff.</summary>
    public static float[] Land(int variant)
    {
        var s = new Synth(700 + variant);
        var b = Synth.Buffer(0.4f);
        Thud(b, 0f, 85f, 42f, 0.05f, 1f);
        Thud(b, 0.025f, 95f, 50f, 0.04f, 0.7f);
        Burst(s, b, 0f, 0.035f, 0.5f, 400f, 4000f);
        Grit(s, b, 0f, 0.18f, 0.05f, 1f, 2400f);
        Cloth(s, b, 0f, 0.15f, 0.3f);
        Synth.Saturate(b, 1.3f);
        return Done(b, 0.8f);
    }

    /// <summary>A landing roll: a thud, cloth rolling over the ground, a second softer thud.</summary>
    public static float[] Roll(int variant)
    {
        var s = new Synth(800 + variant);
        var b = Synth.Buffer(0.7f);
        Thud(b, 0f, 80f, 42f, 0.05f, 0.9f);
        Cloth(s, b, 0.02f, 0.5f, 0.7f);
        Grit(s, b, 0.05f, 0.4f, 0.02f, 0.8f, 1800f);
        Thud(b, 0.35f, 95f, 50f, 0.04f, 0.55f);
        Burst(s, b, 0.35f, 0.03f, 0.3f, 300f, 3000f);
        return Done(b, 0.75f);
    }

    /// <summary>Clothes rustling as the body twists over an obstacle.</summary>
    public static float[] ClothesRussle(int variant)
    {
        var s = new Synth(900 + variant);
        var b = Synth.Buffer(0.4f);
        Cloth(s, b, 0f, 0.4f, 1f);
        Swish(s, b, 0.05f, 0.25f, 700f, 1500f, 0.3f, 1.5f);
        return Done(b, 0.55f);
    }

    // ---- the fight ----

    /// <summary>An arm or leg cutting through the air.</summary>
    public static float[] Woosh(int variant)
    {
        var s = new Synth(1000 + variant);
        var b = Synth.Buffer(0.35f);
        Swish(s, b, 0f, s.Range(0.24f, 0.32f), 350f, s.Range(1400f, 2000f), 1f, 3f);
        return Done(b, 0.7f);
    }

    /// <summary>A punch landing: a slap on skin and a thump into the body.</summary>
    public static float[] Hit(int variant)
    {
        var s = new Synth(1100 + variant);
        var b = Synth.Buffer(0.3f);
        Burst(s, b, 0f, 0.008f, 1f, 700f, 0f);
        Thud(b, 0f, s.Range(130f, 160f), 60f, 0.035f, 1f);
        Burst(s, b, 0.002f, 0.03f, 0.4f, 150f, 1500f);
        Cloth(s, b, 0f, 0.08f, 0.2f);
        Synth.Saturate(b, 2.2f);
        return Done(b, 0.85f);
    }

    /// <summary>A heavy blow: a harder slap, a deep boom and a crunch.</summary>
    public static float[] HeavyHit(int variant)
    {
        var s = new Synth(1200 + variant);
        var b = Synth.Buffer(0.6f);
        Burst(s, b, 0f, 0.012f, 1f, 500f, 0f);
        Thud(b, 0f, 120f, 35f, 0.09f, 1.3f);
        Burst(s, b, 0.003f, 0.06f, 0.6f, 100f, 1200f);
        Grit(s, b, 0.005f, 0.08f, 0.08f, 1.5f, 2500f);
        Synth.Saturate(b, 2.8f);
        return Done(b, 0.95f);
    }

    /// <summary>A bone cracking: a snap and a quick run of small clicks.</summary>
    public static float[] Crack(int variant)
    {
        var s = new Synth(1300 + variant);
        var b = Synth.Buffer(0.25f);
        Burst(s, b, 0f, 0.004f, 1f, 1500f, 0f);
        float t = 0.008f;
        for (int i = 0; i < 7; i++)
        {
            Burst(s, b, t, 0.0025f, s.Range(0.3f, 0.8f), 1800f, 0f);
            t += s.Range(0.004f, 0.014f);
        }
        Thud(b, 0f, 300f, 180f, 0.01f, 0.3f);
        return Done(b, 0.8f);
    }

    /// <summary>A hand grabbing a body: a short slap and a cloth tug.</summary>
    public static float[] Catch(int variant)
    {
        var s = new Synth(1400 + variant);
        var b = Synth.Buffer(0.3f);
        Burst(s, b, 0f, 0.01f, 1f, 900f, 9000f);
        Thud(b, 0f, 220f, 140f, 0.012f, 0.4f);
        Cloth(s, b, 0.01f, 0.18f, 0.6f);
        return Done(b, 0.7f);
    }

    /// <summary>A body slammed down: a deep boom, the ground's crunch and a rattle of limbs.</summary>
    public static float[] Slam(int variant)
    {
        var s = new Synth(1500 + variant);
        var b = Synth.Buffer(0.8f);
        Thud(b, 0f, 70f, 30f, 0.14f, 1.4f);
        Burst(s, b, 0f, 0.05f, 0.8f, 200f, 2500f);
        Grit(s, b, 0f, 0.3f, 0.08f, 1.6f, 2000f);
        Thud(b, 0.09f, 110f, 60f, 0.03f, 0.5f);
        Thud(b, 0.16f, 100f, 55f, 0.03f, 0.35f);
        Cloth(s, b, 0f, 0.3f, 0.3f);
        Synth.Saturate(b, 2f);
        return Done(b, 0.95f);
    }

    // ---- loops ----

    /// <summary>Wind rushing past a falling body: a slowly moving band of noise (loops).</summary>
    public static float[] FallingWind()
    {
        var s = new Synth(1600);
        var b = Synth.Buffer(4.5f);
        s.AddNoise(b, 0f, 4.5f, 1f);
        var low = (float[])b.Clone();
        Synth.BandPass(b, t => 600f + 250f * MathF.Sin(t * 4.5f * 1.3f * 2f * MathF.PI) + 120f * MathF.Sin(t * 4.5f * 0.45f * 2f * MathF.PI), 1.4f);
        Synth.LowPass(low, 250f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float gust = 0.75f + 0.25f * MathF.Sin(t * 2f * MathF.PI * 0.7f) * MathF.Sin(t * 2f * MathF.PI * 0.23f + 1f);
            b[i] = (b[i] + low[i] * 1.5f) * gust;
        }
        return Synth.Normalize(Seam(b, 0.5f), 0.6f);
    }

    /// <summary>Shoes and clothes scraping over the ground in a slide (loops).</summary>
    public static float[] SlidingScrape()
    {
        var s = new Synth(1700);
        var b = Synth.Buffer(2.4f);
        s.AddNoise(b, 0f, 2.4f, 0.6f);
        Synth.BandPass(b, t => 1800f + 400f * MathF.Sin(t * 2.4f * 3f * 2f * MathF.PI), 1.8f);
        Grit(s, b, 0f, 2.4f, 0.03f, 1.4f, 2800f);
        s.AddRumble(b, 0f, 2.4f, 0.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            b[i] *= 0.8f + 0.2f * MathF.Sin(t * 2f * MathF.PI * 5f + MathF.Sin(t * 7f));
        }
        return Synth.Normalize(Seam(b, 0.4f), 0.6f);
    }

    /// <summary>A tumbling body: clothes flapping and limbs dragging (loops).</summary>
    public static float[] RagdollFlail()
    {
        var s = new Synth(1800);
        var b = Synth.Buffer(2.4f);
        var flap = Synth.Buffer(2.4f);
        s.AddNoise(flap, 0f, 2.4f, 1f);
        Synth.BandPass(flap, 900f, 1.2f);
        float phase = 0f, rate = 10f;
        for (int i = 0; i < flap.Length; i++)
        {
            if (i % 4800 == 0) rate = s.Range(7f, 14f);
            phase += rate / Synth.Rate;
            float am = 0.5f + 0.5f * MathF.Sin(phase * 2f * MathF.PI);
            flap[i] *= am * am;
        }
        Synth.Mix(b, flap, 0f);
        Cloth(s, b, 0f, 2.4f, 0.5f);
        s.AddRumble(b, 0f, 2.4f, 0.4f);
        return Synth.Normalize(Seam(b, 0.4f), 0.55f);
    }
}
