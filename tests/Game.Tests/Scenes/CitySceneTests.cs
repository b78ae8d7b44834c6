/*
 * Registers the content, loads the first scene and steps it through 60 frames, one simulated
 * second, then checks that it still has root objects.
 */
using Brenvik.Content;
using Engine.Core;

namespace Game.Tests.Scenes;

[Collection(GameCollection.Name)]
public sealed class CitySceneTests : IDisposable
{
    public CitySceneTests() => FrameLoop.ResetAll();
    public void Dispose() => FrameLoop.ResetAll();

    [Fact]
    public void CityScene_LoadsAndRunsHeadless()
    {
        GameContent.Register();
        var scene = SceneManager.LoadSceneNow(GameContent.FirstScene);
        for (int i = 0; i < 60; i++) FrameLoop.Tick(1f / 60f);
        Assert.NotEmpty(scene.RootObjects);
    }
}
