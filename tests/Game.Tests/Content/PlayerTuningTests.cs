/*
 * Checks the tricks, vault variants and movement values that PlayerTuning exposes, and how long
 * its shared instances live. The engine is reset before and after each test, because the assets
 * are cached statically and would otherwise carry over from one test to the next. Within a test,
 * repeated reads of a property are expected to give the same object until FrameLoop.ResetAll is
 * called.
 */
using Brenvik.Content.Player;
using Brenvik.Player.DataAssets;
using Engine.Core;

namespace Game.Tests.Content;

[Collection(GameCollection.Name)]
public sealed class PlayerTuningTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reset runs before every one of them, and
    /// Dispose runs after.
    /// </summary>
    public PlayerTuningTests() => FrameLoop.ResetAll();
    public void Dispose() => FrameLoop.ResetAll();

    [Fact]
    public void Tricks_CoverEveryDirectionAndButtonOnce_WithTheirThreeAnimatorStates()
    {
        var tricks = PlayerTuning.Tricks;
        // Duplicates vanish in the set, so its count only stays at 16 if no direction and button
        // pair repeats.
        var pairs = tricks.Select(t => (t.Direction, t.Button)).ToHashSet();

        Assert.Equal(16, tricks.Count);
        Assert.Equal(16, pairs.Count);
        Assert.All(tricks, t =>
        {
            string stem = $"Trick_{t.Direction}_{t.Button}";
            Assert.Equal((stem + "_Start", stem + "_Loop", stem + "_End"), (t.StartAnimation, t.LoopAnimation, t.EndAnimation));
            // Both comparisons are strict: a trick whose two times are equal fails.
            Assert.True(t.InitializeTime > 0 && t.FinishTime > t.InitializeTime);
        });
        Assert.Equal(2, tricks.Count(t => t.HitBoxModifier == HitBoxModifier.High));
    }

    [Fact]
    public void VaultVariants_AreAtLeastTwo_EachWithIdealValuesInsideItsRanges()
    {
        var variants = PlayerTuning.VaultActions;

        Assert.True(variants.Count >= 2);
        // Two variants sharing a state name would make the distinct count smaller than the list.
        Assert.Equal(variants.Count, variants.Select(v => v.StateName).Distinct().Count());
        Assert.All(variants, v =>
        {
            Assert.False(string.IsNullOrEmpty(v.StateName));
            Assert.InRange(v.TargetDistance, v.Min_TargetDistance, v.Max_TargetDistance);
            Assert.InRange(v.TargetHeight, v.Min_TargetHeight, v.Max_TargetHeight);
            Assert.InRange(v.TargetDepth, v.Min_TargetDepth, v.Max_TargetDepth);
            Assert.InRange(v.TargetTopHeight, v.Min_TargetTopHeight, v.Max_TargetTopHeight);
            Assert.InRange(v.TargetWidth, v.Min_TargetWidth, v.Max_TargetWidth);
            Assert.Equal((0f, 1f, 0f), (v.VaultTrajectory!.Evaluate(0f), v.VaultTrajectory.Evaluate(0.5f), v.VaultTrajectory.Evaluate(1f)));
        });
    }

    [Fact]
    public void CCData_AuthorsEveryValueWhoseDefaultWouldLeaveAMoveDead()
    {
        var data = PlayerTuning.CCData;

        Assert.Equal((0.35f, 1.0f), (data.Slide_Crouch_raius, data.Slide_Crouch_Height));
        // From here on the checks only ask for values above zero, so they can be retuned freely
        // without touching the test.
        Assert.True(data.TurnInPlaceSpeed > 0);
        Assert.True(data.IdleGracePeriodOnHit > 0 && data.IdleGracePeriodOnDodge > 0);
        Assert.True(data.DodgeEnemyXOffset > 0);
        // A wall-run time limit needs an arc duration to divide by.
        Assert.True(data.wallRunDuration <= 0 || data.wallRunArcDuration > 0);
        // The arc falls from 0.5 through 0 at the midpoint to -1, compared exactly.
        Assert.Equal((0.5f, 0f, -1f), (data.WallRunArc!.Evaluate(0f), data.WallRunArc.Evaluate(0.5f), data.WallRunArc.Evaluate(1f)));
        // Untouched values keep the class defaults.
        Assert.Equal(DataAsset.CreateInstance<CCDataSO>().SprintSpeed, data.SprintSpeed);
    }

    [Fact]
    public void SharedAssets_AreOneInstanceUntilTheEngineResets()
    {
        var first = PlayerTuning.CCData;
        Assert.Same(first, PlayerTuning.CCData);
        // Asserts that the property returns one cached list rather than building a new one per
        // read.
        Assert.Same(PlayerTuning.Tricks, PlayerTuning.Tricks);

        FrameLoop.ResetAll();
        Assert.NotSame(first, PlayerTuning.CCData);
    }
}
