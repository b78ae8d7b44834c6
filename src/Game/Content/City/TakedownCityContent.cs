using System.Numerics;
using Brenvik.Content.Scenes;
using Engine.Core;

namespace Brenvik.Content.City;

/// <summary>
/// What the environmental takedowns use, in the streets beside the plaza that people cross: down the middle of the
/// street east of it, facing the plaza, a plain wall, a wall with a pillar close on one side, an inside corner each
/// way round a fin, a wall that stops short of a fin, and a window; in the street north of it a railing and a slab. Each has its spot in front: the player
/// stands there facing the feature with a person 0.6 m ahead. The plaza's platform edge is the drop, its vault crate
/// the low obstacle to take someone down over. Sized to the player's probes: sill, railing and slab stay under the
/// height a takedown measures across, the window's lintel under the open-sky reach.
/// </summary>
public static class TakedownCityContent
{
    // the street's surface
    private const float G = 0f;
    /// <summary>The east row's faces, and where the player stands in front of them (x, facing +x).</summary>
    public const float EastFace = 22.5f, EastSpot = 20.7f;
    /// <summary>Where the fin between the two corners stands out of the wall (z, 0.3 m thick).</summary>
    public const float CornerFin = 1.8f;
    /// <summary>The north row's faces, and where the player stands in front of them (z, facing +z).</summary>
    public const float NorthFace = 22.5f, NorthSpot = 20.7f;
    public const float WallHeight = 2.6f, SillHeight = 1.1f, LintelHeight = 3.3f, RailingHeight = 0.95f, SlabHeight = 1.1f;

    /// <summary>The spots in front of each feature, feet on the pavement.</summary>
    public static readonly Vector3 WallSpot = new(EastSpot, G, 13.4f);
    public static readonly Vector3 PillarWallSpot = new(EastSpot, G, 7.8f);
    /// <summary>The corner closed on the player's right, and the one closed on the left.</summary>
    public static readonly Vector3 CornerRightSpot = new(EastSpot, G, CornerFin + 1.35f);
    public static readonly Vector3 CornerLeftSpot = new(EastSpot, G, CornerFin - 1.35f);
    public static readonly Vector3 ShortWallSpot = new(EastSpot, G, -7f);
    public static readonly Vector3 WindowSpot = new(EastSpot, G, -12.8f);
    public static readonly Vector3 RailingSpot = new(-9.5f, G, NorthSpot);
    public static readonly Vector3 SlabSpot = new(-13f, G, NorthSpot);
    public static readonly Vector3 East = Vector3.UnitX, North = Vector3.UnitZ;

    // People cross these streets only at the corners (z ±16 east of the plaza, x ±16 north of it): both rows stand
    // well clear of the crossings, and on the plaza's side of the centre line.
    public static void Build(Transform root)
    {
        var row = new SceneObject("Takedown Spots").transform;
        row.SetParent(root, false);
        const float t = 0.3f;
        float cx = EastFace + t * 0.5f;

        // a plain wall with nothing beside it
        EastWall(row, "Takedown Wall", 11.4f, 15.4f, WallHeight);
        // a wall with a pillar just off its south end (on the right of someone facing it)
        EastWall(row, "Pillar Wall", 6.4f, 10.6f, WallHeight);
        Block(row, "Wall Pillar", new Vector3(EastFace - 0.2f + t * 0.5f, G + WallHeight * 0.5f, 6.2f), new Vector3(0.4f + t, WallHeight, 0.4f), CityMaterials.Concrete);
        // a wall with a fin across it: an inside corner on either side
        EastWall(row, "Corner Wall", CornerFin - 2.2f, CornerFin + 2.2f, WallHeight);
        Fin(row, "Corner Fin", CornerFin);
        // a wall that stops short of a fin
        EastWall(row, "Short Wall", -7.6f, -5.8f, WallHeight);
        Fin(row, "End Fin", -9.4f);
        // a window: sill, jambs and lintel
        var m = CityMaterials.Brick;
        Block(row, "Window Sill", new Vector3(cx, G + SillHeight * 0.5f, -12.8f), new Vector3(t, SillHeight, 1.6f), m);
        EastWall(row, "Window Jamb", -14.6f, -13.6f, LintelHeight + 0.35f);
        EastWall(row, "Window Jamb", -12f, -11f, LintelHeight + 0.35f);
        Block(row, "Window Lintel", new Vector3(cx, G + LintelHeight + 0.175f, -12.8f), new Vector3(t, 0.35f, 1.6f), m);

        // the north side: a thin railing and a deep slab, both under open sky
        Block(row, "Takedown Railing", new Vector3(-9.5f, G + RailingHeight * 0.5f, NorthFace + 0.1f), new Vector3(3f, RailingHeight, 0.2f), CityMaterials.Metal);
        Block(row, "Takedown Slab", new Vector3(-13f, G + SlabHeight * 0.5f, NorthFace + 0.5f), new Vector3(2f, SlabHeight, 1f), CityMaterials.Concrete);
    }

    private static void EastWall(Transform parent, string name, float z0, float z1, float height)
        => Block(parent, name, new Vector3(EastFace + 0.15f, G + height * 0.5f, (z0 + z1) * 0.5f), new Vector3(0.3f, height, z1 - z0), CityMaterials.Brick);

    // A fin standing out of the east wall into the pavement, 1.5 m deep.
    private static void Fin(Transform parent, string name, float z)
        => Block(parent, name, new Vector3(EastFace + 0.3f - 0.9f, G + WallHeight * 0.5f, z), new Vector3(1.8f, WallHeight, 0.3f), CityMaterials.Brick);

    private static void Block(Transform parent, string name, Vector3 centre, Vector3 size, Engine.Rendering.Material material)
        => CityKit.Block(parent, name, centre, size, material);
}
