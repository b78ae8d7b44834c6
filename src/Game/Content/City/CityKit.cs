using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Brenvik.Content.City;

/// <summary>
/// Builds the city's static level pieces. Every static piece of the level (streets, pavements, buildings,
/// walls, ramps, stairs, crates, the parkour course) is made by <see cref="Block"/>, so what each piece needs
/// (its mesh, material and, with physics, its collider) is added in that one place.
/// </summary>
public static class CityKit
{
    /// <summary>Layer of all static level geometry.</summary>
    public const int LevelLayer = 0;

    /// <summary>
    /// A static box: <paramref name="center"/> and <paramref name="rotation"/> local to <paramref name="parent"/>
    /// (world when null), <paramref name="size"/> its full size in metres.
    /// </summary>
    public static SceneObject Block(Transform? parent, string name, Vector3 center, Vector3 size, Quaternion rotation, Material material)
    {
        var o = new SceneObject(name) { layer = LevelLayer };
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = center;
        o.transform.localRotation = rotation;
        o.transform.localScale = size;
        o.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        // Slabs lying flat on the ground (streets, pavements, markings) throw no shadow worth a pass over the
        // shadow map; thin pieces held up in the air (rails, ceilings) still do.
        bool onGround = center.Y - size.Y * 0.5f < 0.3f;
        renderer.castShadows = !(size.Y < 0.3f && onGround && rotation == Quaternion.Identity);
        o.AddComponent<BoxCollider>();
        Audio.GameplayAudioContent.AddSurface(o, SurfaceOf(material));
        return o;
    }

    /// <summary>What a piece of the level sounds like underfoot, by its material.</summary>
    public static Audio.SurfaceKind SurfaceOf(Material material) => material.name switch
    {
        "Asphalt" => Audio.SurfaceKind.Asphalt,
        "Wood" or "Bark" => Audio.SurfaceKind.Wood,
        "Metal" => Audio.SurfaceKind.Metal,
        "Foliage" or "Grass" => Audio.SurfaceKind.Foliage,
        _ => Audio.SurfaceKind.Concrete,
    };

    /// <summary>An axis-aligned static box.</summary>
    public static SceneObject Block(Transform? parent, string name, Vector3 center, Vector3 size, Material material)
        => Block(parent, name, center, size, Quaternion.Identity, material);

    /// <summary>A box standing on <paramref name="groundY"/>: its footprint centre, footprint size and height.</summary>
    public static SceneObject Standing(Transform? parent, string name, float x, float z, float width, float depth, float height, Material material, float groundY = 0f)
        => Block(parent, name, new Vector3(x, groundY + height * 0.5f, z), new Vector3(width, height, depth), Quaternion.Identity, material);

    /// <summary>The parkour course's box builder (parent, name, local centre, size, local rotation).</summary>
    public static SceneObject CourseBox(Transform parent, string name, Vector3 center, Vector3 size, Quaternion rotation)
        => Block(parent, name, center, size, rotation, CityMaterials.Course);

    /// <summary>
    /// A slab whose top rises from <paramref name="start"/> (its low edge's centre on the ground) along
    /// <paramref name="yawDegrees"/> at <paramref name="slopeDegrees"/>, <paramref name="length"/> metres up the slope.
    /// </summary>
    public static SceneObject Ramp(Transform? parent, string name, Vector3 start, float yawDegrees, float slopeDegrees, float length, float width, Material material)
    {
        const float thickness = 0.4f;
        float a = slopeDegrees * MathF.PI / 180f;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var rotation = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        var topCenter = start + along * (length * 0.5f);
        return Block(parent, name, topCenter - up * (thickness * 0.5f), new Vector3(width, thickness, length), rotation, material);
    }

    /// <summary>A straight stair of <paramref name="steps"/> blocks rising along +z from <paramref name="foot"/>.</summary>
    public static void Stairs(Transform? parent, string name, Vector3 foot, int steps, float stepHeight, float stepDepth, float width, Material material)
    {
        for (int i = 1; i <= steps; i++)
        {
            float h = stepHeight * i;
            Block(parent, FormattableString.Invariant($"{name} Step {i}"),
                foot + new Vector3(0f, h * 0.5f, stepDepth * (i - 0.5f)), new Vector3(width, h, stepDepth), material);
        }
    }
}
