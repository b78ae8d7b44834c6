/*
 * Builds an NPC model with its animator facade, face, faction and perception in one construction
 * scope, then initialises the face and runs the frame loop. The test starts a body action and a
 * face clip on different layers and ticks until the body layer reports itself free. Along the way
 * it tracks how far the face moved, and it ends by comparing the face's value with the mesh.
 */
using Brenvik.Content.Character;
using Brenvik.Content.CharacterParts;
using Brenvik.Content.Factions;
using Brenvik.Core.Game;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Content.CharacterParts;

[Collection(GameCollection.Name)]
public sealed class CharacterPartsTests : FrameTest
{
    [Fact]
    public void ShippedModel_WithFacadeAndFace_PlaysActionsToTheirEnd_AndItsFaceClipsMoveTheFace()
    {
        AnimatorUpdater facade;
        FacialAnimator face;
        ThreatDetection perception;
        using (Lifecycle.BeginConstruction())
        {
            var root = new SceneObject("NPC");
            var model = CharacterAnimator.BuildModel(root.transform);
            var animator = model.GetComponent<Animator>()!;
            facade = Brenvik.Content.CharacterParts.CharacterParts.AddAnimatorFacade(animator);
            face = Brenvik.Content.CharacterParts.CharacterParts.AddFace(animator, model.GetComponentInChildren<SkinnedMeshRenderer>()!, null);
            var (_, faction) = Brenvik.Content.CharacterParts.CharacterParts.AddIdentity(root, FactionAssets.Civilian);
            perception = Brenvik.Content.CharacterParts.CharacterParts.AddPerception(root, faction);
        }
        face.Init();
        Assert.Equal(8f, perception.ObservationTrigger!.radius);
        Assert.NotSame(CharacterBody.SharedEyeMat, face.eyeMaterial); // an NPC's own copy

        Tick(3);
        // Cleared by hand before the punch starts, so the loop below cannot end at once on a flag
        // left true; it ends when the flag is true again.
        facade.AnimatorBoolUpdate(facade.L0_IsFree, false);
        facade.CrossFade("Punch", 0.1f, 0);
        facade.CrossFade("Face_Jump", 0.1f, 2);
        float surprised = 0f;
        int frames = 0;
        for (; frames < 180 && !facade.AnimatorBool(facade.L0_IsFree); frames++)
        {
            Tick();
            face.UpdateFacialAnimations();
            // The peak is kept because the expression may have faded again by the time the punch
            // ends.
            surprised = MathF.Max(surprised, face.surprised);
        }
        Assert.True(frames < 180, "the punch never freed layer 0");
        Assert.True(surprised > 30f, $"the jump face only reached {surprised}");
        var body = face.TargetCharacter!;
        // No tick follows the last UpdateFacialAnimations, so the mesh weight must equal the
        // face's value exactly.
        Assert.Equal(face.surprised, body.GetBlendShapeWeight(body.sharedMesh!.GetBlendShapeIndex("Surprise")));
    }
}
