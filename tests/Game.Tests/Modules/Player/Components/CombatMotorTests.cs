using Brenvik.Content.Player;
using Brenvik.Player.Components;
using Engine.Core;

namespace Game.Tests.Modules.Player.Components;

/// <summary>The combat motor's combo table, on the shipped attacks.</summary>
[Collection(GameCollection.Name)]
public sealed class CombatMotorTests : FrameTest
{
    private static CombatMotor Motor()
    {
        var motor = new SceneObject("Combo").AddComponent<CombatMotor>();
        PlayerCharacter.ConfigureCombat(motor);
        return motor;
    }

    public static TheoryData<string, int[], string, bool> Steps() => new()
    {
        // from the stored first attack, each input steps along the table
        { "Punch", new[] { 0 }, "Punch_2", true },
        { "Punch", new[] { 0, 0 }, "Punch_3", true },
        { "Punch", new[] { 0, 0, 0 }, "Punch", true },
        { "Punch", new[] { 1 }, "Heavy_Kick", true },
        // an input the attack has no follow-up for keeps the attack, and the record may not be played
        { "Heavy_Kick", new[] { 1 }, "Heavy_Kick", false },
        // an attack without follow-ups ends the chain: the next input starts again at the first attack
        { "Stomp", new[] { 1 }, "Punch", true },
        { "Stomp", new[] { 0 }, "Punch", true },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void RecieveAttackInput_StepsTheComboTable(string from, int[] inputs, string expected, bool valid)
    {
        var motor = Motor();
        motor.currentAttack = PlayerTuning.Attacks[from];
        foreach (int input in inputs) motor.RecieveAttackInput(input);
        Assert.Equal(expected, motor.currentAttack!.name);
        Assert.Equal(valid, motor.combatTargetData.IsValid);
        Assert.Equal(inputs[^1], motor.lastInput);
    }

    [Fact]
    public void ResetCombo_GoesBackToTheStartingAttack()
    {
        var motor = Motor();
        motor.currentAttack = PlayerTuning.Attacks["Punch_3"];
        motor.ResetCombo();
        Assert.Same(PlayerTuning.StartingAttack, motor.currentAttack);
    }
}
