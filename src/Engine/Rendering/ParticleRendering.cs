using System.Numerics;
using Color = Engine.Mathematics.Color;

namespace Engine.Rendering;

/// <summary>What a particle is drawn as.</summary>
public enum ParticleShape
{
    /// <summary>A soft round quad that always faces the camera.</summary>
    Billboard,
    /// <summary>A small box, stretched along its axis (sparks, debris).</summary>
    Box,
}

/// <summary>One particle as the renderer draws it: world position, size in metres, colour with alpha.</summary>
public struct ParticleDraw
{
    public Vector3 position;
    /// <summary>Boxes point along this (zero: upright); billboards ignore it.</summary>
    public Vector3 axis;
    /// <summary>Width in metres.</summary>
    public float size;
    /// <summary>Boxes: length along the axis in metres; billboards ignore it.</summary>
    public float length;
    /// <summary>Billboards: turn in the view plane, radians.</summary>
    public float rotation;
    public Color color;
}

/// <summary>Something that hands the renderer particles every frame (particle systems and the other effect kind).</summary>
public interface IParticleSource
{
    ParticleShape Shape { get; }
    /// <summary>False while it should not be drawn.</summary>
    bool ParticlesVisible { get; }
    /// <summary>The live particles now.</summary>
    ReadOnlySpan<ParticleDraw> Particles { get; }
}

/// <summary>
/// The particle sources the renderer draws after the opaque scene: all particles of one shape in one instanced
/// draw, sorted far to near so their alpha blends correctly, without writing depth.
/// </summary>
public static class ParticleRendering
{
    internal static readonly List<IParticleSource> _sources = new();

    static ParticleRendering() => Core.FrameLoop.Resetting += _sources.Clear;

    public static void Register(IParticleSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public static void Unregister(IParticleSource source) => _sources.Remove(source);

    /// <summary>Sources registered now.</summary>
    public static int SourceCount => _sources.Count;

    /// <summary>Particles the sources hold now, drawn or not.</summary>
    public static int LiveParticles
    {
        get
        {
            int n = 0;
            foreach (var s in _sources) if (s.ParticlesVisible) n += s.Particles.Length;
            return n;
        }
    }
}
