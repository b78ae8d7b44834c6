/*
 * Checks that cached renderer boxes never go stale. One theory asks for a box, changes a single
 * thing it depends on, and compares the next answer with a box worked out from the filter's mesh
 * and the child's matrix. The other case covers RenderWorld, which keeps boxes only between
 * BeginDrawing and EndDrawing, so objects are moved between two such frames and then outside them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The world boxes renderers keep between asks: they follow every change that moves what is drawn.</summary>
[Collection(EngineCollection.Name)]
public sealed class RendererBoxTests : FrameTest
{
    /// <summary>
    /// The box runs from -size to size in x and from 0 to size in y. It has to be recalculated
    /// after the vertices are set, as the tests compare against mesh.bounds.
    /// </summary>
    private static Mesh Triangle(string name, float size)
    {
        var mesh = new Mesh(name) { vertices = new[] { new Vector3(-size, 0, 0), new Vector3(size, 0, 0), new Vector3(0, size, 0) } };
        mesh.SetTriangles(new[] { 0, 2, 1 });
        mesh.RecalculateBounds();
        return mesh;
    }

    public static TheoryData<string> Changes => new() { "own move", "parent move", "parent scale", "other mesh", "mesh box", "filter gone" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void MeshRendererBox_FollowsWhatMovesOrChangesTheMesh(string change)
    {
        var parent = new SceneObject("Parent");
        var child = parent.CreateChild("Box", new Vector3(1, 0, 0));
        var filter = child.AddComponent<MeshFilter>();
        filter.sharedMesh = Triangle("small", 0.5f);
        var r = child.AddComponent<MeshRenderer>();
        // This first ask fills the cache. Without it the later read would be worked out fresh and
        // could not reveal a missed change.
        var before = r.bounds;
        Assert.Equal(before, r.bounds);

        switch (change)
        {
            case "own move": child.transform.localPosition = new Vector3(4, 0, 0); break;
            case "parent move": parent.transform.position = new Vector3(0, 3, 0); break;
            // The child sits at x = 1 under the parent, so doubling the parent's scale both moves
            // it to x = 2 and doubles its box.
            case "parent scale": parent.transform.localScale = new Vector3(2f); break;
            case "other mesh": filter.sharedMesh = Triangle("large", 2f); break;
            // The filter keeps the same mesh object here, so comparing mesh references would not
            // notice this change.
            case "mesh box": filter.sharedMesh!.bounds = new Bounds(Vector3.Zero, new Vector3(5f)); break;
            case "filter gone": EngineObject.DestroyImmediate(filter); break;
        }

        // With no mesh left, the renderer is expected to report an empty box at its own position.
        var expected = filter.IsDestroyed || filter.sharedMesh == null
            ? new Bounds(child.transform.position, default)
            : filter.sharedMesh.bounds.Transformed(child.transform.localToWorldMatrix);
        Assert.NotEqual(before, r.bounds);
        Assert.Equal(expected, r.bounds);
    }

    [Fact]
    public void BoxesKeptForADrawnFrame_AreWorkedOutAfreshInTheNext()
    {
        var o = new SceneObject("Box");
        o.AddComponent<MeshFilter>().sharedMesh = Triangle("t", 0.5f);
        var r = o.AddComponent<MeshRenderer>();

        Assert.True(RenderWorld.BeginDrawing());
        var first = RenderWorld.BoundsOf(r);
        // Only the outermost begin returns true. The nested one opens nothing that needs closing,
        // so the single EndDrawing below ends the frame and the next begin returns true again.
        Assert.False(RenderWorld.BeginDrawing());   // a nested begin leaves the frame as it is
        RenderWorld.EndDrawing();

        o.transform.position = new Vector3(0, 0, 7);
        Assert.True(RenderWorld.BeginDrawing());
        var second = RenderWorld.BoundsOf(r);
        RenderWorld.EndDrawing();
        Assert.NotEqual(first, second);
        Assert.Equal(r.bounds, second);

        // outside a drawn frame nothing is kept
        o.transform.position = new Vector3(0, 0, -7);
        // Two moves are told apart here: the answer must match the new position at z = -7 and
        // differ from the box kept while drawing at z = 7.
        Assert.Equal(r.bounds, RenderWorld.BoundsOf(r));
        Assert.NotEqual(second, RenderWorld.BoundsOf(r));
    }
}
