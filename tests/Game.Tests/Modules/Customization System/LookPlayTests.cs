/*
 * Follows the baked character through a bail in the running game, to show that the merged mesh
 * moves with the ragdoll's bones. The test waits for the start-up bake, measures the standing
 * height with Top, then measures again while ragdolled and after getting up.
 */
using System.Numerics;
using Brenvik.CustomizationSystem;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Modules.CustomizationSystem;

/// <summary>The player in the city wearing the saved look, baked into one skinned mesh, bailing out into a ragdoll.</summary>
[Collection(GameCollection.Name)]
public sealed class LookPlayTests : FrameTest
{
    /// <summary>
    /// Bakes the current pose into the scratch mesh and returns the world height of its highest
    /// vertex, so the result follows the bones and not the renderer's bounds.
    /// </summary>
    private static float Top(SkinnedMeshRenderer body, Mesh scratch)
    {
        body.BakeMesh(scratch);
        float top = float.MinValue;
        foreach (var v in scratch.Vertices) top = MathF.Max(top, body.transform.TransformPoint(v).Y);
        return top;
    }

    [Fact]
    public void TheDressedPlayer_IsOneBakedMesh_ThatFallsWithTheRagdollAndGetsUpWithIt()
    {
        Owned(new InlineBackgroundWork());   // the start-up bake lands within its frames however busy the machine
        using var run = CityPlay.OnCourse(new Vector3(-4f, 0f, 24f));
        var manager = run.Player.ModelTransform!.GetComponent<CustomizationManager>()!;
        var body = manager.smr_TargetCharacter!;
        run.TickUntil(() => body.sharedMesh!.name.StartsWith("Baked: ", StringComparison.Ordinal) && !manager.IsBaking, FramesIn(5f), "the start-up bake");
        Assert.True(body.sharedMesh!.subMeshCount > 4, "the clothes are not in the merged mesh");
        var scratch = new Mesh("pose");
        // Heights are taken from the player's own position, so a slide or a slope between
        // measurements does not count.
        float standing = Top(body, scratch) - run.Position.Y;
        Assert.InRange(standing, 1.5f, 2.1f);

        run.Tick(i => { i.Bail = true; return i; });
        Assert.Equal(PCStateNames.Ragdoll, run.State);
        run.Wait(1.5f);
        float down = Top(body, scratch) - run.Position.Y;
        Assert.True(down < standing - 0.6f, $"the baked body's top is {down:0.00} m up while ragdolled (standing {standing:0.00} m)");
        run.TickUntil(() => run.State != PCStateNames.Ragdoll, FramesIn(12f), "getting up");
        // Leaves time for the stand-up pose to settle after the state has changed.
        run.Wait(1.5f);
        Assert.InRange(Top(body, scratch) - run.Position.Y, standing - 0.2f, standing + 0.2f);
    }
}
