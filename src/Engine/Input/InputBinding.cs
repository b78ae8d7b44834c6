namespace Engine.Input;

/// <summary>
/// One binding of an action: a control path, or a composite head ("2DVector", "1DAxis", "OneModifier") followed by
/// its parts. Bindings belong to groups (the control schemes' binding groups, ";"-separated). An override path,
/// when set, replaces the path at run time; the stored default never changes.
/// </summary>
public sealed class InputBinding
{
    public InputBinding() { }

    public InputBinding(string path, string? action = null, string? groups = null) { this.path = path; this.action = action ?? ""; this.groups = groups ?? ""; }

    public Guid id { get; set; }
    /// <summary>The composite's name on a head ("WASD"), the part name on a part ("up", "modifier").</summary>
    public string name { get; set; } = "";
    /// <summary>The default path; for a composite head, the composite type.</summary>
    public string path { get; set; } = "";
    public string interactions { get; set; } = "";
    public string processors { get; set; } = "";
    public string groups { get; set; } = "";
    /// <summary>Name of the action it belongs to.</summary>
    public string action { get; set; } = "";
    public bool isComposite { get; set; }
    public bool isPartOfComposite { get; set; }

    public string? overridePath { get; set; }
    public string? overrideInteractions { get; set; }
    public string? overrideProcessors { get; set; }

    public string effectivePath => overridePath ?? path;
    public string effectiveInteractions => overrideInteractions ?? interactions;
    public string effectiveProcessors => overrideProcessors ?? processors;

    public bool hasOverrides => overridePath != null || overrideInteractions != null || overrideProcessors != null;

    /// <summary>A mask that matches bindings of a group (a control scheme's binding group).</summary>
    public static InputBinding MaskByGroup(string group) => new() { groups = group };

    /// <summary>A mask that matches bindings of any of several groups.</summary>
    public static InputBinding MaskByGroups(params string[] groups) => new() { groups = string.Join(';', groups) };

    /// <summary>
    /// Whether this binding passes a mask: every field the mask sets (id, path, action, groups) must agree;
    /// for groups, one shared group is enough.
    /// </summary>
    public bool Matches(InputBinding mask)
    {
        if (mask.id != Guid.Empty && mask.id != id) return false;
        if (mask.path.Length > 0 && !string.Equals(mask.path, effectivePath, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.action.Length > 0 && !string.Equals(mask.action, action, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.groups.Length > 0 && !SharesGroup(mask.groups)) return false;
        return true;
    }

    internal bool SharesGroup(string maskGroups)
    {
        foreach (var r in maskGroups.AsSpan().Split(';'))
        {
            var g = maskGroups.AsSpan(r).Trim();
            if (g.IsEmpty) continue;
            foreach (var r2 in groups.AsSpan().Split(';'))
                if (groups.AsSpan(r2).Trim().Equals(g, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    public override string ToString() => $"{action}:{effectivePath}{(groups.Length > 0 ? $"[{groups}]" : "")}";
}

/// <summary>A control scheme: a named set of devices; its bindings carry its binding group.</summary>
public sealed class InputControlScheme
{
    public InputControlScheme(string name, string? bindingGroup, IReadOnlyList<DeviceRequirement> deviceRequirements)
    {
        this.name = name;
        this.bindingGroup = string.IsNullOrEmpty(bindingGroup) ? name : bindingGroup;
        this.deviceRequirements = deviceRequirements;
    }

    public string name { get; }
    public string bindingGroup { get; }
    public IReadOnlyList<DeviceRequirement> deviceRequirements { get; }

    /// <summary>A device the scheme uses: a device path such as "&lt;Keyboard&gt;", required or optional.</summary>
    public readonly record struct DeviceRequirement(string controlPath, bool isOptional);

    /// <summary>Whether the device is one this scheme uses (required or optional).</summary>
    public bool SupportsDevice(InputDevice device)
    {
        for (int i = 0; i < deviceRequirements.Count; i++)
            if (InputControlPath.MatchesDevice(deviceRequirements[i].controlPath, device)) return true;
        return false;
    }

    /// <summary>Whether every required device of the scheme is connected.</summary>
    public bool RequiredDevicesPresent()
    {
        foreach (var r in deviceRequirements)
        {
            if (r.isOptional) continue;
            bool found = false;
            foreach (var d in InputDevices.all) if (InputControlPath.MatchesDevice(r.controlPath, d)) { found = true; break; }
            if (!found) return false;
        }
        return true;
    }

    public override string ToString() => name;
}
