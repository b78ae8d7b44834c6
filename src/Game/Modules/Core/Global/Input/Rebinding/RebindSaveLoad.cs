using Engine.Core;
using Engine.Storage;

namespace Brenvik.Core.Global.Input;

/// <summary>
/// Keeps the binding overrides of the shared actions asset in the settings store under "REBINDINGS": applies the
/// stored ones when enabled and stores the current ones when disabled (leaving the scene, or at quit).
/// </summary>
public class RebindSaveLoad : Component
{
    public const string Key = "REBINDINGS";

    private Action? _onQuit;

    protected override void OnEnable()
    {
        _onQuit ??= Store;
        App.quitting += _onQuit;
        var json = PlayerPrefs.GetString(Key, "");
        if (string.IsNullOrEmpty(json)) return;
        // Damaged text is logged by the asset and leaves the default controls in place.
        InputManager.GetAsset().LoadBindingOverridesFromJson(json, removeExisting: true);
    }

    protected override void OnDisable()
    {
        if (_onQuit != null) App.quitting -= _onQuit;
        Store();
    }

    // The store is not flushed here: the settings store is written when the game saves its settings or quits.
    private static void Store() => PlayerPrefs.SetString(Key, InputManager.GetAsset().SaveBindingOverridesAsJson());
}
