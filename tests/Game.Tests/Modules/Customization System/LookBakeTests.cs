/*
 * Checks how the dressed character is baked into one skinned mesh: body triangles under the
 * clothes are stripped by vertex colour, blend shapes other than the expressions are baked in, and
 * the result still animates. Some tests run the whole manager through LookFixture, others call the
 * static bake and strip steps of CustomizationManager directly. Bakes finish over several frames,
 * so their tasks go through LookFixture.Until, which ticks while it waits. The strip rule is
 * tested both as ShouldRemoveHSV and as FilterTrianglesJob, and the two have to agree.
 */
using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Cosmetics;
using Brenvik.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Modules.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class LookBakeTests : FrameTest
{
    /// <summary>Body-skin triangles with a vertex in one of the mask's part colours, counted on the un-baked body.</summary>
    private static int HiddenTriangles(BodyPartMask mask)
    {
        // Counting on the source mesh gives a figure that does not come from the bake, so it can
        // be held against the manager's own count.
        var body = CharacterBody.Mesh;
        var hsv = CustomizationManager.GetColorsFromMask(mask).Select(FilterTrianglesJob.RgbToHsv).ToList();
        var colours = body.colors32;
        var tris = body.GetTriangles(BodyMesh.BodySubMesh);
        // Every three indices make one triangle, and a single matching corner is enough to count
        // it; a triangle on the border of a hidden part therefore goes too.
        int n = 0;
        for (int i = 0; i < tris.Length; i += 3)
            if (CustomizationManager.ShouldRemoveHSV(colours[tris[i]], hsv) || CustomizationManager.ShouldRemoveHSV(colours[tris[i + 1]], hsv)
                || CustomizationManager.ShouldRemoveHSV(colours[tris[i + 2]], hsv)) n++;
        return n;
    }

    [Fact]
    public void AtStart_TheDressedPlayerIsOneSkinnedMesh_WithTheBodyUnderTheClothesStripped_AndItStillAnimates()
    {
        var f = Owned(new LookFixture());
        var body = f.Manager.smr_TargetCharacter!;
        var mesh = body.sharedMesh!;
        Assert.StartsWith("Baked: ", mesh.name);
        var renderers = new List<SkinnedMeshRenderer>();
        f.Model.GetComponentsInChildren(renderers);
        // Renderers that are switched off or waiting to be destroyed can still be found under the
        // model, so they are filtered out before the count.
        Assert.Single(renderers, r => r.isActiveAndEnabled && !r.IsPendingDestroy);

        // tee, jeans, sneakers: torso, pelvis, legs and feet go
        var mask = BodyPartMask.Torso | BodyPartMask.Pelvis | BodyPartMask.UpperLegs | BodyPartMask.LowerLegs | BodyPartMask.Feet;
        // The mask has to name the parts covered by the clothes of the starting look; other
        // clothes there would need another mask.
        int hidden = HiddenTriangles(mask);
        // Guards the comparison below, which would also hold if both counts were zero.
        Assert.True(hidden > 50, $"only {hidden} triangles under the clothes");
        Assert.Equal(hidden, f.Manager.LastStrippedTriangles);
        int bodyTriangles = CharacterBody.Mesh.GetTriangles(BodyMesh.BodySubMesh).Length / 3;
        // The body keeps its submesh index through the merge, so its triangles can be compared
        // before and after.
        Assert.Equal(bodyTriangles - hidden, mesh.GetTriangles(BodyMesh.BodySubMesh).Length / 3);
        // the expressions stay live in their authored order; every other shape is baked in
        Assert.Equal(BodyMesh.ExpressionShapes, Enumerable.Range(0, mesh.blendShapeCount).Select(mesh.GetBlendShapeName));
        Assert.True(body.bones.Length <= 96, $"{body.bones.Length} bones");
        // Bone indices point into the renderer's bones array, so an index past its end would mean
        // the merge and the bone list disagree.
        Assert.All(mesh.BoneWeights.ToArray(), w => Assert.InRange(w.boneIndex0, 0, body.bones.Length - 1));

        // One mesh takes both poses: the standing vertices are read before the run, and the
        // largest move of any vertex is compared after twenty frames of it.
        var pose = new Mesh("pose");
        body.BakeMesh(pose);
        var still = pose.vertices;
        var animator = f.Model.GetComponent<Animator>()!;
        animator.SetFloat(CharacterAnimator.Movement, 5f);
        Tick(20);
        body.BakeMesh(pose);
        float moved = still.Zip(pose.vertices, Vector3.Distance).Max();
        Assert.True(moved > 0.05f, $"the baked character barely moved while running ({moved} m)");
    }

    [Fact]
    public void BlendShapesBakedOnTheWorkers_MatchTheSameBakeOnOneThread()
    {
        // With start false the fixture does not wait for the start-up bakes, so the body can be
        // set up by hand here.
        using var f = new LookFixture(start: false);
        Tick(1);
        var body = f.Manager.smr_TargetCharacter!;
        var source = CharacterBody.Mesh;
        // Weights run from 10 to 90 in steps of about 13.3 and repeat every seven shapes: shape 0
        // gets 10, shape 3 gets 50, shape 6 gets 90, shape 7 gets 10 again. None is zero, so each
        // shape takes part.
        for (int i = 0; i < source.blendShapeCount; i++) body.SetBlendShapeWeight(i, 10f + 80f * (i % 7) / 6f);
        // Both read the weights now: the frames the worker bake takes let the manager's start-up move them.
        var onOneThread = CustomizationManager.BakeCoreOnThisThread(source, body, true);
        var onWorkers = BakeOnMainLoop(source, body);
        Assert.Equal(onOneThread.vertexCount, onWorkers.vertexCount);
        var a = onOneThread.Vertices.ToArray();
        var b = onWorkers.Vertices.ToArray();
        // Equality is exact, with no tolerance: splitting the work over threads must not change
        // the order in which the sums are made.
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i]);
        Assert.Equal(onOneThread.Normals.ToArray(), onWorkers.Normals.ToArray());
        // Without this the test would pass if both bakes left the source vertices untouched.
        Assert.NotEqual(source.Vertices.ToArray(), b);
        Assert.Equal(new[] { "Confused", "Surprise", "Anger" }, Enumerable.Range(0, onWorkers.blendShapeCount).Select(onWorkers.GetBlendShapeName));
    }

    /// <summary>
    /// Frames keep running while the workers bake, so any step that has to return to the main loop
    /// can do so.
    /// </summary>
    private static Mesh BakeOnMainLoop(Mesh source, SkinnedMeshRenderer smr)
        => LookFixture.Until(CustomizationManager.BakeCoreAsync(source, smr, true, CancellationToken.None));

    /// <summary>
    /// Hue runs from 0 to 1. For (255, 5, 8) it is (5 - 8) / 250 / 6 = -0.002, which wraps to 0.998
    /// and must still match 0. (128, 128, 0) and (255, 255, 0) share the hue 1/6 and differ only in
    /// value, about 0.5 against 1.
    /// </summary>
    [Theory]
    [InlineData(250, 5, 5, BodyPartMask.Head, true)]      // drifted paint still matches
    [InlineData(255, 5, 8, BodyPartMask.Head, true)]      // a hue just under 1 wraps round to the head's 0
    [InlineData(128, 128, 0, BodyPartMask.LowerArms, false)] // the pelvis shares the lower arms' hue, not their value
    [InlineData(255, 255, 0, BodyPartMask.Pelvis, false)]
    [InlineData(128, 128, 0, BodyPartMask.Pelvis, true)]
    [InlineData(0, 0, 0, BodyPartMask.All, false)]        // black is never stripped
    [InlineData(0, 0, 255, BodyPartMask.None, false)]
    public void TheStripTest_MatchesPartColoursByHueSaturationAndValue(byte r, byte g, byte b, BodyPartMask mask, bool removed)
    {
        var hsv = CustomizationManager.GetColorsFromMask(mask).Select(FilterTrianglesJob.RgbToHsv).ToList();
        Assert.Equal(removed, CustomizationManager.ShouldRemoveHSV(new Color32(r, g, b, 255), hsv));
        // Only the middle vertex has the tested colour and the others are black, which never
        // matches, so an emptied list proves that one corner removes the triangle.
        var job = new FilterTrianglesJob
        {
            triangles = new Engine.Jobs.NativeArray<int>(new[] { 0, 1, 2 }, Engine.Jobs.Allocator.Temp),
            colors = new Engine.Jobs.NativeArray<Color32>(new[] { new Color32(0, 0, 0, 255), new Color32(r, g, b, 255), new Color32(0, 0, 0, 255) }, Engine.Jobs.Allocator.Temp),
            removeH = new Engine.Jobs.NativeArray<float>(hsv.Select(x => x.h).ToArray(), Engine.Jobs.Allocator.Temp),
            removeS = new Engine.Jobs.NativeArray<float>(hsv.Select(x => x.s).ToArray(), Engine.Jobs.Allocator.Temp),
            removeV = new Engine.Jobs.NativeArray<float>(hsv.Select(x => x.v).ToArray(), Engine.Jobs.Allocator.Temp),
            keptTriangles = new Engine.Jobs.NativeList<int>(3, Engine.Jobs.Allocator.Temp),
        };
        // Called directly, the job runs to its end on this thread and the list can be read at
        // once.
        job.Execute();
        Assert.Equal(removed ? 0 : 3, job.keptTriangles.Length);
    }

    [Fact]
    public void ASecondBakeWhileOneRuns_IsRefused_AndABakeOfABakedCharacterStillEndsTheSession()
    {
        using var f = new LookFixture();
        var m = f.Manager;
        // The start-up has already raised finish events, so the test counts from here instead of
        // from zero.
        int finishes = f.Finishes;
        LookFixture.Until(m.BakeCustomization());
        Assert.Equal(finishes + 1, f.Finishes); // already baked: nothing baked, the session still ends

        // Puts the editable character back; without it the next call would again find a baked one
        // and have nothing to do.
        LookFixture.Until(m.ResetCustomization());
        var first = m.BakeCustomization();
        var second = m.BakeCustomization();
        // The refused call returns a finished task and does not queue behind the first.
        Assert.True(second.IsCompleted);
        Assert.Contains(Engine.Core.Log.Recent(), l => l.Contains("a bake is already running", StringComparison.Ordinal));
        LookFixture.Until(first);
        // One finish came from the already baked call and one from the first real bake; the
        // refused call and the reset add none.
        Assert.Equal(finishes + 2, f.Finishes);
        Assert.StartsWith("Baked: ", m.smr_TargetCharacter!.sharedMesh!.name);
    }

    [Fact]
    public void AMeshWithoutPartColours_IsBakedUnstripped_WithALine()
    {
        using var f = new LookFixture(start: false);
        Tick(1);
        // The mesh has one triangle and no vertex colours. All parts are asked for below, so it is
        // the missing colours that keep the triangle, giving 0 stripped and 3 vertices left.
        var plain = new Mesh("plain") { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        plain.SetTriangles(new[] { 0, 1, 2 }, 0);
        var holder = new SceneObject("holder").AddComponent<SkinnedMeshRenderer>();
        holder.sharedMesh = plain;
        var t = CustomizationManager.StripAndBakeBodyCustomizationBlendShapes_JobsAsync(plain, holder, CustomizationManager.GetColorsFromMask(BodyPartMask.All).ToList(), default);
        Assert.Equal(0, LookFixture.Until(t));
        Assert.Equal(3, holder.sharedMesh!.vertexCount);
        Assert.Contains(Engine.Core.Log.Recent(), l => l.Contains("baked without stripping", StringComparison.Ordinal));
    }
}
