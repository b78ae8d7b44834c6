namespace Engine.Localization;

/// <summary>A language the game ships: its code ("en", "es") and its name as shown in the language list.</summary>
public sealed class Locale
{
    public Locale(string identifier, string localeName)
    {
        Identifier = identifier;
        LocaleName = localeName;
    }

    /// <summary>The language code, lower case.</summary>
    public string Identifier { get; }
    /// <summary>The name in that language ("Español").</summary>
    public string LocaleName { get; }
    public override string ToString() => $"{LocaleName} ({Identifier})";
}

/// <summary>The strings of one table in one locale.</summary>
public sealed class StringTable
{
    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);

    public StringTable(string tableName, Locale locale)
    {
        TableName = tableName;
        Locale = locale;
    }

    public string TableName { get; }
    public Locale Locale { get; }
    public int Count => _entries.Count;
    public void AddEntry(string key, string value) => _entries[key] = value;
    public bool TryGetEntry(string key, out string value) => _entries.TryGetValue(key, out value!);
    public IEnumerable<string> Keys => _entries.Keys;
}
