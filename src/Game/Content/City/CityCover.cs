using System.Numerics;
using Brenvik.Content.Scenes;
using Engine.Core;

namespace Brenvik.Content.City;

/// <summary>
/// Places to fight round: two concrete pillars on the plaza tall enough to stand between an attacker and its
/// target, and a 2 m alley between two long walls in the training yard, too narrow to surround anyone in.
/// </summary>
public static class CityCover
{
    public const float PillarHeight = 1.4f;
    /// <summary>Centres of the plaza pillars (world, on the plaza).</summary>
    public static readonly Vector3[] Pillars = { new(-6f, CityScene.KerbHeight, 8f), new(4f, CityScene.KerbHeight, 4f) };
    /// <summary>The alley runs along x between its two walls; this is the middle of its floor.</summary>
    public static readonly Vector3 AlleyCentre = new(88f, CityScene.KerbHeight, 25.15f);
    public const float AlleyWidth = 2f, AlleyLength = 12f;

    public static void Build(Transform root)
    {
        foreach (var p in Pillars)
            CityKit.Standing(root, "Plaza Pillar", p.X, p.Z, 0.8f, 0.8f, PillarHeight, CityMaterials.Concrete, p.Y);
        const float thickness = 0.3f;
        float offset = AlleyWidth * 0.5f + thickness * 0.5f;
        CityKit.Standing(root, "Alley Wall", AlleyCentre.X, AlleyCentre.Z - offset, AlleyLength, thickness, 3f, CityMaterials.Brick, AlleyCentre.Y);
        CityKit.Standing(root, "Alley Wall", AlleyCentre.X, AlleyCentre.Z + offset, AlleyLength, thickness, 3f, CityMaterials.Brick, AlleyCentre.Y);
    }
}
