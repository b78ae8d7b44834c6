/*
 * Holds the entered string and an editing flag. Selecting, clicking or submitting starts an edit;
 * while it lasts, OnUpdateSelected applies the input module's typed characters, and enter,
 * deselecting or disabling ends it. Typed and assigned text alike pass through SetText, which
 * filters, stores, refreshes the label and then notifies.
 */
using System.Globalization;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A one-line text entry: selecting it starts editing, typed characters are appended (limited by
/// <see cref="characterLimit"/> and <see cref="contentType"/>), backspace removes the last one, enter submits,
/// and leaving it ends the edit.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler
{
    /// <summary>
    /// Password accepts the same characters as Standard and differs only in what UpdateLabel
    /// displays.
    /// </summary>
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

    private string _text = "";
    private bool _focused;
    /// <summary>
    /// Set on activation and cleared by the next OnUpdateSelected, so the enter press that started
    /// the edit does not also submit it.
    /// </summary>
    private bool _skipFirstSubmit;

    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType;
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
    public readonly UIEvent<string> onSubmit = new();

    public bool isFocused => _focused;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = Filter(value);
        // Compared after filtering: typing "a" into an integer field holding "12" changes nothing
        // and raises no event.
        if (filtered == _text) return;
        _text = filtered;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Rejected characters do not count towards the limit: with limit 3 and IntegerNumber, "1a234"
    /// gives "123".
    /// </summary>
    private string Filter(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            if (Accepts(c, sb)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Judges a character against those already kept, so "1.2.3" becomes "1.23" as a decimal. A
    /// lone "-" also passes, so the text may not parse as a number.
    /// </summary>
    private bool Accepts(char c, System.Text.StringBuilder sofar)
    {
        if (char.IsControl(c)) return false;
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0)
                                         || (c == '.' && sofar.ToString().IndexOf('.', StringComparison.Ordinal) < 0),
            ContentType.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
    }

    private void UpdateLabel()
    {
        if (textComponent != null)
        {
            // Typed markup must show as plain characters, not be applied as formatting.
            textComponent.richText = false;
            textComponent.text = contentType == ContentType.Password ? new string('*', _text.Length) : _text;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Starts editing.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        _focused = true;
        _skipFirstSubmit = true;
        if (textComponent != null) textComponent.showCaret = true;
    }

    /// <summary>Ends editing and raises the end-of-edit event.</summary>
    public void DeactivateInputField()
    {
        // Limits onEndEdit to one call per edit; the flag is cleared first, so a listener may call
        // this again without recursion.
        if (!_focused) return;
        _focused = false;
        if (textComponent != null) textComponent.showCaret = false;
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Enter ends the edit without deselecting the field, so a click must be able to restart
        // it.
        if (eventData.button == PointerButton.Left && !_focused) ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Submit while not editing starts editing; while editing, enter in the typed text ends it.
        if (!_focused) ActivateInputField();
    }

    /// <summary>
    /// Applies the whole batch to a copy and stores it once, so at most one change event results:
    /// "ab\b" typed after "x" gives "xa". Characters after a submitting enter are dropped.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var typed = EventSystem.current?.currentInputModule?.CurrentInputString ?? "";
        if (typed.Length == 0) { _skipFirstSubmit = false; return; }
        var t = _text;
        bool submitted = false;
        foreach (char c in typed)
        {
            if (c == '\b') { if (t.Length > 0) t = t[..^1]; }
            else if (c is '\n' or '\r')
            {
                if (_skipFirstSubmit) continue;
                submitted = true;
                break;
            }
            else t += c.ToString(CultureInfo.InvariantCulture);
        }
        _skipFirstSubmit = false;
        // Stored before onSubmit, so its listeners receive the filtered text; onEndEdit follows.
        SetText(t, true);
        if (submitted)
        {
            onSubmit.Invoke(_text);
            DeactivateInputField();
        }
        eventData.Use();
    }
}
