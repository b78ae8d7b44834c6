/*
 * Builds interface trees by creating scene objects, adding components and assigning the references
 * between them; the class keeps no state. Rect makes and parents a fixed-size rectangle, Image and
 * Text each put one graphic on such a rectangle, and the widget methods assemble those pieces.
 * Canvas and EventSystem take no parent. Parts are wired before initial values or options are
 * applied, because applying them can write to those parts, as AddOptions does to the dropdown's
 * caption.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Shorthands for building interface trees in code (scene and template builders): canvases, rectangles and the
/// common widgets with their parts wired. Every method returns the new component; its object is a child of
/// <c>parent</c>.
/// </summary>
public static class UIBuilder
{
    /// <summary>A root canvas scaled from a reference resolution (matching height by default).</summary>
    public static Canvas Canvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 1f, int sortingOrder = 0)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        var s = go.AddComponent<CanvasScaler>();
        s.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        s.referenceResolution = referenceResolution;
        s.matchWidthOrHeight = matchWidthOrHeight;
        return c;
    }

    /// <summary>The scene's event system with its input module.</summary>
    public static EventSystem EventSystem(string name = "EventSystem")
    {
        var go = new SceneObject(name);
        var es = go.AddComponent<EventSystem>();
        go.AddComponent<UIInputModule>();
        return es;
    }

    /// <summary>A rectangle anchored at one point of its parent (default: the centre) with a size and position.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        // Both anchors are the same point, so the size does not follow the parent. Position runs
        // from that point to the pivot, which stays central when only an anchor is given: anchored
        // at the left edge, a 40-wide rectangle needs x = 20 to sit flush.
        rt.Set(a, a, pivot ?? new Vector2(0.5f, 0.5f), size, position);
        return rt;
    }

    /// <summary>A rectangle stretched over its parent with insets (left, bottom, right, top).</summary>
    public static RectTransform Stretched(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    /// <summary>
    /// Puts an image on a new Rect, with a central pivot whatever the anchor; a null colour gives
    /// white.
    /// </summary>
    public static Image Image(string name, Transform parent, Vector2 size, Vector2 position = default, Color? color = null, Sprite? sprite = null, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, size, position, anchor);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? Mathematics.Color.white;
        img.sprite = sprite;
        // One non-zero border side is enough for slicing, which keeps the borders undistorted when
        // the image is resized; otherwise the component's default type stays.
        if (sprite != null && sprite.border != Vector4.Zero) img.type = UI.Image.Type.Sliced;
        return img;
    }

    public static Text Text(string name, Transform parent, string text, float fontSize, Vector2 size, Vector2 position = default,
        TextAlignment alignment = TextAlignment.Center, Color? color = null, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, size, position, anchor);
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Mathematics.Color.white;
        t.text = text;
        return t;
    }

    /// <summary>A button: a background image (its target graphic) and a centred label.</summary>
    public static Button Button(string name, Transform parent, string label, Vector2 size, Vector2 position = default, Sprite? background = null, float fontSize = 28f)
    {
        var img = Image(name, parent, size, position, Mathematics.Color.white, background);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = Text("Label", img.transform, label, fontSize, size, color: new Color(0.1f, 0.1f, 0.12f));
        // Replaces the fixed size passed above with stretching anchors, so the label follows the
        // button when it is resized.
        t.rectTransform.Stretch();
        return b;
    }

    /// <summary>A horizontal slider with a background, a fill and a handle.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 size, Vector2 position = default, float min = 0, float max = 1, float value = 0)
    {
        var bg = Image(name, parent, size, position, new Color(0.2f, 0.2f, 0.25f));
        var s = bg.gameObject.AddComponent<Slider>();
        var fillArea = Stretched("Fill Area", bg.transform);
        var fill = Image("Fill", fillArea.transform, Vector2.Zero, color: new Color(0.35f, 0.8f, 1f));
        fill.rectTransform.Stretch();
        var handleArea = Stretched("Handle Slide Area", bg.transform);
        // A square 1.2 times the slider's height: 24 for a height of 20, so it stands out beyond
        // the bar.
        var handle = Image("Handle", handleArea.transform, new Vector2(size.Y * 1.2f, size.Y * 1.2f));
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.targetGraphic = handle;
        // The parts and the range are in place before the value is set and the visuals updated.
        s.minValue = min;
        s.maxValue = max;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A toggle: a box with a check mark and a label to its right.</summary>
    public static Toggle Toggle(string name, Transform parent, string label, Vector2 size, Vector2 position = default, bool isOn = false)
    {
        var root = Rect(name, parent, size, position);
        // A square as high as the toggle. Its pivot is central, so an x of half its width puts its
        // left edge on the toggle's: with size (200, 40) it covers x 0 to 40.
        var box = Image("Background", root.transform, new Vector2(size.Y, size.Y), new Vector2(size.Y * 0.5f, 0), anchor: new Vector2(0, 0.5f));
        var check = Image("Checkmark", box.transform, new Vector2(size.Y * 0.6f, size.Y * 0.6f), color: new Color(0.1f, 0.1f, 0.12f));
        var t = root.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        // The label starts 1.3 heights in and takes the remaining width: for (200, 40), x = 52 and
        // width 148, ending at 200. size.X must exceed 1.3 times size.Y, or no width is left.
        var l = Text("Label", root.transform, label, size.Y * 0.6f, new Vector2(size.X - size.Y * 1.3f, size.Y), new Vector2(size.Y * 1.3f, 0), TextAlignment.Left, anchor: new Vector2(0, 0.5f));
        // Makes the x offset mean the label's left edge. With the central pivot from Rect the same
        // numbers would span -22 to 126 and cover the box.
        l.rectTransform.pivot = new Vector2(0, 0.5f);
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A dropdown: caption, an inactive list template below it with a content column, and an item template.</summary>
    public static Dropdown Dropdown(string name, Transform parent, Vector2 size, Vector2 position, IEnumerable<string> options, float fontSize = 26f)
    {
        var bg = Image(name, parent, size, position);
        var d = bg.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        d.captionText = Text("Label", bg.transform, "", fontSize, size, color: new Color(0.1f, 0.1f, 0.12f));
        d.captionText.rectTransform.Stretch(12, 0, 12, 0);
        d.captionText.alignment = TextAlignment.Left;
        var list = Image("Template", bg.transform, new Vector2(size.X, size.Y * 5), color: new Color(0.95f, 0.95f, 0.97f));
        // Re-anchors the list to the dropdown's bottom edge: a zero width delta matches its width,
        // and the top pivot at zero offset makes it hang from that edge, five rows high.
        // Dropdown.Show saves these values and Hide restores them.
        list.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1f), new Vector2(0, size.Y * 5), Vector2.Zero);
        list.gameObject.AddComponent<RectMask2D>();
        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = Rect("Content", list.transform, new Vector2(0, 0), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        // Full width, pinned to the list's top, with no height yet. Dropdown.Show sets the height
        // to the option count times itemHeight, growing downwards from the top pivot: eight rows
        // of 40 give 320 inside a list of 200.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, 0), Vector2.Zero);
        scroll.content = content;
        d.template = list.rectTransform;
        d.content = content;
        d.itemHeight = size.Y;
        // Builds one row on the object it receives, using the captured size and fontSize.
        // Dropdown.Show instantiates it once per option, then overrides the row's rectangle and
        // fills in its text and toggle state. item.image is not set, so Show puts no option sprite
        // in the row.
        d.itemTemplate = new Template($"{name} Item", go =>
        {
            var rt = go.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(size.X, size.Y);
            var img = go.AddComponent<Image>();
            img.color = new Color(0.95f, 0.95f, 0.97f);
            var item = go.AddComponent<DropdownItem>();
            var toggle = go.AddComponent<Toggle>();
            toggle.targetGraphic = img;
            item.toggle = toggle;
            var label = new SceneObject("Item Label");
            var lrt = label.AddComponent<RectTransform>();
            label.transform.SetParent(go.transform, false);
            lrt.Stretch(16, 0, 8, 0);
            var text = label.AddComponent<Text>();
            text.fontSize = fontSize;
            text.alignment = TextAlignment.Left;
            text.color = new Color(0.1f, 0.1f, 0.12f);
            item.text = text;
        });
        // Needs captionText assigned, since it refreshes the caption at once; with no options the
        // caption is empty.
        d.AddOptions(options);
        // The list stays inactive until Show activates it. Dropdown.Start hides it too, but this
        // does not wait for Start.
        list.gameObject.SetActive(false);
        return d;
    }

    /// <summary>A one-line input field with a placeholder.</summary>
    public static InputField InputField(string name, Transform parent, Vector2 size, Vector2 position, string placeholder = "", float fontSize = 26f)
    {
        var bg = Image(name, parent, size, position);
        var f = bg.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        var t = Text("Text", bg.transform, "", fontSize, size, alignment: TextAlignment.Left, color: new Color(0.1f, 0.1f, 0.12f));
        t.rectTransform.Stretch(10, 0, 10, 0);
        t.enableWordWrapping = false;
        var p = Text("Placeholder", bg.transform, placeholder, fontSize, size, alignment: TextAlignment.Left, color: new Color(0.5f, 0.5f, 0.55f));
        // Same insets as the text, so the hint appears where typing will begin; InputField enables
        // it only while its text is empty.
        p.rectTransform.Stretch(10, 0, 10, 0);
        f.textComponent = t;
        f.placeholder = p;
        return f;
    }
}
