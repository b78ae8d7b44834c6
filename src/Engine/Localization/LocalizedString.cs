namespace Engine.Localization;

/// <summary>
/// A reference to one string (table and key) that follows the selected locale. Adding a
/// <see cref="StringChanged"/> handler calls it at once with the current text and again after every locale
/// change, until it is removed.
/// </summary>
public sealed class LocalizedString
{
    private Action<string>? _changed;
    private Action<Locale>? _localeHandler;
    private int _generation = -1;

    public LocalizedString() { }

    public LocalizedString(string table, string entry)
    {
        TableReference = table;
        TableEntryReference = entry;
    }

    public string TableReference { get; set; } = "";
    public string TableEntryReference { get; set; } = "";
    /// <summary>Values for {0}, {1}, ... in the string.</summary>
    public object?[]? Arguments { get; set; }

    public bool IsEmpty => string.IsNullOrEmpty(TableReference) || string.IsNullOrEmpty(TableEntryReference);

    /// <summary>The text in the selected locale (empty for an empty reference).</summary>
    public string GetLocalizedString() => IsEmpty ? "" : LocalizationSettings.GetLocalizedString(TableReference, TableEntryReference, null, Arguments);

    public string GetLocalizedString(params object?[] arguments)
        => IsEmpty ? "" : LocalizationSettings.GetLocalizedString(TableReference, TableEntryReference, null, arguments);

    public event Action<string>? StringChanged
    {
        add
        {
            if (value == null) return;
            LocalizationSettings.HookReset();
            if (_generation != LocalizationSettings.Generation)
            {
                // A reset dropped every locale listener: handlers from before it belonged to objects now gone.
                _changed = null;
                _localeHandler = null;
                _generation = LocalizationSettings.Generation;
            }
            _changed += value;
            if (_localeHandler == null)
            {
                _localeHandler = _ => RefreshString();
                LocalizationSettings.SelectedLocaleChanged += _localeHandler;
            }
            value(GetLocalizedString());
        }
        remove
        {
            if (_generation != LocalizationSettings.Generation) return;
            _changed -= value;
            if (_changed == null && _localeHandler != null)
            {
                LocalizationSettings.SelectedLocaleChanged -= _localeHandler;
                _localeHandler = null;
            }
        }
    }

    /// <summary>Raises <see cref="StringChanged"/> with the current text (after changing the arguments).</summary>
    public void RefreshString() => _changed?.Invoke(GetLocalizedString());

    public override string ToString() => $"{TableReference}/{TableEntryReference}";
}
