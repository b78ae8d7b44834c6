using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Combat;
using Brenvik.Content.Character;
using Engine.Core;

namespace Game.Tests.Content.Character;

/// <summary>
/// The fight's clips on the shared animator, played on a character standing still: each frees layer 0 at its end (the
/// combat state waits for that), and each carries the root motion the code relies on, no more.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CombatClipsTests : FrameTest
{
    /// <summary>State, how far the root should travel (local x right, z forward; null: it may not travel), and how long it may take to free the layer.</summary>
    public static TheoryData<string, float, float, float> Clips() => new()
    {
        // attacks: the code lunges the body, the clips stay put
        { "Punch", 0f, 0f, 0.9f }, { "Punch_2", 0f, 0f, 0.95f }, { "Punch_3", 0f, 0f, 1.0f },
        { "Heavy_Kick", 0f, 0f, 1.1f }, { "Stomp", 0f, 0f, 1.0f }, { "Lunge_Punch", 0f, 0f, 1.1f },
        // short and running dodges move by root motion
        { "DodgeForward", 0f, 2.5f, 0.6f }, { "DodgeBack", 0f, -2.5f, 0.9f }, { "DodgeRight", 2.5f, 0f, 0.6f }, { "DodgeLeft", -2.5f, 0f, 0.6f },
        { "DodgeForwardRight_Run", 2.2f, 3.3f, 0.7f }, { "DodgeForwardLeft_Run", -2.2f, 3.3f, 0.7f },
        { "LongDodge_Right_Run", 3f, 2.5f, 1.0f }, { "LongDodge_Left_Run", -3f, 2.5f, 1.0f }, { "LongDodge_Back_Run", 0f, -3.5f, 1.0f },
        // long dodges and weaves are carried by tweens
        { "LongDodge_Front", 0f, 0f, 0.833f }, { "LongDodge_Back", 0f, 0f, 1.167f }, { "LongDodge_Right", 0f, 0f, 0.933f }, { "LongDodge_Left", 0f, 0f, 0.933f },
        { "DodgeEnemy", 0f, 0f, 0.6f }, { "DodgeEnemy_F", 0f, 0f, 0.9f },
        // hit reactions knock the body back from the blow
        { "HitReact_Front_Left", 0.1f, -0.35f, 0.7f }, { "HitReact_Front_Hard", 0f, -0.8f, 1.0f }, { "HitReact_Back_Left", 0.1f, 0.3f, 0.7f },
        { "HitReact_Back_Right", -0.1f, 0.3f, 0.7f }, { "DodgeReact", float.NaN, float.NaN, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void TheClip_FreesLayer0AtItsEnd_AndCarriesItsRootMotion(string state, float x, float z, float length)
    {
        GameContent.Register();
        var partner = SparringPartner.Create(Vector3.Zero, Vector3.UnitZ);
        Tick(10);
        var facade = partner.Animator!;
        facade.CrossFade(state, 0.1f, 0);
        Tick(2);
        Assert.False(facade.AnimatorBool(facade.L0_IsFree), $"{state} does not take layer 0");
        var moved = Vector3.Zero;
        int frames = 0;
        while (!facade.AnimatorBool(facade.L0_IsFree) && frames < FramesIn((float.IsNaN(length) ? 3f : length) + 0.5f))
        {
            Tick();
            frames++;
            moved += facade.RootMotion_PositionDelta;
        }
        Assert.True(facade.AnimatorBool(facade.L0_IsFree), $"{state} never frees layer 0");
        if (!float.IsNaN(length)) Assert.InRange(frames * Frame, length * 0.8f, length + 0.2f);
        if (float.IsNaN(x)) return;
        var local = Vector3.Transform(moved, Quaternion.Inverse(partner.transform.rotation));
        // the running cuts turn the body as they go, so only the distance they cover is theirs to keep
        if (state.EndsWith("_Run", StringComparison.Ordinal))
        {
            float expected = new Vector2(x, z).Length(), got = new Vector2(local.X, local.Z).Length();
            Assert.True(MathF.Abs(got - expected) < 0.3f * expected, $"{state} moved the root {got} m, not {expected} m");
            return;
        }
        Assert.True(MathF.Abs(local.X - x) < 0.25f + 0.1f * MathF.Abs(x) && MathF.Abs(local.Z - z) < 0.25f + 0.1f * MathF.Abs(z),
            $"{state} moved the root by {local}, not ({x}, {z})");
    }
}
