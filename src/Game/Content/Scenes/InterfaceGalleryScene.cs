/*
 * Builds a test screen holding a slider, toggle, carousel, dropdown and colour wheel, with no game
 * logic attached to their values. Build is the scene entry point: it calls Create and keeps the
 * result in Last, while Create can also be called directly and returns the same kind of handle.
 * Create works from the outside in, from UI manager to canvas, panel and widgets, and wires up
 * navigation before it activates the panel.
 */
using System.Numerics;
using Brenvik.Content.UI;
using Brenvik.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Brenvik.Content.Scenes;

/// <summary>
/// The value widgets and the colour wheel side by side on one panel, to try them out and look at them
/// (--scene "Interface Gallery"); the screens that use them come later.
/// </summary>
public static class InterfaceGalleryScene
{
    public const string Name = "Interface Gallery";

    /// <summary>What the builder made, for tests.</summary>
    public sealed class Gallery
    {
        /// <summary>
        /// The null! fields hold null until Create fills them in, so use only an instance that
        /// Create has returned.
        /// </summary>
        public UIManager manager = null!;
        public UISlider slider = null!;
        public UIToggle toggle = null!;
        public UICarousel carousel = null!;
        public UIDropdown dropdown = null!;
        public UIColorField wheel = null!;
    }

    /// <summary>
    /// Replaced on each Build; a direct call to Create leaves it unchanged.
    /// </summary>
    internal static Gallery? Last;

    public static void Build(Scene scene) => Last = Create();

    public static Gallery Create()
    {
        var g = new Gallery { manager = UIManagerObject.Create() };
        var theme = InterfaceContent.Theme;
        var canvas = ShellWidgets.Canvas("Gallery Canvas", 20);
        var bg = UIBuilder.Image("Backdrop", canvas.transform, Vector2.Zero, Vector2.Zero, Color.white, ShellSprites.Backdrop);
        bg.rectTransform.Stretch();
        // The backdrop is stretched over its whole parent, so it is kept from being a pointer
        // target.
        bg.raycastTarget = false;
        var (panel, box) = ShellWidgets.Panel("Gallery", canvas.transform, new Vector2(1600, 820), 0.4f);
        ShellWidgets.Label("Title", box.transform, "gallery.title", 52, new Vector2(900, 70), new Vector2(-300, 350), TextAlignment.Left, theme.PrimaryColor, bold: true);
        // Same width and x offset as the title, so rows step down beneath it, 100 units apart from
        // y 200 to -100.
        var column = UIBuilder.Rect("Options", box.transform, new Vector2(900, 600), new Vector2(-300, -20));
        g.slider = ShellWidgets.Slider("Volume", column.transform, "gallery.volume", new Vector2(0, 200), 0, 100, 60);
        g.toggle = ShellWidgets.Toggle("Shake", column.transform, "gallery.shake", new Vector2(0, 100), true);
        g.carousel = ShellWidgets.Carousel("Quality", column.transform, "gallery.quality", new Vector2(0, 0), new[] { "quality.0", "quality.1", "quality.2", "quality.3" }, 2);
        g.dropdown = ShellWidgets.Dropdown("Language", column.transform, "gallery.language", new Vector2(0, -100), new[] { "English", "Español" });
        g.wheel = ShellWidgets.ColorField("Colour", box.transform, new Vector2(520, -10), 400);
        g.wheel.SetColor(new Color(0.9f, 0.45f, 0.2f), false);
        // The stick steers the wheel's handle, so it does not also move focus off it.
        g.wheel.GetComponent<Button>()!.navigation = new Navigation { mode = Navigation.Mode.None };
        var helper = panel.gameObject.AddComponent<UIControlSchemeHelper>();
        // Listed in the rows' top-to-bottom order; the wheel is left out.
        helper.DynamicNavigation.Add(new SelectableArrayWrapper
        {
            items = new Selectable?[] { g.slider.GetComponent<Button>(), g.toggle.GetComponent<Button>(), g.carousel.GetComponent<Button>(), g.dropdown.GetComponent<Button>() },
        });
        panel.DefaultSelectedUI = g.slider.gameObject;
        // Activated last, once the navigation list and default selection are set.
        panel.gameObject.SetActive(true);
        return g;
    }
}
