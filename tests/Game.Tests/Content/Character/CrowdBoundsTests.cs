using System.Numerics;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Content.Character;

/// <summary>The culling box of the real character holds the drawn body in every state the crowd stands in.</summary>
[Collection(GameCollection.Name)]
public sealed class CrowdBoundsTests : FrameTest
{
    [Fact]
    public void BodyBounds_HoldTheBakedBody_InEveryCrowdState()
    {
        var spots = Enumerable.Range(0, CrowdScene.States.Length).Select(i => new Vector3(i * 3f, 0f, 0f)).ToList();
        var crowd = CrowdScene.Spawn(spots, animated: true);
        var baked = new Mesh("baked");
        for (int frame = 0; frame < 40; frame++)
        {
            Tick();
            if (frame % 13 != 12) continue;
            foreach (var (anim, body) in crowd)
            {
                var b = body.bounds;
                body.BakeMesh(baked);
                var world = body.transform.localToWorldMatrix;
                foreach (var v in baked.Vertices)
                {
                    var p = Vector3.Transform(v, world);
                    Assert.True(b.Contains(p), $"{anim.GetCurrentAnimatorStateInfo(0).fullPathHash}: {p} outside {b.min}..{b.max}");
                }
                // tight enough to cull with: about a person's size, not a room
                Assert.True(b.size.X < 3.5f && b.size.Y < 3.5f && b.size.Z < 3.5f, $"box {b.size}");
            }
        }
    }
}
