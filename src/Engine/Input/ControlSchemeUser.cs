using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Follows which control scheme of an actions asset the player is using: when a device that the current scheme does
/// not use is actuated (a key, button, stick or finger; the mouse also by moving), the first scheme that uses it
/// becomes current and <see cref="controlsChanged"/> is raised, once per change.
/// </summary>
public sealed class ControlSchemeUser : Component
{
    private const float MouseMoveToSwitch = 4f; // pixels in one frame

    /// <summary>The asset whose schemes are followed.</summary>
    public InputActionAsset? actions;

    /// <summary>The scheme at start; empty picks the first scheme whose required devices are connected.</summary>
    public string defaultControlScheme = "";

    /// <summary>Whether using another device switches the scheme.</summary>
    public bool autoSwitch = true;

    private readonly Action _onUpdated;

    public ControlSchemeUser() { _onUpdated = OnInputUpdated; }

    public string currentControlScheme { get; private set; } = "";

    /// <summary>Raised after the current scheme changed.</summary>
    public event Action<ControlSchemeUser>? controlsChanged;

    protected override void OnEnable()
    {
        if (currentControlScheme.Length == 0) currentControlScheme = InitialScheme();
        InputDevices.updated += _onUpdated;
    }

    protected override void OnDisable() => InputDevices.updated -= _onUpdated;

    private string InitialScheme()
    {
        if (actions == null) return "";
        if (defaultControlScheme.Length > 0 && actions.FindControlScheme(defaultControlScheme) is { } d) return d.name;
        foreach (var s in actions.controlSchemes) if (s.RequiredDevicesPresent()) return s.name;
        return actions.controlSchemes.Count > 0 ? actions.controlSchemes[0].name : "";
    }

    /// <summary>Makes a scheme current; returns false when the asset has no such scheme. Raises the change event when it differs.</summary>
    public bool SwitchCurrentControlScheme(string scheme)
    {
        var s = actions?.FindControlScheme(scheme);
        if (s == null) return false;
        if (s.name == currentControlScheme) return true;
        currentControlScheme = s.name;
        try { controlsChanged?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "controls changed listener"); }
        return true;
    }

    private void OnInputUpdated()
    {
        if (!autoSwitch || actions == null) return;
        InputDevice? used = null;
        if (InputDevices.LastActuatedFrame == Time.frameCount) used = InputDevices.LastActuatedDevice;
        else if (InputDevices.Mouse.Delta.LengthSquared() >= MouseMoveToSwitch * MouseMoveToSwitch) used = InputDevices.Mouse;
        if (used == null) return;
        var current = actions.FindControlScheme(currentControlScheme);
        if (current != null && current.SupportsDevice(used)) return;
        var schemes = actions.controlSchemes;
        for (int i = 0; i < schemes.Count; i++)
            if (schemes[i].SupportsDevice(used)) { SwitchCurrentControlScheme(schemes[i].name); return; }
    }
}
