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
        Assert.Same(MobileInputManager.Instance, router.gameObject.GetComponent<MobileInputManager>());
        Assert.True(InputManager.InputActions!.OnFoot.enabled);

        var pad = ScriptedInput.AddGamepad("Test Controller");
        ScriptedInput.Press(pad, GamepadButton.South);
        RouterFixture.Tick();
        Assert.True(character.Last.JumpButtonBeingHeld);
        Assert.Equal("Gamepad", schemes.currentControlScheme);
    }
}
