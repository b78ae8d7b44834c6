using Engine.Mathematics;

namespace Engine.UI;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A text label in a TTF font with rich-text tags (colours, sizes, bold, inline sprites from
/// <see cref="spriteAsset"/>). Laid out lazily when read or drawn, and again only when the text, style or
/// rectangle width changed. Its preferred size feeds layout groups.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private FontAsset? _font;
    private float _fontSize = 36f;
    private FontStyle _fontStyle;
    private TextAlignment _alignment = TextAlignment.TopLeft;
    private bool _richText = true, _wrap = true;
    private SpriteAtlas? _spriteAsset;
    private float _lineSpacing;
    private bool _autoSize;
    private float _fontSizeMin = 12f;
    private float _fittedSize;

    private readonly List<RichTextElement> _elements = new();
    private readonly List<RichTextElement> _fitted = new();
    private readonly TextLayoutInfo _layout = new();
    private readonly TextLayoutInfo _measure = new();
    private bool _parseDirty = true, _layoutDirty = true;
    private Rect _layoutRect;

    /// <summary>Labels let pointers through unless asked otherwise, so text never blocks the button under it.</summary>
    public Text() => raycastTarget = false;

    /// <summary>Set by an input field while it edits this label: the renderer draws a blinking caret after the text.</summary>
    public bool showCaret { get; internal set; }

    /// <summary>The atlas used when a text has no sprite asset of its own (the game's binding and prompt icons).</summary>
    public static SpriteAtlas? defaultSpriteAsset;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Dirty();
        }
    }

    /// <summary>
    /// Sets the text from characters without allocating when the length stays the same (a running clock, a
    /// counter): the label keeps one string of its own and rewrites it in place. A string read from
    /// <see cref="text"/> before such a call may therefore change with it; copy it to keep it.
    /// </summary>
    public unsafe void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(_text.AsSpan())) return;
        if (_ownText != null && ReferenceEquals(_text, _ownText) && _ownText.Length == chars.Length)
        {
            fixed (char* p = _ownText) chars.CopyTo(new Span<char>(p, chars.Length));
        }
        else
        {
            _ownText = new string(chars);
            _text = _ownText;
        }
        Dirty();
    }

    private string? _ownText;

    /// <summary>The font; <see cref="FontAsset.Default"/> when unset.</summary>
    public FontAsset font { get => _font ?? FontAsset.Default; set { _font = value; Dirty(); } }
    public float fontSize { get => _fontSize; set { _fontSize = MathF.Max(1f, float.IsFinite(value) ? value : 36f); Dirty(); } }
    public FontStyle fontStyle { get => _fontStyle; set { _fontStyle = value; Dirty(); } }
    public TextAlignment alignment { get => _alignment; set { _alignment = value; _layoutDirty = true; } }
    public bool richText { get => _richText; set { _richText = value; Dirty(); } }
    public bool enableWordWrapping { get => _wrap; set { _wrap = value; Dirty(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; Dirty(); } }
    public SpriteAtlas? spriteAsset { get => _spriteAsset; set { _spriteAsset = value; Dirty(); } }

    /// <summary>
    /// Shrinks the text, down to <see cref="fontSizeMin"/>, until it fits its rectangle: one line inside its width
    /// without wrapping, or all its lines inside its height with wrapping. A text that fits is drawn at
    /// <see cref="fontSize"/>; one that does not fit even at the smallest size is drawn at that size.
    /// </summary>
    public bool enableAutoSizing { get => _autoSize; set { _autoSize = value; Dirty(); } }
    /// <summary>The smallest size auto sizing shrinks to.</summary>
    public float fontSizeMin { get => _fontSizeMin; set { _fontSizeMin = MathF.Max(1f, float.IsFinite(value) ? value : 12f); Dirty(); } }

    /// <summary>The size the text is laid out at: <see cref="fontSize"/>, or what auto sizing shrank it to.</summary>
    public float fittedFontSize { get { _ = textInfo; return _fittedSize; } }

    private SpriteAtlas? Atlas => _spriteAsset ?? defaultSpriteAsset;

    private void Dirty()
    {
        _parseDirty = true;
        _layoutDirty = true;
        if (_owner != null) SetLayoutDirty();
    }

    private void EnsureParsed()
    {
        if (!_parseDirty) return;
        _parseDirty = false;
        _elements.Clear();
        RichTextParser.Parse(_text, Color.white, _fontSize, _fontStyle == FontStyle.Bold, _richText, _elements);
        _layoutDirty = true;
    }

    /// <summary>The current layout in the element's local rectangle (element colours are multiplied by <see cref="Graphic.color"/> when drawn).</summary>
    public TextLayoutInfo textInfo
    {
        get
        {
            EnsureParsed();
            var r = rectTransform.rect;
            if (_layoutDirty || r != _layoutRect)
            {
                _layoutDirty = false;
                _layoutRect = r;
                TextLayout.Layout(_elements, font, Atlas, r, _alignment, _wrap, _lineSpacing, _layout);
                _fittedSize = _fontSize;
                if (_autoSize) Fit(r);
            }
            return _layout;
        }
    }

    // Steps the size down until the layout fits the rectangle (or the smallest size is reached). Runs only when the
    // text, style or rectangle changed.
    private void Fit(Rect r)
    {
        const float slack = 0.01f;
        bool Fits() => _wrap ? _layout.height <= r.height + slack : _layout.width <= r.width + slack;
        float min = MathF.Min(_fontSizeMin, _fontSize);
        float size = _fontSize;
        while (!Fits() && size > min)
        {
            // One line shrinks in proportion; a step of a point more catches what rounding or a tag of its own size keeps wide.
            float next = !_wrap && _layout.width > 0f ? MathF.Min(size - 0.5f, MathF.Floor(size * r.width / _layout.width * 2f) / 2f) : size - 1f;
            size = MathF.Max(min, next);
            _fitted.Clear();
            RichTextParser.Parse(_text, Color.white, size, _fontStyle == FontStyle.Bold, _richText, _fitted);
            TextLayout.Layout(_fitted, font, Atlas, r, _alignment, _wrap, _lineSpacing, _layout);
        }
        _fittedSize = size;
    }

    /// <summary>Forces the layout now (after changing the text in the same frame it is read).</summary>
    public void ForceMeshUpdate() { _layoutDirty = true; _ = textInfo; }

    /// <summary>Width of the text on one line, without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            EnsureParsed();
            TextLayout.Layout(_elements, font, Atlas, new Rect(0, 0, 0, 0), TextAlignment.TopLeft, false, _lineSpacing, _measure);
            return _measure.width;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureParsed();
            var r = rectTransform.rect;
            TextLayout.Layout(_elements, font, Atlas, new Rect(0, 0, r.width, 0), TextAlignment.TopLeft, _wrap, _lineSpacing, _measure);
            return _measure.lineCount == 0 ? _fontSize * font.lineHeightScale : _measure.height;
        }
    }

    public float minWidth => 0f;
    public float minHeight => 0f;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
