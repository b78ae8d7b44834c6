/*
 * Turns blend-shape names into position deltas for the body mesh. AddAll walks
 * BodyMesh.AllShapeNames and asks RegionsOf for the regions of each name; a region pairs an
 * ellipsoid with a move function, usually built by one of the small factories Radial, RadialX,
 * Scale, Constant and Sides. AddAll fades each move toward the ellipsoid's rim, sums the overlaps
 * and appends the result to the mesh. BodyMesh.Build calls it once the vertices are complete and
 * before WeighSoftBones, which reads the finished "Breast Size" and "Ass Size" deltas to weight
 * the soft bones. No state is kept here between calls.
 */
using System.Numerics;

namespace Brenvik.Content.Character;

/// <summary>
/// The body's blend shapes, each a smooth displacement of one region at full weight (100). Head and face shapes
/// move every sub-mesh's vertices in their region, so eyes, lids and mouth follow the face.
/// </summary>
internal static class BodyShapes
{
    /// <summary>A region: vertices near <c>Centre</c> (ellipsoidal falloff of <c>Radius</c>) move by <c>Move</c>(p) × falloff.</summary>
    private readonly record struct Region(Vector3 Centre, Vector3 Radius, Func<Vector3, Vector3> Move);

    /// <summary>
    /// Face regions are written as offsets from the head centre, so they follow if HeadCentre
    /// moves: H(0, -0.07, 0.1) is (0, 1.62, 0.115), close to the mouth quad.
    /// </summary>
    private static Vector3 H(float x, float y, float z) => BodyMesh.HeadCentre + new Vector3(x, y, z);

    /// <summary>Pushes away from a vertical axis through <paramref name="axis"/> (fat, muscle, thighs).</summary>
    private static Func<Vector3, Vector3> Radial(Vector3 axis, float amount, float zScale = 1f) => p =>
    {
        // Only the axis's x and z count, its height is ignored. zScale acts before normalising, so
        // it turns the push without changing its length: offset (0.1, 0.1) with zScale 0.5 and
        // amount 0.02 gives about (0.018, 0.009), mostly sideways. A negative amount pulls inward.
        // Points within 0.0001 of the axis have no usable direction, and normalising a zero vector
        // would give NaN.
        var d = new Vector3(p.X - axis.X, 0f, (p.Z - axis.Z) * zScale);
        return d.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(d) * amount;
    };

    /// <summary>Pushes away from a horizontal x axis through <paramref name="axis"/> (arms).</summary>
    private static Func<Vector3, Vector3> RadialX(Vector3 axis, float amount) => p =>
    {
        // The arms lie along x in the T-pose, so their outward direction is in the y-z plane and x
        // is left alone. The same guard keeps points on the axis from becoming NaN.
        var d = new Vector3(0f, p.Y - axis.Y, p.Z - axis.Z);
        return d.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(d) * amount;
    };

    /// <summary>
    /// Returns the displacement, not the scaled position: factor 0.12 stretches an axis by 12%
    /// before falloff, 0 leaves it unchanged and a negative factor shrinks it toward the point.
    /// </summary>
    private static Func<Vector3, Vector3> Scale(Vector3 about, Vector3 factor) => p => (p - about) * factor;
    /// <summary>
    /// Moves both halves of the body in the same direction, so a region that must spread from the
    /// centre line needs Sides instead.
    /// </summary>
    private static Func<Vector3, Vector3> Constant(float x, float y, float z) => _ => new Vector3(x, y, z);
    /// <summary>Moves mirrored on both sides of the face: +x moves away from the centre line.</summary>
    private static Func<Vector3, Vector3> Sides(float x, float y, float z) => p => new Vector3(MathF.Sign(p.X) * x, y, z);

    /// <summary>
    /// Names are matched exactly, including case ("Fore Head height"). This is an iterator, so an
    /// unknown name throws when the result is enumerated, not when the method is called; a slider
    /// added to BodyMesh.ShapeSliders without a region here therefore makes building the mesh fail.
    /// </summary>
    private static IEnumerable<Region> RegionsOf(string shape)
    {
        // Anchors in model space that must stay in line with the rings in BodyMesh.Build: the arm
        // rings run at y 1.445, and the legs sit near x 0.09 at thigh height. Negative x is the
        // left side.
        var chest = new Vector3(0, 1.3f, 0);
        var belly = new Vector3(0, 1.08f, 0);
        var pelvis = new Vector3(0, 0.93f, 0);
        var lThigh = new Vector3(-0.09f, 0.75f, 0);
        var rThigh = new Vector3(0.09f, 0.75f, 0);
        var lArm = new Vector3(-0.3f, 1.445f, 0);
        var rArm = new Vector3(0.3f, 1.445f, 0);
        var body = new Vector3(0.35f, 0.35f, 0.35f);
        var hr = BodyMesh.HeadRadii;
        // Cases here list their regions in full and must end in yield break; otherwise control
        // reaches the face table below, which has no entry for these names and throws. Regions
        // yielded here are not mirrored, so paired limbs are listed twice.
        switch (shape)
        {
            case "Sex":
                yield return new Region(pelvis, new(0.3f, 0.15f, 0.2f), Radial(pelvis, 0.02f, 0.5f));
                // Negative amount: the shoulder line is drawn in while the pelvis region above
                // widens. The chest anchor serves only as the vertical axis.
                yield return new Region(new(0, 1.44f, 0), new(0.35f, 0.1f, 0.2f), Radial(chest, -0.015f, 0.3f));
                yield break;
            case "Fat":
                yield return new Region(belly, new(0.3f, 0.28f, 0.25f), Radial(belly, 0.045f));
                yield return new Region(lThigh, new(0.12f, 0.3f, 0.15f), Radial(lThigh, 0.02f));
                yield return new Region(rThigh, new(0.12f, 0.3f, 0.15f), Radial(rThigh, 0.02f));
                yield return new Region(lArm, new(0.3f, 0.1f, 0.1f), RadialX(lArm, 0.012f));
                yield return new Region(rArm, new(0.3f, 0.1f, 0.1f), RadialX(rArm, 0.012f));
                yield return new Region(H(0, -0.08f, 0.03f), new(0.12f, 0.07f, 0.12f), Sides(0.012f, -0.004f, 0.006f));
                yield break;
            case "Muscle":
                yield return new Region(chest, new(0.3f, 0.15f, 0.2f), Radial(chest, 0.02f));
                yield return new Region(lArm, new(0.2f, 0.1f, 0.1f), RadialX(lArm, 0.015f));
                yield return new Region(rArm, new(0.2f, 0.1f, 0.1f), RadialX(rArm, 0.015f));
                yield return new Region(lThigh, new(0.12f, 0.25f, 0.15f), Radial(lThigh, 0.012f));
                yield return new Region(rThigh, new(0.12f, 0.25f, 0.15f), Radial(rThigh, 0.012f));
                yield break;
            case "Thigh Size":
                yield return new Region(lThigh, new(0.12f, 0.25f, 0.15f), Radial(lThigh, 0.025f));
                yield return new Region(rThigh, new(0.12f, 0.25f, 0.15f), Radial(rThigh, 0.025f));
                yield break;
            case "Hip Size":
                yield return new Region(pelvis, new(0.3f, 0.14f, 0.2f), Radial(pelvis, 0.03f, 0.3f));
                yield break;
            // One centred region spans both sides; WeighSoftBones later splits its vertices
            // between the left and right bones by the sign of x.
            case "Ass Size":
                yield return new Region(new(0, 0.9f, -0.1f), new(0.2f, 0.12f, 0.1f), Constant(0, -0.005f, -0.04f));
                yield break;
            // The centres equal the rest positions of the matching SoftBones, so move them
            // together. The two regions overlap slightly: level with the centres, a vertex at x 0
            // gets a falloff of about 0.044 from each, and the two add up.
            case "Breast Size":
                yield return new Region(new(-0.08f, 1.3f, 0.1f), new(0.09f, 0.08f, 0.08f), Constant(0, -0.01f, 0.05f));
                yield return new Region(new(0.08f, 1.3f, 0.1f), new(0.09f, 0.08f, 0.08f), Constant(0, -0.01f, 0.05f));
                yield break;
            // The radius is 1.6 times the head's because a region of the head's own size would
            // fade to nothing right at the skin. At the surface d2 is 1/1.6² = 0.39 and the
            // falloff 0.37, so the crown, 0.12 above the centre, rises about 0.12 × 0.12 × 0.37 =
            // 0.005.
            case "Head Height": yield return new Region(BodyMesh.HeadCentre, hr * 1.6f, Scale(BodyMesh.HeadCentre, new(0, 0.12f, 0))); yield break;
            case "Head Width": yield return new Region(BodyMesh.HeadCentre, hr * 1.6f, Scale(BodyMesh.HeadCentre, new(0.12f, 0, 0))); yield break;
            case "Neck Back Depth": yield return new Region(new(0, 1.56f, -0.05f), new(0.08f, 0.06f, 0.05f), Constant(0, 0, -0.015f)); yield break;
            case "Neck Back Width": yield return new Region(new(0, 1.56f, -0.04f), new(0.08f, 0.06f, 0.06f), Sides(0.012f, 0, 0)); yield break;
            case "Anger":
                yield return new Region(H(0, 0.04f, 0.1f), new(0.03f, 0.025f, 0.04f), Constant(0, -0.008f, 0.002f));   // brows down in the middle
                yield return new Region(H(0, -0.07f, 0.1f), new(0.04f, 0.02f, 0.04f), Scale(H(0, -0.07f, 0.1f), new(-0.2f, 0.2f, 0))); // mouth pressed
                yield break;
            case "Surprise":
                yield return new Region(H(0, 0.04f, 0.1f), new(0.07f, 0.025f, 0.04f), Constant(0, 0.01f, 0));
                // The y factor of 1.2 is large because falloff cuts it down: the mouth quad's
                // upper corners rise about 0.0023 and its lower corners drop about 0.0021.
                yield return new Region(H(0, -0.07f, 0.1f), new(0.04f, 0.025f, 0.04f), Scale(H(0, -0.07f, 0.1f), new(-0.1f, 1.2f, 0)));
                yield break;
            // Deliberately lopsided, one brow up, the other down and one side of the mouth raised,
            // which the mirroring at the end of the method could not express.
            case "Confused":
                yield return new Region(H(-0.04f, 0.04f, 0.1f), new(0.03f, 0.025f, 0.04f), Constant(0, 0.009f, 0));
                yield return new Region(H(0.04f, 0.04f, 0.1f), new(0.03f, 0.025f, 0.04f), Constant(0, -0.004f, 0));
                yield return new Region(H(0.02f, -0.07f, 0.1f), new(0.03f, 0.02f, 0.04f), Constant(0, 0.004f, 0));
                yield break;
        }

        // The remaining face sliders: a named spot on the head and how it moves at full weight.
        var (centre, radius, move) = shape switch
        {
            "Skull Top Width" => (H(0, 0.08f, 0), new Vector3(0.12f, 0.06f, 0.12f), Sides(0.012f, 0, 0)),
            "Skull Top Height" => (H(0, 0.1f, 0), new Vector3(0.12f, 0.06f, 0.12f), Constant(0, 0.015f, 0)),
            "Skull Back Depth" => (H(0, 0.03f, -0.09f), new Vector3(0.1f, 0.09f, 0.06f), Constant(0, 0, -0.015f)),
            "Skull Back Width" => (H(0, 0.03f, -0.07f), new Vector3(0.1f, 0.09f, 0.06f), Sides(0.012f, 0, 0)),
            "Fore Head Depth" => (H(0, 0.07f, 0.09f), new Vector3(0.07f, 0.04f, 0.04f), Constant(0, 0, 0.01f)),
            "Fore Head height" => (H(0, 0.08f, 0.08f), new Vector3(0.07f, 0.04f, 0.04f), Constant(0, 0.01f, 0)),
            "Fore Head Width" => (H(0, 0.07f, 0.08f), new Vector3(0.08f, 0.04f, 0.04f), Sides(0.01f, 0, 0)),
            "Temple Spacing" => (H(0.08f, 0.04f, 0.04f), new Vector3(0.03f, 0.04f, 0.04f), Sides(0.008f, 0, 0)),
            "Temple Depth" => (H(0.08f, 0.04f, 0.04f), new Vector3(0.03f, 0.04f, 0.04f), Constant(0, 0, -0.008f)),
            "Temple Height" => (H(0.08f, 0.04f, 0.04f), new Vector3(0.03f, 0.04f, 0.04f), Constant(0, 0.008f, 0)),
            "Brow Spacing" => (H(0.035f, 0.035f, 0.1f), new Vector3(0.04f, 0.02f, 0.03f), Sides(0.006f, 0, 0)),
            "Brow Depth" => (H(0, 0.035f, 0.1f), new Vector3(0.07f, 0.02f, 0.03f), Constant(0, 0, 0.008f)),
            "Brow Width" => (H(0.05f, 0.035f, 0.09f), new Vector3(0.03f, 0.02f, 0.03f), Sides(0.008f, 0, 0)),
            "Inner Brow Height" => (H(0.015f, 0.035f, 0.1f), new Vector3(0.02f, 0.02f, 0.03f), Constant(0, 0.006f, 0)),
            "Middle Brow Height" => (H(0.035f, 0.035f, 0.1f), new Vector3(0.02f, 0.02f, 0.03f), Constant(0, 0.006f, 0)),
            "Outer Brow Height" => (H(0.06f, 0.035f, 0.09f), new Vector3(0.02f, 0.02f, 0.03f), Constant(0, 0.006f, 0)),
            "Brow Thickness" => (H(0, 0.035f, 0.1f), new Vector3(0.07f, 0.015f, 0.03f), Constant(0, 0, 0.005f)),
            "Eye Spacing" => (H(0.036f, 0.015f, 0.08f), new Vector3(0.025f, 0.025f, 0.04f), Sides(0.006f, 0, 0)),
            "Eye Depth" => (H(0.036f, 0.015f, 0.08f), new Vector3(0.025f, 0.025f, 0.04f), Constant(0, 0, -0.006f)),
            "Eye Height" => (H(0.036f, 0.015f, 0.08f), new Vector3(0.025f, 0.025f, 0.04f), Constant(0, 0.006f, 0)),
            "Eye Size" => (H(0.036f, 0.015f, 0.08f), new Vector3(0.025f, 0.025f, 0.04f), p => (p - H(MathF.Sign(p.X) * 0.036f, 0.015f, 0.077f)) * 0.2f),
            "Upper Eye Height" => (H(0.036f, 0.03f, 0.09f), new Vector3(0.025f, 0.012f, 0.03f), Constant(0, 0.004f, 0)),
            "Lower Eye Height" => (H(0.036f, 0.0f, 0.09f), new Vector3(0.025f, 0.012f, 0.03f), Constant(0, -0.004f, 0)),
            "Eye Style" => (H(0.055f, 0.02f, 0.085f), new Vector3(0.015f, 0.015f, 0.03f), Constant(0, 0.005f, 0)),
            "Ear Spacing" => (H(0.095f, 0.0f, 0f), new Vector3(0.02f, 0.04f, 0.03f), Sides(0.01f, 0, 0)),
            "Ear Depth" => (H(0.095f, 0.0f, 0f), new Vector3(0.02f, 0.04f, 0.03f), Constant(0, 0, -0.01f)),
            "Ear Elevation" => (H(0.095f, 0.0f, 0f), new Vector3(0.02f, 0.04f, 0.03f), Constant(0, 0.01f, 0)),
            "Ear Width" => (H(0.095f, 0.0f, 0f), new Vector3(0.02f, 0.04f, 0.03f), Constant(0, 0, 0.006f)),
            "Ear Length" => (H(0.095f, 0.0f, 0f), new Vector3(0.02f, 0.04f, 0.03f), Scale(H(0, 0, 0), new(0, 0.1f, 0))),
            "Ear Height" => (H(0.095f, 0.03f, 0f), new Vector3(0.02f, 0.02f, 0.03f), Constant(0, 0.008f, 0)),
            "Ear Angle" => (H(0.095f, 0.03f, -0.01f), new Vector3(0.02f, 0.02f, 0.03f), Constant(0, 0, -0.008f)),
            "Ear Openness" => (H(0.095f, 0.0f, -0.01f), new Vector3(0.02f, 0.04f, 0.02f), Sides(0.008f, 0, 0)),
            "Ear Roll" => (H(0.095f, 0.02f, 0.01f), new Vector3(0.02f, 0.03f, 0.02f), Sides(0.005f, 0, -0.005f)),
            "Lobe Height" => (H(0.095f, -0.03f, 0f), new Vector3(0.02f, 0.015f, 0.02f), Constant(0, -0.006f, 0)),
            "Lobe Size" => (H(0.095f, -0.03f, 0f), new Vector3(0.02f, 0.015f, 0.02f), Sides(0.004f, -0.003f, 0)),
            "Tip Spacing" => (H(0.09f, 0.045f, -0.01f), new Vector3(0.035f, 0.03f, 0.035f), Sides(0.006f, 0, 0)),
            "Tip Height" => (H(0.09f, 0.045f, -0.01f), new Vector3(0.035f, 0.03f, 0.035f), Constant(0, 0.008f, 0)),
            "Tip Size" => (H(0.09f, 0.045f, -0.01f), new Vector3(0.035f, 0.03f, 0.035f), Sides(0.004f, 0.004f, 0)),
            "Cheek Spacing" => (H(0.06f, -0.02f, 0.07f), new Vector3(0.035f, 0.03f, 0.04f), Sides(0.008f, 0, 0)),
            "Cheek Height" => (H(0.06f, -0.02f, 0.07f), new Vector3(0.035f, 0.03f, 0.04f), Constant(0, 0.008f, 0.003f)),
            "Mouth Size" => (H(0, -0.068f, 0.1f), new Vector3(0.04f, 0.02f, 0.03f), Scale(H(0, -0.068f, 0.1f), new(0.3f, 0.1f, 0))),
            "Chin Depth" => (H(0, -0.1f, 0.08f), new Vector3(0.04f, 0.03f, 0.04f), Constant(0, 0, 0.012f)),
            "Chin Elevation" => (H(0, -0.1f, 0.08f), new Vector3(0.04f, 0.03f, 0.04f), Constant(0, 0.01f, 0)),
            "Chin Width" => (H(0, -0.1f, 0.08f), new Vector3(0.04f, 0.03f, 0.04f), Sides(0.008f, 0, 0)),
            "Chin Height" => (H(0, -0.11f, 0.07f), new Vector3(0.05f, 0.03f, 0.04f), Constant(0, -0.012f, 0)),
            "Jaw Spacing" => (H(0.07f, -0.07f, 0.02f), new Vector3(0.04f, 0.04f, 0.06f), Sides(0.01f, 0, 0)),
            "Jaw Depth" => (H(0.06f, -0.08f, 0.03f), new Vector3(0.05f, 0.04f, 0.06f), Constant(0, 0, 0.008f)),
            "Jaw Height" => (H(0.06f, -0.09f, 0.02f), new Vector3(0.06f, 0.03f, 0.06f), Constant(0, -0.01f, 0)),
            _ => throw new ArgumentException($"No region for blend shape '{shape}'.", nameof(shape)),
        };
        // Face spots are on both sides unless centred.
        yield return new Region(centre, radius, move);
        // Reflects the spot across the head's middle, x 0.036 becoming -0.036, and reuses the same
        // move, which works because Sides and "Eye Size" take their direction from the vertex's
        // own x. A centred spot must be skipped, or it would be applied twice and move double.
        if (centre.X != BodyMesh.HeadCentre.X)
            yield return new Region(new Vector3(2 * BodyMesh.HeadCentre.X - centre.X, centre.Y, centre.Z), radius, move);
    }

    /// <summary>
    /// Needs the final vertex list, since the delta arrays are sized and indexed by it. It appends
    /// without checking for existing shapes, so a second call on the same mesh would duplicate
    /// them.
    /// </summary>
    public static void AddAll(BodyMeshData mesh)
    {
        int n = mesh.VertexCount;
        // The order of names becomes the blend-shape index.
        foreach (var shape in BodyMesh.AllShapeNames())
        {
            // Starts at zero, so vertices outside the shape's regions keep a zero delta.
            var dp = new Vector3[n];
            foreach (var r in RegionsOf(shape))
            {
                for (int i = 0; i < n; i++)
                {
                    // Reads the rest position, not the position displaced so far, so overlapping
                    // regions add up instead of feeding into each other.
                    var p = mesh.Positions[i];
                    // Dividing per axis turns the ellipsoid into a unit sphere, so d2 is 0 at the
                    // centre and 1 on the rim.
                    var q = (p - r.Centre) / r.Radius;
                    float d2 = q.LengthSquared();
                    // More than a shortcut: past the rim f is negative, and its square would grow
                    // again with distance.
                    if (d2 >= 1f) continue;
                    float f = 1f - d2;
                    // The squared factor reaches zero with zero slope at the rim, so a region
                    // leaves no crease. Halfway out, d2 is 0.25 and the move is scaled by 0.75² =
                    // 0.5625.
                    dp[i] += r.Move(p) * (f * f);
                }
            }
            // The normal deltas are all zero: these shapes change positions only.
            mesh.BlendShapes.Add(new BlendShapeData(shape, dp, new Vector3[n]));
        }
    }
}
