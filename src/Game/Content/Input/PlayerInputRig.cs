using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;

namespace Brenvik.Content.Input;

/// <summary>
/// The gameplay scene's input objects: the control-scheme follower on the shared actions asset and the input
/// router. The router hears the scene's touch input manager as soon as it is enabled, so the on-screen controls
/// that carry it are built first and handed in; a bare manager stands in when a scene has none.
/// </summary>
public static class PlayerInputRig
{
    public const string Name = "Player Input";

    public static Brenvik.Core.Global.Player Create(MobileInputManager? touchInput = null)
    {
        var root = new SceneObject(Name);
        if (touchInput == null) root.AddComponent<MobileInputManager>();
        var schemes = root.AddComponent<ControlSchemeUser>();
        schemes.enabled = false;
        schemes.actions = InputManager.GetAsset();
        schemes.enabled = true;
        return root.AddComponent<Brenvik.Core.Global.Player>();
    }
}
