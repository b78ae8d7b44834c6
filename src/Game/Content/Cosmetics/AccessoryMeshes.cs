using System.Numerics;
using Brenvik.Content.Character;
using Engine.Rendering;

namespace Brenvik.Content.Cosmetics;

/// <summary>
/// Accessory meshes: rigid shapes in the body's model frame, every vertex on one bone (the bone the piece hangs
/// under, bind pose at its rest position). The scarf's loose end also hangs from a second bone of its own, more
/// the lower down it is, which its cloth swings. The belt is the exception: it sits at the character's root and is
/// weighted to the body's hips like clothing.
/// </summary>
internal static class Accessories
{
    /// <summary>The bone each accessory's single bone stands for (its rest position is the mesh's bind pose).</summary>
    public static string BoneOf(string item) => item switch
    {
        "Hood" or "Head_Cap" or "Head_Beanie" or "Face_Glasses" or "Face_Shades" => "Head",
        "Scarf_Wrap" or "Neck_Chain" or "Neck_Bandana" => "Neck",
        "LeftHand_Watch" or "LeftHand_Bracelet" => "LeftHand",
        "RightHand_Band" or "RightHand_Ring" => "RightHand",
        "Back_Pack" or "Back_Board" => "Spine2",
        _ => "Hips",
    };

    private static readonly BoneWeight One = new() { boneIndex0 = 0, weight0 = 1f };

    /// <summary>Where the scarf's loose end rests in the body's model frame: the bone its cloth swings.</summary>
    public static readonly Vector3 ScarfTailRest = new(0.04f, 1.29f, 0.1f);

    public static Mesh Build(string item)
    {
        var b = new CosmeticMeshes.PieceBuilder(item);
        var head = BodyMesh.HeadCentre;
        var r = BodyMesh.HeadRadii;
        switch (item)
        {
            case "Head_Cap":
                b.Ellipsoid(head + new Vector3(0, 0.012f, -0.004f), r + new Vector3(0.012f, 0.01f, 0.012f), 14, 6, 0, One, 0f, 1.25f);
                b.Box(head + new Vector3(0, 0.05f, 0.15f), new Vector3(0.088f, 0.006f, 0.06f), 1, _ => One);
                break;
            case "Head_Beanie":
                b.Ellipsoid(head + new Vector3(0, 0.015f, -0.004f), r + new Vector3(0.014f, 0.016f, 0.014f), 14, 7, 0, One, 0f, 1.4f);
                b.Torus(head + new Vector3(0, 0.02f, -0.005f), Vector3.UnitY, 1f, 0.018f, 16, 6, 0, One, new Vector3(r.X + 0.012f, 1f, r.Z + 0.012f));
                break;
            case "Hood":
                // up over the head, open at the face
                b.Ellipsoid(head + new Vector3(0, 0.01f, -0.02f), r + new Vector3(0.03f, 0.03f, 0.035f), 14, 8, 0, One, 0f, 2.2f,
                    p => p.Z < head.Z + 0.05f || p.Y > head.Y + 0.1f);
                break;
            case "Face_Glasses":
            case "Face_Shades":
            {
                bool shades = item == "Face_Shades";
                foreach (float s in new[] { -1f, 1f })
                {
                    var eye = new Vector3(s * 0.037f, 1.706f, 0.121f);
                    b.Torus(eye, Vector3.UnitZ, 0.024f, 0.004f, 14, 5, 0, One);
                    if (shades) b.Ellipsoid(eye, new Vector3(0.023f, 0.02f, 0.006f), 10, 5, 1, One);
                    b.Box(new Vector3(s * 0.088f, 1.71f, 0.06f), new Vector3(0.003f, 0.004f, 0.06f), 0, _ => One);
                }
                b.Box(new Vector3(0f, 1.712f, 0.122f), new Vector3(0.013f, 0.003f, 0.003f), 0, _ => One);
                break;
            }
            case "Scarf_Wrap":
            {
                b.Torus(new Vector3(0, 1.52f, 0.005f), Vector3.UnitY, 0.072f, 0.03f, 16, 8, 0, One);
                // the loose end down the chest, in four lengths so it can bend as it swings
                for (int k = 0; k < 4; k++)
                    b.Box(new Vector3(0.04f, 1.47f - 0.06f * k, 0.095f), new Vector3(0.03f, 0.03f, 0.012f), 0, p =>
                    {
                        float f = Math.Clamp((1.49f - p.Y) / (1.49f - ScarfTailRest.Y), 0f, 1f);
                        return new BoneWeight { boneIndex0 = 0, weight0 = 1f - f, boneIndex1 = 1, weight1 = f };
                    });
                var neck = HumanoidRig.RestPosition(HumanoidRig.Bone("Neck"));
                var m = b.ToMesh(bodyBones: false, Matrix4x4.CreateTranslation(-neck));
                m.bindposes = new[] { Matrix4x4.CreateTranslation(-neck), Matrix4x4.CreateTranslation(-ScarfTailRest) };
                return m;
            }
            case "Neck_Chain":
                b.Torus(new Vector3(0, 1.47f, 0.03f), new Vector3(0, 1f, -0.35f), 0.085f, 0.006f, 20, 5, 0, One);
                b.Box(new Vector3(0, 1.405f, 0.115f), new Vector3(0.014f, 0.018f, 0.005f), 0, _ => One);
                break;
            case "Neck_Bandana":
                b.Torus(new Vector3(0, 1.5f, 0.005f), Vector3.UnitY, 0.066f, 0.02f, 16, 6, 0, One);
                b.Box(new Vector3(0, 1.44f, 0.085f), new Vector3(0.05f, 0.05f, 0.01f), 1, _ => One);
                break;
            case "LeftHand_Watch":
            case "LeftHand_Bracelet":
            case "RightHand_Band":
            {
                float s = item.StartsWith("Left", StringComparison.Ordinal) ? -1f : 1f;
                bool watch = item == "LeftHand_Watch";
                var wrist = new Vector3(s * 0.685f, 1.445f, 0f);
                b.Torus(wrist, Vector3.UnitX, 0.034f, item == "RightHand_Band" ? 0.012f : 0.006f, 16, 6, 0, One);
                if (watch) b.Box(wrist + new Vector3(0, 0.036f, 0), new Vector3(0.014f, 0.006f, 0.014f), 1, _ => One);
                break;
            }
            case "RightHand_Ring":
                b.Torus(new Vector3(0.858f, 1.445f, 0.02f), Vector3.UnitX, 0.017f, 0.004f, 12, 5, 0, One);
                break;
            case "Back_Pack":
                b.Box(new Vector3(0, 1.24f, -0.19f), new Vector3(0.13f, 0.17f, 0.07f), 0, _ => One);
                b.Box(new Vector3(0, 1.16f, -0.265f), new Vector3(0.1f, 0.07f, 0.012f), 1, _ => One);
                foreach (float s in new[] { -1f, 1f })
                    b.Box(new Vector3(s * 0.075f, 1.32f, 0f), new Vector3(0.02f, 0.14f, 0.125f), 1, _ => One);
                break;
            case "Back_Board":
                b.Box(new Vector3(0, 1.2f, -0.15f), new Vector3(0.1f, 0.36f, 0.012f), 0, _ => One);
                foreach (float y in new[] { 0.95f, 1.45f })
                    foreach (float s in new[] { -1f, 1f })
                        b.Box(new Vector3(s * 0.065f, y, -0.178f), new Vector3(0.018f, 0.022f, 0.016f), 1, _ => One);
                break;
            default: // Default_Belt: round the waist on the hips
                b.Torus(new Vector3(0, 0.975f, 0f), Vector3.UnitY, 1f, 0.014f, 20, 5, 0, One, new Vector3(0.172f, 1f, 0.118f));
                b.Box(new Vector3(0, 0.975f, 0.122f), new Vector3(0.022f, 0.018f, 0.006f), 0, _ => One);
                return b.ToMesh(bodyBones: true);
        }
        var rest = HumanoidRig.RestPosition(HumanoidRig.Bone(BoneOf(item)));
        return b.ToMesh(bodyBones: false, Matrix4x4.CreateTranslation(-rest));
    }
}
