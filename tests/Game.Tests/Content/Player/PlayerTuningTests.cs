/*
 * Checks the authored player data that PlayerTuning exposes: tricks, vaults, movement values,
 * attacks and takedowns. Each test reads the static properties directly and asserts on the values,
 * without spawning a character or ticking a frame. PlayerTuning hands out shared instances that
 * live until FrameLoop.ResetAll, so a reference taken before a reset is not the one returned after
 * it. The last test ties the data to the animator by looking up the state names the assets carry
 * in the character's controller.
 */
using Brenvik.Content.Character;
using Brenvik.Content.Player;
using Brenvik.Player.DataAssets;
using Engine.Core;

namespace Game.Tests.Content.Player;

[Collection(GameCollection.Name)]
public sealed class PlayerTuningTests : FrameTest
{
    [Fact]
    public void Tricks_CoverEveryDirectionAndButtonOnce_WithTheirThreeAnimatorStates()
    {
        var tricks = PlayerTuning.Tricks;
        // A repeated direction and button pair collapses in the set, so 16 entries in both the
        // list and the set means no pair occurs twice.
        var pairs = tricks.Select(t => (t.Direction, t.Button)).ToHashSet();

        Assert.Equal(16, tricks.Count);
        Assert.Equal(16, pairs.Count);
        Assert.All(tricks, t =>
        {
            // The expected names come from the printed direction and button, so renaming either
            // value also requires renaming the three animator states.
            string stem = $"Trick_{t.Direction}_{t.Button}";
            Assert.Equal((stem + "_Start", stem + "_Loop", stem + "_End"), (t.StartAnimation, t.LoopAnimation, t.EndAnimation));
            Assert.True(t.InitializeTime > 0 && t.FinishTime > t.InitializeTime);
        });
        Assert.Equal(2, tricks.Count(t => t.HitBoxModifier == HitBoxModifier.High));
    }

    [Fact]
    public void VaultVariants_AreAtLeastTwo_EachWithIdealValuesInsideItsRanges()
    {
        var variants = PlayerTuning.VaultActions;

        Assert.True(variants.Count >= 2);
        Assert.Equal(variants.Count, variants.Select(v => v.StateName).Distinct().Count());
        Assert.All(variants, v =>
        {
            Assert.False(string.IsNullOrEmpty(v.StateName));
            // InRange includes both ends, so an ideal value may sit exactly on its minimum or
            // maximum.
            Assert.InRange(v.TargetDistance, v.Min_TargetDistance, v.Max_TargetDistance);
            Assert.InRange(v.TargetHeight, v.Min_TargetHeight, v.Max_TargetHeight);
            Assert.InRange(v.TargetDepth, v.Min_TargetDepth, v.Max_TargetDepth);
            Assert.InRange(v.TargetTopHeight, v.Min_TargetTopHeight, v.Max_TargetTopHeight);
            Assert.InRange(v.TargetWidth, v.Min_TargetWidth, v.Max_TargetWidth);
            // The curve leaves 0, reaches 1 halfway and is back at 0 at the end; the tuples
            // compare exactly, with no tolerance.
            Assert.Equal((0f, 1f, 0f), (v.VaultTrajectory!.Evaluate(0f), v.VaultTrajectory.Evaluate(0.5f), v.VaultTrajectory.Evaluate(1f)));
        });
    }

    [Fact]
    public void CCData_AuthorsEveryValueWhoseDefaultWouldLeaveAMoveDead()
    {
        var data = PlayerTuning.CCData;

        Assert.Equal((0.35f, 1.0f), (data.Slide_Crouch_raius, data.Slide_Crouch_Height));
        Assert.True(data.TurnInPlaceSpeed > 0);
        Assert.True(data.IdleGracePeriodOnHit > 0 && data.IdleGracePeriodOnDodge > 0);
        Assert.True(data.DodgeEnemyXOffset > 0);
        // A wall-run time limit needs an arc duration to divide by.
        Assert.True(data.wallRunDuration <= 0 || data.wallRunArcDuration > 0);
        Assert.Equal((0.5f, 0f, -1f), (data.WallRunArc!.Evaluate(0f), data.WallRunArc.Evaluate(0.5f), data.WallRunArc.Evaluate(1f)));
        // Untouched values keep the class defaults.
        Assert.Equal(DataAsset.CreateInstance<CCDataSO>().SprintSpeed, data.SprintSpeed);
    }

    [Fact]
    public void SharedAssets_AreOneInstanceUntilTheEngineResets()
    {
        var first = PlayerTuning.CCData;
        Assert.Same(first, PlayerTuning.CCData);
        Assert.Same(PlayerTuning.Tricks, PlayerTuning.Tricks);

        // The reset drops the cached asset, while the local still holds the old object to compare
        // with.
        FrameLoop.ResetAll();
        Assert.NotSame(first, PlayerTuning.CCData);
    }

    [Fact]
    public void Attacks_ChainLightPunchesIntoAFlingAndBack_WithTheirTimesInOrder()
    {
        var a = PlayerTuning.Attacks;
        // A missing transition yields null, which makes the Assert.Same calls below fail instead
        // of throwing on the lookup.
        AttackActionSO Next(AttackActionSO from, int input) => from.TransitionActions.TryGetValue(input, out var next) ? next : null!;

        Assert.Same(a["Punch"], PlayerTuning.StartingAttack);
        Assert.Same(a["Punch_2"], Next(a["Punch"], 0));
        Assert.Same(a["Punch_3"], Next(a["Punch_2"], 0));
        // Input 0 loops: Punch, Punch_2, Punch_3, then Punch again.
        Assert.Same(a["Punch"], Next(a["Punch_3"], 0));
        Assert.Same(a["Heavy_Kick"], Next(a["Punch"], 1));
        Assert.All(a.Values, attack =>
        {
            Assert.True(attack.DodgeStartTime <= attack.LungeTime && attack.LungeTime <= attack.CompleteTime, attack.name);
            Assert.InRange(attack.Reaction, 0, 9);
            // This holds both ways: an attack with force 5 on body part 1 must leave TriggerFling
            // false, and one with the flag set needs both force and part 2.
            Assert.Equal(attack.TriggerFling, attack.FlingForce > 0 && attack.TargetBodyPart == 2);
            // A transition may only lead to an attack that is itself in the dictionary.
            Assert.All(attack.TransitionActions.Values, next => Assert.Contains(next, a.Values));
        });
        Assert.True(a["Punch_3"].TriggerFling && a["Heavy_Kick"].TriggerFling);
    }

    [Fact]
    public void TakeDowns_CoverFrontAndBehind_AndEveryKindOfSurface()
    {
        // Sequence equality also fixes the order, here and for the surface types below.
        Assert.Equal([TakeDownAngle.Front, TakeDownAngle.Behind], PlayerTuning.BaseTakeDowns.Select(t => t.TriggerType));
        Assert.Equal([1, 2, 3, 4, 5, 6], PlayerTuning.EnvironmentalTakeDowns.Select(t => t.Type));
        Assert.All(PlayerTuning.EnvironmentalTakeDowns, t => Assert.True(t.RagdollBlendDelay > 0, t.name));
    }

    [Fact]
    public void EveryAnimatorStateTheAssetsName_IsOnTheCharactersAnimator()
    {
        // Only layer 0 is searched, so a state placed on another layer counts as missing.
        var layer = CharacterAnimator.Controller.layers[0];
        var names = PlayerTuning.Tricks.SelectMany(t => new[] { t.StartAnimation, t.LoopAnimation, t.EndAnimation })
            .Concat(PlayerTuning.VaultActions.Select(v => v.StateName))
            .Concat(PlayerTuning.Attacks.Values.Select(a => a.AnimStateName))
            .Concat(PlayerTuning.BaseTakeDowns.SelectMany(t => new[] { t.Attacker_StateName, t.Victim_StateName }))
            .Concat(PlayerTuning.EnvironmentalTakeDowns.SelectMany(t => new[] { t.Attacker_StateName, t.Victim_StateName }))
            .ToList();

        // 48 trick names, 2 vaults, 6 attacks, 2 base takedowns and 6 environmental ones with two
        // names each make 72. A third vault variant passes the vault test but needs this sum
        // raised.
        Assert.Equal(16 * 3 + 2 + 6 + 4 + 12, names.Count);
        Assert.All(names, n => Assert.True(layer.FindState(n!) != null, $"no animator state '{n}'"));
    }
}
