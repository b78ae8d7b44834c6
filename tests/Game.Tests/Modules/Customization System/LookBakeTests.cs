using Brenvik.Content.Cosmetics;
using Brenvik.CustomizationSystem;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Modules.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class LookBakeTests : FrameTest
{
    [Fact]
    public void AtStart_TheSavedLookIsBakedIntoOneSkinnedMesh_WithTheHiddenBodyTrianglesGone()
    {
        var f = Owned(new LookFixture());
        var body = f.Manager.smr_TargetCharacter!;
        Assert.StartsWith("Baked: ", body.sharedMesh!.name);
        Assert.True(f.Manager.LastStrippedTriangles > 0);
        var renderers = new List<SkinnedMeshRenderer>();
        f.Model.GetComponentsInChildren(renderers);
        Assert.Single(renderers, r => r.isActiveAndEnabled && !r.IsPendingDestroy);
    }
}
