/*
 * Checks the vault, mantle and wall-run probes on the parkour course of the loaded city scene,
 * along with raycasts that pin the course's own measures. The constructor loads the scene through
 * CourseFixture and keeps the course root's transform. Tests give positions in course coordinates,
 * which At turns into world points, and PlayerOnCourse stands a player there. A probe component is
 * then added, configured with the shipped settings and initialised before it is asked for a
 * result; mantle tests leave that set-up to MantlerTests.MakeMantlerAt.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Player;
using Brenvik.Content.Scenes;
using Brenvik.Player.Components;
using Engine.Core;
using Engine.Physics;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Modules.Player.Components;

/// <summary>The movement probes run on the pieces of the city's parkour course, as the player meets them.</summary>
[Collection(GameCollection.Name)]
public sealed class CourseProbeTests : FrameTest
{
    private readonly Transform _course;

    public CourseProbeTests()
    {
        _course = CourseFixture.Build();
    }

    /// <summary>
    /// Turns course coordinates into a world point, so the numbers in the tests don't depend on
    /// where the city places the course.
    /// </summary>
    private Vector3 At(float x, float y, float z) => _course.TransformPoint(new Vector3(x, y, z));

    /// <summary>
    /// Yaw is in degrees and relative to the course: it is applied first and the course's rotation
    /// after it, so 0 faces the course's own forward axis.
    /// </summary>
    private SceneObject PlayerOnCourse(float x, float y, float z, float yaw = 0f)
    {
        var o = new SceneObject("Player") { layer = 3 };
        o.transform.SetPositionAndRotation(At(x, y, z),
            _course.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        return o;
    }

    /// <summary>
    /// A null variant means the name is not checked. The high crate appears twice because speed
    /// decides it: refused at standstill, vaulted at 9 m/s.
    /// </summary>
    public static TheoryData<string, float, float, bool, string?> Vaults => new()
    {
        // piece, lane x, speed, valid, variant
        { C.VaultCrateLow, 0f, 0f, true, "Vault_Low" },
        { C.VaultCrateHigh, 5f, 0f, false, null },
        { C.VaultCrateHigh, 5f, 9f, true, "Vault_High" },
        { C.VaultRail, 10f, 9f, true, null },
        { C.VaultStepLower, 15f, 9f, true, null },
        { C.VaultLowCeilingCrate, 20f, 9f, false, null },
        { C.VaultBlockedCrate, 25f, 9f, false, null },
        { C.VaultDeepCrate, 30f, 9f, false, null },
        { C.VaultNarrowCrate, 35f, 9f, false, null },
        { C.VaultWedge, 40f, 9f, false, null },
    };

    [Theory]
    [MemberData(nameof(Vaults))]
    public void VaultProbe_OnEachVaultLane(string piece, float laneX, float speed, bool valid, string? variant)
    {
        // The player starts 1 m short of the obstacle's front, at the height of the run-up.
        var vaulter = PlayerOnCourse(laneX, C.RunUpHeight, C.VaultFrontZ - 1f).AddComponent<Vaulter>();
        PlayerProbes.Configure(vaulter);
        vaulter.Init();

        var r = vaulter.TryVault(speed, false, Vector3.Zero);

        Assert.Equal(valid, r.IsValid);
        if (variant != null) Assert.Equal(variant, r.VaultActionStateName);
        if (valid) Assert.Contains(r.TargetObstacle, c => c.name == piece);
    }

    /// <summary>
    /// Uses the blocked crate's lane, x = 25, which the table above expects to be refused. With
    /// ignoreClarity the vault becomes valid, but the result must still report that the exit is not
    /// clear.
    /// </summary>
    [Fact]
    public void BlockedLanding_StillLaunches_WithIgnoreClarity()
    {
        var vaulter = PlayerOnCourse(25f, C.RunUpHeight, C.VaultFrontZ - 1f).AddComponent<Vaulter>();
        PlayerProbes.Configure(vaulter);
        vaulter.Init();

        var r = vaulter.TryVault(9f, true, Vector3.Zero);

        Assert.True(r.IsValid);
        Assert.False(r.ExitIsCLear);
    }

    /// <summary>
    /// The index picks both the height and the lane, which lie 5 m apart: index 4 stands at x = 20
    /// and is out of reach from the ground.
    /// </summary>
    public static TheoryData<int, bool> Ledges => new() { { 0, true }, { 1, true }, { 2, true }, { 3, true }, { 4, false } };

    [Theory]
    [MemberData(nameof(Ledges))]
    public void MantleProbe_OnEachLedge_FromTheGround(int index, bool valid)
    {
        float height = C.MantleHeights[index];
        var mantler = MantlerTests.MakeMantlerAt(PlayerOnCourse(index * 5f, 0f, C.MantleFrontZ - 0.4f), grounded: true);

        var m = mantler.TryMantle();

        Assert.Equal(valid, m.IsValid);
        if (valid) Assert.Equal(height, m.Height, 0.02f);
    }

    [Fact]
    public void MantleProbe_ReachesTheHighestLedge_InAJump()
    {
        // Same lane as index 4 above, now with the feet at 0.6 m and the motor not grounded.
        var mantler = MantlerTests.MakeMantlerAt(PlayerOnCourse(20f, 0.6f, C.MantleFrontZ - 0.4f), grounded: false);

        var m = mantler.TryMantle();

        Assert.True(m.IsValid);
        // Height counts from the feet, so the 2.2 m ledge reads 1.6 m here.
        Assert.Equal(2.2f - 0.6f, m.Height, 0.02f);
    }

    /// <summary>
    /// The direction is 1 for a wall on the player's +x side and -1 for one on the -x side: x =
    /// -8.65 looks at the wall centred on -8 from one side, x = -7.35 from the other. In the
    /// corridor the expected answer is 1.
    /// </summary>
    public static TheoryData<string, float, int> Walls => new()
    {
        // where, player x, wall direction found
        { "right of the free-standing wall", -8f - 0.15f - 0.5f, 1 },
        { "left of the free-standing wall", -8f + 0.15f + 0.5f, -1 },
        { "in the middle of the corridor", -14f, 1 },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void WallRunProbe_FindsTheCourseWalls(string where, float x, int direction)
    {
        var runner = PlayerOnCourse(x, 0.5f, 3f).AddComponent<WallRunner>();
        PlayerProbes.Configure(runner);
        runner.Init();

        var data = runner.TryWallRun(0.02f);

        Assert.True(data.IsValid, where);
        Assert.Equal(direction, data.WallDirection);
        // Still there further along the run.
        runner.transform.position = At(x, 0.5f, C.WallRunLength - 2f);
        // Refreshes the same data in place after the move to 2 m before the end of the run; losing
        // the wall there would set the stop flag.
        runner.UpdateWallData(ref data);
        Assert.False(data.ShouldStopWallRunning, where);
    }

    /// <summary>
    /// Both rows stand 0.5 m from the wall's face with the wall in direction 1, so the first value
    /// of the leverage pair is what tells the low wall from the full one.
    /// </summary>
    [Theory]
    [InlineData(C.WallRunWall, -8f - 0.15f - 0.5f, 0.5f, true)]
    [InlineData(C.WallRunLowWall, -18f - 0.15f - 0.5f, 0.5f, false)]
    public void WallLeverage_AboveTheRunner_EndsOnTheLowWall(string wall, float x, float feet, bool top)
    {
        var runner = PlayerOnCourse(x, feet, 3f).AddComponent<WallRunner>();
        PlayerProbes.Configure(runner);
        runner.Init();

        var data = runner.TryWallRun(0.02f);

        Assert.Equal(1, data.WallDirection);
        Assert.Equal(wall, runner.TopWallHits[0].collider!.name);
        Assert.Equal((top, true), runner.HasWallLeverage(1));
    }

    /// <summary>
    /// The ray runs parallel to the wall, 0.37 m off its face, so it misses the wall itself and can
    /// meet something that sticks out from it.
    /// </summary>
    [Fact]
    public void RunAlongTheWall_MeetsTheBoxOnIt()
    {
        // Where a run along the wall's west face carries the body, 2 m above the ground.
        Assert.True(Physics.Raycast(At(-8f - 0.15f - 0.37f, 2f, 1f), _course.forward, out var hit, C.WallRunLength));
        Assert.Equal(C.WallRunBlocker, hit.collider!.name);
    }

    [Theory]
    [InlineData(15, 0f)]
    [InlineData(25, 6f)]
    [InlineData(55, 12f)]
    public void Slopes_HaveTheirAngles(int degrees, float x)
    {
        Assert.True(Physics.Raycast(At(x, 10f, C.SlopeStartZ + 1.5f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(C.Slope(degrees), hit.collider!.name);
        // The angle between the surface normal and straight up equals the slope: a normal with Y =
        // 0.966 gives acos(0.966), about 15 degrees.
        float angle = MathF.Acos(Vector3.Dot(hit.normal, Vector3.UnitY)) * 180f / MathF.PI;
        Assert.Equal(degrees, angle, 0.5f);
    }

    [Theory]
    [InlineData(C.DropPlatform, -10f, 28f, 2f)]
    [InlineData(C.DropTower, -22f, 40f, 16f)]
    public void Drops_AreTheirHeightAboveTheGround(string piece, float x, float z, float height)
    {
        Assert.True(Physics.Raycast(At(x, 30f, z), -Vector3.UnitY, out var hit, 40f));
        Assert.Equal(piece, hit.collider!.name);
        // Measured from the course root's height, since the root need not stand at y = 0 in the
        // city.
        Assert.Equal(height, hit.point.Y - _course.position.Y, 0.01f);
    }
}

/// <summary>The city scene, loaded headless; the probes look at the course as it stands in it.</summary>
internal static class CourseFixture
{
    public static Transform Build()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        var root = SceneObject.Find(ParkourCourse.RootName);
        // Fails here with a clear assertion if the scene has no course root, before any test uses
        // the transform.
        Assert.NotNull(root);
        return root.transform;
    }
}
