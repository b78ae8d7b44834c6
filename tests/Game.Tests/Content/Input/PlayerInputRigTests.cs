/*
 * Checks that player input reaches the character through the router, once from a bare rig with a
 * scripted gamepad and once in the city scene from an on-screen control. Both put a PushRecorder
 * in the character's place, cause an input, tick one frame and read the last state pushed to it.
 */
using Brenvik.Content.Input;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Content.Input;

[Collection(GameCollection.Name)]
public sealed class PlayerInputRigTests : FrameTest
{
    [Fact]
    public void Rig_ListensToTheSharedMap_AndFollowsTheSchemeInUse()
    {
        var router = PlayerInputRig.Create();
        var character = new PushRecorder();
        router.PlayerCharacter = character;
        var schemes = router.gameObject.GetComponent<ControlSchemeUser>()!;
        Assert.Same(MobileInputManager.Instance, router.gameObject.GetComponent<MobileInputManager>()); // none in the scene: a bare one
        Assert.True(InputManager.InputActions!.OnFoot.enabled);

        var pad = ScriptedInput.AddGamepad("Test Controller");
        ScriptedInput.Press(pad, GamepadButton.South);
        // The press only reaches the character, and the scheme only switches, once a frame has
        // run.
        Tick();
        Assert.True(character.Last.JumpButtonBeingHeld);
        Assert.Equal("Gamepad", schemes.currentControlScheme);
    }

    [Fact]
    public void CityScene_RouterHearsTheOnScreenControlsManager()
    {
        using var play = new CityPlay(settleFrames: 0);
        var managers = new List<MobileInputManager>();
        SceneObject.FindObjectsOfType(managers);
        // With a second manager in the scene, the router could be listening to one and the click
        // below go to the other.
        Assert.Single(managers);
        var character = new PushRecorder();
        play.Router.PlayerCharacter = character;
        managers[0].TrickToggle!.Click();
        Tick();
        Assert.True(character.Last.TrickModeBeingHeld);
    }
}
