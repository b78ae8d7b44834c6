using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;

namespace Brenvik.Content.Input;

/// <summary>
/// The gameplay scene's input objects: the touch input manager first (the router hears it as soon as it is
/// enabled), the control-scheme follower on the shared actions asset, and the input router.
/// </summary>
public static class PlayerInputRig
{
    public const string Name = "Player Input";

    public static Brenvik.Core.Global.Player Create()
    {
        var root = new SceneObject(Name);
        root.AddComponent<MobileInputManager>();
        var schemes = root.AddComponent<ControlSchemeUser>();
        schemes.enabled = false;
        schemes.actions = InputManager.GetAsset();
        schemes.enabled = true;
        return root.AddComponent<Brenvik.Core.Global.Player>();
    }
}
