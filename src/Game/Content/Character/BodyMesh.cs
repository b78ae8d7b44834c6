using System.Numerics;
using Engine.Core;

namespace Brenvik.Content.Character;

/// <summary>Body-part colour codes painted on the body skin's vertices (what a clothing strip mask hides).</summary>
public static class BodyPartColors
{
    public static readonly Rgba32 Head = new(255, 0, 0);
    public static readonly Rgba32 Torso = new(0, 0, 255);
    public static readonly Rgba32 LowerArms = new(255, 255, 0);
    public static readonly Rgba32 UpperArms = new(0, 255, 255);
    public static readonly Rgba32 Hands = new(255, 0, 255);
    public static readonly Rgba32 Pelvis = new(128, 128, 0);
    public static readonly Rgba32 UpperLegs = new(128, 0, 128);
    public static readonly Rgba32 LowerLegs = new(0, 255, 0);
    public static readonly Rgba32 Feet = new(0, 128, 128);
    /// <summary>Never stripped: the neck seam and the eye sockets.</summary>
    public static readonly Rgba32 Keep = new(0, 0, 0);
}

/// <summary>
/// The low-poly body every character wears, skinned to <see cref="HumanoidRig"/> in its T-pose: sub-mesh 0 eyes,
/// 1 body skin with the face, 2 eyelids, 3 mouth. The body skin carries the body-part colour code; its head
/// is UV-mapped into [0, 0.5]² for the facial-features texture. Blend shapes in the order the look system
/// expects ("Sex", "Fat", "Muscle", the 56 shape sliders, then "Anger", "Surprise", "Confused").
/// </summary>
public static class BodyMesh
{
    public const int EyesSubMesh = 0, BodySubMesh = 1, EyeLidsSubMesh = 2, MouthSubMesh = 3;

    /// <summary>Shape sliders 3 … 58, in their saved order.</summary>
    public static readonly string[] ShapeSliders =
    {
        "Thigh Size", "Hip Size", "Ass Size", "Breast Size", "Head Height", "Head Width", "Skull Top Width", "Skull Top Height",
        "Skull Back Depth", "Skull Back Width", "Neck Back Depth", "Neck Back Width", "Fore Head Depth", "Fore Head height",
        "Fore Head Width", "Temple Spacing", "Temple Depth", "Temple Height", "Brow Spacing", "Brow Depth", "Brow Width",
        "Inner Brow Height", "Middle Brow Height", "Outer Brow Height", "Brow Thickness", "Eye Spacing", "Eye Depth",
        "Eye Height", "Eye Size", "Upper Eye Height", "Lower Eye Height", "Eye Style", "Ear Spacing", "Ear Depth",
        "Ear Elevation", "Ear Width", "Ear Length", "Ear Height", "Ear Angle", "Ear Openness", "Ear Roll", "Lobe Height",
        "Lobe Size", "Tip Spacing", "Tip Height", "Tip Size", "Cheek Spacing", "Cheek Height", "Mouth Size", "Chin Depth",
        "Chin Elevation", "Chin Width", "Chin Height", "Jaw Spacing", "Jaw Depth", "Jaw Height",
    };

    public static readonly string[] ExpressionShapes = { "Anger", "Surprise", "Confused" };

    /// <summary>
    /// A soft-tissue bone of the body beyond the shared rig: it hangs under a rig bone, rests where the region
    /// of its blend shape is, and carries the vertices that shape moves (on its side of the body) as far as the
    /// shape moves them. The body's jiggles swing these bones.
    /// </summary>
    public readonly record struct SoftBone(string Name, string Parent, Vector3 Rest, string Shape, float Side);

    /// <summary>The body's soft-tissue bones, after the rig's bones in bone order.</summary>
    public static readonly SoftBone[] SoftBones =
    {
        new("LeftBreast", "Spine2", new Vector3(-0.08f, 1.3f, 0.1f), "Breast Size", -1f),
        new("RightBreast", "Spine2", new Vector3(0.08f, 1.3f, 0.1f), "Breast Size", 1f),
        new("LeftButtock", "Hips", new Vector3(-0.08f, 0.9f, -0.1f), "Ass Size", -1f),
        new("RightButtock", "Hips", new Vector3(0.08f, 0.9f, -0.1f), "Ass Size", 1f),
    };

    /// <summary>The body mesh's bone count: the rig's bones, then <see cref="SoftBones"/>.</summary>
    public static int BoneCount => HumanoidRig.Avatar.BoneCount + SoftBones.Length;

    /// <summary>The share of a vertex a soft bone carries where its shape moves the body most.</summary>
    public const float SoftBoneShare = 0.8f;

    /// <summary>Every blend-shape name in mesh order.</summary>
    public static IEnumerable<string> AllShapeNames()
    {
        yield return "Sex";
        yield return "Fat";
        yield return "Muscle";
        foreach (var s in ShapeSliders) yield return s;
        foreach (var s in ExpressionShapes) yield return s;
    }

    /// <summary>
    /// Winding of the triangles: true makes cross(b − a, c − a) point out of the body. The rendering backend's
    /// frame decides which way is front.
    /// </summary>
    internal const bool OutwardCross = true;

    private static BodyMeshData? _shared;

    static BodyMesh() => FrameLoop.Resetting += () => _shared = null;

    /// <summary>The one body mesh the scene body and the base model share.</summary>
    public static BodyMeshData Shared => _shared ??= Build();

    public static readonly Vector3 HeadCentre = new(0f, 1.69f, 0.015f);
    public static readonly Vector3 HeadRadii = new(0.095f, 0.12f, 0.11f);

    public static BodyMeshData Build()
    {
        var b = new Builder();
        var av = HumanoidRig.Avatar;
        int B(string n) => av.IndexOf(HumanoidRig.Bone(n));

        // Torso: pelvis to neck, elliptical rings (rx, rz) around the spine.
        var torso = new (float y, float rx, float rz, Rgba32 c, BoneWeight4 w)[]
        {
            (0.84f, 0.14f, 0.10f, BodyPartColors.Pelvis, new(B("Hips"), 1)),
            (0.98f, 0.165f, 0.11f, BodyPartColors.Pelvis, new(B("Hips"), 1)),
            (1.08f, 0.15f, 0.10f, BodyPartColors.Torso, new(B("Hips"), 0.5f, B("Spine"), 0.5f)),
            (1.20f, 0.15f, 0.10f, BodyPartColors.Torso, new(B("Spine"), 0.5f, B("Spine1"), 0.5f)),
            (1.33f, 0.175f, 0.115f, BodyPartColors.Torso, new(B("Spine1"), 0.3f, B("Spine2"), 0.7f)),
            (1.44f, 0.16f, 0.10f, BodyPartColors.Torso, new(B("Spine2"), 1)),
            (1.50f, 0.06f, 0.06f, BodyPartColors.Keep, new(B("Spine2"), 0.5f, B("Neck"), 0.5f)),
            (1.60f, 0.055f, 0.055f, BodyPartColors.Head, new(B("Neck"), 0.5f, B("Head"), 0.5f)),
        };
        b.Tube(BodySubMesh, torso.Select(r => new Ring(new Vector3(0, r.y, 0), Vector3.UnitX * r.rx, Vector3.UnitZ * r.rz, r.c, r.w)).ToArray(), 12, capStart: true, capEnd: false, HeadUv);

        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            // Leg: hip to ankle.
            var leg = new (float y, float r, float x, Rgba32 c, BoneWeight4 w)[]
            {
                (0.95f, 0.085f, 0.085f, BodyPartColors.UpperLegs, new(B(side + "UpLeg"), 0.6f, B("Hips"), 0.4f)),
                (0.74f, 0.072f, 0.09f, BodyPartColors.UpperLegs, new(B(side + "UpLeg"), 1)),
                (0.51f, 0.052f, 0.092f, BodyPartColors.LowerLegs, new(B(side + "UpLeg"), 0.5f, B(side + "Leg"), 0.5f)),
                (0.32f, 0.05f, 0.092f, BodyPartColors.LowerLegs, new(B(side + "Leg"), 1)),
                (0.10f, 0.036f, 0.092f, BodyPartColors.LowerLegs, new(B(side + "Leg"), 0.5f, B(side + "Foot"), 0.5f)),
            };
            b.Tube(BodySubMesh, leg.Select(r => new Ring(new Vector3(s * r.x, r.y, 0), Vector3.UnitX * r.r, Vector3.UnitZ * r.r, r.c, r.w)).ToArray(), 8, false, true);

            // Foot: heel weighted to the foot, toes to the toe base.
            b.Box(BodySubMesh, new Vector3(s * 0.092f, 0.045f, 0.045f), new Vector3(0.045f, 0.045f, 0.115f), BodyPartColors.Feet,
                p => p.Z > 0.06f ? new BoneWeight4(B(side + "ToeBase"), 1) : new BoneWeight4(B(side + "Foot"), 1));

            // Arm: shoulder to wrist along x.
            var arm = new (float x, float r, Rgba32 c, BoneWeight4 w)[]
            {
                // The shoulder end stays mostly with the collar bone so a hanging arm does not lift it out of the torso.
                (0.13f, 0.048f, BodyPartColors.UpperArms, new(B(side + "Shoulder"), 0.75f, B(side + "Arm"), 0.25f)),
                (0.2f, 0.05f, BodyPartColors.UpperArms, new(B(side + "Arm"), 0.85f, B(side + "Shoulder"), 0.15f)),
                (0.31f, 0.045f, BodyPartColors.UpperArms, new(B(side + "Arm"), 1)),
                (0.45f, 0.038f, BodyPartColors.LowerArms, new(B(side + "Arm"), 0.5f, B(side + "ForeArm"), 0.5f)),
                (0.58f, 0.035f, BodyPartColors.LowerArms, new(B(side + "ForeArm"), 1)),
                (0.70f, 0.027f, BodyPartColors.LowerArms, new(B(side + "ForeArm"), 0.5f, B(side + "Hand"), 0.5f)),
            };
            b.Tube(BodySubMesh, arm.Select(r => new Ring(new Vector3(s * r.x, 1.445f, 0), Vector3.UnitY * r.r, Vector3.UnitZ * r.r, r.c, r.w)).ToArray(), 8, false, true);

            // Hand: palm, a mitten of four fingers, a thumb.
            b.Box(BodySubMesh, new Vector3(s * 0.765f, 1.445f, 0f), new Vector3(0.055f, 0.018f, 0.042f), BodyPartColors.Hands, _ => new BoneWeight4(B(side + "Hand"), 1));
            b.Box(BodySubMesh, new Vector3(s * 0.87f, 1.443f, 0f), new Vector3(0.05f, 0.014f, 0.04f), BodyPartColors.Hands,
                p => p.Z > 0.01f ? new BoneWeight4(B(side + "HandIndex1"), 0.7f, B(side + "HandMiddle1"), 0.3f)
                   : p.Z < -0.01f ? new BoneWeight4(B(side + "HandPinky1"), 0.5f, B(side + "HandRing1"), 0.5f)
                   : new BoneWeight4(B(side + "HandMiddle1"), 0.6f, B(side + "HandRing1"), 0.4f));
            b.Box(BodySubMesh, new Vector3(s * 0.76f, 1.432f, 0.05f), new Vector3(0.03f, 0.012f, 0.013f), BodyPartColors.Hands, _ => new BoneWeight4(B(side + "HandThumb1"), 1));
        }

        // Head with the face; UVs of the head island in [0, 0.5]².
        int head = B("Head");
        b.Ellipsoid(BodySubMesh, HeadCentre, HeadRadii, 12, 9, p =>
        {
            float rel = (p.Y - HeadCentre.Y) / HeadRadii.Y;
            // Eye sockets stay when the head is hidden.
            bool socket = MathF.Abs(MathF.Abs(p.X) - 0.035f) < 0.02f && MathF.Abs(p.Y - 1.705f) < 0.02f && p.Z > 0.07f;
            return (socket ? BodyPartColors.Keep : BodyPartColors.Head, rel < -0.7f ? new BoneWeight4(head, 0.7f, B("Neck"), 0.3f) : new BoneWeight4(head, 1));
        }, HeadUv);

        // Eyes, eyelids (upper shells), mouth: their own sub-meshes, all on the head bone.
        foreach (float s in new[] { -1f, 1f })
        {
            var eye = new Vector3(s * 0.036f, 1.705f, 0.092f);
            b.Ellipsoid(EyesSubMesh, eye, new Vector3(0.017f, 0.017f, 0.017f), 8, 6, _ => (new Rgba32(255, 255, 255), new BoneWeight4(head, 1)), SphereUv(eye));
            b.Shell(EyeLidsSubMesh, eye, 0.0195f, 8, 4, new BoneWeight4(head, 1));
        }
        b.Quad(MouthSubMesh, new Vector3(0f, 1.622f, 0.107f), new Vector3(0.024f, 0, 0), new Vector3(0, 0.008f, 0), new BoneWeight4(head, 1));

        var data = b.Finish("Body");
        BodyShapes.AddAll(data);
        data.BoneNames = av.Bones.Select(x => x.Name).Concat(SoftBones.Select(s => HumanoidRig.Bone(s.Name))).ToArray();
        data.BindPoses = av.Bones.Select(x => Matrix4x4.CreateTranslation(-HumanoidRig.RestPosition(x.Name)))
            .Concat(SoftBones.Select(s => Matrix4x4.CreateTranslation(-s.Rest))).ToArray();
        WeighSoftBones(data, av.BoneCount);
        return data;
    }

    /// <summary>
    /// Hands each vertex a soft bone's shape moves to that bone, in proportion to how far the shape moves it
    /// (<see cref="SoftBoneShare"/> where it moves most); a vertex on the middle line is shared by both sides.
    /// The rig bones keep the rest in the first two slots, the soft bones take the last two.
    /// </summary>
    private static void WeighSoftBones(BodyMeshData data, int firstSoftBone)
    {
        foreach (var shape in SoftBones.Select(s => s.Shape).Distinct())
        {
            var deltas = data.BlendShapes[data.BlendShapeIndex(shape)].DeltaPositions;
            float most = deltas.Max(d => d.Length());
            if (most <= 0f) continue;
            var bones = Enumerable.Range(0, SoftBones.Length).Where(b => SoftBones[b].Shape == shape).ToArray();
            for (int i = 0; i < data.VertexCount; i++)
            {
                float share = SoftBoneShare * deltas[i].Length() / most;
                var w = data.Weights[i];
                if (share < 0.01f || w.Weight2 > 0f || w.Weight3 > 0f) continue;
                float x = data.Positions[i].X;
                var sides = bones.Where(b => MathF.Abs(x) < 1e-4f || MathF.Sign(x) == MathF.Sign(SoftBones[b].Side)).ToArray();
                float keep = 1f - share;
                float each = share / sides.Length;
                data.Weights[i] = new BoneWeight4(w.Bone0, w.Weight0 * keep, w.Bone1, w.Weight1 * keep,
                    firstSoftBone + sides[0], each, sides.Length > 1 ? firstSoftBone + sides[1] : 0, sides.Length > 1 ? each : 0f);
            }
        }
    }

    /// <summary>
    /// The head island: front of the face at u 0.25, the character's right toward larger u; v runs up, as the
    /// splat masks are painted: chin and neck toward v 0, crown at v 0.5.
    /// </summary>
    private static Vector2 HeadUv(Vector3 p)
    {
        var d = p - HeadCentre;
        float u = 0.25f + 0.25f * MathF.Atan2(d.X, d.Z) / MathF.PI;
        float v = 0.5f * Math.Clamp(0.5f + 0.5f * d.Y / HeadRadii.Y, 0f, 1f);
        return new Vector2(u, v);
    }

    private static Func<Vector3, Vector2> SphereUv(Vector3 centre) => p =>
    {
        var d = Vector3.Normalize(p - centre);
        return new Vector2(0.5f + 0.5f * MathF.Atan2(d.X, d.Z) / MathF.PI, 0.5f - 0.5f * d.Y);
    };

    internal readonly record struct Ring(Vector3 Centre, Vector3 U, Vector3 V, Rgba32 Color, BoneWeight4 Weight);

    /// <summary>Accumulates primitives into one vertex list with per-sub-mesh triangles; smooth normals per primitive.</summary>
    private sealed class Builder
    {
        private readonly BodyMeshData _d = new();
        private readonly List<int>[] _subs = { new(), new(), new(), new() };

        private int Vertex(Vector3 p, Vector3 n, Vector2 uv, Rgba32 c, BoneWeight4 w)
        {
            _d.Positions.Add(p);
            _d.Normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            _d.Uv0.Add(uv);
            _d.Colors.Add(c);
            _d.Weights.Add(w);
            return _d.Positions.Count - 1;
        }

        /// <summary>Adds a triangle whose outside faces along <paramref name="outward"/>.</summary>
        private void Tri(int sub, int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(_d.Positions[b] - _d.Positions[a], _d.Positions[c] - _d.Positions[a]);
            bool outwardNow = Vector3.Dot(n, outward) >= 0f;
            if (outwardNow != OutwardCross) (b, c) = (c, b);
            _subs[sub].Add(a); _subs[sub].Add(b); _subs[sub].Add(c);
        }

        public void Tube(int sub, Ring[] rings, int sides, bool capStart, bool capEnd, Func<Vector3, Vector2>? headUv = null)
        {
            int first = _d.Positions.Count;
            for (int r = 0; r < rings.Length; r++)
            {
                var ring = rings[r];
                for (int k = 0; k < sides; k++)
                {
                    float a = k * MathF.Tau / sides;
                    var off = ring.U * MathF.Cos(a) + ring.V * MathF.Sin(a);
                    var n = Vector3.Normalize(ring.U) * MathF.Cos(a) / ring.U.Length() + Vector3.Normalize(ring.V) * MathF.Sin(a) / ring.V.Length();
                    var uv = headUv != null && ring.Color == BodyPartColors.Head ? headUv(ring.Centre + off)
                        : new Vector2(0.5f + 0.5f * k / sides, 0.5f + 0.5f * r / MathF.Max(1, rings.Length - 1));
                    Vertex(ring.Centre + off, n, uv, ring.Color, ring.Weight);
                }
            }
            for (int r = 0; r < rings.Length - 1; r++)
                for (int k = 0; k < sides; k++)
                {
                    int a = first + r * sides + k, b = first + r * sides + (k + 1) % sides;
                    int c = a + sides, d = b + sides;
                    var mid = (_d.Positions[a] + _d.Positions[d]) * 0.5f;
                    var axisPoint = (rings[r].Centre + rings[r + 1].Centre) * 0.5f;
                    Tri(sub, a, b, d, mid - axisPoint);
                    Tri(sub, a, d, c, mid - axisPoint);
                }
            if (capStart) Cap(sub, rings[0], rings.Length > 1 ? rings[0].Centre - rings[1].Centre : -Vector3.UnitY, first, sides);
            if (capEnd) Cap(sub, rings[^1], rings.Length > 1 ? rings[^1].Centre - rings[^2].Centre : Vector3.UnitY, first + (rings.Length - 1) * sides, sides);
        }

        private void Cap(int sub, Ring ring, Vector3 outward, int ringStart, int sides)
        {
            outward = Vector3.Normalize(outward);
            int c = Vertex(ring.Centre + outward * 0.01f, outward, new Vector2(0.75f, 0.75f), ring.Color, ring.Weight);
            for (int k = 0; k < sides; k++) Tri(sub, c, ringStart + k, ringStart + (k + 1) % sides, outward);
        }

        public void Box(int sub, Vector3 centre, Vector3 half, Rgba32 color, Func<Vector3, BoneWeight4> weight)
        {
            // Six faces with their own vertices so each face keeps a flat normal.
            Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
            foreach (var n in normals)
            {
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(n, u);
                int i0 = -1;
                for (int k = 0; k < 4; k++)
                {
                    float su = k is 0 or 3 ? -1 : 1, sv = k < 2 ? -1 : 1;
                    var p = centre + (n + u * su + v * sv) * half;
                    int i = Vertex(p, n, new Vector2(0.5f + 0.25f * (su + 1) * 0.5f, 0.5f + 0.25f * (sv + 1) * 0.5f), color, weight(p));
                    if (k == 0) i0 = i;
                }
                Tri(sub, i0, i0 + 1, i0 + 2, n);
                Tri(sub, i0, i0 + 2, i0 + 3, n);
            }
        }

        public void Ellipsoid(int sub, Vector3 centre, Vector3 radii, int slices, int stacks,
            Func<Vector3, (Rgba32, BoneWeight4)> paint, Func<Vector3, Vector2> uv)
        {
            int first = _d.Positions.Count;
            for (int st = 0; st <= stacks; st++)
            {
                float phi = MathF.PI * st / stacks;               // 0 at the top
                for (int sl = 0; sl < slices; sl++)
                {
                    float th = MathF.Tau * sl / slices;
                    var unit = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                    var p = centre + unit * radii;
                    var (c, w) = paint(p);
                    Vertex(p, unit / radii, uv(p), c, w);
                }
            }
            for (int st = 0; st < stacks; st++)
                for (int sl = 0; sl < slices; sl++)
                {
                    int a = first + st * slices + sl, b = first + st * slices + (sl + 1) % slices;
                    int c = a + slices, d = b + slices;
                    var outward = (_d.Positions[a] + _d.Positions[d]) * 0.5f - centre;
                    if (st > 0) Tri(sub, a, b, d, outward);
                    if (st < stacks - 1) Tri(sub, a, d, c, outward);
                }
        }

        /// <summary>The upper half of a sphere, slightly larger than the eye: an eyelid that shaders open and close.</summary>
        public void Shell(int sub, Vector3 centre, float r, int slices, int stacks, BoneWeight4 w)
        {
            int first = _d.Positions.Count;
            for (int st = 0; st <= stacks; st++)
            {
                float phi = MathF.PI * 0.5f * st / stacks;
                for (int sl = 0; sl <= slices; sl++)
                {
                    // Front half only: theta from -90 to +90 degrees around the forward axis.
                    float th = -MathF.PI * 0.5f + MathF.PI * sl / slices;
                    var unit = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                    Vertex(centre + unit * r, unit, new Vector2((float)sl / slices, (float)st / stacks), new Rgba32(255, 255, 255), w);
                }
            }
            int row = slices + 1;
            for (int st = 0; st < stacks; st++)
                for (int sl = 0; sl < slices; sl++)
                {
                    int a = first + st * row + sl, b = a + 1, c = a + row, d = c + 1;
                    var outward = (_d.Positions[a] + _d.Positions[d]) * 0.5f - centre;
                    if (st > 0) Tri(sub, a, b, d, outward);
                    Tri(sub, a, d, c, outward);
                }
        }

        public void Quad(int sub, Vector3 centre, Vector3 halfU, Vector3 halfV, BoneWeight4 w)
        {
            var n = Vector3.Normalize(Vector3.Cross(halfU, halfV));
            if (n.Z < 0) n = -n;
            int i0 = Vertex(centre - halfU - halfV, n, new Vector2(0, 1), new Rgba32(255, 255, 255), w);
            Vertex(centre + halfU - halfV, n, new Vector2(1, 1), new Rgba32(255, 255, 255), w);
            Vertex(centre + halfU + halfV, n, new Vector2(1, 0), new Rgba32(255, 255, 255), w);
            Vertex(centre - halfU + halfV, n, new Vector2(0, 0), new Rgba32(255, 255, 255), w);
            Tri(sub, i0, i0 + 1, i0 + 2, n);
            Tri(sub, i0, i0 + 2, i0 + 3, n);
        }

        public BodyMeshData Finish(string name)
        {
            var d = new BodyMeshData { Name = name };
            d.Positions.AddRange(_d.Positions);
            d.Normals.AddRange(_d.Normals);
            d.Uv0.AddRange(_d.Uv0);
            d.Colors.AddRange(_d.Colors);
            d.Weights.AddRange(_d.Weights);
            foreach (var n in d.Normals)
            {
                var t = Vector3.Cross(Vector3.UnitY, n);
                if (t.LengthSquared() < 1e-6f) t = Vector3.UnitX;
                t = Vector3.Normalize(t);
                d.Tangents.Add(new Vector4(t, 1f));
            }
            foreach (var s in _subs) d.SubMeshes.Add(new List<int>(s));
            return d;
        }
    }
}
