/*
 * Measures the time and allocation of the voice mixer and of a particle fountain, and writes the
 * figures as text lines. The headless runs follow one path: reset the frame loop, build the
 * objects, run unmeasured rounds until the load is steady, measure, then reset again.
 * ParticleBench.Fountain gives both particle runs the same load, added after the city is loaded.
 * FrameMeasure does the timing of whole frames, and WindowBench.Run does the setup and teardown
 * for the windowed run.
 */
using System.Diagnostics;
using System.Numerics;
using Brenvik.Content;
using Engine.Audio;
using Engine.Core;
using Engine.Effects;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The voice mixer with 64 looping voices in 3D round a moving listener, each with its own distance, pan and
/// Doppler shift: the cost of mixing 10 ms of audio, and the bytes a mix allocates.
/// </summary>
public sealed class AudioMixBenchmark : IBenchmark
{
    public string Name => "audio-mix";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        var rate = AudioSystem.OutputRate;
        var tone = new float[rate];
        var noise = new System.Random(5);
        // A sine of amplitude 0.3 plus noise within 0.025 either way, so samples stay inside
        // ±0.325. The fixed seed gives the same clip on each run.
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 0.05f) + 0.05f * (noise.NextSingle() - 0.5f);
        var clip = AudioClip.Create("bench tone", tone, 1, rate);
        var ears = new SceneObject("Ears").AddComponent<AudioListener>();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 64; i++)
        {
            var o = new SceneObject("Voice");
            float a = i * 0.7f;
            // The voices lie on a spiral, 0.7 radians apart, with radii from 2 (i = 0) to 33.5 (i
            // = 63). The listener strays at most 3 from the origin, so the greatest distance is
            // 36.5, inside the maxDistance of 60.
            o.transform.position = new Vector3(MathF.Cos(a) * (2f + i * 0.5f), 0f, MathF.Sin(a) * (2f + i * 0.5f));
            var s = o.AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = true;
            s.spatialBlend = 1f;
            s.minDistance = 1f;
            s.maxDistance = 60f;
            // Nine pitches from 0.8 to 1.2 in steps of 0.05: voice 10 gets 10 % 9 = 1, so 0.85.
            s.pitch = 0.8f + (i % 9) * 0.05f;
            s.Play();
            sources.Add(s);
        }
        // Equal to the number of sources created above; raise both together, or the cap falls
        // below the load. The result line prints RealVoiceCount to show how many were really
        // mixed.
        AudioSystem.maxVoices = 64;
        int frames = rate / 100; // 10 ms
        // Two floats per frame: at 48,000 Hz, 480 frames need 960. The block is reused, so the
        // benchmark adds no buffer of its own to the bytes counted.
        var block = new float[frames * 2];
        float t = 0f;
        void Mix()
        {
            // The clock advances by the same 0.01 s that is passed to the mixer, so the listener's
            // movement agrees with the audio time.
            t += 0.01f;
            ears.transform.position = new Vector3(MathF.Sin(t) * 3f, 0f, 0f);
            AudioSystem.Mix(block, frames, 0.01f);
        }
        for (int i = 0; i < 500; i++) Mix();
        int n = 5000;
        // The Stopwatch is created after this reading and so is counted, but over 5,000 mixes it
        // disappears in the one decimal shown.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) Mix();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"64 voices in 3D: {sw.Elapsed.TotalMilliseconds * 1000.0 / n:0.0} µs per 10 ms of audio ({AudioSystem.RealVoiceCount} mixed), {bytes / (double)n:0.0} bytes allocated per mix");
        FrameLoop.ResetAll();
    }
}

/// <summary>A fountain of particles kept at about 5,000 alive, in the city: the shared setup of the two particle benchmarks.</summary>
internal static class ParticleBench
{
    public static ParticleSystem Fountain()
    {
        var o = new SceneObject("Bench Fountain");
        o.transform.position = new Vector3(-25f, 1f, -22f);
        o.transform.rotation = Engine.Mathematics.QuaternionMath.Euler(-80f, 0f, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 1f;
        // 2,500 births a second with lives of 1.9 to 2.1 s settle between 4,750 and 5,250 alive,
        // below maxParticles. Change rate, lifetime and cap together, or the 5,000 in the result
        // labels stops being true.
        ps.rateOverTime = 2500f;
        ps.startLifetime = new Vector2(1.9f, 2.1f);
        ps.startSpeed = new Vector2(4f, 7f);
        ps.startSize = new Vector2(0.06f, 0.12f);
        ps.coneAngle = 25f;
        ps.gravityModifier = 0.5f;
        ps.maxParticles = 6000;
        ps.colorOverLifetime = true;
        ps.endColor = new Engine.Mathematics.Color(0.3f, 0.6f, 1f, 0f);
        ps.Play();
        return ps;
    }
}

/// <summary>5,000 live particles updated in the city, headless: the simulation's cost per frame.</summary>
public sealed class ParticlesHeadlessBenchmark : IBenchmark
{
    public string Name => "particles";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        var ps = ParticleBench.Fountain();
        // Three simulated seconds, longer than the longest life of 2.1 s, so births and deaths
        // balance before the count is printed.
        for (int i = 0; i < 180; i++) FrameLoop.Tick(1f / 60f);
        output.WriteLine($"{ps.particleCount} particles alive");
        var sw = Stopwatch.StartNew();
        // Steps the particle system directly instead of ticking the frame loop, which keeps the
        // rest of the city out of this figure.
        for (int i = 0; i < 600; i++) ps.Step(1f / 60f);
        sw.Stop();
        output.WriteLine($"5,000 particles, simulation alone: {sw.Elapsed.TotalMilliseconds / 600:0.000} ms per frame");
        FrameMeasure.Run(output, "city with 5,000 particles, headless", 120, 600, static () => FrameLoop.Tick(1f / 60f));
        FrameLoop.ResetAll();
    }
}

/// <summary>5,000 live particles in the city, drawn: the whole windowed frame with and without them.</summary>
public sealed class ParticlesWindowBenchmark : IBenchmark
{
    public string Name => "particles-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        // Has to run before the fountain exists: it is the baseline that the figure with particles
        // is compared with.
        FrameMeasure.Run(output, "city, windowed, no particles", 60, 200, () => WindowBench.Frame(backend));
        var ps = ParticleBench.Fountain();
        for (int i = 0; i < 150; i++) WindowBench.Frame(backend);
        output.WriteLine($"{ParticleRendering.LiveParticles} particles alive");
        FrameMeasure.Run(output, "city, windowed, 5,000 particles drawn", 60, 300, () => WindowBench.Frame(backend));
        ps.Stop();
    });
}
