/*
 * Pins the values that freshly created tuning assets hold, so that a changed default in CCDataSO,
 * TrickDataSO or AttackActionSO fails a test. CCDataDefaults lists field names with their expected
 * values; one test reads them back by reflection, and another compares the list with the class's
 * real fields so that none can be left out. The trick and attack assets are checked directly,
 * together with the rule for when one trick may replace another.
 */
using System.Numerics;
using Brenvik.Player.DataAssets;
using Engine.Core;

namespace Game.Tests.Modules.Player.DataAssets;

/// <summary>
/// Unlike a FrameTest it ticks no frames and needs no scene; creating the assets is enough.
/// </summary>
public sealed class TuningAssetDefaultsTests
{
    /// <summary>
    /// A row pairs a field name with its default. The values are boxed as object, so a literal must
    /// have the field's own type: a boxed 1 does not equal a boxed 1f, which is why
    /// MaxWallRunsBeforeGroundingNeeded has 3 and the speeds have an f. Using nameof makes a
    /// renamed field a compile error here instead of a failed lookup at run time. To change a
    /// default on purpose, change its row as well.
    /// </summary>
    public static TheoryData<string, object> CCDataDefaults => new()
    {
        { nameof(CCDataSO.WalkSpeed), 1.7f }, { nameof(CCDataSO.BaseMoveSpeed), 5f }, { nameof(CCDataSO.SprintSpeed), 9f },
        { nameof(CCDataSO.StableMovementSharpness), 8f }, { nameof(CCDataSO.SprintMovementSharpness), 8f },
        { nameof(CCDataSO.OrientationSharpness), 7f }, { nameof(CCDataSO.SprintOrientationSharpness), 7f },
        { nameof(CCDataSO.Sprint_Walk_Speed), 2f }, { nameof(CCDataSO.MinAirSpeed), 6f }, { nameof(CCDataSO.TurnInPlaceSpeed), 0f },
        { nameof(CCDataSO.OrientationMethod), OrientationMethod.TowardsMovement },
        { nameof(CCDataSO.AirOrientationSharpness), 1f }, { nameof(CCDataSO.MaxAirMoveSpeed), 8f },
        { nameof(CCDataSO.AirAccelerationSpeed), 8f }, { nameof(CCDataSO.Drag), 0f },
        { nameof(CCDataSO.AllowJumpingWhenSliding), true }, { nameof(CCDataSO.MinJumpUpSpeed), 10f },
        { nameof(CCDataSO.MaxJumpUpSpeed), 10f }, { nameof(CCDataSO.MaxJumpChargeTime), 1f },
        { nameof(CCDataSO.MinJumpScalableForwardSpeed), 1.1f }, { nameof(CCDataSO.MaxJumpScalableForwardSpeed), 1.5f },
        { nameof(CCDataSO.JumpPreGroundingGraceTime), 0.2f }, { nameof(CCDataSO.JumpPostGroundingGraceTime), 0.2f },
        { nameof(CCDataSO.JumpCoolDown), 0.2f }, { nameof(CCDataSO.Gravity), new Vector3(0, -30, 0) },
        { nameof(CCDataSO.HighMantleYOffset), 1.6f }, { nameof(CCDataSO.MidMantleYOffset), 1.6f },
        { nameof(CCDataSO.MaxWallRunsBeforeGroundingNeeded), 3 }, { nameof(CCDataSO.WallVerticalJump), 0.7f },
        { nameof(CCDataSO.WallRunOrientationSharpness), 7f }, { nameof(CCDataSO.WallJumpSpeed), 10f },
        { nameof(CCDataSO.minTimeBeforeWallJump), 0.2f }, { nameof(CCDataSO.wallRunDuration), 0f },
        { nameof(CCDataSO.wallRunArcDuration), 0f }, { nameof(CCDataSO.wallRunArcSpeed), 0f },
        { nameof(CCDataSO.MustGroundAfterWallRunInteruptionBeforeWallrunningAgain), false },
        { nameof(CCDataSO.CollisionInteruptAngle), 60f }, { nameof(CCDataSO.SlideInputBuffer), 0.2f },
        { nameof(CCDataSO.SlideResetRotDuration), 1f }, { nameof(CCDataSO.SlideFowardSpeedBoost), 10f },
        { nameof(CCDataSO.ForcedSlideFowardSpeedBoost), 0f }, { nameof(CCDataSO.SlideTurningSharpness), 15f },
        { nameof(CCDataSO.MinSpeedToExitSlide), 4f }, { nameof(CCDataSO.slideCoolDown), 1f },
        { nameof(CCDataSO.MaxSlideSpeed), 12f }, { nameof(CCDataSO.SlideSpeedMultiplier), 2.5f },
        { nameof(CCDataSO.SlideDecelaration), 20f }, { nameof(CCDataSO.FlatGroundAngleThreshold), 10f },
        { nameof(CCDataSO.MaxSlideEntryAngle), 20f }, { nameof(CCDataSO.MaxStickToAngle), 70f },
        { nameof(CCDataSO.Slide_Crouch_raius), 0f }, { nameof(CCDataSO.Slide_Crouch_Height), 0f },
        { nameof(CCDataSO.MinAngleForCollisionRagdoll), 30f }, { nameof(CCDataSO.MinAngleForAirCollisionRagdoll), 20f },
        { nameof(CCDataSO.MinMovementForCollisionRagdoll), 7f }, { nameof(CCDataSO.MinMovementForAirCollisionRagdoll), 2f },
        { nameof(CCDataSO.MinVaultStrenght), 0.6f }, { nameof(CCDataSO.MaxVaultStrength), 3f },
        { nameof(CCDataSO.SlowVaultDeceleration), 1.5f }, { nameof(CCDataSO.SlowVaultAceleration), 1.5f },
        { nameof(CCDataSO.MaxVaultLaunchBoost), 1.5f }, { nameof(CCDataSO.MinVaultLaunchBoost), 0f },
        { nameof(CCDataSO.VaultLaunchTimeFactor), 0f }, { nameof(CCDataSO.MaxStealthMoveSpeed), 4f },
        { nameof(CCDataSO.StealthOrientationSharpness), 4f }, { nameof(CCDataSO.StealthMoveSharpness), 4f },
        { nameof(CCDataSO.LungeSpeed), 5f }, { nameof(CCDataSO.MinSpecialCost), 6f }, { nameof(CCDataSO.MaxSpecialCost), 10f },
        { nameof(CCDataSO.IdleGracePeriodOnHit), 0f }, { nameof(CCDataSO.IdleGracePeriodOnDodge), 0f },
        { nameof(CCDataSO.DodgeSpeed), 0f }, { nameof(CCDataSO.DodgeEnemyXOffset), 0f },
    };

    [Theory]
    [MemberData(nameof(CCDataDefaults))]
    public void NewCCData_HoldsTheClassDefault(string field, object expected)
    {
        // A new asset is created for the row, so the value read is the one the class sets and not
        // one left by another test. GetField finds public fields only; a property or a private
        // field would give null here.
        var data = DataAsset.CreateInstance<CCDataSO>();
        Assert.Equal(expected, typeof(CCDataSO).GetField(field)!.GetValue(data));
    }

    [Fact]
    public void EveryCCDataField_HasADefaultInTheTable()
    {
        // GetFields also returns inherited public fields, and the DeclaringType filter keeps just
        // those that CCDataSO declares itself.
        var fields = typeof(CCDataSO).GetFields().Where(f => f.DeclaringType == typeof(CCDataSO)).Select(f => f.Name).ToList();
        var listed = CCDataDefaults.Select(row => (string)row[0]).ToHashSet();
        // The fixed count makes adding or removing a field a deliberate step: both this number and
        // the table have to follow.
        Assert.Equal(74, fields.Count);
        // Both sides are sorted because neither the order of reflection nor that of a hash set can
        // be relied on. The comparison works both ways, catching a field without a row and a row
        // without a field. WallRunArc is left out of the table and checked for null below, so 74
        // fields need 73 rows.
        Assert.Equal(fields.Where(f => f != nameof(CCDataSO.WallRunArc)).Order(), listed.Order());
        Assert.Null(DataAsset.CreateInstance<CCDataSO>().WallRunArc);
    }

    [Fact]
    public void NewTrickData_HasItsTimingDefaults()
    {
        var trick = DataAsset.CreateInstance<TrickDataSO>();
        // Comparing tuples checks the values in one go, and a failure prints the whole set.
        Assert.Equal((0.2f, 1f, 0f), (trick.InitializeTime, trick.FinishTime, trick.DragOverride));
        Assert.Equal((TrickDirection.Up, TrickButton.A, HitBoxModifier.None), (trick.Direction, trick.Button, trick.HitBoxModifier));
    }

    [Fact]
    public void ShouldChangeTrick_OnlyForAnotherPresentTrick()
    {
        var a = DataAsset.CreateInstance<TrickDataSO>("A");
        var b = DataAsset.CreateInstance<TrickDataSO>("B");
        var gone = DataAsset.CreateInstance<TrickDataSO>("Gone");
        // The variable still holds a reference after the asset is destroyed, so this case differs
        // from passing null: ShouldChangeTrick must treat a destroyed trick as absent too.
        EngineObject.DestroyImmediate(gone);

        Assert.False(a.ShouldChangeTrick(null));
        Assert.False(a.ShouldChangeTrick(a));
        Assert.False(a.ShouldChangeTrick(gone));
        // Only here is the other trick present and different, so this is the one call that may
        // answer true.
        Assert.True(a.ShouldChangeTrick(b));
    }

    [Fact]
    public void NewAttackAction_IsAPunchWithItsTimings_AndNoFollowUps()
    {
        var attack = DataAsset.CreateInstance<AttackActionSO>();
        Assert.Equal(("Punch", 0.5f, 0.3f, 0.7f), (attack.AnimStateName, attack.LungeTime, attack.LookAtTime, attack.CompleteTime));
        Assert.Equal((false, 0, 0f, 0, 0f, 0f), (attack.TriggerFling, attack.TargetBodyPart, attack.FlingForce, attack.Reaction, attack.DodgeStartTime, attack.BeatToPunchTime));
        // Reading Count also requires the list to exist: a new attack has an empty list, not null.
        Assert.Equal(0, attack.TransitionActions.Count);
    }
}
