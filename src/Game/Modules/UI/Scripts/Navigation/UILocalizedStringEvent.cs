using Engine.Core;
using Engine.Localization;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>Keeps a text, or one option of a dropdown, on a localized string while enabled.</summary>
public class UILocalizedStringEvent : Component
{
    public LocalizedString? TargetString;
    public Text? targetText;
    public Dropdown? TargetDropdown;
    public int index;

    private Action<string>? _changed;

    protected override void OnEnable()
    {
        if (TargetString == null) return;
        _changed ??= OnStringChanged;
        // Adding the handler writes the current translation at once.
        TargetString.StringChanged += _changed;
    }

    protected override void OnDisable()
    {
        if (TargetString != null && _changed != null) TargetString.StringChanged -= _changed;
    }

    private void OnStringChanged(string text)
    {
        if (targetText != null && !targetText.IsDestroyed)
        {
            targetText.text = text;
            targetText.ForceMeshUpdate();
            targetText.SetLayoutDirty();
        }
        var d = TargetDropdown;
        if (d == null || d.IsDestroyed || index < 0 || index >= d.options.Count) return;
        d.options[index].text = text;
        if (d.value == index) d.RefreshShownValue();
    }
}
