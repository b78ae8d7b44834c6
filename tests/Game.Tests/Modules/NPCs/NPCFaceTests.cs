using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Brenvik.Core.Game;
using Engine.Core;
using TestKit;

namespace Game.Tests.Modules.NPCs;

/// <summary>An NPC's face is pushed into its materials every frame, except while the game draws and the face is out of the picture.</summary>
[Collection(GameCollection.Name)]
public sealed class NPCFaceTests : FrameTest
{
    public override void Dispose()
    {
        base.Dispose();
        FrameLoop.RenderEnabled = false;
    }

    [Theory]
    [InlineData(false, false, true)]  // headless: nothing is drawn, every face every frame
    [InlineData(true, true, true)]    // drawing, the body in the picture
    [InlineData(true, false, false)]  // drawing, the body out of it: left as it was
    public void TheFace_ReachesItsMaterials_UnlessDrawnOutOfThePicture(bool drawing, bool inPicture, bool written)
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        var npc = NPCTestKit.Spawn(new Vector3(140f, CityScene.KerbHeight, 20f), Vector3.UnitZ);
        Tick(2);
        var face = npc.FacialAnimator;
        var lids = face.eyeLidMaterial!;
        const float untouched = -7f;
        lids.SetFloat(FacialAnimator.L_eyeLidShaderProperty_up, untouched);

        FrameLoop.RenderEnabled = drawing;
        // no window draws here: the flag stays as set
        face.TargetCharacter!.isVisible = inPicture;
        Tick(1);
        Assert.Equal(written, lids.GetFloat(FacialAnimator.L_eyeLidShaderProperty_up) != untouched);
    }
}
