using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Modules.Player.Components;

/// <summary>
/// A small static world for the movement probes: a ground slab whose top is at y = 0 and boxes placed relative to
/// a player standing at <see cref="Origin"/> and facing +z. The world sits far from the world origin so that a
/// point read from a missed cast (zero) cannot pass for a real one.
/// </summary>
internal static class ProbeWorld
{
    public static readonly Vector3 Origin = new(40f, 0f, 60f);
    public const int WorldLayer = 0;
    public static readonly LayerMask WorldMask = LayerMask.Of(WorldLayer);

    public static BoxCollider Ground() => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));

    /// <summary>A box given by its centre relative to <see cref="Origin"/>.</summary>
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { layer = WorldLayer };
        o.transform.SetPositionAndRotation(Origin + center, rotation ?? Quaternion.Identity);
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>A box standing on <paramref name="baseY"/> with its front face at <paramref name="frontZ"/> ahead of the player.</summary>
    public static BoxCollider Block(string name, float frontZ, float width, float height, float depth, float x = 0f, float baseY = 0f)
        => Box(name, new Vector3(x, baseY + height / 2f, frontZ + depth / 2f), new Vector3(width, height, depth));

    /// <summary>An object at <paramref name="offset"/> from <see cref="Origin"/>, turned <paramref name="yawDegrees"/> from +z.</summary>
    public static SceneObject PlayerAt(Vector3 offset, float yawDegrees = 0f)
    {
        var o = new SceneObject("Player") { layer = 3 };
        o.transform.SetPositionAndRotation(Origin + offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        return o;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string because)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{because}: expected {expected}, got {actual}");
}
