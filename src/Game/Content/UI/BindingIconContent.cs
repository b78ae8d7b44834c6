/*
 * Paints input icons in code and offers them singly or as a rich-text atlas. KeyCap, MouseIcon and
 * GamepadIcon each build a name and pass a paint callback to Make, which paints on the first
 * request for that name and then returns the stored sprite. RichTextAtlas builds its atlas on
 * first read by running the same three methods over the known controls, so that read paints
 * whatever is not cached yet. The sprite cache and the atlas are plain static state without
 * locking, so calls have to come from one thread.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Brenvik.Content.UI;

/// <summary>
/// Generated device icons: key caps, mouse buttons and the buttons of both gamepad families, and the rich-text
/// atlas that names them by sanitised control path (keyboard_space, mouse_leftbutton, gamepad_buttonsouth, ...)
/// plus the tutorial's family-specific names (xbox_a, ps_cross, touch_buttonsouth, ...).
/// </summary>
public static class BindingIconContent
{
    /// <summary>
    /// Keyed by the full picture name, such as "key a", "mouse scroll" or "xbox dpad/up". The name
    /// must carry each input that changes the picture, or two different icons would share one
    /// entry. The prefixes keep the kinds apart.
    /// </summary>
    private static readonly Dictionary<string, Sprite> s_Cache = new(StringComparer.Ordinal);
    private static SpriteAtlas? s_Atlas;

    /// <summary>
    /// Besides filling caps and discs, this colour cuts the hole of the triangle button, so it has
    /// to stay the colour of the disc behind it.
    /// </summary>
    private static readonly Color CapFill = new(0.13f, 0.14f, 0.17f, 1f);
    private static readonly Color CapEdge = new(0.85f, 0.87f, 0.9f, 1f);
    private static readonly Color Label = new(1f, 1f, 1f, 1f);

    /// <summary>Key names (as in control paths, lower case) and the label on their cap.</summary>
    public static readonly (string key, string label)[] Keys = BuildKeys();

    /// <summary>
    /// Letters and digits are generated, the rest listed by hand: 'a' gives ("a", "A") and 7 gives
    /// ("digit7", "7"). The key half also becomes the atlas name after "keyboard_", so renaming one
    /// changes the tag that text must use.
    /// </summary>
    private static (string, string)[] BuildKeys()
    {
        var list = new List<(string, string)>();
        for (char c = 'a'; c <= 'z'; c++) list.Add((c.ToString(), char.ToUpperInvariant(c).ToString()));
        for (int d = 0; d <= 9; d++) list.Add(($"digit{d}", d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        list.AddRange(new (string, string)[]
        {
            ("space", "Space"), ("enter", "Enter"), ("escape", "Esc"), ("tab", "Tab"), ("backspace", "Bksp"),
            ("shift", "Shift"), ("leftshift", "Shift"), ("rightshift", "R Shift"), ("ctrl", "Ctrl"), ("leftctrl", "Ctrl"),
            ("rightctrl", "R Ctrl"), ("alt", "Alt"), ("leftalt", "Alt"), ("rightalt", "R Alt"), ("meta", "Meta"),
            ("leftmeta", "Meta"), ("capslock", "Caps"), ("uparrow", "\u2191"), ("downarrow", "\u2193"),
            ("leftarrow", "\u2190"), ("rightarrow", "\u2192"), ("anykey", "Any"), ("backquote", "`"), ("minus", "-"),
            ("equals", "="), ("comma", ","), ("period", "."), ("slash", "/"), ("semicolon", ";"), ("quote", "'"),
            ("leftbracket", "["), ("rightbracket", "]"), ("backslash", "\\"),
        });
        return list.ToArray();
    }

    /// <summary>
    /// On a cache hit the size and the paint callback are ignored, so a name must always be
    /// requested with the same drawing. The sprite is stored last; if painting throws, nothing is
    /// cached and the next request tries again.
    /// </summary>
    private static Sprite Make(string name, int w, int h, Action<SpriteTexture> paint)
    {
        if (s_Cache.TryGetValue(name, out var s)) return s;
        var t = new SpriteTexture(name, w, h);
        paint(t);
        t.Apply();
        s = Sprite.Create(name, t);
        s_Cache[name] = s;
        return s;
    }

    /// <summary>
    /// A property rather than a field, so the font is fetched when a label is painted and not while
    /// this class initialises.
    /// </summary>
    private static FontAsset Font => InterfaceContent.BoldFont;

    /// <summary>A key cap with its label; wide caps for word labels.</summary>
    public static Sprite KeyCap(string key)
    {
        // A key missing from the list keeps its own text as label. The atlas relies on this for
        // KeyCap("+"), which draws a plus sign.
        string label = key;
        foreach (var (k, l) in Keys) if (k == key) { label = l; break; }
        // "Space" gets 128 pixels and "A" gets 64. The length test comes first, so an empty label
        // never reaches label[0]. Labels starting at U+2000 or above, the range of the arrows,
        // stay narrow.
        int w = label.Length > 1 && label[0] < 0x2000 ? 128 : 64;
        return Make("key " + key, w, 64, t =>
        {
            // The edge spans y 3 to 61 and the face on top of it y 6 to 56, which leaves a rim of
            // 3 pixels above and 5 below. The label sits at y 31, the middle of the face, not of
            // the texture.
            var r = new Rect(3, 3, w - 6, 58);
            SpritePainter.FillRoundedRect(t, r, 10, CapEdge);
            SpritePainter.FillRoundedRect(t, new Rect(6, 6, w - 12, 50), 8, CapFill);
            // Longer labels shrink to fit: "A" is drawn at 34, "Esc" at 26, "R Shift" at 22.
            float size = label.Length <= 1 ? 34 : label.Length <= 4 ? 26 : 22;
            SpritePainter.DrawText(t, Font, label, new Vector2(w * 0.5f, 31), size, Label);
        });
    }

    /// <summary>A mouse with one part lit: leftbutton, rightbutton, middlebutton, scroll, position or delta.</summary>
    public static Sprite MouseIcon(string part) => Make("mouse " + part, 64, 64, t =>
    {
        var body = new Rect(16, 6, 32, 52);
        SpritePainter.FillRoundedRect(t, body, 15, CapEdge);
        SpritePainter.FillRoundedRect(t, new Rect(19, 9, 26, 46), 12, CapFill);
        var lit = new Color(1f, 0.78f, 0.2f, 1f);
        switch (part)
        {
            // The left part covers x 20 to 31 and the right one x 33 to 44, mirrored about the
            // centre line at 32.
            case "leftbutton": SpritePainter.FillRoundedRect(t, new Rect(20, 10, 11, 18), 5, lit); break;
            case "rightbutton": SpritePainter.FillRoundedRect(t, new Rect(33, 10, 11, 18), 5, lit); break;
            case "middlebutton":
            case "scroll": SpritePainter.FillRoundedRect(t, new Rect(29, 12, 6, 14), 3, lit); break;
            // Movement, "position" and "delta" alike, lands here, as does an unknown part name.
            // Two arrowheads are drawn, tips at y 30 and 50, with a gap of 4 pixels between their
            // bases.
            default:
                Span<Vector2> up = stackalloc Vector2[] { new(32, 30), new(38, 38), new(26, 38) };
                SpritePainter.FillPolygon(t, up, lit);
                Span<Vector2> down = stackalloc Vector2[] { new(26, 42), new(38, 42), new(32, 50) };
                SpritePainter.FillPolygon(t, down, lit);
                break;
        }
    });

    /// <summary>A gamepad control of one family ("xbox" generic or "ps" DualShock), by control name.</summary>
    public static Sprite GamepadIcon(string family, string control) => Make($"{family} {control}", 64, 64, t => PaintPad(t, family == "ps", control));

    /// <summary>
    /// The local functions all paint on t around the shared centre c. Names are matched with their
    /// exact case, and a family other than "ps" gets the Xbox look.
    /// </summary>
    private static void PaintPad(SpriteTexture t, bool ps, string control)
    {
        var c = new Vector2(32, 32);
        // The ring colour tints the letter or shape, while the rim stays CapEdge. When a shape is
        // given the label is ignored, which is why the callers pass an empty one.
        void Face(Color ring, string label, string? shape = null)
        {
            SpritePainter.FillCircle(t, c, 29, CapEdge);
            SpritePainter.FillCircle(t, c, 26, CapFill);
            if (shape == null) { SpritePainter.DrawText(t, Font, label, c, 30, ring); return; }
            switch (shape)
            {
                case "cross":
                    // Two diagonal bars form the cross; the second is the first mirrored about x =
                    // 32, so (19, 23) becomes (45, 23).
                    Span<Vector2> a = stackalloc Vector2[] { new(19, 23), new(23, 19), new(45, 41), new(41, 45) };
                    SpritePainter.FillPolygon(t, a, ring);
                    Span<Vector2> b = stackalloc Vector2[] { new(41, 19), new(45, 23), new(23, 45), new(19, 41) };
                    SpritePainter.FillPolygon(t, b, ring);
                    break;
                case "circle": SpritePainter.Ring(t, c, 14, 10, ring); break;
                case "square": SpritePainter.StrokeRoundedRect(t, new Rect(20, 20, 24, 24), 2, 4, ring); break;
                case "triangle":
                    // The outline comes from painting a full triangle and then a smaller one in
                    // the disc colour over it, so the order matters.
                    Span<Vector2> tri = stackalloc Vector2[] { new(32, 16), new(47, 43), new(17, 43) };
                    SpritePainter.FillPolygon(t, tri, ring);
                    Span<Vector2> hole = stackalloc Vector2[] { new(32, 24), new(40, 39), new(24, 39) };
                    SpritePainter.FillPolygon(t, hole, CapFill);
                    break;
            }
        }
        void Pill(string label)
        {
            SpritePainter.FillRoundedRect(t, new Rect(4, 14, 56, 36), 12, CapEdge);
            SpritePainter.FillRoundedRect(t, new Rect(7, 17, 50, 30), 10, CapFill);
            SpritePainter.DrawText(t, Font, label, new Vector2(32, 32), label.Length > 2 ? 16 : 22, Label);
        }
        void Dpad(string? lit)
        {
            var arm = CapFill;
            var hi = new Color(1f, 0.78f, 0.2f, 1f);
            // Both edge bars go down before either fill. Painted bar by bar, the second edge would
            // cut across the first fill at the centre.
            SpritePainter.FillRoundedRect(t, new Rect(22, 4, 20, 56), 4, CapEdge);
            SpritePainter.FillRoundedRect(t, new Rect(4, 22, 56, 20), 4, CapEdge);
            SpritePainter.FillRoundedRect(t, new Rect(25, 7, 14, 50), 3, arm);
            SpritePainter.FillRoundedRect(t, new Rect(7, 25, 50, 14), 3, arm);
            // A null direction matches no case and leaves a plain cross. Each lit piece is 18 long
            // and stops at the centre square, which spans 25 to 39: "up" covers y 7 to 25, "down"
            // y 39 to 57.
            switch (lit)
            {
                case "up": SpritePainter.FillRoundedRect(t, new Rect(25, 7, 14, 18), 3, hi); break;
                case "down": SpritePainter.FillRoundedRect(t, new Rect(25, 39, 14, 18), 3, hi); break;
                case "left": SpritePainter.FillRoundedRect(t, new Rect(7, 25, 18, 14), 3, hi); break;
                case "right": SpritePainter.FillRoundedRect(t, new Rect(39, 25, 18, 14), 3, hi); break;
            }
        }
        // A press adds "3" to the label, giving L3 or R3 in both families, at a smaller size so it
        // stays inside the inner ring.
        void Stick(string label, bool press)
        {
            SpritePainter.FillCircle(t, c, 29, CapEdge);
            SpritePainter.FillCircle(t, c, 26, CapFill);
            SpritePainter.Ring(t, c, 20, 17, CapEdge);
            SpritePainter.DrawText(t, Font, press ? label + "3" : label, c, press ? 18 : 22, Label);
        }
        // Green, red and blue are shared between the families (A and triangle, B and circle, X and
        // cross), so changing one recolours both.
        var green = new Color(0.45f, 0.85f, 0.35f);
        var red = new Color(0.95f, 0.35f, 0.35f);
        var blue = new Color(0.35f, 0.6f, 1f);
        var yellow = new Color(1f, 0.85f, 0.25f);
        var pink = new Color(0.95f, 0.55f, 0.8f);
        // A new control needs a case here and an entry in GamepadControls, which decides what the
        // atlas contains.
        switch (control)
        {
            case "buttonSouth": if (ps) Face(blue, "", "cross"); else Face(green, "A"); break;
            case "buttonEast": if (ps) Face(red, "", "circle"); else Face(red, "B"); break;
            case "buttonWest": if (ps) Face(pink, "", "square"); else Face(blue, "X"); break;
            case "buttonNorth": if (ps) Face(green, "", "triangle"); else Face(yellow, "Y"); break;
            case "start": Pill(ps ? "OPT" : "Menu"); break;
            case "select": Pill(ps ? "SHR" : "View"); break;
            case "leftShoulder": Pill(ps ? "L1" : "LB"); break;
            case "rightShoulder": Pill(ps ? "R1" : "RB"); break;
            case "leftTrigger": Pill(ps ? "L2" : "LT"); break;
            case "rightTrigger": Pill(ps ? "R2" : "RT"); break;
            case "dpad": Dpad(null); break;
            case "dpad/up": Dpad("up"); break;
            case "dpad/down": Dpad("down"); break;
            case "dpad/left": Dpad("left"); break;
            case "dpad/right": Dpad("right"); break;
            case "leftStick": Stick("L", false); break;
            case "rightStick": Stick("R", false); break;
            case "leftStickPress": Stick("L", true); break;
            case "rightStickPress": Stick("R", true); break;
            case "touchpadButton": Pill("Pad"); break;
            // An unknown name gives a visible "?" instead of an exception, so a misspelt control
            // shows up only on screen.
            default: Pill("?"); break;
        }
    }

    /// <summary>The gamepad controls that have icons, by their control names.</summary>
    public static readonly string[] GamepadControls =
    {
        "buttonSouth", "buttonNorth", "buttonEast", "buttonWest", "start", "select", "leftTrigger", "rightTrigger",
        "leftShoulder", "rightShoulder", "dpad", "dpad/up", "dpad/down", "dpad/left", "dpad/right", "leftStick",
        "rightStick", "leftStickPress", "rightStickPress", "touchpadButton",
    };

    /// <summary>The sprite asset of inline sprite tags in rebinding rows, prompts and prices.</summary>
    public static SpriteAtlas RichTextAtlas => s_Atlas ??= BuildAtlas();

    private static SpriteAtlas BuildAtlas()
    {
        var atlas = DataAsset.CreateInstance<SpriteAtlas>("BindingIcons");
        // Wraps the cached picture in a new sprite under the atlas name. The texture is shared, so
        // several tags can point to one painting while the cached sprite keeps its own name.
        void Add(string name, Sprite s) => atlas.Add(new Sprite(name, s.texture, s.rect, s.border));
        foreach (var (key, _) in Keys) Add("keyboard_" + key, KeyCap(key));
        foreach (var part in new[] { "leftbutton", "rightbutton", "middlebutton", "scroll", "delta", "position" }) Add("mouse_" + part, MouseIcon(part));
        foreach (var control in GamepadControls)
        {
            // "dpad/up" becomes "dpad_up" and "leftStickPress" becomes "leftstickpress". Only the
            // tag uses this form; the icon is requested with the raw name, because PaintPad
            // matches by case and slash.
            string sanitized = control.ToLowerInvariant().Replace("/", "_", StringComparison.Ordinal);
            Add("gamepad_" + sanitized, GamepadIcon("xbox", control));
            Add("xbox_" + sanitized, GamepadIcon("xbox", control));
            Add("ps_" + sanitized, GamepadIcon("ps", control));
            // The gamepad_, xbox_ and touch_ tags of a control share the Xbox picture.
            Add("touch_" + sanitized, GamepadIcon("xbox", control));
        }
        // Family names the tutorial prompts use for the face buttons.
        Add("xbox_a", GamepadIcon("xbox", "buttonSouth")); Add("xbox_b", GamepadIcon("xbox", "buttonEast"));
        Add("xbox_x", GamepadIcon("xbox", "buttonWest")); Add("xbox_y", GamepadIcon("xbox", "buttonNorth"));
        Add("ps_cross", GamepadIcon("ps", "buttonSouth")); Add("ps_circle", GamepadIcon("ps", "buttonEast"));
        Add("ps_square", GamepadIcon("ps", "buttonWest")); Add("ps_triangle", GamepadIcon("ps", "buttonNorth"));
        // Composite bindings have no single control to show, so these tags borrow the plain d-pad
        // and a "+" cap.
        Add("2dvector", GamepadIcon("xbox", "dpad"));
        Add("onemodifier", KeyCap("+"));
        Add("naira", MoneyIcon());
        return atlas;
    }

    /// <summary>
    /// A coin: the darker disc of radius 23 over the gold one of 28 leaves a rim of 5 pixels.
    /// </summary>
    private static Sprite MoneyIcon() => Make("money", 64, 64, t =>
    {
        var gold = new Color(1f, 0.8f, 0.25f);
        SpritePainter.FillCircle(t, new Vector2(32, 32), 28, gold);
        SpritePainter.FillCircle(t, new Vector2(32, 32), 23, new Color(0.85f, 0.62f, 0.1f));
        SpritePainter.DrawText(t, Font, "N", new Vector2(32, 32), 30, gold);
    });
}
