/*
 * Checks that a mesh keeps blend shape deltas as they were when added. The source arrays are
 * overwritten and a clone is extended and cleared, after which the first mesh is read through
 * spans and compared with literal values. A second clone then has to return the same deltas.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class MeshBlendShapeTests : FrameTest
{
    [Fact]
    public void AFramesDeltas_ReadInPlace_StayWhatWasAdded_InTheMeshAndItsCopies()
    {
        var m = new Mesh("m") { vertices = new Vector3[3] };
        var dv = new[] { Vector3.UnitY, Vector3.Zero, Vector3.UnitX };
        var dn = new[] { Vector3.Zero, Vector3.UnitZ, Vector3.Zero };
        m.AddBlendShapeFrame("with normals", 100f, dv, dn);
        m.AddBlendShapeFrame("positions only", 50f, dv);
        dv[0] = dn[1] = new Vector3(9f); // the caller's arrays are its own again
        var c = m.Clone();
        // Adding under an existing name appends a frame to that shape, so m would report two
        // frames for shape 0 if the clone shared its list.
        c.AddBlendShapeFrame("with normals", 200f, new[] { Vector3.One, Vector3.One, Vector3.One });
        c.ClearBlendShapes();

        var v = m.GetBlendShapeFrameDeltas(0, 0, out var n);
        Assert.Equal(new[] { Vector3.UnitY, Vector3.Zero, Vector3.UnitX }, v.ToArray());
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.Zero }, n.ToArray());
        // A frame added without normals gives an empty normal span, not three zero vectors.
        Assert.True(m.GetBlendShapeFrameDeltas(1, 0, out var none).Length == 3 && none.IsEmpty);
        Assert.Equal(1, m.GetBlendShapeFrameCount(0));

        var again = m.Clone();
        Assert.Equal(v.ToArray(), again.GetBlendShapeFrameDeltas(0, 0, out var n2).ToArray());
        Assert.Equal(n.ToArray(), n2.ToArray());
    }
}
