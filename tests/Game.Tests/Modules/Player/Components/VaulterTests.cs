/*
 * Checks the vault probe from end to end and then its parts: scaling with speed, match cost and
 * choice of variant. The constructor lays the ground, an entry of Scenes builds the obstacle, and
 * MakeVaulter puts a configured and initialised Vaulter on the take-off pad. Most tests call
 * TryVault and read its result, some also the fields it leaves on the component. A Vaulter
 * remembers its previous pick and last depth, so repeated probes on the same one can give
 * different answers, and several tests rely on that.
 */
using System.Numerics;
using Brenvik.Content.Player;
using Brenvik.Player.Components;
using Brenvik.Player.DataAssets;
using Engine.Core;
using Engine.Physics;
using static Game.Tests.Modules.Player.Components.ProbeWorld;

namespace Game.Tests.Modules.Player.Components;

/// <summary>
/// Obstacles placed before a player who stands on a 5 cm take-off pad (the landing side is the plain ground),
/// probed with the shipped settings as the states do: standstill is 0 m/s, a sprint 9 m/s. Heights are measured
/// from the front probe, 0.1 m above the feet.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class VaulterTests : FrameTest
{
    /// <summary>
    /// Thickness of the take-off pad, and so the height of the player's feet.
    /// </summary>
    private const float Pad = 0.05f;
    /// <summary>
    /// Distance from the player to the obstacle's front face in most scenes.
    /// </summary>
    private const float Front = 1.0f;
    /// <summary>
    /// Height of the front probe above the ground, 0.15 m; expected vault heights are the
    /// obstacle's top less this.
    /// </summary>
    private const float ProbeHeight = Pad + 0.1f;

    public VaulterTests()
    {
        Ground();
    }

    private static Vaulter MakeVaulter()
    {
        var vaulter = PlayerAt(new Vector3(0, Pad, 0)).AddComponent<Vaulter>();
        PlayerProbes.Configure(vaulter);
        vaulter.Init();
        return vaulter;
    }

    /// <summary>
    /// Lays the pad from 3 m behind the player up to endZ. For endZ = 1 the centre is at z = -1 and
    /// the length is 4, so it covers -3 to 1.
    /// </summary>
    private static void TakeOff(float endZ) => Box("Take-off", new Vector3(0, Pad / 2, (endZ - 3f) / 2), new Vector3(3, Pad, endZ + 3f));

    /// <summary>
    /// Builders keyed by the names in the Probes table. They add to the ground from the constructor
    /// and run when a test calls them.
    /// </summary>
    private static readonly Dictionary<string, Action> Scenes = new()
    {
        ["low crate"] = () => { TakeOff(Front); Block("Crate", Front, 2, 0.8f, 1.0f); },
        ["crate on flat ground"] = () => Block("Crate", Front, 2, 0.8f, 1.0f),
        ["high crate"] = () => { TakeOff(Front); Block("Crate", Front, 2, 1.3f, 1.5f); },
        ["crate 2 m away"] = () => { TakeOff(2f); Block("Crate", 2f, 2, 0.8f, 1.0f); },
        ["rail with a gap below"] = () =>
        {
            TakeOff(Front + 0.05f);
            // The bar spans 0.95 to 1.05 m in height with its front at Front, so there is open
            // space between it and the ground.
            Box("Rail", new Vector3(0, 1.0f, Front + 0.05f), new Vector3(3, 0.1f, 0.1f));
        },
        ["stepped obstacle"] = () =>
        {
            TakeOff(Front);
            Block("Lower", Front, 2, 0.6f, 2.0f);
            // Rests on the back half of the lower block: the top rises from 0.6 to 1.0 m, and both
            // blocks end at the same far edge, z = 3.
            Block("Upper", Front + 1.0f, 2, 0.4f, 1.0f, baseY: 0.6f);
        },
        ["ceiling 1.5 m above the top"] = () =>
        {
            TakeOff(Front);
            Block("Crate", Front, 2, 0.8f, 1.0f);
            // Thick enough that the height probe starts inside it and passes through to the crate's top.
            Block("Ceiling", Front - 1f, 4, 2.2f, 3f, baseY: 2.3f);
        },
        ["wall 0.5 m past the far edge"] = () =>
        {
            TakeOff(Front);
            Block("Crate", Front, 2, 0.8f, 1.0f);
            // The crate ends at z = 2 and the wall starts at 2.5, which leaves too little room to
            // land.
            Block("Wall", Front + 1.5f, 3, 2f, 0.2f);
        },
        ["3.5 m deep"] = () => { TakeOff(Front); Block("Crate", Front, 2, 0.8f, 3.5f); },
        ["0.4 m between kerbs"] = () =>
        {
            // Low kerbs on the top: the side probes meet them, the body above them would still fit.
            TakeOff(Front);
            Block("Crate", Front, 2, 0.8f, 1.0f);
            // The kerbs' inner edges lie at x = -0.2 and 0.2, which makes the 0.4 m gap; they rise
            // 0.1 m above the crate's top.
            Block("Kerb L", Front, 0.3f, 0.1f, 1.0f, x: -0.35f, baseY: 0.8f);
            Block("Kerb R", Front, 0.3f, 0.1f, 1.0f, x: 0.35f, baseY: 0.8f);
        },
        ["bar just above the top"] = () =>
        {
            TakeOff(Front);
            Block("Crate", Front, 2, 0.8f, 1.0f);
            // Its underside is 0.2 m above the crate's top, over the stretch the body would cross.
            Block("Bar", Front + 0.2f, 2, 0.3f, 0.3f, baseY: 1.0f);
        },
        ["45 degree wedge"] = () =>
        {
            // A cube turned 45 degrees and sunk so that the ground cuts its upper front face: a ramp, not a wall.
            TakeOff(Front);
            // Half the cube's diagonal is 0.85 m, so its front edge lies at z = Front but 0.3 m
            // underground. Above ground only the 45 degree face shows, starting at z = 1.3.
            Box("Wedge", new Vector3(0, -0.3f, Front + 0.85f), new Vector3(1.2f, 1.2f, 1.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4));
        },
        ["20 degree ramp"] = () =>
        {
            // A slab rising 20 degrees out of the ground just short of the take-off's end: what the probe meets
            // at foot height is its sloped top, which looks up, so it is walked, not vaulted.
            TakeOff(Front);
            // Its top comes out of the ground from 0.3 m below it, so no edge is in the probe's way.
            float a = 20f * MathF.PI / 180f, length = 4f;
            // Start of the slab's top surface, 0.3 m underground. At 20 degrees it needs 0.3 / tan
            // 20° = 0.82 m to surface, so it comes out at z = 0.7, 0.3 m before the pad ends.
            var buried = new Vector3(0, -0.3f, Front - 0.3f - 0.3f / MathF.Tan(a));
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
            var up = Vector3.Transform(Vector3.UnitY, tilt);
            var along = Vector3.Transform(Vector3.UnitZ, tilt);
            // A box is placed by its centre: half the length up the slope from the buried start,
            // then half the 0.5 m thickness down from the surface.
            Box("Ramp", buried + along * (length / 2) - up * 0.25f, new Vector3(2, 0.5f, length), tilt);
        },
        ["nothing ahead"] = () => TakeOff(Front),
    };

    /// <summary>
    /// A null variant is not checked. Rows that differ in speed alone show its two effects: the
    /// high crate measures 1.15 m against a limit of 1.0 m at standstill and 1.5 m at a sprint, and
    /// the crate 2 m away is beyond a 1 m probe but within a 3 m one.
    /// </summary>
    public static TheoryData<string, float, bool, bool, string?> Probes => new()
    {
        // scene, speed, ignoreClarity, valid, variant
        { "low crate", 0f, false, true, "Vault_Low" },
        { "low crate", 9f, false, true, "Vault_Low" },
        { "crate on flat ground", 0f, false, true, "Vault_Low" },
        { "high crate", 0f, false, false, null },
        { "high crate", 9f, false, true, "Vault_High" },
        { "crate 2 m away", 0f, false, false, null },
        { "crate 2 m away", 9f, false, true, "Vault_Low" },
        { "rail with a gap below", 0f, false, true, null },
        { "rail with a gap below", 9f, false, true, null },
        { "stepped obstacle", 9f, false, true, null },
        { "ceiling 1.5 m above the top", 9f, false, false, null },
        { "wall 0.5 m past the far edge", 9f, false, false, null },
        { "wall 0.5 m past the far edge", 9f, true, true, null },
        { "3.5 m deep", 9f, false, false, null },
        { "0.4 m between kerbs", 9f, false, false, null },
        { "bar just above the top", 9f, false, false, null },
        { "45 degree wedge", 9f, false, false, null },
        { "45 degree wedge", 9f, true, false, null },
        { "20 degree ramp", 9f, true, false, null },
        { "nothing ahead", 9f, false, false, null },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void TryVault_JudgesTheObstacleAhead(string scene, float speed, bool ignoreClarity, bool valid, string? variant)
    {
        Scenes[scene]();
        var vaulter = MakeVaulter();

        var result = vaulter.TryVault(speed, ignoreClarity, Vector3.Zero);

        Assert.Equal(valid, result.IsValid);
        if (variant != null) Assert.Equal(variant, result.VaultActionStateName);
        if (!valid) return;
        Assert.False(string.IsNullOrEmpty(result.VaultActionStateName));
        // The list may also hold the pad or the ground, so the test asks for at least one collider
        // that is neither.
        Assert.Contains(result.TargetObstacle, c => c.name != "Take-off" && c.name != "Ground");
        Assert.Equal(speed, result.AttemptSpeed);
    }

    [Fact]
    public void LowCrate_IsMeasuredFromTheTakeOff_WithOpenSkyAndFreeSides()
    {
        Scenes["low crate"]();
        var vaulter = MakeVaulter();

        var r = vaulter.TryVault(0f, false, Vector3.Zero);

        Assert.True(r.IsValid);
        Assert.True(r.ExitIsCLear);
        // 0.8 less 0.15 gives 0.65 m.
        Assert.Equal(0.8f - ProbeHeight, r.VaultHeight, 0.02f);
        Assert.Equal(1.0f, r.VaultDepth, 0.02f);
        // The distance is how far the sphere's centre travels, and the sphere touches the face one
        // radius early.
        Assert.Equal(Front - Vaulter.SphereCastRadius, r.VaultDistance, 0.02f);
        // The readings expected when nothing is met overhead; the width of 4 below is likewise the
        // reading with both sides free.
        Assert.Equal((5f, 5f), (r.TopHeight, r.InitialTopHeight));
        Assert.Equal(4f, vaulter.ObstacleData.ObjectWidth);
        AssertNear(Origin + new Vector3(0, 0.8f, Front + 1.0f), r.VaultDepthPoint, 0.03f, "far edge");
        AssertNear(Origin + new Vector3(0, 0.8f, Front + 0.5f), r.VaultCenterpoint, 0.03f, "centre of the top");
        AssertNear(Origin + new Vector3(0, ProbeHeight, Front), r.BottomHitPoint, 0.03f, "front face at the probe's height");
    }

    [Fact]
    public void Rail_IsMeasuredFromTheGroundBelowIt()
    {
        Scenes["rail with a gap below"]();
        var vaulter = MakeVaulter();

        var r = vaulter.TryVault(9f, false, Vector3.Zero);

        Assert.True(r.IsValid);
        // The rail's top at 1.05 less 0.15 gives 0.90 m.
        Assert.Equal(1.05f - ProbeHeight, r.VaultHeight, 0.02f);
        // The ground under the bar, raised to the probe's height.
        Assert.Equal(ProbeHeight, r.BottomHitPoint.Y, 0.01f);
        Assert.Equal(Front, r.BottomHitPoint.Z - Origin.Z, 0.05f);
    }

    [Fact]
    public void SteppedObstacle_AddsTheRiseOfItsStep_AndLandsPastTheWholeObstacle()
    {
        Scenes["stepped obstacle"]();
        var vaulter = MakeVaulter();

        var r = vaulter.TryVault(9f, false, Vector3.Zero);

        Assert.True(r.IsValid);
        // From the probe to the first top, plus the 0.3 m from the step probe's ray to the upper top.
        Assert.Equal(0.6f - ProbeHeight + 0.3f, r.VaultHeight, 0.02f);
        // The step makes the probe check again from the lower top, so at least two passes are
        // counted.
        Assert.True(vaulter.recursiveCheckCount >= 2);
        // Front + 2 is the far edge of the upper block, not the point 1 m in where the step
        // begins; its height is that of the upper top.
        Assert.Equal(Front + 2.0f, r.VaultDepthPoint.Z - Origin.Z, 0.03f);
        Assert.Equal(1.0f, r.VaultDepthPoint.Y, 0.03f);
    }

    [Fact]
    public void BlockedLanding_WithIgnoreClarity_IsValidButNotClear_AndAimsAtTheTopsFront()
    {
        Scenes["wall 0.5 m past the far edge"]();
        var vaulter = MakeVaulter();

        var r = vaulter.TryVault(9f, true, Vector3.Zero);

        Assert.True(r.IsValid);
        Assert.False(r.ExitIsCLear);
        // With no clear landing, the point reported as the centre is where the height probe met
        // the top, rather than the middle of the depth.
        Assert.Equal(vaulter.heightHitPoint, r.VaultCenterpoint);
    }

    [Fact]
    public void IgnoreClarity_AsksForLessThanSeventyPercentOfTheAllowedHeight()
    {
        Scenes["high crate"]();
        var vaulter = MakeVaulter();

        // Without the flag the full 1.5 m limit applies, so the same crate passes at the same
        // speed.
        Assert.True(vaulter.TryVault(9f, false, Vector3.Zero).IsValid);
        // 1.15 m against 0.7 × 1.5 m.
        Assert.False(vaulter.TryVault(9f, true, Vector3.Zero).IsValid);
    }

    [Fact]
    public void MissingFarEdge_WithIgnoreClarity_IsNeverReadAsTheWorldOrigin_AndKeepsTheLastDepth()
    {
        Scenes["low crate"]();
        // Covers x = 5 to 7, well away from the low crate at -1 to 1, so the two probes don't meet
        // each other's obstacle.
        Block("Long top", Front, 2, 0.8f, 3.5f, x: 6f);
        var vaulter = MakeVaulter();
        // This first probe is needed for more than its result: it stores the 1.0 m depth that the
        // second one is expected to report.
        Assert.True(vaulter.TryVault(0f, false, Vector3.Zero).IsValid);

        // Turn to the 3.5 m deep block on the right: the depth probe finds no far edge.
        vaulter.transform.position = Origin + new Vector3(6f, Pad, 0);
        // The same pad as TakeOff(Front), moved to x = 6, so the height is again measured from a
        // take-off 5 cm up.
        Box("Take-off 2", new Vector3(6f, Pad / 2, -1f), new Vector3(3, Pad, 4));
        var r = vaulter.TryVault(5f, true, Vector3.Zero);

        Assert.True(r.IsValid);
        Assert.False(r.ExitIsCLear);
        Assert.Equal(1.0f, r.VaultDepth, 0.02f);
        // The far edge must lie more than 2.9 m behind the front although the depth still reads
        // 1.0, so the two values don't describe the same measurement here.
        Assert.True(r.VaultDepthPoint.Z - Origin.Z > Front + 2.9f, $"far edge {r.VaultDepthPoint}");
        // Origin is about 72 m from the world's zero point; a centre averaged with a missed hit's
        // zero point would be some 36 m off and fail this.
        Assert.True(Vector3.Distance(r.VaultCenterpoint, Origin) < 10f, $"centre {r.VaultCenterpoint}");
    }

    [Fact]
    public void TwoVariants_AlternateBetweenProbes_EvenWhenTheSameOneFitsBest()
    {
        Scenes["low crate"]();
        var vaulter = MakeVaulter();

        // Select is lazy and each call changes the vaulter's previous pick, so ToList runs the
        // four probes once, in order, before the comparison.
        var names = Enumerable.Range(0, 4).Select(_ => vaulter.TryVault(0f, false, Vector3.Zero).VaultActionStateName).ToList();

        Assert.Equal(["Vault_Low", "Vault_High", "Vault_Low", "Vault_High"], names);
    }

    [Fact]
    public void SingleVariant_IsPickedOnce_ThenProbesAreInvalidWithoutAVariantToName()
    {
        Scenes["low crate"]();
        var vaulter = MakeVaulter();
        // Cuts the shipped variants down to the first one.
        vaulter.vaultActions = [vaulter.vaultActions[0]];

        Assert.True(vaulter.TryVault(0f, false, Vector3.Zero).IsValid);
        // The previous pick is always skipped, so the only variant is never chosen again.
        for (int i = 0; i < 2; i++)
        {
            var again = vaulter.TryVault(0f, false, Vector3.Zero);
            Assert.False(again.IsValid);
            // The failed search also clears the target, so a stale variant is not left behind from
            // the successful probe.
            Assert.Null(vaulter.targetVaultAction);
        }

        // An empty list has to give an invalid result as well, without throwing.
        vaulter.vaultActions.Clear();
        Assert.False(vaulter.TryVault(0f, false, Vector3.Zero).IsValid);
    }

    [Fact]
    public void EachResult_KeepsItsOwnObstacleList()
    {
        Scenes["low crate"]();
        var vaulter = MakeVaulter();
        var first = vaulter.TryVault(0f, false, Vector3.Zero);
        // A copy of the contents, because comparing the list with itself would not show a later
        // change to it.
        var before = first.TargetObstacle.ToList();

        // At standstill the probe is 1 m long, so 20 m back the crate is out of reach, while the
        // ground slab still lies below.
        vaulter.transform.position += new Vector3(0, 0, -20f);
        var second = vaulter.TryVault(0f, false, Vector3.Zero);

        Assert.False(second.IsValid);
        // Reusing one list between probes would let the second call empty the result a caller
        // still holds.
        Assert.NotSame(first.TargetObstacle, second.TargetObstacle);
        Assert.Equal(before, first.TargetObstacle);
        Assert.Contains(first.TargetObstacle, c => c.name == "Crate");
    }

    [Fact]
    public void DisabledVaulter_FindsNothing()
    {
        Scenes["low crate"]();
        var vaulter = MakeVaulter();
        vaulter.enabled = false;

        var r = vaulter.TryVault(9f, false, Vector3.Zero);

        Assert.False(r.IsValid);
        // The list is empty rather than null, so callers can go through it without a check.
        Assert.Empty(r.TargetObstacle);
    }

    /// <summary>
    /// The rows fit a straight rise up to 9 m/s and a cap beyond it: 4.5 m/s is halfway, giving 2 m
    /// of probe and 1.25 m of height, and 20 m/s gives the same as 9.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(4.5f, 2f, 1.25f)]
    [InlineData(9f, 3f, 1.5f)]
    [InlineData(20f, 3f, 1.5f)]
    public void SpeedScales_TheProbeLengthAndTheAllowedHeight(float speed, float length, float allowedHeight)
    {
        var vaulter = MakeVaulter();
        // The allowed height is read from a field after the probe, while the check distance is
        // worked out from the speed passed in.
        vaulter.TryVault(speed, false, Vector3.Zero);
        Assert.Equal(length, vaulter.GetObstacleCheckDistance(speed), 0.001f);
        Assert.Equal(allowedHeight, vaulter.allowedVaultHeight, 0.001f);
    }

    /// <summary>
    /// Gives all five measures the same range and ideal, so a single value fed to every measure
    /// costs five times its single cost.
    /// </summary>
    private static VaultActionSO Variant(string name, (float min, float max, float ideal) all)
    {
        var v = DataAsset.CreateInstance<VaultActionSO>(name);
        v.StateName = name;
        (v.Min_TargetDistance, v.Max_TargetDistance, v.TargetDistance) = all;
        (v.Min_TargetHeight, v.Max_TargetHeight, v.TargetHeight) = all;
        (v.Min_TargetDepth, v.Max_TargetDepth, v.TargetDepth) = all;
        (v.Min_TargetTopHeight, v.Max_TargetTopHeight, v.TargetTopHeight) = all;
        (v.Min_TargetWidth, v.Max_TargetWidth, v.TargetWidth) = all;
        return v;
    }

    [Theory]
    [InlineData(1.0f, 0f)]     // every measure at the ideal
    [InlineData(1.5f, 2.5f)]   // 0.5 from the ideal on all five
    [InlineData(2.0f, 5f)]     // on the upper bound: still in range
    [InlineData(2.01f, 7.5f)]  // out of range: the penalty (1.5) replaces the difference
    [InlineData(0.5f, 2.5f)]   // on the lower bound
    public void MatchCost_SumsDistancesToTheIdeal_OrThePenaltyOutsideTheRange(float value, float cost)
    {
        var vaulter = MakeVaulter();
        // One penalty for all measures keeps the sum easy to follow: out of range costs 5 × 1.5 =
        // 7.5, whatever the distance from the range.
        vaulter.distancePenalty = vaulter.heightPenalty = vaulter.depthPenalty = vaulter.topHeightPenalty = vaulter.widthPenalty = 1.5f;
        var v = Variant("V", (0.5f, 2f, 1f));
        Assert.Equal(cost, vaulter.CalculateMatchCost(v, value, value, value, value, value), 0.001f);
    }

    [Fact]
    public void BestMatch_PrefersTheLowerCost_ThenTheEarlierEntry_AndSkipsThePreviousPick()
    {
        var vaulter = MakeVaulter();
        var a = Variant("A", (0f, 5f, 1f));
        var b = Variant("B", (0f, 5f, 1f));
        var c = Variant("C", (0f, 5f, 2f));
        // The costliest variant comes first, so taking the first entry would fail. At 1 for every
        // measure c costs 5 × 1 = 5, while a and b both cost 0.
        vaulter.vaultActions = [c, a, b];
        var data = new ObstacleData { ObjectDistance = 1, ObjectHeight = 1, ObjectDepth = 1, ObjectTopHeight = 1, ObjectWidth = 1 };

        Assert.Same(a, vaulter.FindBestMatch(data));
        // The tie goes to a first; a is then the previous pick and is skipped, which leaves b, and
        // after b the choice returns to a.
        Assert.Same(b, vaulter.FindBestMatch(data));
        Assert.Same(a, vaulter.FindBestMatch(data));
        vaulter.vaultActions = [a];
        // The last pick was a, and it is now the sole entry, so nothing is left to choose.
        Assert.Null(vaulter.FindBestMatch(data));
    }
}
