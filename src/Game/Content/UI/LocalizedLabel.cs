/*
 * Subscribes a handler that writes to the Text on the same object when enabled, and removes it
 * when disabled.
 */
using Engine.Core;
using Engine.Localization;
using Engine.UI;

namespace Brenvik.Content.UI;

/// <summary>Keeps a label's text on a localized string while enabled (follows language changes).</summary>
public sealed class LocalizedLabel : Component
{
    private LocalizedString? _string;
    private Action<string>? _set;
    private Text? _text;

    /// <summary>
    /// Call it before the component is enabled: OnEnable does the subscribing and gives up without
    /// a string.
    /// </summary>
    public void Bind(LocalizedString s) => _string = s;

    protected override void OnEnable()
    {
        _text ??= GetComponent<Text>();
        if (_string == null || _text == null) return;
        // Kept in a field so OnDisable removes the very delegate that was added.
        _set ??= v => _text.text = v;
        _string.StringChanged += _set;
    }

    protected override void OnDisable()
    {
        if (_string != null && _set != null) _string.StringChanged -= _set;
    }
}
