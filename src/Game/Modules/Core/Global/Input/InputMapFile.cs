using System.Reflection;
using Engine.Core;
using Engine.Input;

/// <summary>
/// Where the game's one actions asset, "InputMap", is read from: Content/Input/InputMap.json beside the game (the
/// "OnFoot" map for play, the "UI" map for menus and the control schemes "KBnM", "Gamepad" and "Touch"). Its ids
/// are fixed for good: stored binding overrides refer to them. "Submit" takes Enter, keypad Enter and Space (the
/// confirming keys) rather than any key, so moving through a menu or backing out of it never also selects.
/// A missing or unreadable file is logged and the copy built into the game is used, so the controls always work.
/// </summary>
public static class InputMapFile
{
    public const string FileName = "InputMap.json";

    private static string? s_Json;

    /// <summary>The file the game reads.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "Content", "Input", FileName);

    /// <summary>A new live asset from the shipped file (read once), or from the built-in copy when the file is
    /// missing or damaged.</summary>
    public static InputActionAsset CreateAsset()
    {
        if (s_Json != null) return InputActionAsset.FromJson(s_Json);
        return Load(ShippedPath, out s_Json);
    }

    /// <summary>Reads the asset at <paramref name="path"/>; when it cannot be read or is not a valid actions asset,
    /// logs why and builds the built-in copy. <paramref name="json"/> is the text that was used.</summary>
    internal static InputActionAsset Load(string path, out string json)
    {
        try
        {
            json = File.ReadAllText(path);
            return InputActionAsset.FromJson(json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Input map: cannot use '{path}' ({e.Message}); using the built-in copy.");
        }
        json = BuiltIn();
        return InputActionAsset.FromJson(json);
    }

    /// <summary>The copy of the file built into the game.</summary>
    public static string BuiltIn()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(FileName)
            ?? throw new InvalidOperationException($"The game was built without its {FileName}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
