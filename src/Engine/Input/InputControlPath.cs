namespace Engine.Input;

/// <summary>
/// Control paths: "&lt;Layout&gt;/control/child" (any device of that layout or one based on it), "/DeviceName/control"
/// (one device instance), "*/{Usage}" (controls with that usage on any device), "*" for any name at a level.
/// Names compare case-insensitive. A path of the device part alone ("&lt;Keyboard&gt;") matches as a prefix only.
/// </summary>
public static class InputControlPath
{
    /// <summary>The layout named by a path's first segment ("&lt;Gamepad&gt;/x" gives "Gamepad"), or null.</summary>
    public static string? TryGetDeviceLayout(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '<') return null;
        int end = path.IndexOf('>', StringComparison.Ordinal);
        return end > 1 ? path[1..end] : null;
    }

    /// <summary>The part after the device segment ("leftStick/x"), or "" when there is none.</summary>
    public static string RelativePart(string path)
    {
        var (_, rest) = Split(path);
        return rest;
    }

    private static (string device, string rest) Split(string path)
    {
        string p = path.Trim();
        if (p.StartsWith('/'))
        {
            int slash = p.IndexOf('/', 1);
            return slash < 0 ? (p, "") : (p[..slash], p[(slash + 1)..]);
        }
        int s = p.IndexOf('/', StringComparison.Ordinal);
        return s < 0 ? (p, "") : (p[..s], p[(s + 1)..]);
    }

    /// <summary>Whether the path's device segment accepts this device.</summary>
    public static bool MatchesDevice(string path, InputDevice device)
    {
        // Span-based: scheme following asks this every frame the pointer moves.
        var p = path.AsSpan().Trim();
        ReadOnlySpan<char> d;
        if (p.StartsWith("/"))
        {
            int slash = p[1..].IndexOf('/');
            d = slash < 0 ? p : p[..(slash + 1)];
        }
        else
        {
            int slash = p.IndexOf('/');
            d = slash < 0 ? p : p[..slash];
        }
        if (d.SequenceEqual("*")) return true;
        if (d.StartsWith("/")) return d[1..].Equals(device.name, StringComparison.OrdinalIgnoreCase);
        if (d.Length > 2 && d[0] == '<' && d[^1] == '>') return InputLayouts.IsBasedOn(device.layout, d[1..^1]);
        return false;
    }

    /// <summary>Whether the path names exactly this control.</summary>
    public static bool Matches(string? path, InputControl control) => Match(path, control, prefix: false);

    /// <summary>Whether the control is the one the path names or lies below it ("&lt;Gamepad&gt;/leftStick/*", "&lt;Mouse&gt;").</summary>
    public static bool MatchesPrefix(string? path, InputControl control) => Match(path, control, prefix: true);

    private static bool Match(string? path, InputControl control, bool prefix)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (!MatchesDevice(path, control.device)) return false;
        var (_, rest) = Split(path);
        var segs = rest.Length == 0 ? Array.Empty<string>() : rest.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // The control's chain from the top level down.
        int depth = 0;
        for (var c = control; c != null; c = c.parent) depth++;
        if (segs.Length == 0) return prefix;
        if (segs.Length > depth) return false;
        if (!prefix && segs.Length != depth) return false;
        var chain = new InputControl[depth];
        int i = depth;
        for (var c = control; c != null; c = c.parent) chain[--i] = c;
        for (int s = 0; s < segs.Length; s++)
            if (!SegmentMatches(segs[s], chain[s])) return false;
        return true;
    }

    private static bool SegmentMatches(string seg, InputControl c)
    {
        if (seg == "*") return true;
        if (seg.Length > 2 && seg[0] == '{' && seg[^1] == '}')
        {
            var usage = seg[1..^1];
            foreach (var u in c.usages) if (string.Equals(u, usage, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
        return string.Equals(seg, c.name, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Adds every control of every connected device that the path names.</summary>
    public static void FindControls(string? path, List<InputControl> into)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        foreach (var d in InputDevices.all) FindControls(path, d, into);
    }

    /// <summary>Adds every control of the device that the path names.</summary>
    public static void FindControls(string path, InputDevice device, List<InputControl> into)
    {
        if (!MatchesDevice(path, device)) return;
        foreach (var c in device.allControls)
            if (Matches(path, c)) into.Add(c);
    }

    /// <summary>The first control of the device that the path names, or null.</summary>
    public static InputControl? Resolve(string path, InputDevice device)
    {
        if (!MatchesDevice(path, device)) return null;
        foreach (var c in device.allControls)
            if (Matches(path, c)) return c;
        return null;
    }

    internal static int StateIndexOf(InputControl c) => c is ButtonControl b ? b.stateIndex : -1;

    /// <summary>A short readable form: "W [Keyboard]", "buttonSouth [Gamepad]".</summary>
    public static string ToHumanReadableString(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        var layout = TryGetDeviceLayout(path);
        var rest = RelativePart(path);
        return layout == null ? path : rest.Length == 0 ? layout : $"{rest} [{layout}]";
    }
}
