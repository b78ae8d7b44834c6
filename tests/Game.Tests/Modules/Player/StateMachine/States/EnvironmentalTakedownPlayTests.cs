/*
 * Runs one takedown test over a table of city spots, each row giving the spot, the facing and the
 * result expected there. For a row, the test puts a guest in front of the player, presses a light
 * attack and checks the record the sequence state fills in: kind, direction, target and start
 * pose. It then lets frames run through the warp, the takedown and the victim's fall, checking
 * positions, facings, mirroring and clips on the way. The steps depend on each other in that
 * order, because each stage is observed while it lasts.
 */
using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Content.Player;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;
using Engine.Mathematics;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>A light attack at each of the city's takedown spots, a guest 0.6 m ahead: what the surroundings are taken for, and where the pair is put.</summary>
[Collection(GameCollection.Name)]
public sealed class EnvironmentalTakedownPlayTests : FrameTest
{
    // The platform's west edge, 2 m above the plaza: standing on it facing out over the drop.
    private static readonly Vector3 LedgeSpot = new(8.1f, 2.15f, -8f);

    /// <summary>
    /// The values in a row are passed by position, so their order must match the test method's
    /// parameters. The name is there for the failure messages.
    /// </summary>
    public static IEnumerable<object[]> Spots()
    {
        // (spot, facing, expected kind, expected direction, expected anchor x and z, the surface's outward normal)
        object[] Row(string name, Vector3 spot, Vector3 facing, EnvrionmantalTakeDownType type, int dir, float ax, float az, Vector3 normal)
            => [name, spot, facing, type, dir, ax, az, normal];
        var e = TakedownCityContent.East;
        var n = TakedownCityContent.North;
        const float face = TakedownCityContent.EastFace, fin = TakedownCityContent.CornerFin;
        var outward = -Vector3.UnitX;
        yield return Row("plain wall", TakedownCityContent.WallSpot, e, EnvrionmantalTakeDownType.Wall, 1, face, 13.4f, outward);
        yield return Row("wall with a pillar beside", TakedownCityContent.PillarWallSpot, e, EnvrionmantalTakeDownType.Wall, -1, face, 7.8f, outward);
        // The two corner rows lie on opposite sides of the same fin: the anchor is 0.15 + 1.45 =
        // 1.6 m from its z, added when the direction is 1 and subtracted when it is -1.
        yield return Row("corner closed on the right", TakedownCityContent.CornerRightSpot, e, EnvrionmantalTakeDownType.Corner, 1, face, fin + 0.15f + 1.45f, outward);
        yield return Row("corner closed on the left", TakedownCityContent.CornerLeftSpot, e, EnvrionmantalTakeDownType.Corner, -1, face, fin - 0.15f - 1.45f, outward);
        yield return Row("wall stopping short of a fin", TakedownCityContent.ShortWallSpot, e, EnvrionmantalTakeDownType.Wall, 1, face, -7f, outward);
        yield return Row("window", TakedownCityContent.WindowSpot, e, EnvrionmantalTakeDownType.Window, 1, face, -12.8f, outward);
        yield return Row("railing", TakedownCityContent.RailingSpot, n, EnvrionmantalTakeDownType.Railing, 1, -9.5f, TakedownCityContent.NorthFace, -Vector3.UnitZ);
        yield return Row("slab", TakedownCityContent.SlabSpot, n, EnvrionmantalTakeDownType.Slab, 1, -13f, TakedownCityContent.NorthFace, -Vector3.UnitZ);
        // At the ledge the anchor is the standing spot itself. The normal points back onto the
        // platform, so its negative looks out over the drop, the way the player faces.
        yield return Row("ledge", LedgeSpot, -e, EnvrionmantalTakeDownType.Ledge, 1, LedgeSpot.X, LedgeSpot.Z, Vector3.UnitX);
    }

    [Theory]
    [MemberData(nameof(Spots))]
    public void ALightAttackAtEachSpot_TakesItForItsKind_AndPutsThePairInPlace(string name, Vector3 spot, Vector3 facing,
        EnvrionmantalTakeDownType type, int dir, float ax, float az, Vector3 normal)
    {
        using var f = new TakedownPlay(spot, facing);
        var guest = f.Guest(spot + facing * 0.6f, -facing);
        var npc = guest.Npc;
        f.Fight.PressLight();
        Assert.True(f.State == PCStateNames.Sequence, $"{name}: no takedown; {f.Story}");
        var rec = f.Sequence.EnvironmantalTakeDownData;
        Assert.Equal(SequenceType.EnvironmentalTakeDown, f.Sequence.SequenceType);
        Assert.Equal(type, rec.Type);
        Assert.Equal(dir, rec.AnimationDirection);
        Assert.Same(npc, f.Sequence.CoreSequenceData.Target);

        // the poses are the asset's, placed at the anchor facing out of the surface, side offsets mirrored
        var asset = PlayerTuning.EnvironmentalTakeDowns.First(a => a.Type == (int)type);
        // The expected start is worked out apart from the game's own result. The rotation looks
        // into the surface, so the asset's Z offset runs along that line and its X offset
        // sideways. With direction -1 an X of 0.4 becomes -0.4, which swaps the side. Height is
        // left at zero because the comparison is on the level.
        var qIn = QuaternionMath.LookRotation(-normal, Vector3.UnitY);
        var anchor = new Vector3(ax, 0f, az);
        var ap = asset.AttckerStartPos;
        var expected = anchor + Vector3.Transform(new Vector3(ap.X * dir, 0f, ap.Z), qIn);
        Assert.True(CombatPlay.Flat(expected, rec.AttackerStartPos) < 0.12f, $"{name}: the player starts at {rec.AttackerStartPos}, not {expected}");
        Assert.Equal($"TD_{type}_Att", rec.Attacker_StateName);

        // after the warp both stand on their marks, the player facing the surface, mirrored together
        f.City.TickUntil(() => !f.Player._positionTween.isActive, FramesIn(1f), "the warp to end");
        Assert.True(Vector3.Distance(f.Position, rec.AttackerStartPos) < 0.05f, $"{name}: player at {f.Position}, mark {rec.AttackerStartPos}");
        Assert.True(Vector3.Distance(npc.Position(), rec.VictimStartPos) < 0.05f, $"{name}: guest at {npc.Position()}, mark {rec.VictimStartPos}");
        // The recorded rotation is a direction pointing out of the surface, hence the minus. A dot
        // product above 0.95 allows about 18 degrees of error, and the 0.9 used below about 26.
        Assert.True(Vector3.Dot(f.Player.Motor.CharacterForward, -rec.AttckerStartRot) > 0.95f, name);
        var toGuest = Vector3.Normalize(new Vector3(npc.Position().X - f.Position.X, 0f, npc.Position().Z - f.Position.Z));
        Assert.True(Vector3.Dot(f.Player.Motor.CharacterForward, toGuest) > 0.9f, $"{name}: the player faces its victim");
        Assert.True(Vector3.Dot(npc.Forward(), -toGuest) > 0.9f, $"{name}: the victim faces the player");
        var anim = f.Player.Animator!;
        // Both animators must agree on mirroring, or the two halves of the move would play on
        // opposite sides.
        Assert.Equal(dir == -1, anim.AnimatorBool(anim.mirror));
        Assert.Equal(dir == -1, npc.Animator.AnimatorBool(npc.Animator.mirror));
        f.City.TickUntilState(PCStateNames.Combat, FramesIn(4f), "the takedown to end");
        Assert.True(guest.Played($"TD_{type}_Vic"), $"{name}: the victim's clip; {guest}");
        // The fall gets its own wait, since the victim may go limp a little after the player is
        // back in Combat.
        f.City.TickUntil(() => guest.Ragdolled, FramesIn(1f), $"{name}: the victim's fall; {guest}");
        Assert.False(anim.AnimatorBool(anim.mirror) && anim.IgnoreMirrorAnimationEvents, "mirror events count again after it");
    }
}
