namespace Engine.Input;

/// <summary>
/// A reference to an action of an asset as stored with a scene or template: the asset and "Map/Action".
/// <see cref="name"/> is that text, so code can find the same action in another copy of the asset.
/// </summary>
public sealed class InputActionReference
{
    public InputActionReference(InputActionAsset? asset, string mapAndAction)
    {
        this.asset = asset;
        name = mapAndAction;
    }

    /// <summary>A reference to an action of an asset.</summary>
    public static InputActionReference Create(InputAction action) => new(action.actionMap.asset, action.fullName);

    public InputActionAsset? asset { get; }

    /// <summary>"Map/Action".</summary>
    public string name { get; }

    /// <summary>The action in the referenced asset, or null.</summary>
    public InputAction? action => asset?.FindAction(name);

    public override string ToString() => name;
}
