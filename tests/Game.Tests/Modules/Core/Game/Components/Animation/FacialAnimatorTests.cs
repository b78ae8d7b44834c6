/*
 * Checks which materials a FacialAnimator writes to and how its values reach shader properties and
 * blend shapes. MakeFace builds a renderer and a face, Init makes the face ready, and the values
 * set on it take effect only when UpdateFacialAnimations is called. Slot order is a shared
 * convention here: 0 is the eye, 2 the eyelid and 3 the mouth. A player's face differs from an
 * NPC's in that it has an event channel and reads its current materials before Init, and it then
 * works on the renderer's own materials instead of copies.
 */
using System.Numerics;
using Brenvik.Core.Game;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.Events.DataAssets;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Modules.Core.Game.Components.Animation;

[Collection(GameCollection.Name)]
public sealed class FacialAnimatorTests : FrameTest
{
    /// <summary>
    /// The tests read results back through these properties, so the names have to be the ones the
    /// face writes.
    /// </summary>
    private static readonly int Look = Shader.PropertyToID("_Look");
    private static readonly int UpperLeft = Shader.PropertyToID("_U_Left");

    /// <summary>
    /// Blend shape indexes follow the order of the names given, which is how the tests know what
    /// index to read. The triangle has all its corners at the origin, as only the shapes matter.
    /// </summary>
    private static Mesh FaceMesh(params string[] shapes)
    {
        var mesh = new Mesh("Face");
        mesh.vertices = new Vector3[3];
        mesh.triangles = new[] { 0, 1, 2 };
        foreach (var s in shapes) mesh.AddBlendShapeFrame(s, 100f, new Vector3[3]);
        return mesh;
    }

    /// <summary>
    /// A null mesh or null slots are allowed, and tests pass them on purpose. Leaving out the
    /// channel gives a face that makes copies of its materials on Init.
    /// </summary>
    private static FacialAnimator MakeFace(Material?[] slots, Mesh? mesh, CustomizationSystemEventChannel? channel = null)
    {
        using (Lifecycle.BeginConstruction())
        {
            var model = new SceneObject("Model");
            var body = model.CreateChild("Body").AddComponent<SkinnedMeshRenderer>();
            body.sharedMesh = mesh;
            body.sharedMaterials = slots;
            var face = model.AddComponent<FacialAnimator>();
            face.TargetCharacter = body;
            face.EventChannel = channel;
            return face;
        }
    }

    /// <summary>
    /// The array order is the slot order the face expects, so a test can compare index 0, 2 or 3
    /// with the eye, eyelid or mouth material.
    /// </summary>
    private static Material[] FourSlots(string prefix) =>
        new[] { new Material(prefix + "Eye"), new Material(prefix + "Body"), new Material(prefix + "Lid"), new Material(prefix + "Mouth") };

    [Fact]
    public void NpcFaces_WorkOnTheirOwnCopies_OneCopyPerSharedMaterial_EmptySlotsStayEmpty()
    {
        var eye = new Material("Eye");
        var skin = new Material("Skin");
        var mouth = new Material("Mouth");
        // Skin fills both the body and the eyelid slot, so copying slot by slot would split one
        // material into two; the copies at 1 and 2 have to be the same object.
        var slots = new Material?[] { eye, skin, skin, mouth, null };
        var first = MakeFace(slots, FaceMesh());
        var second = MakeFace(slots, FaceMesh());
        first.Init();
        second.Init();
        var copied = first.TargetCharacter!.sharedMaterials;
        Assert.Same(copied[1], copied[2]);
        Assert.Null(copied[4]);
        Assert.NotSame(skin, copied[1]);
        Assert.Same(copied[0], first.eyeMaterial);
        Assert.Same(copied[2], first.eyeLidMaterial);
        Assert.Same(copied[3], first.mouthMaterial);

        first.Look_X = 0.5f;
        first.L_Up = 0.8f;
        first.UpdateFacialAnimations();
        // The second face is updated with its values untouched. Reading zero from it, and from the
        // source materials, shows that the first face's writes stayed in its own copies.
        second.UpdateFacialAnimations();
        Assert.Equal(new Vector4(0.5f, 0, 0, 0), first.eyeMaterial!.GetVector(Look));
        Assert.Equal(0.8f, first.eyeLidMaterial!.GetFloat(UpperLeft));
        Assert.Equal(Vector4.Zero, second.eyeMaterial!.GetVector(Look));
        Assert.Equal(0f, eye.GetVector(Look).X);
        Assert.Equal(0f, skin.GetFloat(UpperLeft));
    }

    [Fact]
    public void ExpressionShapes_FollowTheValues_AndAMissingShapeIsLeftAlone()
    {
        // Shapes are found by name, not by position: "Anger" is index 1 here and index 0 in the
        // test with too few slots. The mesh has nothing for the confused value, so its 90 must not
        // turn up in another shape.
        var face = MakeFace(FourSlots("a"), FaceMesh("Sex", "Anger", "Surprise"));
        face.Init();
        face.angry = 40f;
        face.surprised = 70f;
        face.confused = 90f;
        face.UpdateFacialAnimations();
        var r = face.TargetCharacter!;
        Assert.Equal(new[] { 0f, 40f, 70f }, new[] { r.GetBlendShapeWeight(0), r.GetBlendShapeWeight(1), r.GetBlendShapeWeight(2) });

        var bare = MakeFace(FourSlots("b"), null);
        bare.Init();
        bare.angry = 50f;
        bare.UpdateFacialAnimations(); // no mesh: only the materials
        bare.TargetCharacter = null;
        bare.UpdateFacialAnimations(); // no renderer at all
    }

    [Fact]
    public void DestroyedEyelidMaterial_IsReReadFromTheRendererBeforeWriting()
    {
        var face = MakeFace(FourSlots("a"), FaceMesh());
        face.Init();
        var fresh = FourSlots("new");
        // Destroying the material the face holds and giving the renderer new ones both happen
        // before the update, so the face can only succeed by looking at slot 2 again. It takes
        // that material itself, not a copy.
        EngineObject.DestroyImmediate(face.eyeLidMaterial);
        face.TargetCharacter!.sharedMaterials = fresh;
        face.L_Up = 0.3f;
        face.UpdateFacialAnimations();
        Assert.Same(fresh[2], face.eyeLidMaterial);
        Assert.Equal(0.3f, fresh[2].GetFloat(UpperLeft));
    }

    [Fact]
    public void PlayerFace_WritesIntoTheSharedMaterialsDuringASession_AndTheBakedOnesAfter_AlsoAfterADisable()
    {
        var channel = DataAsset.CreateInstance<CustomizationSystemEventChannel>("Customization");
        channel.OnStartCustomizationSession = DataAsset.CreateInstance<IntEventChannelSO>("Session Start");
        channel.OnFinishCustomizationSession = DataAsset.CreateInstance<VoidEventChannelSO>("Session Finish");
        var original = FourSlots("start");
        var face = MakeFace(original, FaceMesh(), channel);
        face.shared_eyeMaterial = new Material("SharedEye");
        face.shared_eyeLidMaterial = new Material("SharedLid");
        face.shared_mouthMaterial = new Material("SharedMouth");
        // This has to come before Init: the face then already holds the renderer's materials, and
        // the checks below expect Init to leave them in place.
        face.GetCurrentFacialMaterials(); // the player's first frame
        face.Init();
        Assert.Same(original[0], face.TargetCharacter!.sharedMaterials[0]); // the player's face makes no copies
        Assert.Same(original[2], face.eyeLidMaterial);

        // One customization session from start to finish. Between the two events the face writes
        // to the shared materials, and after the finish to those on the renderer.
        void Session(string look)
        {
            channel.InvokeOnStartCosmeticCustomization(123);
            face.Look_Y = 0.25f;
            face.UpdateFacialAnimations();
            Assert.Equal(0.25f, face.shared_eyeMaterial!.GetVector(Look).Y);
            var baked = FourSlots(look);
            // The baked materials must be on the renderer before the finish event, because that is
            // when the face picks up its slots again.
            face.TargetCharacter.sharedMaterials = baked;
            channel.InvokeFinishCustomizationSession();
            face.Look_Y = 0.75f;
            face.UpdateFacialAnimations();
            Assert.Equal(0.75f, baked[0].GetVector(Look).Y);
            Assert.Same(baked[3], face.mouthMaterial);
        }

        Session("first bake");
        // Switching off and on between two sessions shows that the face hears the channel again
        // afterwards. Each session bakes new materials, so the second cannot pass on what was left
        // from the first.
        face.enabled = false;
        face.enabled = true;
        Session("second bake");
        face.enabled = false;
        channel.InvokeOnStartCosmeticCustomization(123); // switched off: it stays on the baked materials
        Assert.NotSame(face.shared_eyeMaterial, face.eyeMaterial);
    }

    [Fact]
    public void RendererWithTooFewSlots_IsSkippedWithALogLine()
    {
        // Two slots mean there is no eyelid or mouth to write to. The blend shape must still
        // follow its value, and three updates must leave just one log line instead of one per
        // frame.
        var face = MakeFace(new[] { new Material("Eye"), new Material("Body") }, FaceMesh("Anger"));
        face.Init();
        face.angry = 30f;
        for (int i = 0; i < 3; i++) face.UpdateFacialAnimations();
        Assert.Null(face.eyeLidMaterial);
        Assert.Equal(30f, face.TargetCharacter!.GetBlendShapeWeight(0));
        Assert.Single(Log.Recent(), l => l.Contains("needs 4", StringComparison.Ordinal));
    }

    [Fact]
    public void FaceClipCurves_DriveTheFaceValues()
    {
        var clip = DataAsset.CreateInstance<AnimationClip>("Face_Jump");
        clip.length = 0.5f;
        // Tracks address a field by type name and field name. This one rises from 0 to 100 in 0.5
        // s, so 15 frames, or 0.25 s, bring it to about 50; the eyelid track below stays at 0.5.
        clip.FieldTrack(nameof(FacialAnimator), nameof(FacialAnimator.surprised), TrackInterpolation.Linear).Key(0f, 0f).Key(0.5f, 100f);
        clip.FieldTrack(nameof(FacialAnimator), nameof(FacialAnimator.L_Up), TrackInterpolation.Linear).Key(0f, 0.5f).Key(0.5f, 0.5f);
        var ctl = DataAsset.CreateInstance<AnimatorController>("Face");
        ctl.AddLayer("Face").AddState("Face_Jump", clip);
        FacialAnimator face;
        // MakeFace opens a scope of its own inside this one, so the animator is added and gets its
        // controller while the outer construction is still open.
        using (Lifecycle.BeginConstruction())
        {
            face = MakeFace(FourSlots("a"), FaceMesh("Surprise"));
            var animator = face.gameObject.AddComponent<Animator>();
            animator.runtimeAnimatorController = ctl;
        }
        face.Init();
        for (int i = 0; i < 15; i++)
        {
            // The frame comes first because the animator writes the face values during it.
            // Updating before the tick would leave the blend shape one frame behind, and the exact
            // comparison below would fail.
            Tick();
            face.UpdateFacialAnimations(); // what the owner does each frame
        }
        Assert.InRange(face.surprised, 40f, 60f);
        Assert.Equal(face.surprised, face.TargetCharacter!.GetBlendShapeWeight(0));
        Assert.Equal(0.5f, face.eyeLidMaterial!.GetFloat(UpperLeft), 3);
    }
}
