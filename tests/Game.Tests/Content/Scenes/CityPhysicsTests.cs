using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Content.Scenes;

/// <summary>The city's level pieces are solid: each has a box collider the size of its mesh.</summary>
[Collection(GameCollection.Name)]
public sealed class CityPhysicsTests : FrameTest
{
    [Fact]
    public void CityPieces_AreSolidWhereTheyAreDrawn()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        Tick();
        var renderers = new List<MeshRenderer>();
        SceneObject.Find("City Root")!.GetComponentsInChildren(renderers);
        Assert.True(renderers.Count > 100, $"{renderers.Count} level pieces");
        foreach (var r in renderers)
        {
            var box = r.GetComponent<BoxCollider>();
            Assert.True(box != null && box.IsInWorld, $"'{r.name}' has no collider in the world");
        }
        // Straight down onto the plaza's top, 2 cm above the kerb height.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 20f, 0.5f), -Vector3.UnitY, out var hit, 30f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Plaza", hit.collider!.name);
        Assert.Equal(CityScene.KerbHeight + 0.02f, hit.point.Y, 0.01f);
    }
}
