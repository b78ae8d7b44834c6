using Engine.Core;
using Engine.Input;

namespace Brenvik.Core.Global.Input;

/// <summary>Holds the one shared <see cref="InputMap"/> for the whole run; never used as an instance.</summary>
public class InputManager : Component
{
    public static InputMap? InputActions;

    static InputManager() => FrameLoop.Resetting += () => InputActions = null;

    /// <summary>The shared map's asset, creating the shared map first when there is none.</summary>
    public static InputActionAsset GetAsset()
    {
        InputActions ??= new InputMap();
        return InputActions.asset;
    }

    /// <summary>
    /// The shared asset's action that an editor-set reference names (by "Map/Action", name or id), or null when the
    /// shared asset has no such action. May create the shared map.
    /// </summary>
    public static InputAction? GetinputActionFromGeneratedAssetClass(InputActionReference refrenceAction)
    {
        ArgumentNullException.ThrowIfNull(refrenceAction);
        return GetAsset().FindAction(refrenceAction.name);
    }
}
