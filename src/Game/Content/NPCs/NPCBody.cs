using System.Numerics;
using Brenvik.Content.Character;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.NPCs;

/// <summary>
/// How an NPC looks until it is dressed: the shared body with its texture coordinates pointing each body part at
/// one texel of a four-texel strip (skin, top, trousers, shoes), a strip of its own per NPC, and its height and
/// build (the body's fat and muscle shapes).
/// </summary>
public static class NPCBody
{
    /// <summary>Texel columns of the strip.</summary>
    private const int Skin = 0, Top = 1, Legs = 2, Feet = 3;

    private static Mesh? _mesh;

    static NPCBody() => FrameLoop.Resetting += () => _mesh = null;

    /// <summary>The body mesh shared by every NPC, its parts mapped onto the strip.</summary>
    public static Mesh Mesh => _mesh ??= Build();

    private static Mesh Build()
    {
        var m = CharacterBody.ToMesh(BodyMesh.Shared);
        m.name = "NPC Body";
        var colours = BodyMesh.Shared.Colors;
        var uv = m.uv;
        for (int i = 0; i < uv.Length && i < colours.Count; i++)
        {
            var c = colours[i];
            int texel = c.Equals(BodyPartColors.Torso) || c.Equals(BodyPartColors.UpperArms) ? Top
                : c.Equals(BodyPartColors.Pelvis) || c.Equals(BodyPartColors.UpperLegs) || c.Equals(BodyPartColors.LowerLegs) ? Legs
                : c.Equals(BodyPartColors.Feet) ? Feet
                : Skin;
            uv[i] = new Vector2((texel + 0.5f) / 4f, 0.5f);
        }
        // the eyes, lids and mouth keep their own materials and coordinates
        var original = CharacterBody.Mesh.UVs;
        var body = new HashSet<int>(m.GetTriangles(BodyMesh.BodySubMesh));
        for (int i = 0; i < uv.Length; i++) if (!body.Contains(i)) uv[i] = original[i];
        m.uv = uv;
        return m;
    }

    /// <summary>One NPC's colours and shape.</summary>
    public readonly record struct Look(Color Skin, Color Top, Color Legs, Color Feet, float Height, float Fat, float Muscle);

    /// <summary>Skin tones from light to dark.</summary>
    public static readonly Color[] SkinTones =
    {
        new(1f, 0.84f, 0.7f), new(0.95f, 0.76f, 0.6f), new(0.85f, 0.64f, 0.47f),
        new(0.7f, 0.5f, 0.35f), new(0.52f, 0.35f, 0.24f), new(0.36f, 0.24f, 0.17f),
    };

    /// <summary>Clothing colours: strong enough to tell people apart at a distance.</summary>
    public static readonly Color[] Clothes =
    {
        new(0.8f, 0.12f, 0.1f), new(0.1f, 0.35f, 0.8f), new(0.95f, 0.75f, 0.1f), new(0.1f, 0.6f, 0.25f),
        new(0.55f, 0.2f, 0.65f), new(0.95f, 0.5f, 0.1f), new(0.9f, 0.9f, 0.88f), new(0.15f, 0.15f, 0.17f),
        new(0.3f, 0.75f, 0.8f), new(0.55f, 0.35f, 0.2f),
    };

    /// <summary>The look of the NPC numbered <paramref name="index"/>: no two consecutive numbers share a top, trousers or skin.</summary>
    public static Look ForIndex(int index)
    {
        var rng = new RandomSequence(4001 + index * 7919);
        int top = (index * 3) % Clothes.Length;
        int legs = (index * 7 + 4) % Clothes.Length;
        if (legs == top) legs = (legs + 1) % Clothes.Length;
        return new Look(
            SkinTones[(index * 5 + 1) % SkinTones.Length],
            Clothes[top],
            Clothes[legs],
            Clothes[(index * 2 + 7) % Clothes.Length],
            rng.Range(0.92f, 1.08f),
            rng.Range(0f, 70f),
            rng.Range(0f, 80f));
    }

    /// <summary>Puts the NPC body on <paramref name="body"/> with a body material of its own painted with <paramref name="look"/>.</summary>
    public static void Apply(SkinnedMeshRenderer body, Transform model, Look look)
    {
        body.sharedMesh = Mesh;
        var strip = new Texture2D(4, 1) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        strip.SetPixel(Skin, 0, look.Skin);
        strip.SetPixel(Top, 0, look.Top);
        strip.SetPixel(Legs, 0, look.Legs);
        strip.SetPixel(Feet, 0, look.Feet);
        strip.Apply();
        var shared = CharacterBody.Materials;
        var mat = new Material("NPC Body") { color = Color.white, mainTexture = strip };
        mat.SetFloat("_BodyNormalsBlend", 0.5f);
        mat.SetFloat(ShaderProperties.Specular, 0.15f);
        var lid = new Material(shared[BodyMesh.EyeLidsSubMesh]);
        lid.color = look.Skin;
        lid.SetColor("_Color", look.Skin);
        body.sharedMaterials = new[] { shared[BodyMesh.EyesSubMesh], mat, lid, shared[BodyMesh.MouthSubMesh] };
        // blend shapes 1 and 2 of the body are its fat and muscle shapes
        body.SetBlendShapeWeight(1, look.Fat);
        body.SetBlendShapeWeight(2, look.Muscle);
        model.localScale = new Vector3(look.Height);
    }
}
