/*
 * Checks the input router in two setups: built alone by PlayerInputRig.Create, and loaded with the
 * game's first scene. Both tests hang a PushRecorder on the router, operate one control, tick a
 * frame and read the last snapshot.
 */
using Brenvik.Content.Input;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Input;

[Collection(GameCollection.Name)]
public sealed class PlayerInputRigTests : IDisposable
{
    public PlayerInputRigTests() => FrameLoop.ResetAll();

    public void Dispose() => FrameLoop.ResetAll();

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
        RouterFixture.Tick();
        Assert.True(character.Last.JumpButtonBeingHeld);
        // A single press on the newly added pad is enough to switch the scheme.
        Assert.Equal("Gamepad", schemes.currentControlScheme);
    }

    [Fact]
    public void CityScene_RouterHearsTheOnScreenControlsManager()
    {
        Brenvik.Content.GameContent.Register();
        SceneManager.LoadSceneNow(Brenvik.Content.GameContent.FirstScene);
        var managers = new List<MobileInputManager>();
        SceneObject.FindObjectsOfType(managers);
        Assert.Single(managers);
        var router = SceneObject.FindObjectOfType<Brenvik.Core.Global.Player>()!;
        var character = new PushRecorder();
        router.PlayerCharacter = character;
        // The click goes to the scene's own toggle, so the snapshot shows trick mode only if the
        // router listens to the manager that the scene brought with it.
        managers[0].TrickToggle!.Click();
        RouterFixture.Tick();
        Assert.True(character.Last.TrickModeBeingHeld);
    }
}
