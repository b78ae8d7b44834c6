/*
 * Pins down the small static helpers of GameplayGlobal: the debug marker, the hit reaction tables,
 * the int form of stored booleans and the names of the settings keys. The helpers are called
 * directly with fixed inputs, and only the marker test builds a scene object. Several of these
 * values are contracts with data elsewhere, such as animator state names and preference keys, so a
 * failure here means that such data no longer matches.
 */
using System.Numerics;
using Brenvik.Core.Shared;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Game.Tests.Modules.Core.Shared;

[Collection(GameCollection.Name)]
public sealed class GameplayGlobalTests : FrameTest
{
    [Fact]
    public void DebugSphere_IsASmallColouredMarkerWithoutCollider()
    {
        var o = GameplayGlobal.CreateDebugSphere(new Vector3(1, 2, 3), Color.red, "hit point");
        Assert.Equal("hit point", o.name);
        Assert.Equal(new Vector3(1, 2, 3), o.transform.position);
        Assert.Equal(new Vector3(0.1f), o.transform.localScale);
        Assert.Equal(Color.red, o.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        // The mesh itself is about one unit wide, so with the scale of 0.1 the marker ends up
        // about 0.1 units across.
        Assert.True(o.GetComponent<MeshFilter>()!.sharedMesh!.bounds.size.X is > 0.9f and < 1.01f);
        Assert.Null(o.GetComponent<Collider>());
    }

    /// <summary>
    /// Reactions 0 to 9 have a row each, and 5 deliberately shares "Locomotion" with values outside
    /// that range, negative ones included.
    /// </summary>
    [Theory]
    [InlineData(0, "HitReact_Front_Left")]
    [InlineData(1, "HitReact_Front_Right")]
    [InlineData(2, "HitReact_Front_Back")]
    [InlineData(3, "HitReact_Front_Back_Mid")]
    [InlineData(4, "HitReact_Front_Hard")]
    [InlineData(5, "Locomotion")]
    [InlineData(6, "HitReact_Wall_Front")]
    [InlineData(7, "HitReact_Wall_Back")]
    [InlineData(8, "HitReact_Back_Left")]
    [InlineData(9, "HitReact_Back_Right")]
    [InlineData(-1, "Locomotion")]
    [InlineData(10, "Locomotion")]
    [InlineData(int.MinValue, "Locomotion")]
    public void HitReaction_MapsToItsAnimatorState(int reaction, string state)
        => Assert.Equal(state, GameplayGlobal.ReactionToAnimStateName(reaction));

    [Fact]
    public void BackHit_IsAlwaysEightOrNine_AndBothOccur()
    {
        // The set folds 500 results, for inputs -50 to 449, into the distinct values; equality
        // with 8 and 9 therefore rules out a third value as well as a missing one.
        var seen = new HashSet<int>();
        for (int i = -50; i < 450; i++) seen.Add(GameplayGlobal.GetBackHitFromFrontHit(i));
        Assert.Equal(new[] { 8, 9 }, seen.Order());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void StoredInt_ReadsTrueOnlyForOne(int stored, bool expected)
    {
        Assert.Equal(expected, GameplayGlobal.IntToBool(stored));
        // The round trip goes through the stored form: true is written as an int and must read
        // back as true, and false likewise.
        Assert.Equal(expected, GameplayGlobal.IntToBool(GameplayGlobal.BoolToInt(expected)));
    }

    [Fact]
    public void SettingsKeys_AreTheStoreNamesInValueOrder()
    {
        // The position in this array is the expected enum value and the text is the exact key,
        // including the mixed case of "VFXQuality". Renaming or reordering a member breaks the
        // match.
        string[] keys =
        {
            "SELECTEDLANGUAGE", "UISCALE", "CAMERASENSITIVITY", "MASTERVOLUME", "SFXVOLUME", "MUSICVOLUME", "UIVOLUME",
            "RESOLUTION", "RENDERSCALE", "FPSLIMIT", "POPULATIONDENSITY", "WINDOWMODE", "LIGHTINGQUALITY", "VFXQuality",
            "VSYNC", "BLOOM", "TONEMAPPING", "AMBIENTOCCLUSION", "CAMERASIDE", "CAMERADISTANCE", "CAMERASHAKE",
            "CINEMATICFINISHERS", "CLOTHSIMULATION",
        };
        for (int i = 0; i < keys.Length; i++)
        {
            var key = (GameplayGlobal.PlayerPrefKeys)i;
            Assert.Equal(keys[i], key.ToString());
            Assert.Equal(keys[i], GameplayGlobal.Key(key));
        }
        // The loop only sees the listed names; the count also catches a member added after them.
        Assert.Equal(keys.Length, Enum.GetValues<GameplayGlobal.PlayerPrefKeys>().Length);
    }
}
