/*
 * Places box walls round a player in a probe world and checks what WallRunner reports about them.
 * The constructor lays the ground, then a test adds its walls, makes a runner and calls it
 * directly, passing the elapsed time itself instead of ticking frames. TryWallRun yields the wall
 * data, and the UpdateWallData tests move or turn the player and pass that same data back by ref
 * to see how a run goes on or ends. The remaining tests cover the leverage check above and below,
 * the aid vector for a wall ahead, and a probe that starts inside the ground.
 */
using System.Numerics;
using Brenvik.Content.Player;
using Brenvik.Player.Components;
using Engine.Core;
using static Game.Tests.Modules.Player.Components.ProbeWorld;

namespace Game.Tests.Modules.Player.Components;

/// <summary>Walls placed beside an airborne player (feet 0.5 m above the ground, facing +z).</summary>
[Collection(GameCollection.Name)]
public sealed class WallRunnerTests : FrameTest
{
    private const float Feet = 0.5f;

    public WallRunnerTests()
    {
        Ground();
    }

    /// <summary>
    /// Configure sets the probes before Init is called by hand. The feet height is a parameter so
    /// that a test can bring the player nearer to the ground or into it.
    /// </summary>
    private static WallRunner MakeRunner(float feet = Feet)
    {
        var runner = PlayerAt(new Vector3(0, feet, 0)).AddComponent<WallRunner>();
        PlayerProbes.Configure(runner);
        runner.Init();
        return runner;
    }

    /// <summary>A wall beside the player whose face passes <paramref name="gap"/> from the player's axis, turned by <paramref name="turnDegrees"/>.</summary>
    private static void Wall(int side, float gap, float turnDegrees = 0f, float height = 4f)
    {
        // The box is 0.3 thick and its centre is pushed back 0.15 against the normal, so the face
        // and not the centre lies at the gap: side 1 with gap 0.5 puts the centre at x = 0.65 and
        // the face at 0.5. Turning pivots about that face point, so the distance straight beside
        // the player stays the same at 45 degrees.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        var face = new Vector3(side * gap, height / 2f, 0f);
        var normal = Vector3.Transform(new Vector3(-side, 0, 0), turn);
        Box(side > 0 ? "Right wall" : "Left wall", face - normal * 0.15f, new Vector3(0.3f, height, 8f), turn);
    }

    /// <summary>
    /// The 45 and 46 degree rows bracket the steepest wall accepted, where the cosine drops from
    /// about 0.707 to 0.695. With walls on both sides the right one wins. The low wall is 1.5 m
    /// high, which is only 1 m above the feet.
    /// </summary>
    public static TheoryData<string, int> Finds => new()
    {
        // scene, expected wall direction (0: none)
        { "right wall", 1 },
        { "left wall", -1 },
        { "walls on both sides", 1 },
        { "wall out of reach", 0 },
        { "wall too low for the upper probe", 0 },
        { "right wall turned 45 degrees", 1 },
        { "right wall turned 46 degrees", 0 },
        { "left wall turned 45 degrees the other way", -1 },
        { "no wall", 0 },
    };

    /// <summary>
    /// The names must match the rows of Finds exactly. A name without a case adds no box, which is
    /// how "no wall" leaves just the ground.
    /// </summary>
    private static void Build(string scene)
    {
        switch (scene)
        {
            case "right wall": Wall(1, 0.5f); break;
            case "left wall": Wall(-1, 0.5f); break;
            case "walls on both sides": Wall(1, 0.5f); Wall(-1, 0.5f); break;
            case "wall out of reach": Wall(1, 0.9f); break;
            case "wall too low for the upper probe": Wall(1, 0.5f, height: 1.5f); break;
            case "right wall turned 45 degrees": Wall(1, 0.5f, 45f); break;
            case "right wall turned 46 degrees": Wall(1, 0.5f, 46f); break;
            case "left wall turned 45 degrees the other way": Wall(-1, 0.5f, -45f); break;
        }
    }

    [Theory]
    [MemberData(nameof(Finds))]
    public void TryWallRun_FindsTheWallBeside(string scene, int direction)
    {
        Build(scene);
        var runner = MakeRunner();

        var data = runner.TryWallRun(0.02f);

        Assert.Equal(direction != 0, data.IsValid);
        Assert.Equal(direction, data.WallDirection);
        if (direction == 0) return;
        // The hug position is beside the player, a capsule radius and the hugging gap off the wall.
        Assert.True(Vector3.Distance(data.WallHugPosition, Origin) < 1.5f, $"hug {data.WallHugPosition}");
        // The normal must point back at the player, hence the minus: a right wall (1) is compared
        // with -x. At 45 degrees the dot product of unit vectors is about 0.707, and a normal
        // facing the wrong way would give a negative one.
        Assert.True(Vector3.Dot(data.WallAverageNormal, Vector3.UnitX * -direction) >= runner.MinimumWallRunNormal);
    }

    [Fact]
    public void StraightWall_GivesItsNormalAndAHugPositionOffTheWall()
    {
        Wall(1, 0.5f);
        var data = MakeRunner().TryWallRun(0.02f);

        AssertNear(-Vector3.UnitX, data.WallAverageNormal, 0.01f, "normal");
        // 0.5 to the face less 0.35 and 0.02 leaves 0.13 m sideways from the player's start.
        Assert.Equal(0.5f - 0.35f - 0.02f, data.WallHugPosition.X - Origin.X, 0.01f);
        Assert.Equal(Feet + 0.1f, data.WallHugPosition.Y, 0.02f);
    }

    [Fact]
    public void CoolDown_KeepsTheNextFindAtLeastTwoTenthsOfASecondAway()
    {
        Wall(1, 0.5f);
        var runner = MakeRunner();

        // The first find starts the cool-down. The next call brings only 0.1 s and is refused, and
        // the one after brings the total to 0.2 s and finds the wall again, so refused calls must
        // count towards the wait too.
        Assert.True(runner.TryWallRun(0.02f).IsValid);
        Assert.False(runner.TryWallRun(0.1f).IsValid);
        Assert.True(runner.TryWallRun(0.1f).IsValid);
    }

    [Fact]
    public void DisabledRunner_FindsNothing()
    {
        Wall(1, 0.5f);
        var runner = MakeRunner();
        runner.enabled = false;
        Assert.False(runner.TryWallRun(0.02f).IsValid);
    }

    [Fact]
    public void UpdateWallData_OnAWallThatTurnedTooFar_MarksTheRunUnstableAndEndsIt()
    {
        Wall(1, 0.5f);
        var runner = MakeRunner();
        var data = runner.TryWallRun(0.02f);

        // The player turns and the wall stays, so the wall is still there but stands 50 degrees
        // off the player's side, past the 45 degrees that are accepted. The direction is then
        // cleared to 0 and the data is no longer valid.
        runner.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -50f * MathF.PI / 180f);
        runner.UpdateWallData(ref data);

        Assert.True(data.WallIsUnstable);
        Assert.True(data.ShouldStopWallRunning);
        Assert.Equal(0, data.WallDirection);
        Assert.False(data.IsValid);
    }

    [Fact]
    public void UpdateWallData_OnALostWall_OnlyAsksToStop()
    {
        Wall(1, 0.5f);
        var runner = MakeRunner();
        var data = runner.TryWallRun(0.02f);

        // The face is now 3.5 m from the player. Unlike a wall at too steep an angle, a lost one
        // leaves the old direction and validity in place, so a caller has to read
        // ShouldStopWallRunning and not rely on IsValid.
        runner.transform.position += new Vector3(-3f, 0, 0);
        runner.UpdateWallData(ref data);

        Assert.True(data.ShouldStopWallRunning);
        Assert.False(data.WallIsUnstable);
        Assert.Equal(1, data.WallDirection);
        Assert.True(data.IsValid);
    }

    [Fact]
    public void UpdateWallData_AlongTheWall_TakesTheNewProbe()
    {
        Wall(1, 0.5f);
        var runner = MakeRunner();
        var data = runner.TryWallRun(0.02f);

        // Moving 0.1 m nearer must not shift the hug position sideways, since it is measured from
        // the wall: it stays at 0.13. The 2 m along the wall must show up in Z, and the 8 m long
        // wall still reaches there.
        runner.transform.position += new Vector3(0.1f, 0, 2f);
        runner.UpdateWallData(ref data);

        Assert.True(data.IsValid);
        Assert.False(data.ShouldStopWallRunning);
        Assert.Equal(0.5f - 0.37f, data.WallHugPosition.X - Origin.X, 0.01f);
        Assert.Equal(2f, data.WallHugPosition.Z - Origin.Z, 0.05f);
    }

    /// <summary>
    /// In the second row the upper ray runs at 0.5 + 2 = 2.5 m, over a wall that ends at 2.2 m.
    /// Direction 0 names no side, so both answers must be false whatever stands beside the player.
    /// </summary>
    [Theory]
    [InlineData(4f, Feet, true, true)]
    [InlineData(2.2f, Feet, false, true)]   // the wall ends below the upper ray (2 m above the feet)
    [InlineData(4f, 0.3f, true, false)]     // the ground is within 0.9 m below the capsule's middle
    public void HasWallLeverage_TellsWhetherTheWallGoesOnAboveAndBelow(float wallHeight, float feet, bool top, bool bottom)
    {
        Wall(1, 0.5f, height: wallHeight);
        var runner = MakeRunner(feet);
        Assert.Equal((top, bottom), runner.HasWallLeverage(1));
        Assert.Equal((false, false), runner.HasWallLeverage(0));
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 0f, -1f)]
    [InlineData(0f, 1f, 1f)]   // straight into the wall (dot 0): the other way along it
    public void AidVector_TurnsAlongAWallAhead_TheWayTheVelocityGoes(float vx, float vz, float expectedX)
    {
        // The near face lies at z = 0.5 with its normal along -z, so the aid can only point to +x
        // or -x. The sign of the velocity's x picks the way, and the tie at x = 0 goes to +x.
        Box("Ahead", new Vector3(0, 2f, 0.5f + 0.15f), new Vector3(8f, 4f, 0.3f));
        var runner = MakeRunner();

        var aid = runner.GetWallRunAidVector(new Vector3(vx, 0, vz), out bool valid);

        Assert.True(valid);
        AssertNear(new Vector3(expectedX, 0, 0), aid, 0.01f, "along the wall");
    }

    [Fact]
    public void AidVector_WithNoWallAhead_IsZeroAndNotValid()
    {
        var runner = MakeRunner();
        Assert.Equal(Vector3.Zero, runner.GetWallRunAidVector(Vector3.UnitZ, out bool valid));
        Assert.False(valid);
    }

    [Fact]
    public void LowerProbeStartingInTheGround_IsNotTakenForTheWall()
    {
        Wall(1, 0.5f);
        // Feet 5 cm under the ground: the lower probe starts inside the ground slab.
        var runner = MakeRunner(-0.05f);

        var data = runner.TryWallRun(0.02f);

        // Taking the ground slab for the wall would show in the hug position or in the first lower
        // hit, so both are checked.
        Assert.True(data.IsValid);
        Assert.True(Vector3.Distance(data.WallHugPosition, Origin) < 1.5f, $"hug {data.WallHugPosition}");
        Assert.Equal("Right wall", runner.BottomWallHits[0].collider!.name);
    }
}
