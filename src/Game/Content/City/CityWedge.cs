using System.Numerics;
using Brenvik.Content.Scenes;
using Engine.Core;

namespace Brenvik.Content.City;

/// <summary>
/// Two crates by the plaza leaning away from each other, their inner faces a V that is 0.5 m wide at the top and
/// closes at the bottom: a body that falls in is wedged there, still, and has to be shoved loose.
/// </summary>
public static class CityWedge
{
    /// <summary>The middle of the V, on the ground (world).</summary>
    public static readonly Vector3 Centre = new(-7f, CityScene.KerbHeight, -8f);
    public const float Gap = 0.5f, Lean = 20f;
    public static readonly Vector3 CrateSize = new(0.8f, 0.8f, 3.2f);

    public static void Build(Transform root)
    {
        float lean = Lean * MathF.PI / 180f;
        float w = CrateSize.X * 0.5f, h = CrateSize.Y * 0.5f;
        (float s, float c) = MathF.SinCos(lean);
        // With the crate leaning outward, its lowest (outer) corner lies (w s + h c) below its centre and the top of
        // its inner face (w c - h s) in from it.
        float lift = w * s + h * c;
        float inset = w * c - h * s;
        float centreX = Gap * 0.5f + inset;
        foreach (int side in new[] { -1, 1 })
        {
            var at = Centre + new Vector3(side * centreX, lift, 0f);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * -lean);
            CityKit.Block(root, "Wedge Crate", at, CrateSize, rotation, CityMaterials.Wood);
        }
    }
}
