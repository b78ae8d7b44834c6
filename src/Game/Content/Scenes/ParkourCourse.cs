using System.Numerics;
using Engine.Core;

namespace Brenvik.Content.Scenes;

/// <summary>
/// The parkour course of the city: vault lanes with their refusals, mantle ledges, wall-run walls, slopes and
/// drops, laid out on a grid from the course origin (x right, z forward, the runs go along +z).
/// Sizes follow the thresholds the movement probes measure: crates under 1 m and under 1.5 m, a rail with a gap
/// below, a stepped obstacle, refusals (low ceiling, blocked landing, too deep, too narrow, a wedge),
/// ledges at the low, middle and high mantle heights, walls for runs on either side (one with a box in the way,
/// a low one that ends above the runner, a corridor with walls both sides), 15, 25 and 55 degree slopes,
/// a low slide tunnel, a 2 m and a 16 m drop.
/// </summary>
public static class ParkourCourse
{
    public const string RootName = "Parkour Course";

    // Vault lanes: a 5 cm run-up pad leads to each obstacle, whose front face is at z = VaultFrontZ. The landing
    // side is the plain ground, a little lower than the take-off, which the landing check needs to see it free.
    public const float VaultFrontZ = 8f;
    public const float RunUpHeight = 0.05f;
    public const string VaultCrateLow = "Vault Crate Low";
    public const string VaultCrateHigh = "Vault Crate High";
    public const string VaultRail = "Vault Rail";
    public const string VaultStepLower = "Vault Step Lower";
    public const string VaultStepUpper = "Vault Step Upper";
    public const string VaultLowCeilingCrate = "Vault Low Ceiling Crate";
    public const string VaultLowCeiling = "Vault Low Ceiling";
    public const string VaultBlockedCrate = "Vault Blocked Crate";
    public const string VaultBlockedWall = "Vault Blocked Wall";
    public const string VaultDeepCrate = "Vault Deep Crate";
    public const string VaultNarrowCrate = "Vault Narrow Crate";
    public const string VaultWedge = "Vault Wedge";

    // Mantle ledges: flat tops at these heights above the ground, front faces at z = MantleFrontZ.
    public const float MantleFrontZ = 20f;
    public static readonly float[] MantleHeights = [0.9f, 0.95f, 1.74f, 1.75f, 2.2f];
    public static string MantleLedge(float height) => FormattableString.Invariant($"Mantle Ledge {height:0.00}");

    // Wall runs: a free-standing wall (either face) and a narrow corridor with walls on both sides.
    public const string WallRunWall = "Wall Run Wall";
    public const string WallRunCorridorLeft = "Wall Run Corridor Left";
    public const string WallRunCorridorRight = "Wall Run Corridor Right";
    public const string WallRunLowWall = "Wall Run Low Wall";
    public const string WallRunBlocker = "Wall Run Blocker";
    public const float LowWallHeight = 2.4f;
    public const float WallRunLength = 14f;
    public const float WallRunHeight = 4f;
    public const float CorridorGap = 1.2f;

    // Slopes rising along +z from their lower edge at z = SlopeStartZ.
    public const float SlopeStartZ = 30f;
    public static string Slope(int degrees) => FormattableString.Invariant($"Slope {degrees}");

    // A roof too low to stand under, 8 m long, over a flat lane: a slide into it ends crouched.
    public const string SlideTunnel = "Slide Tunnel";
    public const float SlideTunnelX = 30f, SlideTunnelFrontZ = 20f, SlideTunnelLength = 8f, SlideTunnelClearance = 1.3f;

    public const string DropPlatform = "Drop Platform 2m";
    public const string DropTower = "Drop Tower 16m";
    public const string DropTowerRamp = "Drop Tower Ramp";

    /// <summary>One static box of the course, in course coordinates.</summary>
    public readonly record struct Piece(string Name, Vector3 Center, Vector3 Size, Quaternion Rotation);

    /// <summary>Every box of the course, built in this order.</summary>
    public static IReadOnlyList<Piece> Pieces { get; } = Layout();

    /// <summary>
    /// Builds the course under a root object at <paramref name="origin"/>, one static box per piece through
    /// <paramref name="box"/> (the city kit's builder of static level boxes: parent, name, local centre, size,
    /// local rotation).
    /// </summary>
    public static SceneObject Build(Vector3 origin, Func<Transform, string, Vector3, Vector3, Quaternion, SceneObject> box)
    {
        ArgumentNullException.ThrowIfNull(box);
        var root = new SceneObject(RootName);
        root.transform.position = origin;
        foreach (var p in Pieces) box(root.transform, p.Name, p.Center, p.Size, p.Rotation);
        return root;
    }

    private static List<Piece> Layout()
    {
        var pieces = new List<Piece>();
        void Add(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
            => pieces.Add(new Piece(name, center, size, rotation ?? Quaternion.Identity));
        // A box standing on the ground: x centre, width, height, front face z, depth.
        void Block(string name, float x, float width, float height, float frontZ, float depth, float baseY = 0f)
            => Add(name, new Vector3(x, baseY + height * 0.5f, frontZ + depth * 0.5f), new Vector3(width, height, depth));

        // Vault lanes, 5 m apart.
        const float laneRunUp = 10f;
        void RunUp(int lane, float x, float endZ)
            => Add($"Vault Run-up {lane}", new Vector3(x, RunUpHeight * 0.5f, endZ - laneRunUp * 0.5f), new Vector3(2.4f, RunUpHeight, laneRunUp));

        float f = VaultFrontZ;
        RunUp(0, 0f, f);
        Block(VaultCrateLow, 0f, 2f, 0.8f, f, 1.0f);

        RunUp(1, 5f, f);
        Block(VaultCrateHigh, 5f, 2f, 1.3f, f, 1.5f);

        // A bar at 1 m with the gap below it; its posts stand outside the run.
        RunUp(2, 10f, f + 0.05f);
        Add(VaultRail, new Vector3(10f, 1.0f, f + 0.05f), new Vector3(3f, 0.1f, 0.1f));
        Block(VaultRail + " Post Left", 10f - 1.55f, 0.1f, 1.05f, f, 0.1f);
        Block(VaultRail + " Post Right", 10f + 1.55f, 0.1f, 1.05f, f, 0.1f);

        // 0.6 m, then a 0.4 m step on its back half: 1 m in all, 2 m deep.
        RunUp(3, 15f, f);
        Block(VaultStepLower, 15f, 2f, 0.6f, f, 2.0f);
        Block(VaultStepUpper, 15f, 2f, 0.4f, f + 1.0f, 1.0f, baseY: 0.6f);

        // A crate with a ceiling 1.5 m above its top: less room than a vault needs. The ceiling is a thick
        // block reaching above 3.6 m, as a wall over a window would, so the probe meets its underside.
        RunUp(4, 20f, f);
        Block(VaultLowCeilingCrate, 20f, 2f, 0.8f, f, 1.0f);
        Block(VaultLowCeiling, 20f, 3.4f, 2.2f, f - 1f, 3f, baseY: 0.8f + 1.5f);
        Block(VaultLowCeiling + " Support Left", 20f - 1.6f, 0.2f, 2.3f, f - 1f, 3f);
        Block(VaultLowCeiling + " Support Right", 20f + 1.6f, 0.2f, 2.3f, f - 1f, 3f);

        // A crate with a wall 0.5 m past its far edge: nowhere to land.
        RunUp(5, 25f, f);
        Block(VaultBlockedCrate, 25f, 2f, 0.8f, f, 1.0f);
        Block(VaultBlockedWall, 25f, 3f, 2.0f, f + 1.0f + 0.5f, 0.2f);

        // Too deep to vault.
        RunUp(6, 30f, f);
        Block(VaultDeepCrate, 30f, 2f, 0.8f, f, 3.5f);

        // Two kerbs on the crate leave a gap of 0.4 m: too narrow to put a foot between.
        RunUp(7, 35f, f);
        Block(VaultNarrowCrate, 35f, 2f, 0.8f, f, 1.0f);
        Block(VaultNarrowCrate + " Kerb Left", 35f - 0.35f, 0.3f, 0.1f, f, 1.0f, baseY: 0.8f);
        Block(VaultNarrowCrate + " Kerb Right", 35f + 0.35f, 0.3f, 0.1f, f, 1.0f, baseY: 0.8f);

        // A cube turned 45 degrees and sunk so the ground cuts its upper front face: a ramp, not a wall.
        RunUp(8, 40f, f);
        float halfDiagonal = 0.6f * MathF.Sqrt(2f);
        Add(VaultWedge, new Vector3(40f, -0.3f, f + halfDiagonal), new Vector3(1.2f, 1.2f, 1.2f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f));

        // Mantle ledges, 5 m apart.
        for (int i = 0; i < MantleHeights.Length; i++)
            Block(MantleLedge(MantleHeights[i]), i * 5f, 2f, MantleHeights[i], MantleFrontZ, 2f);

        // Wall runs along +z, left of the vault lanes.
        Add(WallRunWall, new Vector3(-8f, WallRunHeight * 0.5f, WallRunLength * 0.5f), new Vector3(0.3f, WallRunHeight, WallRunLength));
        float corridorX = -14f, wallOffset = CorridorGap * 0.5f + 0.15f;
        Add(WallRunCorridorLeft, new Vector3(corridorX - wallOffset, WallRunHeight * 0.5f, WallRunLength * 0.5f), new Vector3(0.3f, WallRunHeight, WallRunLength));
        Add(WallRunCorridorRight, new Vector3(corridorX + wallOffset, WallRunHeight * 0.5f, WallRunLength * 0.5f), new Vector3(0.3f, WallRunHeight, WallRunLength));
        // A box on the free-standing wall's west face, in the way of a run along it.
        Add(WallRunBlocker, new Vector3(-8f - 0.15f - 0.3f, 2f, 9f), new Vector3(0.6f, 1f, 1f));
        // A wall whose top is soon passed: the run finds no wall above to hold on to.
        Add(WallRunLowWall, new Vector3(-18f, LowWallHeight * 0.5f, WallRunLength * 0.5f), new Vector3(0.3f, LowWallHeight, WallRunLength));

        // Slopes: 15 and 25 degrees to walk and slide, 55 degrees too steep to stand on.
        Ramp(pieces, Slope(15), x: 0f, startZ: SlopeStartZ, degrees: 15f, length: 10f, width: 4f);
        Ramp(pieces, Slope(25), x: 6f, startZ: SlopeStartZ, degrees: 25f, length: 8f, width: 4f);
        Ramp(pieces, Slope(55), x: 12f, startZ: SlopeStartZ, degrees: 55f, length: 5f, width: 4f);

        Block(SlideTunnel + " Roof", SlideTunnelX, 3f, 0.3f, SlideTunnelFrontZ, SlideTunnelLength, baseY: SlideTunnelClearance);
        Block(SlideTunnel + " Wall Left", SlideTunnelX - 1.6f, 0.2f, SlideTunnelClearance + 0.3f, SlideTunnelFrontZ, SlideTunnelLength);
        Block(SlideTunnel + " Wall Right", SlideTunnelX + 1.6f, 0.2f, SlideTunnelClearance + 0.3f, SlideTunnelFrontZ, SlideTunnelLength);

        // A 2 m platform up a short stair.
        Block(DropPlatform, -10f, 4f, 2f, 26f, 4f);
        for (int k = 1; k <= 8; k++)
            Block(FormattableString.Invariant($"Drop Stair {k}"), -10f, 2f, 0.25f * k, 26f - 0.4f * (9 - k), 0.4f);

        // A 16 m tower up a 30 degree ramp; its far side is a sheer drop.
        const float towerHeight = 16f, towerFrontZ = 37f;
        Block(DropTower, -22f, 6f, towerHeight, towerFrontZ, 6f);
        float rampRun = towerHeight / MathF.Tan(30f * MathF.PI / 180f);
        Ramp(pieces, DropTowerRamp, x: -22f, startZ: towerFrontZ - rampRun, degrees: 30f,
            length: towerHeight / MathF.Sin(30f * MathF.PI / 180f), width: 3f);

        return pieces;
    }

    // A slab whose top face rises from the ground at startZ along +z at the given angle.
    private static void Ramp(List<Piece> pieces, string name, float x, float startZ, float degrees, float length, float width)
    {
        const float thickness = 0.5f;
        float a = degrees * MathF.PI / 180f;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        var topCenter = new Vector3(x, length * 0.5f * MathF.Sin(a), startZ + length * 0.5f * MathF.Cos(a));
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        pieces.Add(new Piece(name, topCenter - up * (thickness * 0.5f), new Vector3(width, thickness, length), rotation));
    }
}
