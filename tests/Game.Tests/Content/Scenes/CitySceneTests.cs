/*
 * Checks the built city without comparing pictures: it loads and runs for sixty frames, its sun
 * points downward with shadows on, and its main camera has the plaza on screen. The scene tests
 * register the game content before loading by name, while the shadow theory builds a single block
 * through CityKit and reads the flag from its renderer.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.City;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Content.Scenes;

[Collection(GameCollection.Name)]
public sealed class CitySceneTests : FrameTest
{
    [Fact]
    public void CityScene_LoadsAndRunsHeadless()
    {
        GameContent.Register();
        var scene = SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        Tick(60);
        Assert.NotEmpty(scene.RootObjects);
    }

    /// <summary>
    /// The y value is the block's centre: the pavement at 0.075 with height 0.15 has its underside
    /// at 0, the rail at 1.0 with height 0.1 at 0.95.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.5f, 0f, 1200f, 1f, 1200f, 0f, true)]   // the street ground: 1 m thick, it still casts
    [InlineData(0f, 0.075f, 0f, 36f, 0.15f, 36f, 0f, false)]  // a pavement lying on the ground
    [InlineData(0f, 0.005f, 0f, 0.15f, 0.01f, 3f, 0f, false)] // a road marking
    [InlineData(0f, 1.0f, 0f, 3f, 0.1f, 0.1f, 0f, true)]      // a rail held up at 1 m
    [InlineData(0f, 2.4f, 0f, 3f, 0.2f, 3f, 0f, true)]        // a low ceiling over a crate
    [InlineData(0f, 0.5f, 0f, 3f, 0.2f, 8f, 15f, true)]       // a tilted ramp slab
    [InlineData(0f, 0.3f, 0f, 0.6f, 0.6f, 0.6f, 0f, true)]    // a crate
    public void LevelPieces_CastShadows_ExceptSlabsLyingFlatOnTheGround(float x, float y, float z, float w, float h, float d, float tilt, bool casts)
    {
        var piece = CityKit.Block(null, "piece", new Vector3(x, y, z), new Vector3(w, h, d),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180f), CityMaterials.Concrete);
        Assert.Equal(casts, piece.GetComponent<MeshRenderer>()!.castShadows);
    }

    [Fact]
    public void CityScene_HasASunWithShadows_AndAMainCameraOverThePlaza()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        var sun = RenderWorld.Sun;
        Assert.NotNull(sun);
        Assert.NotEqual(LightShadows.None, sun!.shadows);
        // For a unit forward vector, Y below -0.5 means the light falls more than 30 degrees below
        // the horizontal.
        Assert.True(sun.transform.forward.Y < -0.5f, "the sun shines down from high up");
        var cam = Camera.main!;
        Assert.NotNull(cam);
        var plaza = cam.WorldToScreenPoint(Vector3.Zero);
        // Z must be positive too, since a point behind the camera can still project to X and Y
        // inside the screen.
        Assert.True(plaza.Z > 0f && plaza.X > 0f && plaza.X < App.screenWidth && plaza.Y > 0f && plaza.Y < App.screenHeight,
            $"the plaza is not in view: {plaza}");
    }
}
