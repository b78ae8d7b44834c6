/*
 * Feeds rectangles to ScreenDraw and checks the boxes it merges them into. Noting is a static,
 * frame-like cycle: BeginNoting, a Note for each drawing, EndNoting, and only then are Boxes read.
 * The first test checks coverage, overlap and count for awkward layouts, the second that a new
 * cycle starts empty.
 */
using Engine.Rendering.Backend;

namespace Engine.Tests.Rendering.Backend;

/// <summary>
/// Where the interface drew, as the boxes its layer is laid over the scene by: every drawing inside a box, no
/// pixel in two boxes (it would be laid twice), never more boxes than kept.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenDrawBoxTests : FrameTest
{
    /// <summary>
    /// Each drawing is left, top, right, bottom. In the chain, the third spans x 9 to 41 and so
    /// touches both earlier boxes, which end at 10 and start at 40. In the growth case, the last
    /// spans x 0 to 44 and cuts into three boxes, the third of which still reaches on to 45. Points
    /// have no area but must still be held.
    /// </summary>
    public static TheoryData<string, float[][]> Drawings => new()
    {
        { "two corners of a HUD", new[] { new[] { 10f, 8f, 110f, 48f }, new[] { 515f, 10f, 628f, 42f }, new[] { 20f, 12f, 40f, 30f } } },
        { "a chain that joins up", new[] { new[] { 0f, 0f, 10f, 10f }, new[] { 40f, 0f, 50f, 10f }, new[] { 9f, 2f, 41f, 4f } } },
        { "more corners than boxes", new[] { new[] { 0f, 0f, 5f, 5f }, new[] { 100f, 0f, 105f, 5f }, new[] { 0f, 100f, 5f, 105f }, new[] { 100f, 100f, 105f, 105f }, new[] { 50f, 50f, 55f, 55f }, new[] { 300f, 300f, 301f, 301f } } },
        { "a growth that swallows two", new[] { new[] { 0f, 0f, 5f, 5f }, new[] { 20f, 0f, 25f, 5f }, new[] { 40f, 0f, 45f, 5f }, new[] { 60f, 60f, 65f, 65f }, new[] { 0f, 0f, 44f, 2f } } },
        { "single points of triangles", new[] { new[] { 3f, 3f, 3f, 3f }, new[] { 3.5f, 7f, 3.5f, 7f }, new[] { 200f, 90f, 200f, 90f } } },
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void NotedBoxes_HoldEveryDrawing_AndNeverOverlap(string what, float[][] drawn)
    {
        ScreenDraw.BeginNoting();
        foreach (var d in drawn) ScreenDraw.Note(d[0], d[1], d[2], d[3]);
        ScreenDraw.EndNoting();
        var boxes = ScreenDraw.Boxes.ToArray();

        // At least one box, since every case draws something; zero would leave the drawings
        // uncovered.
        Assert.InRange(boxes.Length, 1, ScreenDraw.MaxBoxes);
        foreach (var d in drawn)
            Assert.True(boxes.Any(b => b.X <= d[0] && b.Y <= d[1] && b.X + b.Width >= d[2] && b.Y + b.Height >= d[3]), $"{what}: ({d[0]}, {d[1]})-({d[2]}, {d[3]}) is in no box");
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
            {
                // Notes are given as corners, but boxes carry a width and height, so the far edges
                // are added up here. The comparisons are strict: boxes that share just an edge
                // have no pixel in common and pass.
                var (a, b) = (boxes[i], boxes[j]);
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{what}: boxes {a} and {b} overlap");
            }
    }

    [Fact]
    public void NotingAgain_ForgetsTheLastFramesBoxes()
    {
        ScreenDraw.BeginNoting();
        ScreenDraw.Note(0f, 0f, 10f, 10f);
        ScreenDraw.EndNoting();
        ScreenDraw.BeginNoting();
        ScreenDraw.Note(500f, 500f, 510f, 510f);
        ScreenDraw.EndNoting();
        var box = Assert.Single(ScreenDraw.Boxes.ToArray());
        // The new drawing starts at 500, leaving 10 pixels for a box that is larger than its
        // drawing. A box still holding the old one would start at 0 or less.
        Assert.True(box.X >= 490f, $"the box {box} still holds the last frame's drawing");
    }
}
