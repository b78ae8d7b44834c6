using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// The settings store: typed int, float and string values by key, kept in one JSON file ("settings.json") in
/// <see cref="App.dataFolder"/>. Values are read once, changed in memory and written by <see cref="Save"/>
/// (the host also saves when the game ends, and switches on <see cref="AutoSave"/> for the game). A write goes to a temporary file that then replaces the old one,
/// so a crash never leaves half a file. A damaged file is kept aside under a new name, logged, and the store
/// starts from defaults. Main thread only.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "settings.json";

    private enum Kind { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly long Int;
        public readonly float Float;
        public readonly string? Text;
        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; Text = null; }
        public Entry(float v) { Kind = Kind.Float; Int = 0; Float = v; Text = null; }
        public Entry(string v) { Kind = Kind.String; Int = 0; Float = 0; Text = v; }
    }

    private static readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private static string? _loadedFrom;
    private static bool _dirty;
    // The damaged file could not be moved aside: it is never written over in this run.
    private static bool _protected;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>Least time between two automatic writes, seconds of game frames: a dragged slider writes a few times a second, not every frame.</summary>
    public const float AutoSaveInterval = 0.25f;

    private static bool _autoSave;
    private static bool _hooked;
    private static bool _hadFocus = true;
    private static float _lastAutoSave = float.NegativeInfinity;
    private static readonly Action _autoSaveHook = AutoSaveAtEndOfFrame;

    static PlayerPrefs() => FrameLoop.Resetting += () =>
    {
        Forget();
        _autoSave = false;
        _lastAutoSave = float.NegativeInfinity;
    };

    /// <summary>
    /// While on, changes are written at the end of the frame they were made in (at most every
    /// <see cref="AutoSaveInterval"/>, the last change always written), and at once when the window loses focus,
    /// so a game killed or a machine switched off just after a change keeps it. The host switches it on for the
    /// game; tests switch it on only over a data folder of their own.
    /// </summary>
    public static bool AutoSave
    {
        get => _autoSave;
        set
        {
            _autoSave = value;
            _hadFocus = App.hasFocus;
            if (value && !_hooked)
            {
                _hooked = true;
                FrameLoop.AddHook(FramePhase.EndOfFrame, _autoSaveHook, FrameHookOrder.SettingsAutoSave);
            }
        }
    }

    private static void AutoSaveAtEndOfFrame()
    {
        if (!_autoSave) return;
        bool focused = App.hasFocus;
        bool lostFocus = _hadFocus && !focused;
        _hadFocus = focused;
        if (!_dirty) return;
        float now = Time.unscaledTime;
        if (!lostFocus && now - _lastAutoSave < AutoSaveInterval && now >= _lastAutoSave) return;
        _lastAutoSave = now;
        Save();
    }

    /// <summary>The file the store reads and writes.</summary>
    public static string FilePath => Path.Combine(App.dataFolder, FileName);

    /// <summary>True when there are changes not yet saved.</summary>
    public static bool HasUnsavedChanges => _dirty;

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    /// <summary>The int stored under <paramref name="key"/>; false when there is none or the key holds another type.</summary>
    public static bool TryGetInt(string key, out int value)
    {
        EnsureLoaded();
        if (_values.TryGetValue(key, out var e) && e.Kind == Kind.Int) { value = (int)e.Int; return true; }
        value = 0;
        return false;
    }

    /// <summary>The float stored under <paramref name="key"/>; false when there is none or the key holds another type.</summary>
    public static bool TryGetFloat(string key, out float value)
    {
        EnsureLoaded();
        if (_values.TryGetValue(key, out var e) && e.Kind == Kind.Float) { value = e.Float; return true; }
        value = 0f;
        return false;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(value));
    public static void SetFloat(string key, float value) => Set(key, new Entry(value));
    public static void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return key != null && _values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (key != null && _values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        if (_values.Count > 0) _dirty = true;
        _values.Clear();
    }

    /// <summary>Writes the store to its file (atomically). A failed write is logged and the values stay in memory.</summary>
    public static void Save()
    {
        EnsureLoaded();
        var root = new JsonObject();
        foreach (var (key, e) in _values)
        {
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Int },
                Kind.Float => new JsonObject { ["float"] = FloatNode(e.Float) },
                _ => new JsonObject { ["string"] = e.Text },
            };
        }
        string path = FilePath;
        if (_protected)
        {
            Log.Error($"Settings are not saved to '{path}': the damaged file there could not be kept aside, so it is not overwritten.");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            DurableFile.ReplaceWith(path, StrictUtf8.GetBytes(root.ToJsonString(Json.IndentedOptions)));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save settings to '{path}': {e.Message}");
        }
    }

    // Floats keep full precision; non-finite values are stored as text so the file stays valid JSON.
    private static JsonNode FloatNode(float f)
        => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        _values[key] = e;
        _dirty = true;
    }

    private static void EnsureLoaded()
    {
        string path = FilePath;
        if (_loadedFrom == path) return;
        _values.Clear();
        _dirty = false;
        _loadedFrom = path;
        _protected = false;
        if (!File.Exists(path)) return;
        // Any failure to read the file counts as damage: it is kept aside and the store starts from defaults, so
        // nothing that reads a setting at start ever fails because of the file, and the quit save does not write
        // over what the player had.
        string? problem;
        try
        {
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(path);
            if (bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
            string text = StrictUtf8.GetString(bytes);
            if (TryParse(text, out problem)) return;
        }
        catch (Exception e)
        {
            problem = e is DecoderFallbackException ? "it is not valid UTF-8 text" : e.Message;
        }
        _values.Clear();
        KeepAside(path, problem!);
    }

    private static bool TryParse(string text, out string? problem)
    {
        problem = null;
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException e) { problem = e.Message; return false; }
        if (root is not JsonObject obj) { problem = "the file does not hold a JSON object"; return false; }
        foreach (var (key, node) in obj)
        {
            if (node is not JsonObject v || v.Count != 1) { problem = $"the value of '{key}' is not a typed value"; return false; }
            var (kind, value) = v.First();
            try
            {
                switch (kind)
                {
                    case "int": _values[key] = new Entry(value!.GetValue<int>()); break;
                    case "float":
                        float f = value!.GetValueKind() == JsonValueKind.String
                            ? float.Parse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
                            : value.GetValue<float>();
                        _values[key] = new Entry(f);
                        break;
                    case "string": _values[key] = new Entry(value!.GetValue<string>()); break;
                    default: problem = $"the value of '{key}' has the unknown type '{kind}'"; return false;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException or OverflowException)
            {
                problem = $"the value of '{key}' is not a valid {kind}";
                return false;
            }
        }
        return true;
    }

    private static void KeepAside(string path, string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.damaged-{stamp}-{i}";
        try
        {
            File.Move(path, aside);
            DurableFile.FlushFolderOf(path);
            Log.Warning($"The settings file '{path}' is damaged ({problem}); it was kept as '{Path.GetFileName(aside)}' and defaults are used.");
        }
        catch (Exception e)
        {
            _protected = true;
            Log.Warning($"The settings file '{path}' is damaged ({problem}) and could not be moved aside ({e.Message}); defaults are used and it is not overwritten.");
        }
    }

    /// <summary>Drops the in-memory values without saving; the next access reads the file again (a restart, in tests).</summary>
    public static void Forget()
    {
        _values.Clear();
        _loadedFrom = null;
        _dirty = false;
        _protected = false;
    }
}
