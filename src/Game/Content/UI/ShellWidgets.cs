/*
 * Builds the interface's themed widgets in code as trees of scene objects. Most builders follow
 * one order: turn the root object off, add images, texts and toolkit controls, attach the
 * component that drives the widget, fill in its fields, call OnValidate, then turn the root on.
 * That order lets a component wake with its references already set, so new fields should be
 * assigned before the final activation. The value widgets start from Row, which supplies the name,
 * background, glow and focus target. Colours come from the shared theme, sprites from ShellSprites
 * and displayed wording largely from localization keys.
 */
using System.Numerics;
using Brenvik.Events.DataAssets;
using Brenvik.UI;
using Engine.Core;
using Engine.Localization;
using Engine.Mathematics;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.Content.UI;

/// <summary>
/// Builders of the themed widgets as a scene holds them: each makes the object tree, wires the parts and the
/// theme, and paints the resting look (what an editor stores with the scene).
/// </summary>
public static class ShellWidgets
{
    /// <summary>
    /// The localization table that L pairs with each key, so the keys passed to the builders are
    /// looked up in this one table.
    /// </summary>
    public const string Table = "UI";

    /// <summary>
    /// Only pairs the key with the table; no text is fetched here, so the result can be handed to a
    /// component that resolves it later.
    /// </summary>
    public static LocalizedString L(string key) => new(Table, key);

    /// <summary>
    /// Read from InterfaceContent at each use, not cached, so a builder picks up whichever theme is
    /// set when it runs. Widgets then hold that object in their Data field.
    /// </summary>
    private static UIThemeDataSO Theme => InterfaceContent.Theme;

    /// <summary>A label that follows a localized string.</summary>
    public static Text Label(string name, Transform parent, string key, float size, Vector2 box, Vector2 pos, TextAlignment align,
        Color color, bool bold = false, Vector2? anchor = null)
    {
        // The text starts empty because the localization component added below supplies the words.
        var t = UIBuilder.Text(name, parent, "", size, box, pos, align, color, anchor);
        t.font = bold ? InterfaceContent.BoldFont : InterfaceContent.RegularFont;
        var e = t.gameObject.AddComponent<UILocalizedStringEvent>();
        // The component is switched off while its string and target are filled in, so that
        // enabling it as the last step finds both in place.
        e.enabled = false;
        e.TargetString = L(key);
        e.targetText = t;
        e.enabled = true;
        return t;
    }

    /// <summary>A canvas for menus whose reference height follows the interface scale setting.</summary>
    public static Canvas Canvas(string name, int sortingOrder)
    {
        var c = InterfaceContent.CreateCanvas(name, sortingOrder);
        // The scale helper is what ties this canvas to the interface scale; a menu canvas obtained
        // straight from InterfaceContent does not pass through this step.
        c.gameObject.AddComponent<UIScaleHelper>();
        return c;
    }

    /// <summary>
    /// A full-screen panel (inactive until opened) that dims what is behind it, with a fade and a pop-in of its
    /// content box; returns the panel and the box.
    /// </summary>
    public static (UIPanel panel, RectTransform box) Panel(string name, Transform parent, Vector2 boxSize, float dim = 0.72f)
    {
        var root = UIBuilder.Stretched(name, parent);
        // Switched off before anything is added, so the two animators below do not play during
        // building. The panel is returned still inactive, and the first activation starts the fade
        // and the pop-in together.
        root.gameObject.SetActive(false);
        var shade = root.gameObject.AddComponent<Image>();
        shade.color = new Color(0.02f, 0.03f, 0.05f, dim);
        // The fade works on this group's alpha, so it has to be on the object before the animator
        // collects its components.
        root.gameObject.AddComponent<CanvasGroup>();
        // A fade uses the alpha pair, 0 to 1, so both vectors are left at zero. Animator puts back
        // the active state it found, which keeps the root off.
        Animator(root.gameObject, CustomTweenAnimator.MOTION_TYPE._fadeCanvasGroup, Vector3.Zero, Vector3.Zero, 0f, 1f, 0.25f);
        var shadow = UIBuilder.Image("Shadow", root.transform, boxSize + new Vector2(60, 60), new Vector2(0, -10), new Color(0, 0, 0, 0.55f), ShellSprites.Shadow);
        shadow.raycastTarget = false;
        // A shade lighter than the theme's background, so buttons in the background colour stand out on it.
        var boxColor = Color.Lerp(Theme.BackgroundColor, Theme.PrimaryColor, 0.07f).WithAlpha(0.97f);
        var box = UIBuilder.Image("Box", root.transform, boxSize, Vector2.Zero, boxColor, ShellSprites.Rounded);
        var edge = UIBuilder.Image("Edge", box.transform, boxSize, Vector2.Zero, Theme.PrimaryColor.WithAlpha(0.12f), ShellSprites.Outline);
        // Stretching replaces the fixed size given above, so the outline follows the box if a
        // caller resizes it.
        edge.rectTransform.Stretch();
        edge.raycastTarget = false;
        // The box itself is left active, but its inactive parent holds the animation back until
        // the panel opens. It grows from 92% to full size in the same 0.25 as the fade, so both
        // end together.
        Animator(box.gameObject, CustomTweenAnimator.MOTION_TYPE._scale, new Vector3(0.92f), Vector3.One, 0f, 0f, 0.25f);
        var panel = root.gameObject.AddComponent<UIPanel>();
        // Callers put their content under the box, not the panel root, so that it scales with the
        // pop-in.
        return (panel, box.rectTransform);
    }

    /// <summary>A tween animator that plays when its object is enabled, in real time so it also plays while the game is paused.</summary>
    public static CustomTweenAnimator Animator(SceneObject go, CustomTweenAnimator.MOTION_TYPE type, Vector3 from, Vector3 to, float startAlpha, float endAlpha, float time)
    {
        // Remembers the object's own active flag, not whether its parents are active, so the last
        // step restores just what this method changed.
        bool wasActive = go.activeSelf;
        // The animator plays on enable; adding it to an active object would start it with its
        // default values before the fields below are set.
        go.SetActive(false);
        var a = go.AddComponent<CustomTweenAnimator>();
        a.AnimationType = type;
        a.start_vector = from;
        a.end_vector = to;
        a.startValue = startAlpha;
        a.endValue = endAlpha;
        a._time = time;
        // OutBack runs a little past its end value before settling, which gives scaling its pop. A
        // fade takes OutSine instead, which reaches its end alpha without passing it.
        a._easeType = Engine.Tweening.Ease.OutBack;
        if (type == CustomTweenAnimator.MOTION_TYPE._fadeCanvasGroup) a._easeType = Engine.Tweening.Ease.OutSine;
        a.PlayInDeltaTime = false;
        // Called once the settings are in and while the object is still off, so whatever the
        // animation acts on must already be attached.
        a.GetAllComponents();
        // An object that was active, under active parents, starts playing here at once; one that
        // was inactive waits for its next activation.
        go.SetActive(wasActive);
        return a;
    }

    /// <summary>A front-page card: picture, darkening gradient, frame, glow, icon with its title, and a description that shows on highlight.</summary>
    public static UIModalButton ModalCard(string name, Transform parent, string titleKey, string descriptionKey, string art, Vector2 size, Vector2 pos, Action onClick)
    {
        var t = Theme;
        var root = UIBuilder.Rect(name, parent, size, pos);
        // Off until the card's fields are filled, so that its components are enabled with all
        // their references set.
        root.gameObject.SetActive(false);
        var shadow = UIBuilder.Image("img_shadow", root.transform, size + new Vector2(50, 50), new Vector2(0, -12), Color.white, ShellSprites.Shadow);
        shadow.raycastTarget = false;
        // Fully transparent at rest. It reaches 26 beyond the card on each side, leaving room for
        // the glow to show around the body.
        var glow = UIBuilder.Image("img_Selected", root.transform, size + new Vector2(52, 52), Vector2.Zero, t.AccentColor.WithAlpha(0f), ShellSprites.Glow);
        glow.raycastTarget = false;
        // The body catches the pointer; the picture is clipped to it.
        var body = UIBuilder.Image("Body", root.transform, size, Vector2.Zero, t.BackgroundColor, ShellSprites.Rounded);
        body.rectTransform.Stretch();
        // The mask cuts a plain rectangle and knows nothing of the body's rounded corners. The
        // inset of 10 on each side keeps the picture's square corners from poking out past them.
        var clip = UIBuilder.Stretched("Clip", body.transform, 10, 10, 10, 10);
        clip.gameObject.AddComponent<RectMask2D>();
        // Given the full card size although the clip is 20 smaller each way, so a 360 by 500 card
        // shows the middle 340 by 480 of the picture.
        var picture = UIBuilder.Image("img_Background", clip.transform, size, Vector2.Zero, Color.white, ShellSprites.CardPicture(art));
        picture.raycastTarget = false;
        var gradient = UIBuilder.Image("img_gradient", clip.transform, Vector2.Zero, Vector2.Zero, Color.white, ShellSprites.Gradient);
        // Anchored to the bottom 62% of the clip with no extra size, so the darkening scales with
        // the card. In a clip 480 high it covers about 298.
        gradient.rectTransform.Set(Vector2.Zero, new Vector2(1, 0.62f), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        gradient.raycastTarget = false;
        // Created after the body, so the outline is drawn over the picture and hides the edge of
        // the clipped area.
        var frame = UIBuilder.Image("img_Frame", root.transform, size, Vector2.Zero, Color.white, ShellSprites.Outline);
        frame.rectTransform.Stretch();
        frame.raycastTarget = false;

        // Icon and title rise together on highlight, making room for the description.
        var icon = UIBuilder.Image("img_icon", root.transform, new Vector2(56, 56), Vector2.Zero, Color.white, ShellSprites.Icon(art));
        // Anchor and pivot are both the bottom left corner, so the icon sits 20 in from the left
        // and the bottom and fills heights 20 to 76.
        icon.rectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(56, 56), new Vector2(20, 20));
        icon.raycastTarget = false;
        // A child of the icon, so moving the icon carries the title along. On a card 360 wide it
        // starts at 20 + 70 = 90 and is 250 wide, ending at 340, which leaves 20 on the right.
        // Cards up to 320 wide use the smaller font.
        var title = Label("Txt_Label", icon.transform, titleKey, size.X > 320 ? 40 : 30, new Vector2(size.X - 110, 56), new Vector2(70, 0), TextAlignment.Left, t.PrimaryColor, bold: true, anchor: new Vector2(0, 0.5f));
        // With the pivot on the left edge, the offset of 70 is where the text starts. Left at a
        // centred pivot, the same offset would place the middle of the text there.
        title.rectTransform.pivot = new Vector2(0, 0.5f);
        // One line beside the icon, kept as far from the right edge as the icon is from the left; a title too long
        // for the card (a longer language) shrinks to fit it.
        title.enableWordWrapping = false;
        title.enableAutoSizing = true;
        title.fontSizeMin = 18;
        // Fills heights 14 to 70 from the card's bottom, the same band as the resting icon and
        // title, so the two can only be read apart once those have risen.
        var description = Label("Txt_Description", root.transform, descriptionKey, 22, new Vector2(size.X - 40, 56), new Vector2(20, 14), TextAlignment.Left,
            t.AccentColor, anchor: Vector2.Zero);
        description.rectTransform.pivot = Vector2.Zero;

        var button = root.gameObject.AddComponent<Button>();
        // The card component changes the look on highlight itself; a toolkit transition would also
        // tint or swap the graphic.
        button.transition = Selectable.Transition.None;
        button.onClick.AddListener(onClick);
        root.gameObject.AddComponent<UISelectionHelper>();
        var card = root.gameObject.AddComponent<UIModalButton>();
        card.Button = button;
        card.img_Frame = frame;
        card.img_Selected = glow;
        card.img_icon = icon;
        card.img_shadow = shadow;
        card.img_gradient = gradient;
        card.img_Background = picture;
        card.Txt_Label = title;
        card.Txt_Description = description;
        card.Data = t;
        card.offsetZoomX = 8;
        card.offsetZoomY = 8;
        // Comes after all parts and the theme are assigned, since it paints them from those
        // fields.
        card.OnValidate();
        root.gameObject.SetActive(true);
        return card;
    }

    /// <summary>A themed button: rounded body, glow, an optional icon and a label; its click plays the button's sound.</summary>
    public static UIButton Button(string name, Transform parent, string labelKey, string? icon, Vector2 size, Vector2 pos, ColorTypes role, Action onClick,
        float fontSize = 34f)
    {
        var t = Theme;
        // The shadow is a sibling of the button, created first so that it is drawn behind. It is
        // therefore not carried along when only the button's object is moved, hidden or destroyed;
        // the widget reaches it through img_shadow. A parent that lays out its children sees two
        // objects per button.
        var shadow = UIBuilder.Image(name + " Shadow", parent, size + new Vector2(30, 30), pos + new Vector2(0, -6), Color.white, ShellSprites.Shadow);
        shadow.raycastTarget = false;
        var body = UIBuilder.Image(name, parent, size, pos, Color.white, ShellSprites.Rounded);
        body.gameObject.SetActive(false);
        var glow = UIBuilder.Image("img_Selected", body.transform, size + new Vector2(40, 40), Vector2.Zero, Color.white, ShellSprites.Glow);
        glow.raycastTarget = false;
        Image? iconImage = null;
        float labelX = 0;
        // Without an icon, img_icon stays null and the label is centred on the button.
        if (icon != null)
        {
            // The icon's side is half the button's height and its centre lies 0.6 of the height
            // from the left edge. On a button 80 high it is 40 wide, spans 28 to 68, and the label
            // moves right by 24 to make room.
            iconImage = UIBuilder.Image("img_icon", body.transform, new Vector2(size.Y * 0.5f, size.Y * 0.5f), Vector2.Zero, Color.white, ShellSprites.Icon(icon));
            iconImage.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(size.Y * 0.5f, size.Y * 0.5f), new Vector2(size.Y * 0.6f, 0));
            iconImage.raycastTarget = false;
            labelX = size.Y * 0.3f;
        }
        Text? label = null;
        // An empty key gives an icon-only button: no text object is made and Txt_Label stays null.
        if (labelKey.Length > 0)
        {
            label = Label("Txt_Label", body.transform, labelKey, fontSize, size, new Vector2(labelX, 0), TextAlignment.Center, Color.white, bold: true);
            label.enableWordWrapping = false;
        }
        var button = body.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.None;
        body.gameObject.AddComponent<UISelectionHelper>();
        var b = body.gameObject.AddComponent<UIButton>();
        b.Button = button;
        // The body serves as the frame and, below, as the panel too, so one object takes the
        // pointer, carries the colour and is the part the widget moves.
        b.img_Frame = body;
        b.img_Selected = glow;
        b.img_icon = iconImage;
        b.img_shadow = shadow;
        b.panel = body.rectTransform;
        b.Txt_Label = label;
        b.Data = t;
        b.colorType = role;
        b.fontType = FontTypes.Bold;
        b.OnValidate();
        button.onClick.AddListener(onClick);
        // Added after the caller's action, so the action is invoked first and the sound second.
        button.onClick.AddListener(b.PlayClickSound);
        body.gameObject.SetActive(true);
        return b;
    }

    /// <summary>A button prompt: a key or button icon and a label, on a faint plate that lights on hover.</summary>
    public static UIHotkey Hotkey(string name, Transform parent, string labelKey, Vector2 pos, Vector2 anchor, HotKeyData icons, Action? onClick = null)
    {
        var t = Theme;
        var plate = UIBuilder.Image(name, parent, new Vector2(220, 56), pos, Color.clear, ShellSprites.Pill, anchor);
        // The pivot matches the anchor, so the position is measured between matching corners. With
        // anchor (1, 0) and position (-20, 20), the plate's bottom right corner sits 20 in from
        // both edges of the parent.
        plate.rectTransform.pivot = anchor;
        plate.gameObject.SetActive(false);
        var icon = UIBuilder.Image("img_keyIcon", plate.transform, new Vector2(64, 44), Vector2.Zero, Color.white);
        // A fixed slot from 10 to 74, with the label starting at 82. Keeping the aspect inside it
        // lets wide key caps and round pad buttons share the slot without being distorted.
        icon.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(64, 44), new Vector2(10, 0));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var label = Label("Txt_Label", plate.transform, labelKey, 26, new Vector2(150, 50), new Vector2(82, 0), TextAlignment.Left, t.PrimaryColor, anchor: new Vector2(0, 0.5f));
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        label.enableWordWrapping = false;
        // The prompt's action, raised by a click on the prompt (not by the toolkit's own click).
        var action = plate.gameObject.AddComponent<Button>();
        action.transition = Selectable.Transition.None;
        action.interactable = false;
        action.navigation = new Navigation { mode = Navigation.Mode.None };
        // A prompt without an action is allowed; it then only shows its key and label.
        if (onClick != null) action.onClick.AddListener(onClick);
        var h = plate.gameObject.AddComponent<UIHotkey>();
        h.Txt_Label = label;
        // The plate doubles as the highlight image. It starts fully clear but keeps its raycast
        // setting, so the pointer can still find it.
        h.img_selected = plate;
        h.img_keyIcon = icon;
        h.Data = t;
        h.button = action;
        h.panel = plate.rectTransform;
        h.keyData = icons;
        h.OnValidate();
        plate.gameObject.SetActive(true);
        return h;
    }

    /// <summary>The icons of a prompt from the generated binding icons.</summary>
    public static HotKeyData Keys(string keyCap, string padControl) => new()
    {
        KeyIcon_Pc = BindingIconContent.KeyCap(keyCap),
        KeyIcon_Gamepad_xbox = BindingIconContent.GamepadIcon("xbox", padControl),
        KeyIcon_Gamepad_ps = BindingIconContent.GamepadIcon("ps", padControl),
    };

    /// <summary>The money display: a coin and the balance on an accent pill, the change text flying in from below.</summary>
    public static UICurrency Currency(Transform parent, CurrencyEventChannelSO channel, Vector2 pos, Vector2 anchor)
    {
        var t = Theme;
        // The anchor is passed as the pivot as well, so the position is an offset from the
        // matching corner or edge of the parent.
        var root = UIBuilder.Rect("Money", parent, new Vector2(300, 72), pos, anchor, anchor);
        root.gameObject.SetActive(false);
        var shadow = UIBuilder.Image("shadow", root.transform, new Vector2(320, 92), new Vector2(0, -6), t.AccentColor.WithAlpha(0.35f), ShellSprites.Shadow);
        shadow.raycastTarget = false;
        var panel = UIBuilder.Image("Panel", root.transform, new Vector2(300, 72), Vector2.Zero, t.AccentColor, ShellSprites.Pill);
        panel.raycastTarget = false;
        // Positions inside the pill run from its centre, -150 to 150. The coin spans -138 to -86
        // and the balance text -76 to 124, so right-aligned digits grow towards the coin with a
        // gap of 10 left.
        var coin = UIBuilder.Image("Coin", panel.transform, new Vector2(52, 52), new Vector2(-112, 0), t.PrimaryColor, ShellSprites.Icon("coin"));
        coin.raycastTarget = false;
        var display = UIBuilder.Text("txt_Display", panel.transform, "0", 40, new Vector2(200, 64), new Vector2(24, 0), TextAlignment.Right, t.BackgroundColor);
        display.font = InterfaceContent.BoldFont;
        display.enableWordWrapping = false;
        // A child of the root, not the pill, and placed 70 below the middle. It stays hidden until
        // there is a change to show.
        var change = UIBuilder.Text("txt_Incremeant", root.transform, "", 34, new Vector2(240, 50), new Vector2(24, -70), TextAlignment.Right, t.PrimaryColor);
        change.font = InterfaceContent.BoldFont;
        change.enableWordWrapping = false;
        change.gameObject.SetActive(false);
        var c = root.gameObject.AddComponent<UICurrency>();
        c.Data = t;
        c.PlayerMoney_EC = channel;
        c.IncrementDelayTime = 0.5f;
        c.txt_Display = display;
        c.txt_Incremeant = change;
        c.Panel = panel;
        c.shadow = shadow;
        // The change text has to be assigned and standing in its built place before this call, and
        // the call has to come before the widget is activated.
        c.CaptureIncrementPosition();
        root.gameObject.SetActive(true);
        return c;
    }

    /// <summary>Dims everything behind a panel while it is open, and keeps the pointer off what is behind.</summary>
    public static void ShadeBehind(SceneObject panel)
    {
        // Reaches 4000 in each direction from the panel's centre, so it covers the screen without
        // knowing its size. As a child of the panel it appears and disappears with it, and its
        // raycast setting is left on so that it stops the pointer.
        var shade = UIBuilder.Image("Shade", panel.transform, new Vector2(8000, 8000), Vector2.Zero, new Color(0.02f, 0.03f, 0.05f, 0.6f));
        // First among the children, so the panel's contents are drawn over it. An image on the
        // panel object itself is drawn before its children and would be dimmed too, so the
        // background belongs in a child.
        shade.transform.SetSiblingIndex(0);
    }

    // ---- Value widgets ----

    /// <summary>A labelled row: a name on the left, the widget's own parts on the right.</summary>
    private static (RectTransform row, Image glow) Row(string name, Transform parent, string labelKey, Vector2 size, Vector2 pos)
    {
        var t = Theme;
        // Handed back active; the widget builders switch it off straight away, before adding their
        // own component.
        var row = UIBuilder.Rect(name, parent, size, pos);
        // Slider finds this object by its name, and the label below as well. Renaming the
        // background makes that lookup fail with a null reference; renaming the label would leave
        // it showing in compact rows.
        var bg = UIBuilder.Image("img_background", row.transform, size, Vector2.Zero, t.BackgroundColor.WithAlpha(0.1f), ShellSprites.RoundedSmall);
        bg.rectTransform.Stretch();
        // Transparent at rest, and raised by the widget that receives it as its highlight. Toggle,
        // Carousel and Dropdown discard the reference.
        var glow = UIBuilder.Image("img_selected", row.transform, size, Vector2.Zero, t.AccentColor.WithAlpha(0f), ShellSprites.RoundedSmall);
        glow.rectTransform.Stretch();
        glow.raycastTarget = false;
        // Takes 40% of the row from 24 in, so on a row 900 wide it spans 24 to 384 from the left
        // edge.
        var label = Label("Label", row.transform, labelKey, 30, new Vector2(size.X * 0.4f, size.Y), new Vector2(24, 0), TextAlignment.Left, t.PrimaryColor, anchor: new Vector2(0, 0.5f));
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        // The row is what gamepad focus moves between; the widget inside takes the pointer.
        row.gameObject.AddComponent<Button>().transition = Selectable.Transition.None;
        return (row, glow);
    }

    /// <summary>Height of a compact slider row: the track across the row, the value under it.</summary>
    public const float CompactSliderHeight = 100f;

    /// <summary>
    /// A slider row: its name, the track and the typed-in value side by side. A <paramref name="compact"/> row, for a
    /// place too narrow for all three (the brightness under a small colour wheel), has no name: the track runs the
    /// row's whole width with the value under it, and takes the pointer a knob's height over and under the track.
    /// </summary>
    public static UISlider Slider(string name, Transform parent, string labelKey, Vector2 pos, float min, float max, float value, float width = 900,
        bool compact = false)
    {
        var t = Theme;
        // Row builds the name in both forms; a compact row hides it further down.
        var (row, glow) = Row(name, parent, labelKey, new Vector2(width, compact ? CompactSliderHeight : 84), pos);
        row.gameObject.SetActive(false);
        const float knobSize = 40f;
        // the track's ends leave half a knob and a little room inside the row
        float left = compact ? -0.5f * width + knobSize * 0.5f + 4f : -0.08f * width;
        float right = compact ? -left : 0.5f * width - 130f;
        float trackY = compact ? 20f : 0f;
        // The starting value is set as the slider is built, before Wire connects the widget to it.
        var slider = UIBuilder.Slider("Slider", row.transform, new Vector2(right - left, 12), new Vector2((left + right) * 0.5f, trackY), min, max, value);
        var track = slider.GetComponent<Image>()!;
        track.sprite = ShellSprites.PillSmall; track.type = Image.Type.Sliced;
        var fill = slider.fillRect!.GetComponent<Image>()!;
        fill.sprite = ShellSprites.PillSmall; fill.type = Image.Type.Sliced;
        var knob = slider.handleRect!.GetComponent<Image>()!;
        knob.sprite = ShellSprites.Disc;
        slider.handleRect.sizeDelta = new Vector2(knobSize, knobSize);
        slider.transition = Selectable.Transition.None;
        // Keeps gamepad focus on the row; if the inner slider could be navigated to, each row
        // would have two stops.
        slider.navigation = new Navigation { mode = Navigation.Mode.None };
        if (compact)
        {
            row.transform.Find("Label")?.gameObject.SetActive(false);
            // a thin track is hard to hit with a finger: an unseen strip a knob high, out to the knob's reach at the ends
            var hit = UIBuilder.Image("Hit Area", slider.transform, Vector2.Zero, Vector2.Zero, Color.white.WithAlpha(0f));
            // Negative insets grow the strip beyond the track: 14 above and below turn a height of
            // 12 into 40, and 20 at each end cover the knob at its limits. On a row 280 wide the
            // strip ends at 136, 4 inside the row's edge. Zero alpha does not stop it from taking
            // the pointer.
            hit.rectTransform.Stretch(-knobSize * 0.5f, -(knobSize - 12f) * 0.5f, -knobSize * 0.5f, -(knobSize - 12f) * 0.5f);
            // Placed first so that the fill and knob are drawn and hit before it.
            hit.transform.SetSiblingIndex(0);
        }
        var fieldSize = compact ? new Vector2(84, 40) : new Vector2(96, 56);
        // On a full row 900 wide the field spans 340 to 436, starting 20 past the track's end so
        // that half a knob fits between. In a compact row it fills heights -46 to -6, just under
        // the touch strip, which ends at 0.
        var fieldPos = compact ? new Vector2(0, -26) : new Vector2(width * 0.5f - 62, 0);
        var field = UIBuilder.InputField("Value", row.transform, fieldSize, fieldPos, "", compact ? 26 : 30);
        field.GetComponent<Image>()!.color = t.PrimaryColor.WithAlpha(0.08f);
        field.textComponent!.color = t.PrimaryColor;
        field.textComponent.alignment = TextAlignment.Center;
        // the typed-in value is for keyboard and pointer: gamepad focus lands on the row, whose stick moves the slider
        field.navigation = new Navigation { mode = Navigation.Mode.None };
        // In a compact row the stick icon goes to the left of the value, at -76 with the field
        // starting at -42; a full row has it at the row's left edge.
        var hintPos = compact ? new Vector2(-fieldSize.X * 0.5f - 34, fieldPos.Y) : new Vector2(-width * 0.5f + 10, 0);
        var hint = UIBuilder.Image("img_gamepad_icon", row.transform, new Vector2(48, 36), hintPos, Color.white,
            BindingIconContent.GamepadIcon("xbox", "leftStick"));
        hint.preserveAspect = true;
        hint.gameObject.SetActive(false);
        var helper = row.gameObject.AddComponent<UISelectionHelper>();
        var w = row.gameObject.AddComponent<UISlider>();
        w.Data = t;
        w.img_selected = glow;
        w.img_background = row.transform.Find("img_background")!.GetComponent<Image>();
        w.img_gamepad_icon = hint;
        w.primary = new Image?[] { knob, fill };
        w.secondary = new Image?[] { };
        // The track is in neither the primary nor the secondary list, so its colour is set here
        // directly.
        track.color = t.PrimaryColor.WithAlpha(0.2f);
        w.Txt_Value = field;
        w.Slider = slider;
        // Needs the slider and value field already assigned, as it connects the two to the widget.
        w.Wire();
        w.OnValidate();
        // The row holds the focus, so stick input arrives at its helper and is passed on to the
        // slider from there.
        helper.OnInnerNavigationInput.AddListener(w.ChangeInputSmoothly);
        // under gamepad navigation the focused row glows and shows the stick, as a row the pointer is over glows
        helper.OnSelected.AddListener(w.Select);
        helper.OnDeselected.AddListener(w.Deselect);
        row.gameObject.SetActive(true);
        return w;
    }

    private static Sprite Pill => ShellSprites.Pill;

    /// <summary>
    /// A row with an on/off switch: the pointer works the toolkit toggle on the frame, while
    /// gamepad focus rests on the row and flips that same toggle.
    /// </summary>
    public static UIToggle Toggle(string name, Transform parent, string labelKey, Vector2 pos, bool isOn, float width = 900)
    {
        var t = Theme;
        var (row, _) = Row(name, parent, labelKey, new Vector2(width, 84), pos);
        row.gameObject.SetActive(false);
        var frame = UIBuilder.Image("img_frame", row.transform, new Vector2(76, 40), new Vector2(width * 0.5f - 70, 0), Color.white, ShellSprites.PillMedium);
        var on = UIBuilder.Image("OnImage", frame.transform, new Vector2(76, 40), Vector2.Zero, Color.white, ShellSprites.PillMedium);
        on.rectTransform.Stretch(3, 3, 3, 3);
        // Anchored and pivoted on the frame's right edge, so its position is counted from that
        // side.
        var knob = UIBuilder.Image("HandleImage", frame.transform, new Vector2(30, 30), Vector2.Zero, Color.white, ShellSprites.Disc, new Vector2(1, 0.5f));
        knob.rectTransform.pivot = new Vector2(1, 0.5f);
        // The pivot on the right makes the state text end at its resting offset from the frame's
        // left edge, so a longer word grows away from the switch.
        var stateLabel = UIBuilder.Text("Txt_Label", frame.transform, "", 26, new Vector2(120, 40), UIToggle.LabelRest, TextAlignment.Right, t.PrimaryColor, new Vector2(0, 0.5f));
        stateLabel.rectTransform.pivot = new Vector2(1, 0.5f);
        var toggle = frame.gameObject.AddComponent<Toggle>();
        toggle.transition = Selectable.Transition.None;
        toggle.navigation = new Navigation { mode = Navigation.Mode.None };
        // Sets the starting state without raising the change event, so building a settings page
        // does not act as if the player had changed something.
        toggle.SetIsOnWithoutNotify(isOn);
        // Goes through isOn, which does raise the change event, so a gamepad press reaches the
        // same listeners as a click.
        row.gameObject.AddComponent<UISelectionHelper>().OnSelectButton_GamePadOnly.AddListener(() => toggle.isOn = !toggle.isOn);
        var w = row.gameObject.AddComponent<UIToggle>();
        w.Data = t;
        w.toggle = toggle;
        w.OnImage = on;
        w.HandleImage = knob;
        w.img_frame = frame;
        w.Txt_Label = stateLabel;
        w.OnText = L("common.on");
        w.OffText = L("common.off");
        w.Wire();
        w.OnValidate();
        // Set after OnValidate, so this faint colour is what the frame keeps from the build
        // whatever that call painted.
        frame.color = t.PrimaryColor.WithAlpha(0.25f);
        row.gameObject.SetActive(true);
        return w;
    }

    /// <summary>The carousel's dot: a small disc.</summary>
    public static readonly Template CarouselDot = new("Carousel Dot", go =>
    {
        // The outer object is the cell that the layout group places, and the visible disc is its
        // child. The group arranges only direct children, so the disc can change size without
        // shifting its neighbours.
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(14, 14);
        var dot = new SceneObject("Dot");
        dot.transform.SetParent(go.transform, false);
        dot.AddComponent<RectTransform>().sizeDelta = new Vector2(12, 12);
        var img = dot.AddComponent<Image>();
        img.sprite = ShellSprites.Disc;
        img.raycastTarget = false;
    });

    /// <summary>
    /// A row that steps through a fixed list of choices, by its arrows or by left and right input
    /// while the row has focus. The items are localization keys, and the index is the position in
    /// that list shown first.
    /// </summary>
    public static UICarousel Carousel(string name, Transform parent, string labelKey, Vector2 pos, string[] itemKeys, int index, float width = 900)
    {
        var t = Theme;
        var (row, _) = Row(name, parent, labelKey, new Vector2(width, 84), pos);
        row.gameObject.SetActive(false);
        // The middle of the row's right half, 225 on a row 900 wide. The text, dots, frame and
        // arrows are all placed around it.
        float cx = width * 0.25f;
        var labelParent = UIBuilder.Rect("LabelParent", row.transform, new Vector2(260, 50), new Vector2(cx, 7.5f));
        // The group sits on the text's parent alone, so the label can fade during a change while
        // the icon, dots and frame stay solid.
        var group = labelParent.gameObject.AddComponent<CanvasGroup>();
        var label = UIBuilder.Text("Txt_Label", labelParent.transform, "", 28, new Vector2(260, 44), Vector2.Zero, TextAlignment.Center, t.PrimaryColor);
        label.enableWordWrapping = false;
        var icon = UIBuilder.Image("img_icon", row.transform, new Vector2(36, 36), new Vector2(cx - 170, 6), t.PrimaryColor);
        var dots = UIBuilder.Rect("Dots", row.transform, new Vector2(200, 16), new Vector2(cx, -24));
        var layout = dots.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.spacing = 8;
        // The dots keep the size from their template, 14 wide with gaps of 8. Five dots take 5 x
        // 14 + 4 x 8 = 102 of the 200 available, and they are centred.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        var frame = UIBuilder.Image("img_frame", row.transform, new Vector2(380, 70), new Vector2(cx, 0), Color.white, ShellSprites.Outline);
        frame.raycastTarget = false;
        // Added before the arrows because their clicks are bound to its methods.
        var w = row.gameObject.AddComponent<UICarousel>();
        var left = Arrow("Previous", row.transform, new Vector2(cx - 210, 0), true, w.SelectPreviousItem);
        var right = Arrow("Next", row.transform, new Vector2(cx + 210, 0), false, w.SelectNextItem);
        _ = left; _ = right;
        w.Data = t;
        w.img_icon = icon;
        w.img_frame = frame;
        w.Txt_Label = label;
        w.Items = itemKeys.Select(k => new CarouselItem { Label = L(k) }).ToArray();
        w.indicatorPrefab = CarouselDot;
        w.indicatorParent = dots;
        w.LabelParent = labelParent;
        w.LabelGroup = group;
        w.currentIndex = index;
        // Needs the items, the dot template, its parent and the current index, so it follows all
        // four assignments.
        w.SetUpIndicators();
        w.OnValidate();
        var helper = row.gameObject.AddComponent<UISelectionHelper>();
        helper.OnLeftInput.AddListener(w.SelectPreviousItem);
        helper.OnRightButton.AddListener(w.SelectNextItem);
        row.gameObject.SetActive(true);
        return w;
    }

    /// <summary>
    /// Takes clicks but no gamepad focus, which stays on the row. It keeps the toolkit's own
    /// transition for pointer feedback, since no themed component drives it.
    /// </summary>
    private static Button Arrow(string name, Transform parent, Vector2 pos, bool left, Action click)
    {
        var b = UIBuilder.Image(name, parent, new Vector2(48, 48), pos, Theme.PrimaryColor, ShellSprites.Icon(left ? "back" : "next"));
        var button = b.gameObject.AddComponent<Button>();
        button.navigation = new Navigation { mode = Navigation.Mode.None };
        button.onClick.AddListener(click);
        return button;
    }

    /// <summary>
    /// A row with a drop-down list. The options are passed on as they stand and not looked up as
    /// localization keys, so the caller supplies text ready to show.
    /// </summary>
    public static UIDropdown Dropdown(string name, Transform parent, string labelKey, Vector2 pos, string[] options, float width = 900)
    {
        var t = Theme;
        var (row, _) = Row(name, parent, labelKey, new Vector2(width, 84), pos);
        row.gameObject.SetActive(false);
        var d = UIBuilder.Dropdown("Dropdown", row.transform, new Vector2(360, 60), new Vector2(width * 0.25f, 0), options, 28);
        var bg = d.GetComponent<Image>()!;
        bg.sprite = ShellSprites.RoundedSmall; bg.type = Image.Type.Sliced;
        d.transition = Selectable.Transition.None;
        var selected = UIBuilder.Image("dropDownSelected", d.transform, new Vector2(360, 60), Vector2.Zero, Color.white, ShellSprites.RoundedSmall);
        selected.rectTransform.Stretch();
        selected.raycastTarget = false;
        // Placed first among the children, so the highlight covers the control's own background
        // but stays behind the caption and the arrow.
        selected.transform.SetSiblingIndex(0);
        var arrow = UIBuilder.Image("DropDownIcon", d.transform, new Vector2(28, 28), new Vector2(-28, 0), Color.white, ShellSprites.Icon("down"), new Vector2(1, 0.5f));
        arrow.raycastTarget = false;
        var w = row.gameObject.AddComponent<UIDropdown>();
        w.Data = t;
        w.DropDown = d;
        w.DropDownIcon = arrow;
        w.dropDownSelected = selected;
        w.SecondaryImages = new Image?[] { bg };
        // The image behind the opened list is on the toolkit's template, so it is themed there and
        // the list takes on the look when it opens.
        w.backgroundImages = new Image?[] { d.template!.GetComponent<Image>() };
        w.OnValidate();
        // The pointer opens the list by clicking the control itself; with a gamepad the focus is
        // on the row, so its select button has to open it.
        row.gameObject.AddComponent<UISelectionHelper>().OnSelectButton_GamePadOnly.AddListener(w.OpenDropDown);
        row.gameObject.SetActive(true);
        return w;
    }

    /// <summary>Wheels narrower than this get a compact brightness row.</summary>
    public const float CompactColorFieldSize = 300f;

    /// <summary>
    /// The colour wheel with its brightness slider below; a wheel narrower than <see cref="CompactColorFieldSize"/>
    /// has no room for the slider's name and gets the compact row.
    /// </summary>
    public static UIColorField ColorField(string name, Transform parent, Vector2 pos, float size = 360)
    {
        var t = Theme;
        // Leaves space below the wheel for the slider. At size 360 the root is 400 by 510; the
        // wheel, raised by 55, spans heights -125 to 235 and the brightness row -242 to -158.
        var root = UIBuilder.Rect(name, parent, new Vector2(size + 40, size + 150), pos);
        root.gameObject.SetActive(false);
        var shadow = UIBuilder.Image("img_shadow", root.transform, new Vector2(size + 60, size + 60), new Vector2(0, 55), Color.white, ShellSprites.Shadow);
        shadow.raycastTarget = false;
        var frame = UIBuilder.Image("img_Selected", root.transform, new Vector2(size + 36, size + 36), new Vector2(0, 55), Color.white, ShellSprites.Glow);
        frame.raycastTarget = false;
        var wheel = UIBuilder.Image("Wheel", root.transform, new Vector2(size, size), new Vector2(0, 55), Color.white, ShellSprites.ColorWheel);
        // The ring is the part that moves over the wheel, and the disc inside it is a separate
        // image that can show the picked colour. Neither takes the pointer, so a drag that starts
        // on the handle still reaches the wheel.
        var handleRect = UIBuilder.Image("Handle", wheel.transform, new Vector2(40, 40), Vector2.Zero, Color.white, ShellSprites.Ring);
        handleRect.raycastTarget = false;
        var handleFill = UIBuilder.Image("img_handle", handleRect.transform, new Vector2(30, 30), Vector2.Zero, Color.white, ShellSprites.Disc);
        handleFill.raycastTarget = false;
        // The comparison is strict, so a wheel of exactly 300 still gets the full row with its
        // name.
        bool compact = size < CompactColorFieldSize;
        // Slider switches its own row on before returning, but the inactive root keeps it from
        // waking until the whole field is ready. Brightness runs from 0 to 100 and starts at full.
        var brightness = Slider("Brightness", root.transform, "colour.brightness", new Vector2(0, -size * 0.5f - (compact ? 28 : 20)), 0, 100, 100, size + 40, compact);
        // This knob is also in the slider's primary list, so two widgets hold the same image; a
        // change to how either one colours it affects the other.
        var sliderKnob = brightness.Slider!.handleRect!.GetComponent<Image>()!;
        var helper = root.gameObject.AddComponent<UISelectionHelper>();
        var w = root.gameObject.AddComponent<UIColorField>();
        helper.OnNavigationInput.AddListener(w.UpdateHandleFromGamepad);
        w.Data = t;
        w.img_Selected = frame;
        w.img_shadow = shadow;
        w.img_SliderHandle_Color = sliderKnob;
        w.img_Wheel = wheel;
        w.img_handle = handleFill;
        w.handle = handleRect.rectTransform;
        w.wheelRect = wheel.rectTransform;
        w.ValueSlider = brightness;
        // Follows the assignment of the wheel, the handle and the brightness slider, which it
        // connects.
        w.Wire();
        w.OnValidate();
        // Makes the whole field one stop for gamepad focus, with the toolkit's transition off
        // because the glow shows the selection.
        root.gameObject.AddComponent<Button>().transition = Selectable.Transition.None;
        root.gameObject.SetActive(true);
        return w;
    }
}
