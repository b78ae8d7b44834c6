using System.Numerics;
using Brenvik.Core.Global.Input;
using Brenvik.OnScreenControls.TouchInput;
using Brenvik.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Brenvik.Content.UI;

/// <summary>
/// The gameplay scene's on-screen controls: a floating movement stick on the left half of the screen with its
/// marks and direction arrow, the action buttons on the right driving the on-screen gamepad, the trick toggle
/// and the focus mark, and the touch input manager that ties them together. Fingers on the right half, away
/// from the buttons, turn the camera.
/// </summary>
public static class OnScreenControlsContent
{
    /// <summary>Button name, icon, on-screen gamepad control, anchored position from the bottom-right corner, size.</summary>
    public static readonly (string name, string icon, string path, Vector2 position, float size)[] Buttons =
    {
        ("Jump", "jump", "<Gamepad>/buttonSouth", new Vector2(-190, 190), 180),
        ("Attack", "attack", "<Gamepad>/buttonWest", new Vector2(-400, 150), 160),
        ("Dodge", "dodge", "<Gamepad>/buttonEast", new Vector2(-170, 410), 150),
        ("Interact", "interact", "<Gamepad>/buttonNorth", new Vector2(-380, 360), 130),
        ("Crouch", "crouch", "<Gamepad>/leftStickPress", new Vector2(-590, 110), 120),
        ("Marker", "marker", "<Gamepad>/dpad/down", new Vector2(-120, 620), 100),
        ("Bail", "bail", "<Gamepad>/dpad/up", new Vector2(-120, 750), 100),
    };

    /// <summary>What <see cref="BuildControls"/> made: the stick's zone and base, the buttons and the toggles.</summary>
    public sealed class Controls
    {
        public RectTransform root = null!;
        public OnScreenJoystick? stick;
        public RectTransform joystickZone = null!;
        public Image joystickBackground = null!;
        public HideableUI inUse = null!, walk = null!, sprint = null!;
        public Image arrow = null!;
        public TouchControlToggle focus = null!, trick = null!;
        public readonly List<Image> buttons = new();
    }

    /// <summary>Builds the canvas and the manager; returns the manager.</summary>
    public static MobileInputManager Build()
    {
        var canvas = InterfaceContent.CreateCanvas("On Screen Controls Canvas", sortingOrder: 10);
        var c = BuildControls(canvas.transform, live: true);
        TouchLayoutContent.AddLayoutElements(c);

        var go = new SceneObject("MobileInputManager");
        go.AddComponent<MouseTouchToggle>();
        var m = go.AddComponent<MobileInputManager>();
        m.MovementJoystick = c.stick;
        m.OnScreenControls = c.root.gameObject;
        m.JoystickInUse = c.inUse;
        m.walking = c.walk;
        m.Sprinting = c.sprint;
        m.DirectionHelper = c.arrow.rectTransform;
        m.TrickToggle = c.trick;
        m.FocusToggle = c.focus;
        return m;
    }

    /// <summary>
    /// The controls themselves under <paramref name="parent"/>; <paramref name="live"/> ones drive the on-screen
    /// gamepad, the others only show (the touch-layout editor's preview).
    /// </summary>
    public static Controls BuildControls(Transform parent, bool live)
    {
        var theme = InterfaceContent.Theme;
        var c = new Controls();
        var root = UIBuilder.Stretched("OnScreenControls", parent);
        c.root = root;

        // Movement stick: a tall zone along the left edge takes the press; the base floats to the finger.
        var zone = UIBuilder.Rect("Joystick Zone", root.transform, Vector2.Zero);
        zone.Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(900, -200), new Vector2(0, -100));
        var zoneImage = zone.gameObject.AddComponent<Image>();
        zoneImage.color = new Color(0, 0, 0, 0);
        c.joystickZone = zone;
        if (live)
        {
            c.stick = zone.gameObject.AddComponent<OnScreenJoystick>();
            c.stick.floating = true;
        }

        var bg = UIBuilder.Image("Joystick Background", root.transform, new Vector2(300, 300), new Vector2(280, 280),
            theme.PrimaryColor, TouchControlSprites.JoystickBackground, anchor: Vector2.Zero);
        bg.raycastTarget = false;
        c.joystickBackground = bg;
        c.inUse = Mark("JoystickInUse", bg.transform, TouchControlSprites.InUseGlow, 360, theme, theme.AccentColor);
        c.walk = Mark("walking", bg.transform, TouchControlSprites.WalkMark, 300, theme, theme.PrimaryColor);
        c.sprint = Mark("Sprinting", bg.transform, TouchControlSprites.SprintMark, 390, theme, theme.SecondaryColor);
        // The arrow sits in the in-use mark, so it shows only while the stick is held.
        c.arrow = UIBuilder.Image("DirectionHelper", c.inUse.transform, new Vector2(400, 400), color: theme.AccentColor, sprite: TouchControlSprites.DirectionArrow);
        c.arrow.raycastTarget = false;
        var knob = UIBuilder.Image("Knob", bg.transform, new Vector2(120, 120), color: theme.PrimaryColor, sprite: TouchControlSprites.Knob);
        knob.raycastTarget = false;
        if (c.stick != null)
        {
            c.stick.background = bg.rectTransform;
            c.stick.handle = knob.rectTransform;
        }

        // Focus mark above the stick: shown past the focus distance.
        c.focus = ToggleButton("FocusToggle", root.transform, "focus", new Vector2(280, 520), 110, theme, Vector2.Zero);
        c.focus.transform.localScale = Vector3.Zero;
        c.focus.gameObject.SetActive(false);
        c.focus.GetComponent<Image>()!.raycastTarget = false;

        foreach (var (n, icon, path, pos, size) in Buttons)
        {
            var b = ButtonBase(n, root.transform, icon, pos, size, theme, Vector2.UnitX, pressLook: live);
            if (live) b.gameObject.AddComponent<OnScreenButton>().controlPath = path;
            c.buttons.Add(b);
        }
        c.trick = ToggleButton("TrickToggle", root.transform, "trick", new Vector2(-600, 300), 120, theme, Vector2.UnitX);
        c.trick.isShowing = true;
        if (!live) c.trick.enabled = false;
        return c;
    }

    private static HideableUI Mark(string name, Transform parent, Sprite sprite, float size, UIThemeDataSO theme, Color color)
    {
        var img = UIBuilder.Image(name, parent, new Vector2(size, size), color: color.WithAlpha(0f), sprite: sprite);
        img.raycastTarget = false;
        var h = img.gameObject.AddComponent<HideableUI>();
        h.UIThemeData = theme;
        h.ButtonIcon = img;
        h.UseAlpha = true;
        img.gameObject.SetActive(false);
        return h;
    }

    // A round button: base (the pointer target), glow behind the icon, icon on top.
    private static Image ButtonBase(string name, Transform parent, string icon, Vector2 pos, float size, UIThemeDataSO theme, Vector2 anchor, bool pressLook = true)
    {
        var baseImg = UIBuilder.Image(name, parent, new Vector2(size, size), pos, new Color(1, 1, 1, 1), TouchControlSprites.ButtonBase, anchor);
        var glow = UIBuilder.Image("img_glow", baseImg.transform, new Vector2(size * 1.25f, size * 1.25f), color: new Color(0, 0, 0, 0), sprite: TouchControlSprites.ButtonGlow);
        glow.raycastTarget = false;
        var ic = UIBuilder.Image("Icon", baseImg.transform, new Vector2(size * 0.55f, size * 0.55f), color: theme.PrimaryColor, sprite: TouchControlSprites.Icon(icon));
        ic.raycastTarget = false;
        if (!pressLook) return baseImg;
        var look = baseImg.gameObject.AddComponent<TouchControlButton>();
        look.UIThemeData = theme;
        look.ButtonIcon = ic;
        look.img_glow = glow;
        return baseImg;
    }

    private static TouchControlToggle ToggleButton(string name, Transform parent, string icon, Vector2 pos, float size, UIThemeDataSO theme, Vector2 anchor)
    {
        var baseImg = ButtonBase(name, parent, icon, pos, size, theme, anchor, pressLook: false);
        var t = baseImg.gameObject.AddComponent<TouchControlToggle>();
        t.UIThemeData = theme;
        t.ButtonIcon = baseImg.transform.Find("Icon")!.GetComponent<Image>();
        t.img_glow = baseImg.transform.Find("img_glow")!.GetComponent<Image>();
        return t;
    }
}
