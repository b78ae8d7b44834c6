using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Brenvik.Content.Character;

/// <summary>
/// The body mesh as the engine draws it, with its four shared face/body materials (slots 0 eyes, 1 body,
/// 2 eyelids, 3 mouth), and the skinned body renderer every character model carries.
/// </summary>
public static class CharacterBody
{
    /// <summary>Default skin colour (the look system's "SkinColor" start values).</summary>
    public static readonly Color DefaultSkin = new(1f, 0.8f, 0.6f, 1f);

    private static Mesh? _mesh;
    private static Material[]? _materials;

    static CharacterBody() => FrameLoop.Resetting += () => { _mesh = null; _materials = null; };

    /// <summary>The one body mesh object shared by the scene body and the base model.</summary>
    public static Mesh Mesh => _mesh ??= ToMesh(BodyMesh.Shared);

    public static Material SharedEyeMat => Materials[BodyMesh.EyesSubMesh];
    public static Material SharedBodyMat => Materials[BodyMesh.BodySubMesh];
    public static Material SharedEyeLidMat => Materials[BodyMesh.EyeLidsSubMesh];
    public static Material SharedMouthMat => Materials[BodyMesh.MouthSubMesh];

    /// <summary>The four shared materials in slot order.</summary>
    public static Material[] Materials => _materials ??= CreateMaterials();

    private static Material[] CreateMaterials()
    {
        var eye = new Material("SharedEyeMat") { color = new Color(0.16f, 0.11f, 0.08f, 1f) };
        eye.SetVector("_Look", default);
        eye.SetFloat("_IrisScale", 0.6f);
        var body = new Material("SharedBodyMat") { color = DefaultSkin };
        body.SetFloat("_BodyNormalsBlend", 0.5f);
        body.SetFloat(ShaderProperties.Specular, 0.15f);
        var lid = new Material("SharedEyeLidMat") { color = DefaultSkin };
        foreach (var p in new[] { "_U_Left", "_L_Left", "_U_Right", "_L_Right" }) lid.SetFloat(p, 0f);
        lid.SetColor("_Color", DefaultSkin);
        var mouth = new Material("SharedMouthMat") { color = new Color(0.45f, 0.12f, 0.12f, 1f) };
        mouth.SetFloat("_CurentMouth", 0f);
        return new[] { eye, body, lid, mouth };
    }

    /// <summary>Copies authored mesh data into an engine mesh (positions, normals, UVs, colours, weights, bind poses, shapes).</summary>
    public static Mesh ToMesh(BodyMeshData d)
    {
        var m = new Mesh(d.Name)
        {
            vertices = d.Positions.ToArray(),
            normals = d.Normals.ToArray(),
            uv = d.Uv0.ToArray(),
            colors = d.Colors.Select(c => new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f)).ToArray(),
            boneWeights = d.Weights.Select(w => new BoneWeight
            {
                boneIndex0 = w.Bone0, weight0 = w.Weight0, boneIndex1 = w.Bone1, weight1 = w.Weight1,
                boneIndex2 = w.Bone2, weight2 = w.Weight2, boneIndex3 = w.Bone3, weight3 = w.Weight3,
            }).ToArray(),
            bindposes = d.BindPoses.ToArray(),
        };
        m.subMeshCount = d.SubMeshes.Count;
        for (int s = 0; s < d.SubMeshes.Count; s++) m.SetTriangles(d.SubMeshes[s].ToArray(), s);
        foreach (var b in d.BlendShapes) m.AddBlendShapeFrame(b.Name, 100f, b.DeltaPositions, b.DeltaNormals);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Adds "Body" under the model: the skinned body renderer over the model's rig bones.</summary>
    public static SkinnedMeshRenderer AddBodyRenderer(SceneObject model, Engine.Animation.Animator animator)
    {
        var body = new SceneObject("Body");
        body.transform.SetParent(model.transform, false);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = Mesh;
        var bones = HumanoidRig.Avatar.Bones.Select(b => animator.GetBoneTransform(b.Name)).ToList();
        // the soft-tissue bones hang under their rig bones, at rest where the body's mesh was modelled
        foreach (var soft in BodyMesh.SoftBones)
        {
            var parent = animator.GetBoneTransform(HumanoidRig.Bone(soft.Parent));
            var bone = new SceneObject(HumanoidRig.Bone(soft.Name)).transform;
            bone.SetParent(parent, false);
            bone.localPosition = soft.Rest - HumanoidRig.RestPosition(HumanoidRig.Bone(soft.Parent));
            bones.Add(bone);
        }
        smr.bones = bones.ToArray();
        smr.rootBone = animator.GetBoneTransform(HumanoidRig.Bone("Hips"));
        smr.sharedMaterials = Materials;
        return smr;
    }
}
