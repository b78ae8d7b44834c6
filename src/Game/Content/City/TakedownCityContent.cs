using System.Numerics;
using Brenvik.Content.Scenes;
using Engine.Core;

namespace Brenvik.Content.City;

/// <summary>
/// What the environmental takedowns use, along the plaza's pavement where people walk: on its west side, facing the
/// plaza, a plain wall, a wall with a pillar close on one side, an inside corner each way round a fin, a wall that
/// stops short of a fin, and a window; on its north side a railing and a slab. Each has its spot in front: the player
/// stands there facing the feature with a person 0.6 m ahead. The plaza's platform edge is the drop, its vault crate
/// the low obstacle to take someone down over. Sized to the player's probes: sill, railing and slab stay well under
/// the height a takedown measures, the window's lintel under the open-sky reach.
/// </summary>
public static class TakedownCityContent
{
    private const float G = CityScene.KerbHeight;
    /// <summary>The west row's faces, and where the player stands in front of them (x, facing −x).</summary>
    public const float WestFace = -17f, WestSpot = -15.2f;
    /// <summary>Where the fin between the two corners stands out of the wall (z, 0.3 m thick).</summary>
    public const float CornerFin = 1.9f;
    /// <summary>The north row's faces, and where the player stands in front of them (z, facing +z).</summary>
    public const float NorthFace = 17f, NorthSpot = 15.2f;
    public const float WallHeight = 2.6f, SillHeight = 1.1f, LintelHeight = 3.3f, RailingHeight = 0.95f, SlabHeight = 1.1f;

    /// <summary>The spots in front of each feature, feet on the pavement, and the way to face.</summary>
    public static readonly Vector3 WallSpot = new(WestSpot, G, -13.4f);
    public static readonly Vector3 PillarWallSpot = new(WestSpot, G, -7.8f);
    public static readonly Vector3 CornerRightSpot = new(WestSpot, G, 0.55f);
    public static readonly Vector3 CornerLeftSpot = new(WestSpot, G, 3.25f);
    public static readonly Vector3 ShortWallSpot = new(WestSpot, G, 7f);
    public static readonly Vector3 WindowSpot = new(WestSpot, G, 12.8f);
    public static readonly Vector3 RailingSpot = new(-9.5f, G, NorthSpot);
    public static readonly Vector3 SlabSpot = new(-13f, G, NorthSpot);
    public static readonly Vector3 West = -Vector3.UnitX, North = Vector3.UnitZ;

    // The people's pavement chain has nodes on this side at ±5.33 m and ±16 m, the plaza's east-west chain ends at
    // z −1, and walkers spread out to either side of a node: nothing stands within reach of one.
    public static void Build(Transform root)
    {
        var row = new SceneObject("Takedown Spots").transform;
        row.SetParent(root, false);
        const float t = 0.3f;
        float cx = WestFace - t * 0.5f;

        // a plain wall with nothing beside it
        WestWall(row, "Takedown Wall", -15.4f, -11.4f, WallHeight);
        // a wall with a pillar just off its north end
        WestWall(row, "Pillar Wall", -10.6f, -6.4f, WallHeight);
        Block(row, "Wall Pillar", new Vector3(WestFace + 0.2f - t * 0.5f, G + WallHeight * 0.5f, -6.2f), new Vector3(0.4f + t, WallHeight, 0.4f), CityMaterials.Concrete);
        // a wall with a fin across it: an inside corner on either side
        WestWall(row, "Corner Wall", -0.3f, 4.1f, WallHeight);
        Fin(row, "Corner Fin", CornerFin);
        // a wall that stops short of a fin
        WestWall(row, "Short Wall", 5.8f, 7.6f, WallHeight);
        Fin(row, "End Fin", 9.4f);
        // a window: sill, jambs and lintel
        var m = CityMaterials.Brick;
        Block(row, "Window Sill", new Vector3(cx, G + SillHeight * 0.5f, 12.8f), new Vector3(t, SillHeight, 1.6f), m);
        WestWall(row, "Window Jamb", 11f, 12f, LintelHeight + 0.35f);
        WestWall(row, "Window Jamb", 13.6f, 14.6f, LintelHeight + 0.35f);
        Block(row, "Window Lintel", new Vector3(cx, G + LintelHeight + 0.175f, 12.8f), new Vector3(t, 0.35f, 1.6f), m);

        // the north side: a thin railing and a deep slab, both under open sky
        Block(row, "Takedown Railing", new Vector3(-9.5f, G + RailingHeight * 0.5f, NorthFace + 0.1f), new Vector3(3f, RailingHeight, 0.2f), CityMaterials.Metal);
        Block(row, "Takedown Slab", new Vector3(-13f, G + SlabHeight * 0.5f, NorthFace + 0.5f), new Vector3(2.4f, SlabHeight, 1f), CityMaterials.Concrete);
    }

    private static void WestWall(Transform parent, string name, float z0, float z1, float height)
        => Block(parent, name, new Vector3(WestFace - 0.15f, G + height * 0.5f, (z0 + z1) * 0.5f), new Vector3(0.3f, height, z1 - z0), CityMaterials.Brick);

    // A fin standing out of the west wall into the pavement, 1.5 m deep.
    private static void Fin(Transform parent, string name, float z)
        => Block(parent, name, new Vector3(WestFace - 0.3f + 0.9f, G + WallHeight * 0.5f, z), new Vector3(1.8f, WallHeight, 0.3f), CityMaterials.Brick);

    private static void Block(Transform parent, string name, Vector3 centre, Vector3 size, Engine.Rendering.Material material)
        => CityKit.Block(parent, name, centre, size, material);
}
