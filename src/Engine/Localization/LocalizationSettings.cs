using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Engine.Localization;

/// <summary>
/// The game's locales and their string tables, and the selected locale. Tables are loaded from one JSON file per
/// locale: {"code": "es", "name": "Español", "order": 1, "tables": {"Table": {"key": "text", ...}}}. The locale
/// list is in file order; a missing string falls back to the project locale (the first), then to its key.
/// </summary>
public static class LocalizationSettings
{
    private static readonly List<Locale> s_Locales = new();
    private static readonly Dictionary<(string locale, string table), StringTable> s_Tables = new();
    private static readonly HashSet<string> s_Warned = new(StringComparer.Ordinal);
    private static Locale? s_Selected;
    private static bool s_ResetHooked;

    /// <summary>Raised after the selected locale changed (localized strings refresh on it).</summary>
    public static event Action<Locale>? SelectedLocaleChanged;

    internal static void HookReset()
    {
        if (!s_ResetHooked) { s_ResetHooked = true; FrameLoop.Resetting += ResetSelection; }
    }

    /// <summary>The shipped locales in list order.</summary>
    public static IReadOnlyList<Locale> AvailableLocales => s_Locales;

    /// <summary>The locale missing strings fall back to: the first one loaded.</summary>
    public static Locale? ProjectLocale => s_Locales.Count > 0 ? s_Locales[0] : null;

    /// <summary>
    /// The language strings are shown in. Defaults to the system language when shipped, else the project locale.
    /// Setting a locale that is not in the list is ignored with a log line.
    /// </summary>
    public static Locale? SelectedLocale
    {
        get => s_Selected ??= DefaultLocale();
        set
        {
            if (value == null) return;
            if (!s_Locales.Contains(value))
            {
                Log.Warning($"Locale {value} is not one of the game's locales; keeping {SelectedLocale}.");
                return;
            }
            if (s_Selected == value) return;
            s_Selected = value;
            var handlers = SelectedLocaleChanged;
            if (handlers == null) return;
            // One listener failing must not keep the others in the old language.
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<Locale>)h)(value); }
                catch (Exception e) { Log.Exception(e, "locale change listener"); }
            }
        }
    }

    private static Locale? DefaultLocale() => GetLocale(App.systemLanguage) ?? ProjectLocale;

    /// <summary>The locale with this code (case-insensitive), or null.</summary>
    public static Locale? GetLocale(string code)
    {
        foreach (var l in s_Locales)
            if (string.Equals(l.Identifier, code, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    /// <summary>The index of a locale in the list, or -1.</summary>
    public static int IndexOf(Locale? locale) => locale == null ? -1 : s_Locales.IndexOf(locale);

    /// <summary>Adds a locale (or returns the one with that code) and hooks the test reset.</summary>
    public static Locale AddLocale(string code, string name)
    {
        HookReset();
        var existing = GetLocale(code);
        if (existing != null) return existing;
        var l = new Locale(code.ToLowerInvariant(), name);
        s_Locales.Add(l);
        return l;
    }

    /// <summary>Adds or replaces one string.</summary>
    public static void AddString(Locale locale, string table, string key, string value)
    {
        if (!s_Tables.TryGetValue((locale.Identifier, table), out var t))
            s_Tables[(locale.Identifier, table)] = t = new StringTable(table, locale);
        t.AddEntry(key, value);
    }

    public static StringTable? GetTable(string table, Locale? locale = null)
    {
        locale ??= SelectedLocale;
        return locale != null && s_Tables.TryGetValue((locale.Identifier, table), out var t) ? t : null;
    }

    /// <summary>
    /// Loads every "*.json" locale file of a folder, in name order. A damaged file is logged and skipped; the
    /// others still load. Returns the number of locales loaded.
    /// </summary>
    public static int LoadFromFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Warning($"Localization folder '{folder}' does not exist; strings will show their keys.");
            return 0;
        }
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var loaded = new List<(string file, string json)>();
        foreach (var f in files)
        {
            try { loaded.Add((f, File.ReadAllText(f))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Cannot read locale file '{f}': {e.Message}"); }
        }
        int n = 0;
        // Files name their place in the list with "order"; equal orders keep file name order.
        var parsed = new List<(int order, int index, string file, JsonDocument doc)>();
        for (int i = 0; i < loaded.Count; i++)
        {
            try
            {
                var doc = JsonDocument.Parse(loaded[i].json);
                int order = doc.RootElement.TryGetProperty("order", out var o) && o.ValueKind == JsonValueKind.Number ? o.GetInt32() : int.MaxValue;
                parsed.Add((order, i, loaded[i].file, doc));
            }
            catch (JsonException e) { Log.Warning($"Locale file '{loaded[i].file}' is not valid JSON ({e.Message}); skipped."); }
        }
        parsed.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
        foreach (var (_, _, file, doc) in parsed)
        {
            using (doc) if (LoadDocument(doc.RootElement, file)) n++;
        }
        return n;
    }

    /// <summary>Loads one locale from JSON text; false (with a log line) when it is malformed.</summary>
    public static bool LoadJson(string json, string sourceName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return LoadDocument(doc.RootElement, sourceName);
        }
        catch (JsonException e)
        {
            Log.Warning($"Locale file '{sourceName}' is not valid JSON ({e.Message}); skipped.");
            return false;
        }
    }

    private static bool LoadDocument(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(code.GetString())
            || !root.TryGetProperty("tables", out var tables) || tables.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"Locale file '{source}' needs a \"code\" string and a \"tables\" object; skipped.");
            return false;
        }
        string c = code.GetString()!;
        string name = root.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : c;
        var locale = AddLocale(c, name);
        foreach (var table in tables.EnumerateObject())
        {
            if (table.Value.ValueKind != JsonValueKind.Object) { Log.Warning($"Locale file '{source}': table '{table.Name}' is not an object; skipped."); continue; }
            foreach (var entry in table.Value.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String) { Log.Warning($"Locale file '{source}': '{table.Name}/{entry.Name}' is not a string; skipped."); continue; }
                AddString(locale, table.Name, entry.Name, entry.Value.GetString()!);
            }
        }
        return true;
    }

    /// <summary>
    /// The string for a key in the selected locale (or <paramref name="locale"/>), falling back to the project
    /// locale and then to the key itself (logged once per key). Arguments fill {0}, {1}, ... in the invariant culture.
    /// </summary>
    public static string GetLocalizedString(string table, string key, Locale? locale = null, params object?[]? arguments)
    {
        locale ??= SelectedLocale;
        string? value = null;
        if (locale != null && s_Tables.TryGetValue((locale.Identifier, table), out var t) && t.TryGetEntry(key, out var v)) value = v;
        else if (ProjectLocale != null && s_Tables.TryGetValue((ProjectLocale.Identifier, table), out var pt) && pt.TryGetEntry(key, out var pv)) value = pv;
        if (value == null)
        {
            if (s_Warned.Add($"{table}/{key}")) Log.Warning($"No string '{table}/{key}' in {locale?.ToString() ?? "any locale"}; showing the key.");
            return key;
        }
        if (arguments == null || arguments.Length == 0) return value;
        try { return string.Format(CultureInfo.InvariantCulture, value, arguments); }
        catch (FormatException)
        {
            Log.Warning($"String '{table}/{key}' in {locale} has placeholders that do not fit its {arguments.Length} arguments.");
            return value;
        }
    }

    /// <summary>Bumped by the test reset: listeners of earlier runs are dropped.</summary>
    internal static int Generation { get; private set; }

    private static void ResetSelection()
    {
        s_Selected = null;
        SelectedLocaleChanged = null;
        Generation++;
    }

    /// <summary>What is loaded now: the locales in order, their tables and the selection.</summary>
    internal sealed record Loaded(Locale[] Locales, KeyValuePair<(string locale, string table), StringTable>[] Tables, Locale? Selected);

    /// <summary>Takes down what is loaded, for a test that loads locales of its own and then puts these back.</summary>
    internal static Loaded Save() => new(s_Locales.ToArray(), s_Tables.ToArray(), s_Selected);

    /// <summary>Puts back what <see cref="Save"/> took down, in place of whatever was loaded since.</summary>
    internal static void Restore(Loaded loaded)
    {
        Clear();
        s_Locales.AddRange(loaded.Locales);
        foreach (var (key, table) in loaded.Tables) s_Tables[key] = table;
        if (loaded.Selected != null) SelectedLocale = loaded.Selected;
    }

    /// <summary>Forgets every locale and table (tests that load their own).</summary>
    public static void Clear()
    {
        s_Locales.Clear();
        s_Tables.Clear();
        s_Warned.Clear();
        s_Selected = null;
    }
}
