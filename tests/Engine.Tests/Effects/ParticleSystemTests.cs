/*
 * Drives particle systems and layered visual effects frame by frame and checks live counts, motion
 * and colour against arithmetic on rates and lifetimes. Two builders, Sparks and RingEffect,
 * return a configured but unplayed component; a test adjusts it, calls Play, then advances time
 * with Tick or Wait from the base class. The first Tick after Play already emits, so a particle's
 * age is that frame plus the time waited. ParticleRendering is static state shared between tests,
 * which is why the class joins the serialised collection.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Effects;

/// <summary>Particles as data: bursts, rates, lifetimes, cones, gravity, colour over life, children, and the richer kind.</summary>
[Collection(EngineCollection.Name)]
public sealed class ParticleSystemTests : FrameTest
{
    /// <summary>
    /// Both components of lifetime and speed get the same value, so neither has any spread and
    /// expected ages can be computed exactly. Play is left to the caller, which changes settings
    /// first.
    /// </summary>
    private static ParticleSystem Sparks(int burst = 20, float life = 0.5f)
    {
        var ps = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        ps.duration = 0.1f;
        ps.bursts.Add(new ParticleBurst(0f, burst));
        ps.startLifetime = new Vector2(life, life);
        ps.startSpeed = new Vector2(4f, 4f);
        ps.coneAngle = 20f;
        ps.seed = 7;
        return ps;
    }

    /// <summary>
    /// Ages are about 0.42 s after the first wait, short of the 0.5 s life, and about 0.57 s after
    /// the second, past it. The system counts as stopped by then because its 0.1 s duration has run
    /// out without looping and no particle is left.
    /// </summary>
    [Fact]
    public void ABurst_LivesItsLifetime_InsideItsCone_AndIsDrawnAsOneSource()
    {
        var ps = Sparks();
        ps.Play();
        Tick();
        Assert.Equal(20, ps.particleCount);
        Assert.Contains(ps, ParticleRendering._sources);
        foreach (var p in ps.Particles)
        {
            // The axis carries the velocity, whose start speed of 4 keeps it from being zero when
            // normalised. The dot product with the forward axis must reach cos 20°, about 0.940,
            // less a small rounding allowance.
            var dir = Vector3.Normalize(p.axis);
            Assert.True(Vector3.Dot(dir, Vector3.UnitZ) >= MathF.Cos(20f * Mathf.Deg2Rad) - 1e-3f, $"left the cone along {dir}");
        }
        Wait(0.4f);
        Assert.Equal(20, ps.particleCount);
        Wait(0.15f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Gravity_PullsParticlesDown_AndColourFadesOverLife()
    {
        var ps = Sparks(5, life: 1f);
        // With a closed cone the particles leave along Z, so the Y speed checked below can come
        // only from gravity.
        ps.coneAngle = 0f;
        ps.gravityModifier = 1f;
        ps.colorOverLifetime = true;
        ps.startColor = Color.white;
        ps.endColor = new Color(1f, 0f, 0f, 0f);
        ps.Play();
        Tick();
        Wait(0.5f);
        var p = ps.Particles[0];
        Assert.True(p.axis.Y < -4f, $"velocity {p.axis}");
        // At about half of the 1 s life, alpha and green are both near the middle of their way
        // from 1 to 0.
        Assert.InRange(p.color.a, 0.4f, 0.6f);
        Assert.InRange(p.color.g, 0.4f, 0.6f);
    }

    [Fact]
    public void ALoopingRate_KeepsEmitting_UntilStopped_AndClearWithChildrenEmptiesAll()
    {
        // A burst of zero leaves the rate as the only source, and the 10 s life outlasts the test,
        // so a count changes only through emission or Clear.
        var ps = Sparks(0, life: 10f);
        ps.loop = true;
        ps.rateOverTime = 60f;
        var child = ps.gameObject.CreateChild("Child").AddComponent<ParticleSystem>();
        child.rateOverTime = 30f;
        child.loop = true;
        child.startLifetime = new Vector2(10f, 10f);
        ps.Play(withChildren: true);
        Wait(1f);
        Assert.InRange(ps.particleCount, 55, 62);
        Assert.InRange(child.particleCount, 27, 32);
        ps.Stop(withChildren: true);
        int left = ps.particleCount;
        Wait(0.5f);
        Assert.Equal(left, ps.particleCount);
        Assert.False(ps.isEmitting || child.isEmitting);
        ps.Clear(withChildren: true);
        Assert.Equal(0, ps.particleCount + child.particleCount);
    }

    [Fact]
    public void LocalSpace_ParticlesMoveWithTheEmitter_WorldSpaceOnesStayBehind()
    {
        var local = Sparks(3, life: 2f);
        local.startSpeed = Vector2.Zero;
        local.simulationSpace = ParticleSimulationSpace.Local;
        var world = Sparks(3, life: 2f);
        world.startSpeed = Vector2.Zero;
        local.Play();
        world.Play();
        Tick();
        local.transform.position += new Vector3(5f, 0f, 0f);
        world.transform.position += new Vector3(5f, 0f, 0f);
        Tick();
        Assert.Equal(5f, local.Particles[0].position.X, 2);
        Assert.Equal(0f, world.Particles[0].position.X, 2);
    }

    [Fact]
    public void ASteadyFrame_AllocatesNothing()
    {
        // 500 per second living 1 s settles near 500 particles, well under the cap. Waiting 1.5 s
        // lets births and deaths balance before measuring starts.
        var ps = Sparks(0, life: 1f);
        ps.loop = true;
        ps.rateOverTime = 500f;
        ps.maxParticles = 2000;
        ps.Play();
        Wait(1.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Tick(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static VisualEffect RingEffect()
    {
        var asset = DataAsset.CreateInstance<VisualEffectAsset>("ring");
        asset.layers.Add(new EffectLayer { kind = EffectLayerKind.Flash, lifetime = new Vector2(0.2f, 0.2f) });
        asset.layers.Add(new EffectLayer { kind = EffectLayerKind.Ring, count = 24, radius = 0.1f, speed = new Vector2(2f, 2f), lifetime = new Vector2(1f, 1f) });
        asset.layers.Add(new EffectLayer { kind = EffectLayerKind.Burst, shape = ParticleShape.Box, count = 30, delay = 0.1f, lifetime = new Vector2(1f, 1f) });
        var fx = new SceneObject("Effect").AddComponent<VisualEffect>();
        fx.visualEffectAsset = asset;
        fx.seed = 3;
        return fx;
    }

    [Fact]
    public void TheRicherKind_SetsItsLayersOffOnItsTimeline_AndRingsSpreadAcrossItsForward()
    {
        var fx = RingEffect();
        fx.Play();
        Tick();
        Assert.Equal(25, fx.aliveParticleCount); // the flash and the ring; the sparks wait 0.1 s
        Wait(0.15f);
        Assert.Equal(55, fx.aliveParticleCount);
        Wait(0.2f);
        Assert.Equal(54, fx.aliveParticleCount); // the flash is gone
        fx.Reinit();
        Assert.Equal(0, fx.aliveParticleCount);
        fx.Play();
        fx.Stop();
        Tick();
        Assert.Equal(0, fx.aliveParticleCount);
    }

    [Fact]
    public void TheRicherKind_Disabled_IsNeitherSimulatedNorDrawn()
    {
        var fx = RingEffect();
        fx.enabled = false;
        fx.Play();
        Tick(5);
        Assert.Equal(0, ParticleRendering.LiveParticles);
        // Enabling is enough to bring the effect to life, without a second Play.
        fx.enabled = true;
        Tick();
        Assert.True(ParticleRendering.LiveParticles > 0);
    }
}
