using Brenvik.CustomizationSystem.DataAssets;
using Engine.Async;
using Engine.Core;
using Engine.Jobs;
using Engine.Mathematics;
using Engine.Rendering;

namespace Brenvik.CustomizationSystem;

// The bake: the dressed character becomes one skinned mesh on the body renderer, with the body triangles that
// the clothes hide stripped by the body-part colours painted on the meshes.
public sealed partial class CustomizationManager
{
    /// <summary>The sub-mesh that carries the body-part colour code.</summary>
    public const int StrippableSubMesh = 1;

    private bool _baking;

    /// <summary>Whether a finished bake asks for a game save (the player's look is saved; a stand-in's is not).</summary>
    public bool RequestSaveAfterBake = true;

    /// <summary>Triangles the last bake stripped from the body and from a top under an over-top.</summary>
    public int LastStrippedTriangles { get; private set; }

    /// <summary>True while a bake runs.</summary>
    public bool IsBaking => _baking;

    public async Task BakeCustomization()
    {
        if (_baking)
        {
            Log.Warning($"Look manager '{name}': a bake is already running; this one is refused.");
            return;
        }
        var body = smr_TargetCharacter;
        if (body == null || CurrentOutfit == null || CustomizationData == null)
        {
            Log.Error($"Look manager '{name}' cannot bake: it needs its body renderer, working outfit and channel.");
            CustomizationData?.InvokeFinishCustomizationSession();
            return;
        }
        if (!ReferenceEquals(body.sharedMesh, baseModel))
        {
            // Already baked: nothing to do, but a session waiting for its end still gets it.
            CustomizationData.InvokeFinishCustomizationSession();
            return;
        }
        _baking = true;
        bool done = false;
        try
        {
            await Bake(body);
            done = true;
        }
        catch (OperationCanceledException) when (IsDestroyed || IsPendingDestroy)
        {
            // the character went away in the middle of the bake
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Baking the look of '{name}'");
        }
        finally
        {
            _baking = false;
            CustomizationData.InvokeFinishCustomizationSession();
        }
        if (done && RequestSaveAfterBake) CustomizationData.RequestGameSave();
    }

    private async Task Bake(SkinnedMeshRenderer body)
    {
        BakeSplatsToTexture();
        SaveOutfit();
        var outfit = Exists(PremadeOutfit) ? PremadeOutfit! : CurrentOutfit!;
        var token = destroyCancellationToken;
        LastStrippedTriangles = 0;
        LastStrippedTriangles += await StripAndBakeBodyCustomizationBlendShapes_JobsAsync(baseModel!, body, new List<Color32>(GetColorsFromMask(outfit.GetStripMask())), token);
        var top = smr_top;
        bool stripTop = Exists(top) && Exists(outfit.OverTop);
        if (stripTop)
            LastStrippedTriangles += await StripAndBakeBodyCustomizationBlendShapes_JobsAsync(top!.sharedMesh!, top, new List<Color32>(GetColorsFromMask(outfit.OverTop!.StripMask)), token);
        foreach (var item in AllCustomizables.ToArray())
        {
            var r = Exists(item) ? item.ClothItem : null;
            if (!Exists(r) || ReferenceEquals(r, body) || stripTop && ReferenceEquals(r, top) || r!.sharedMesh == null) continue;
            r.sharedMesh = await BakeCoreAsync(r.sharedMesh, r, false, CancellationToken.None);
        }

        var materials = new List<Material?>();
        var meshes = new List<Mesh>();
        var removal = new List<SkinnedMeshRenderer>();
        foreach (var item in AllCustomizables)
        {
            var r = Exists(item) ? item.ClothItem : null;
            if (!Exists(r) || r!.sharedMesh == null) continue;
            if (!ReferenceEquals(item.transform.parent, transform)) CombineRig(body, r);
            materials.AddRange(r.materials);
            meshes.Add(r.sharedMesh);
            if (!ReferenceEquals(r, body)) removal.Add(r);
        }
        CombineMeshesToSkinnedMeshRenderer(body, meshes);
        body.sharedMaterials = materials.ToArray();
        // Pieces hung under bones bring those bones in again; one entry per bone keeps the palette small.
        body.MergeDuplicateBones();
        DestroyClothingObjects(removal);

        UnloadOutfitHandles();
        if (baseModel != null)
        {
            if (Exists(baseModelHandle)) Engine.Content.AssetCatalog.ReleaseInstance(baseModelHandle!);
            baseModelHandle = null;
            baseModel = null;
        }
        CurrentOutfit!.ResetOutfit();
        PremadeOutfit = null;
        foreach (var m in meshes) DestroyImmediate(m);
    }

    /// <summary>
    /// Strips the triangles of sub-mesh 1 painted in one of <paramref name="colorsToRemove"/> (on a worker), then
    /// bakes the renderer's blend-shape weights into the stripped copy, keeping the last three shapes live; the
    /// renderer gets the result. Returns how many triangles went. A mesh without vertex colours or a sub-mesh 1
    /// is baked without stripping (logged). The source mesh is never changed.
    /// </summary>
    public static async Task<int> StripAndBakeBodyCustomizationBlendShapes_JobsAsync(Mesh sourceMesh, SkinnedMeshRenderer smr, List<Color32> colorsToRemove, CancellationToken ct)
    {
        Mesh copy;
        int stripped = 0;
        bool strippable = sourceMesh.subMeshCount > StrippableSubMesh && sourceMesh.Colors.Length == sourceMesh.vertexCount && sourceMesh.vertexCount > 0;
        if (!strippable)
        {
            Log.Warning($"Mesh '{sourceMesh.name}' has no body-part colours on a sub-mesh {StrippableSubMesh}; it is baked without stripping.");
            copy = sourceMesh.Clone();
        }
        else
        {
            var tris = sourceMesh.GetTriangles(StrippableSubMesh);
            var job = new FilterTrianglesJob
            {
                triangles = new NativeArray<int>(tris, Allocator.TempJob),
                colors = new NativeArray<Color32>(sourceMesh.colors32, Allocator.TempJob),
                removeH = new NativeArray<float>(colorsToRemove.Count, Allocator.TempJob),
                removeS = new NativeArray<float>(colorsToRemove.Count, Allocator.TempJob),
                removeV = new NativeArray<float>(colorsToRemove.Count, Allocator.TempJob),
                keptTriangles = new NativeList<int>(tris.Length, Allocator.TempJob),
            };
            try
            {
                for (int i = 0; i < colorsToRemove.Count; i++)
                {
                    var (h, s, v) = FilterTrianglesJob.RgbToHsv(colorsToRemove[i]);
                    job.removeH[i] = h;
                    job.removeS[i] = s;
                    job.removeV[i] = v;
                }
                await JobService.WhenComplete(job.Schedule(), ct);
                var kept = job.keptTriangles.ToArray();
                stripped = (tris.Length - kept.Length) / 3;
                copy = sourceMesh.Clone();
                copy.SetTriangles(kept, StrippableSubMesh);
            }
            finally
            {
                job.triangles.Dispose();
                job.colors.Dispose();
                job.removeH.Dispose();
                job.removeS.Dispose();
                job.removeV.Dispose();
                job.keptTriangles.Dispose();
            }
        }
        try
        {
            smr.sharedMesh = await BakeCoreAsync(copy, smr, true, ct);
        }
        finally
        {
            DestroyImmediate(copy);
        }
        return stripped;
    }

    /// <summary>The part colours of every single flag in <paramref name="mask"/>, <c>Head</c> first.</summary>
    public static IEnumerable<Color32> GetColorsFromMask(BodyPartMask mask)
    {
        for (int bit = 1; bit <= (int)BodyPartMask.Feet; bit <<= 1)
            if (((int)mask & bit) != 0) yield return GetColor((BodyPartMask)bit);
    }

    public static Color32 GetColor(BodyPartMask part) => part switch
    {
        BodyPartMask.Head => new Color32(255, 0, 0, 255),
        BodyPartMask.Torso => new Color32(0, 0, 255, 255),
        BodyPartMask.LowerArms => new Color32(255, 255, 0, 255),
        BodyPartMask.UpperArms => new Color32(0, 255, 255, 255),
        BodyPartMask.Hands => new Color32(255, 0, 255, 255),
        BodyPartMask.Pelvis => new Color32(128, 128, 0, 255),
        BodyPartMask.UpperLegs => new Color32(128, 0, 128, 255),
        BodyPartMask.LowerLegs => new Color32(0, 255, 0, 255),
        BodyPartMask.Feet => new Color32(0, 128, 128, 255),
        _ => new Color32(0, 0, 0, 255),
    };

    /// <summary>The filter's test on the main thread, with the engine's colour-to-HSV conversion.</summary>
    public static bool ShouldRemoveHSV(Color32 c, List<(float h, float s, float v)> removeHSVs)
    {
        Color.RGBToHSV(Color.FromBytes(c.r, c.g, c.b), out float h, out float s, out float v);
        foreach (var (rh, rs, rv) in removeHSVs)
            if (FilterTrianglesJob.Matches(h, s, v, rh, rs, rv)) return true;
        return false;
    }
}
