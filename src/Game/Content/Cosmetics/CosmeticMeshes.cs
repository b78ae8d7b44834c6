using System.Numerics;
using Brenvik.Content.Character;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Brenvik.Content.Cosmetics;

/// <summary>
/// The meshes of the wearable cosmetics, modelled around the body in its T-pose (the body's model frame).
/// Clothing is a shell lifted off the body's own skin along its normals over the parts it covers, so it keeps
/// the body's bone weights, bind poses and blend shapes and follows every slider; shoes and gloves are boxes
/// around the feet and hands; accessories are rigid shapes on one bone. UV v picks the colour channel band of
/// the slot texture (primary at the top, quaternary at the bottom), so each channel colours its own panel.
/// A top that allows an over-top has the body's part colours on its sub-mesh 1 (the strippable shell).
/// </summary>
public static class CosmeticMeshes
{
    private static readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);

    static CosmeticMeshes() => FrameLoop.Resetting += _meshes.Clear;

    /// <summary>The channel band a panel is painted with (0 primary … 3 quaternary).</summary>
    public static float Band(int channel) => 0.125f + 0.25f * Math.Clamp(channel, 0, 3);

    /// <summary>The shared mesh of an item, built on first use.</summary>
    public static Mesh For(string item)
    {
        if (_meshes.TryGetValue(item, out var m) && !m.IsDestroyed) return m;
        m = Build(item);
        _meshes[item] = m;
        return m;
    }

    private static bool Is(Color c, Rgba32 code) => c.R8 == code.R && c.G8 == code.G && c.B8 == code.B;

    private static Mesh Build(string item) => item switch
    {
        "Top_Tee" => Top(item, overTopAllowed: true, t => t.Cover(p => p.Is(BodyPartColors.Torso) || p.Is(BodyPartColors.Pelvis) && p.Y > 0.95f, 0, 0.012f)
                                                              .Cover(p => p.Is(BodyPartColors.UpperArms) && MathF.Abs(p.X) < 0.33f, 1, 0.014f)),
        "Top_Tank" => Top(item, overTopAllowed: true, t => t.Cover(p => p.Is(BodyPartColors.Torso) || p.Is(BodyPartColors.Pelvis) && p.Y > 0.95f, 0, 0.012f)),
        "Top_Hoodie" => Shell(item, t => t.Cover(p => p.Is(BodyPartColors.Torso) || p.Is(BodyPartColors.Pelvis) && p.Y > 0.9f, 0, 0.02f)
                                          .Cover(p => p.Is(BodyPartColors.UpperArms) || p.Is(BodyPartColors.LowerArms) && MathF.Abs(p.X) < 0.62f, 0, 0.02f)
                                          .Cover(p => p.Is(BodyPartColors.LowerArms) && MathF.Abs(p.X) >= 0.62f, 1, 0.022f)),
        "Top_Scarf" => Shell(item, t => t.Cover(p => p.Is(BodyPartColors.Torso) || p.Is(BodyPartColors.Pelvis) && p.Y > 0.95f, 0, 0.014f)
                                         .Cover(p => p.Is(BodyPartColors.UpperArms), 0, 0.015f)),
        "OverTop_Jacket" => Jacket(item, t => t.Cover(p => p.Is(BodyPartColors.Torso) && p.Y > 1.4f && !Zip(p), 1, 0.042f)
                                                 .Cover(Zip, 2, 0.036f)
                                                 .Cover(p => p.Is(BodyPartColors.Torso) || p.Is(BodyPartColors.Pelvis) && p.Y > 0.9f, 0, 0.034f)
                                                 .Cover(p => p.Is(BodyPartColors.UpperArms) || p.Is(BodyPartColors.LowerArms) && MathF.Abs(p.X) < 0.64f, 0, 0.034f)),
        "OverTop_Vest" => Jacket(item, t => t.Cover(p => p.Is(BodyPartColors.Torso) && p.Y > 1.38f, 1, 0.036f)
                                               .Cover(p => p.Is(BodyPartColors.Torso) || p.Is(BodyPartColors.Pelvis) && p.Y > 0.92f, 0, 0.03f)),
        "Bottom_Jeans" => Shell(item, t => t.Cover(p => p.Is(BodyPartColors.Pelvis) || p.Is(BodyPartColors.UpperLegs) || p.Is(BodyPartColors.LowerLegs) && p.Y > 0.09f, 0, 0.012f)),
        "Bottom_Shorts" => Shell(item, t => t.Cover(p => p.Is(BodyPartColors.Torso) && p.Y < 1.1f, 1, 0.02f)
                                             .Cover(p => p.Is(BodyPartColors.Pelvis) || p.Is(BodyPartColors.UpperLegs), 0, 0.02f)),
        "Bottom_Joggers" => Shell(item, t => t.Cover(p => p.Is(BodyPartColors.Pelvis) || p.Is(BodyPartColors.UpperLegs) || p.Is(BodyPartColors.LowerLegs) && p.Y > 0.2f, 0, 0.018f)
                                              .Cover(p => p.Is(BodyPartColors.LowerLegs) && p.Y <= 0.2f && p.Y > 0.09f, 1, 0.016f)),
        "Hands_Gloves" => Hands(item, fingers: true, cuff: false),
        "Hands_Wraps" => Hands(item, fingers: false, cuff: true),
        "Hands_Fingerless" => Hands(item, fingers: false, cuff: false),
        "Feet_Sneakers" => Shoes(item, shaftTop: 0.11f, sole: 0.022f),
        "Feet_Boots" => Shoes(item, shaftTop: 0.3f, sole: 0.03f),
        "Feet_Slides" => Slides(item),
        _ => Accessories.Build(item),
    };

    /// <summary>The zip down the front of a jacket.</summary>
    private static bool Zip(ShellPoint p) => p.Z > 0.05f && MathF.Abs(p.X) < 0.01f && (p.Is(BodyPartColors.Torso) || p.Is(BodyPartColors.Pelvis));

    // ---- shells lifted off the body ----

    /// <summary>A body vertex as seen by a cover test.</summary>
    public readonly struct ShellPoint
    {
        internal ShellPoint(Vector3 position, Color code) { Position = position; Code = code; }
        public Vector3 Position { get; }
        public float X => Position.X;
        public float Y => Position.Y;
        public float Z => Position.Z;
        internal Color Code { get; }
        public bool Is(Rgba32 part) => CosmeticMeshes.Is(Code, part);
    }

    /// <summary>Collects covered body triangles into shell panels: each panel with its channel band and lift.</summary>
    public sealed class ShellBuilder
    {
        internal readonly List<(Func<ShellPoint, bool> Covers, int Channel, float Lift)> Panels = new();

        /// <summary>Covers every body-skin triangle with a vertex the test accepts (not yet covered by an earlier panel).</summary>
        public ShellBuilder Cover(Func<ShellPoint, bool> covers, int channel, float lift)
        {
            Panels.Add((covers, channel, lift));
            return this;
        }
    }

    /// <summary>
    /// Builds the shell: per panel, the covered triangles of the body skin with their own copies of the vertices,
    /// lifted along the body's normals; weights, bind poses and blend shapes copied from the body.
    /// </summary>
    private static ShellData BuildShell(Action<ShellBuilder> describe)
    {
        var spec = new ShellBuilder();
        describe(spec);
        var body = CharacterBody.Mesh;
        var pos = body.Vertices;
        var nrm = body.Normals;
        var col = body.Colors;
        var tris = body.GetTriangleSpan(BodyMesh.BodySubMesh);
        var covered = new bool[tris.Length / 3];
        var data = new ShellData();
        foreach (var (covers, channel, lift) in spec.Panels)
        {
            var map = new Dictionary<int, int>();
            for (int t = 0; t < covered.Length; t++)
            {
                if (covered[t]) continue;
                bool any = false;
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t * 3 + k];
                    if (covers(new ShellPoint(pos[v], col[v]))) { any = true; break; }
                }
                if (!any) continue;
                covered[t] = true;
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t * 3 + k];
                    if (!map.TryGetValue(v, out int local))
                    {
                        local = data.Source.Count;
                        map[v] = local;
                        data.Source.Add(v);
                        data.Lift.Add(lift);
                        data.Channel.Add(channel);
                    }
                    data.Triangles.Add(local);
                }
            }
        }
        return data;
    }

    private sealed class ShellData
    {
        public readonly List<int> Source = new();
        public readonly List<float> Lift = new();
        public readonly List<int> Channel = new();
        public readonly List<int> Triangles = new();
    }

    /// <summary>Turns shell data into a mesh whose triangles go to <paramref name="shellSubMesh"/>; extra sub-meshes below it stay empty.</summary>
    private static Mesh ShellMesh(string name, ShellData d, int shellSubMesh, bool keepPartColours, int ownBones = 0)
    {
        var body = CharacterBody.Mesh;
        var pos = body.Vertices;
        var nrm = body.Normals;
        var col = body.Colors;
        var w = body.BoneWeights;
        int n = d.Source.Count;
        var v = new Vector3[n];
        var nn = new Vector3[n];
        var uv = new Vector2[n];
        var c = new Color[n];
        var bw = new BoneWeight[n];
        for (int i = 0; i < n; i++)
        {
            int s = d.Source[i];
            v[i] = pos[s] + nrm[s] * d.Lift[i];
            nn[i] = nrm[s];
            // u runs round the body so the slot texture's weave wraps; v is the channel band
            uv[i] = new Vector2(0.5f + 0.5f * MathF.Atan2(pos[s].X, pos[s].Z) / MathF.PI, Band(d.Channel[i]));
            c[i] = keepPartColours ? col[s] : Color.white;
            bw[i] = w[s];
        }
        var m = new Mesh(name) { vertices = v, normals = nn, uv = uv, colors = c, boneWeights = bw };
        var poses = body.bindposes;
        if (ownBones > 0) Array.Resize(ref poses, poses.Length + ownBones);
        m.bindposes = poses;
        m.subMeshCount = shellSubMesh + 1;
        m.SetTriangles(d.Triangles.ToArray(), shellSubMesh);
        // The shell follows the body's sliders: the same shapes, deltas taken from the vertices it was lifted off.
        int shapes = body.blendShapeCount - BodyMesh.ExpressionShapes.Length;
        var full = new Vector3[body.vertexCount];
        var fullN = new Vector3[body.vertexCount];
        var dv = new Vector3[n];
        var dn = new Vector3[n];
        for (int s = 0; s < shapes; s++)
        {
            int last = body.GetBlendShapeFrameCount(s) - 1;
            body.GetBlendShapeFrameVertices(s, last, full, fullN);
            bool any = false;
            for (int i = 0; i < n; i++)
            {
                dv[i] = full[d.Source[i]];
                dn[i] = fullN[d.Source[i]];
                any |= dv[i] != Vector3.Zero;
            }
            if (any) m.AddBlendShapeFrame(body.GetBlendShapeName(s), body.GetBlendShapeFrameWeight(s, last), dv, dn);
        }
        m.RecalculateTangents();
        m.RecalculateBounds();
        return m;
    }

    private static Mesh Shell(string name, Action<ShellBuilder> describe) => ShellMesh(name, BuildShell(describe), 0, keepPartColours: false);

    /// <summary>
    /// A top that an over-top may go over: its shell on sub-mesh 1 keeps the body's part colours so the bake can
    /// strip it under the over-top; sub-mesh 0 is the collar band round the neck.
    /// </summary>
    private static Mesh Top(string name, bool overTopAllowed, Action<ShellBuilder> describe)
    {
        var shell = BuildShell(describe);
        var m = ShellMesh(name, shell, overTopAllowed ? 1 : 0, keepPartColours: overTopAllowed);
        if (!overTopAllowed) return m;
        // Collar: the shell's top ring, lifted a little more, on sub-mesh 0.
        var v = m.vertices;
        var collar = new List<int>();
        var tris = m.GetTriangleSpan(1);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            bool top = v[tris[i]].Y > 1.43f && v[tris[i + 1]].Y > 1.43f && v[tris[i + 2]].Y > 1.43f && MathF.Abs(v[tris[i]].X) < 0.2f;
            if (top) { collar.Add(tris[i]); collar.Add(tris[i + 1]); collar.Add(tris[i + 2]); }
        }
        m.SetTriangles(collar.ToArray(), 0);
        return m;
    }

    /// <summary>
    /// An over-top: weighted against the body's bones plus four hem bones of its own (indices from the body's bone
    /// count on) that the cloth swings, one at each corner of the skirt below the waist; the piece's bone array is
    /// null below the body's count and the hem bones above it.
    /// </summary>
    private static Mesh Jacket(string name, Action<ShellBuilder> describe)
    {
        var shell = BuildShell(describe);
        var m = ShellMesh(name, shell, 0, keepPartColours: false, ownBones: HemRests.Length);
        int hem = BodyMesh.BoneCount;
        var poses = m.bindposes;
        for (int h = 0; h < HemRests.Length; h++) poses[hem + h] = Matrix4x4.CreateTranslation(-HemRests[h]);
        m.bindposes = poses;
        var v = m.Vertices;
        var w = m.boneWeights;
        Span<float> share = stackalloc float[4];
        for (int i = 0; i < w.Length; i++)
        {
            // The skirt below the waist hangs from the hem bones more the lower it is, from each corner's bone
            // the nearer it is to that corner; the three nearest corners carry it.
            float f = Math.Clamp((1.02f - v[i].Y) / 0.12f, 0f, 0.85f);
            if (f <= 0f) continue;
            float right = Math.Clamp(0.5f + 0.5f * v[i].X / HemRests[1].X, 0f, 1f);
            float front = Math.Clamp(0.5f + 0.5f * v[i].Z / HemRests[0].Z, 0f, 1f);
            share[0] = (1f - right) * front;        // front left
            share[1] = right * front;               // front right
            share[2] = (1f - right) * (1f - front); // back left
            share[3] = right * (1f - front);        // back right
            int least = 0;
            for (int h = 1; h < 4; h++) if (share[h] < share[least]) least = h;
            float kept = 1f - share[least];
            share[least] = 0f;
            var bones = new (int bone, float weight)[3];
            int k = 0;
            for (int h = 0; h < 4; h++) if (h != least) bones[k++] = (hem + h, f * share[h] / kept);
            w[i] = new BoneWeight
            {
                boneIndex0 = w[i].boneIndex0, weight0 = 1f - f,
                boneIndex1 = bones[0].bone, weight1 = bones[0].weight,
                boneIndex2 = bones[1].bone, weight2 = bones[1].weight,
                boneIndex3 = bones[2].bone, weight3 = bones[2].weight,
            };
        }
        m.boneWeights = w;
        return m;
    }

    /// <summary>Where an over-top's hem bones rest in the body's model frame: front left, front right, back left, back right.</summary>
    public static readonly Vector3[] HemRests =
    {
        new(-0.11f, 0.9f, 0.1f), new(0.11f, 0.9f, 0.1f), new(-0.11f, 0.9f, -0.1f), new(0.11f, 0.9f, -0.1f),
    };

    // ---- boxes around hands and feet ----

    private static Mesh Hands(string name, bool fingers, bool cuff)
    {
        var b = new PieceBuilder(name);
        var av = HumanoidRig.Avatar;
        int B(string n) => av.IndexOf(HumanoidRig.Bone(n));
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            int hand = B(side + "Hand");
            b.Box(new Vector3(s * 0.765f, 1.445f, 0f), new Vector3(0.062f, 0.025f, 0.05f), 0, _ => new BoneWeight { boneIndex0 = hand, weight0 = 1f });
            if (fingers)
            {
                b.Box(new Vector3(s * 0.87f, 1.443f, 0f), new Vector3(0.056f, 0.02f, 0.046f), 0, p =>
                    p.Z > 0.01f ? W(B(side + "HandIndex1"), 0.7f, B(side + "HandMiddle1"))
                    : p.Z < -0.01f ? W(B(side + "HandPinky1"), 0.5f, B(side + "HandRing1"))
                    : W(B(side + "HandMiddle1"), 0.6f, B(side + "HandRing1")));
                b.Box(new Vector3(s * 0.76f, 1.432f, 0.05f), new Vector3(0.036f, 0.018f, 0.019f), 0, _ => new BoneWeight { boneIndex0 = B(side + "HandThumb1"), weight0 = 1f });
            }
            // wraps go up the wrist; every glove has a cuff band in its second colour
            float cuffLength = cuff ? 0.07f : 0.02f;
            b.Box(new Vector3(s * (0.705f - cuffLength * 0.5f), 1.445f, 0f), new Vector3(cuffLength * 0.5f + 0.01f, 0.034f, 0.038f), 1,
                _ => W(B(side + "ForeArm"), 0.5f, hand));
        }
        return b.ToMesh(bodyBones: true);
    }

    private static BoneWeight W(int a, float wa, int b) => new() { boneIndex0 = a, weight0 = wa, boneIndex1 = b, weight1 = 1f - wa };

    private static Mesh Shoes(string name, float shaftTop, float sole)
    {
        var b = new PieceBuilder(name);
        var av = HumanoidRig.Avatar;
        int B(string n) => av.IndexOf(HumanoidRig.Bone(n));
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            int foot = B(side + "Foot"), toe = B(side + "ToeBase"), leg = B(side + "Leg");
            BoneWeight FootW(Vector3 p) => p.Z > 0.06f ? new BoneWeight { boneIndex0 = toe, weight0 = 1f } : new BoneWeight { boneIndex0 = foot, weight0 = 1f };
            // upper (primary), sole (secondary), toe cap (tertiary), heel tab (quaternary)
            b.Box(new Vector3(s * 0.092f, 0.052f + sole * 0.5f, 0.045f), new Vector3(0.054f, 0.05f, 0.125f), 0, FootW);
            b.Box(new Vector3(s * 0.092f, sole * 0.5f, 0.048f), new Vector3(0.058f, sole * 0.5f, 0.132f), 1, FootW);
            b.Box(new Vector3(s * 0.092f, 0.04f + sole, 0.15f), new Vector3(0.05f, 0.03f, 0.028f), 2, _ => new BoneWeight { boneIndex0 = toe, weight0 = 1f });
            b.Box(new Vector3(s * 0.092f, 0.09f, -0.075f), new Vector3(0.035f, 0.03f, 0.012f), 3, _ => new BoneWeight { boneIndex0 = foot, weight0 = 1f });
            if (shaftTop > 0.12f)
            {
                float h = (shaftTop - 0.08f) * 0.5f;
                b.Box(new Vector3(s * 0.092f, 0.08f + h, -0.005f), new Vector3(0.05f, h, 0.055f), 0,
                    p => p.Y > 0.16f ? new BoneWeight { boneIndex0 = leg, weight0 = 1f } : W(leg, 0.5f, foot));
            }
        }
        return b.ToMesh(bodyBones: true);
    }

    private static Mesh Slides(string name)
    {
        var b = new PieceBuilder(name);
        var av = HumanoidRig.Avatar;
        int B(string n) => av.IndexOf(HumanoidRig.Bone(n));
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            int foot = B(side + "Foot"), toe = B(side + "ToeBase");
            b.Box(new Vector3(s * 0.092f, 0.01f, 0.045f), new Vector3(0.056f, 0.01f, 0.125f), 0, p => new BoneWeight { boneIndex0 = p.Z > 0.06f ? toe : foot, weight0 = 1f });
            b.Box(new Vector3(s * 0.092f, 0.06f, 0.07f), new Vector3(0.054f, 0.022f, 0.03f), 0, _ => new BoneWeight { boneIndex0 = foot, weight0 = 1f });
        }
        return b.ToMesh(bodyBones: true);
    }

    /// <summary>Boxes and other solids in the body's model frame, with flat normals, their channel bands and bone weights.</summary>
    internal sealed class PieceBuilder
    {
        private readonly string _name;
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<BoneWeight> _w = new();
        private readonly List<int> _t = new();

        public PieceBuilder(string name) => _name = name;

        public int Vertex(Vector3 p, Vector3 n, int channel, BoneWeight w, float u = 0.5f)
        {
            _v.Add(p);
            _n.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(new Vector2(u, Band(channel)));
            _w.Add(w);
            return _v.Count - 1;
        }

        /// <summary>A triangle facing <paramref name="outward"/> (wound clockwise seen from outside, as the body is).</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        public void Box(Vector3 centre, Vector3 half, int channel, Func<Vector3, BoneWeight> weight)
        {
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
                    int i = Vertex(p, n, channel, weight(p), 0.3f + 0.2f * (su + 1));
                    if (k == 0) i0 = i;
                }
                Tri(i0, i0 + 1, i0 + 2, n);
                Tri(i0, i0 + 2, i0 + 3, n);
            }
        }

        /// <summary>An ellipsoid (or part of one: latitudes from <paramref name="phiFrom"/> to <paramref name="phiTo"/>, 0 at the top).</summary>
        public void Ellipsoid(Vector3 centre, Vector3 radii, int slices, int stacks, int channel, BoneWeight w, float phiFrom = 0f, float phiTo = MathF.PI,
            Func<Vector3, bool>? keep = null)
        {
            int first = _v.Count;
            for (int st = 0; st <= stacks; st++)
            {
                float phi = phiFrom + (phiTo - phiFrom) * st / stacks;
                for (int sl = 0; sl <= slices; sl++)
                {
                    float th = MathF.Tau * sl / slices;
                    var unit = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                    Vertex(centre + unit * radii, unit / radii, channel, w, (float)sl / slices);
                }
            }
            int row = slices + 1;
            for (int st = 0; st < stacks; st++)
                for (int sl = 0; sl < slices; sl++)
                {
                    int a = first + st * row + sl, b = a + 1, c = a + row, d = c + 1;
                    var mid = (_v[a] + _v[d]) * 0.5f;
                    if (keep != null && !keep(mid)) continue;
                    var outward = mid - centre;
                    Tri(a, b, d, outward);
                    Tri(a, d, c, outward);
                }
        }

        /// <summary>A ring (torus) round <paramref name="axis"/>.</summary>
        public void Torus(Vector3 centre, Vector3 axis, float major, float minor, int segments, int sides, int channel, BoneWeight w, Vector3 scale = default)
        {
            if (scale == default) scale = Vector3.One;
            axis = Vector3.Normalize(axis);
            var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var v = Vector3.Cross(axis, u);
            int first = _v.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var dir = u * MathF.Cos(a) + v * MathF.Sin(a);
                for (int j = 0; j <= sides; j++)
                {
                    float b = MathF.Tau * j / sides;
                    var off = dir * MathF.Cos(b) + axis * MathF.Sin(b);
                    Vertex(centre + (dir * major + off * minor) * scale, off, channel, w, (float)i / segments);
                }
            }
            int row = sides + 1;
            for (int i = 0; i < segments; i++)
                for (int j = 0; j < sides; j++)
                {
                    int a = first + i * row + j, b = a + 1, c = a + row, d = c + 1;
                    var ring = centre + (u * MathF.Cos(MathF.Tau * (i + 0.5f) / segments) + v * MathF.Sin(MathF.Tau * (i + 0.5f) / segments)) * major * scale;
                    var outward = (_v[a] + _v[d]) * 0.5f - ring;
                    Tri(a, b, d, outward);
                    Tri(a, d, c, outward);
                }
        }

        /// <summary>
        /// The mesh: with <paramref name="bodyBones"/> its weights index the body's bones (same bind poses);
        /// otherwise every vertex is on bone 0 with <paramref name="bindPose"/>.
        /// </summary>
        public Mesh ToMesh(bool bodyBones, Matrix4x4 bindPose = default)
        {
            var m = new Mesh(_name)
            {
                vertices = _v.ToArray(),
                normals = _n.ToArray(),
                uv = _uv.ToArray(),
                boneWeights = _w.ToArray(),
                colors = Enumerable.Repeat(Color.white, _v.Count).ToArray(),
            };
            m.bindposes = bodyBones ? CharacterBody.Mesh.bindposes : new[] { bindPose };
            m.SetTriangles(_t.ToArray(), 0);
            m.RecalculateTangents();
            m.RecalculateBounds();
            return m;
        }
    }
}
