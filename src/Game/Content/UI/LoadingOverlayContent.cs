/*
 * Builds the loading screen from a template: Build hangs one canvas under the root it is given and
 * fills it with a full-size shade, the title, an accent bar and a localized line, coloured from
 * the shared interface theme.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Brenvik.Content.UI;

/// <summary>The loading overlay a scene change puts over everything but an advertisement: the game's name and "Loading".</summary>
public static class LoadingOverlayContent
{
    /// <summary>Above every menu, below the house advertisement.</summary>
    public const int SortingOrder = 20000;

    public static readonly Template Overlay = new("Loading Overlay", Build);

    private static void Build(SceneObject root)
    {
        var theme = InterfaceContent.Theme;
        var canvas = ShellWidgets.Canvas("Loading Canvas", SortingOrder);
        canvas.transform.SetParent(root.transform, false);
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        // The group takes pointer hits, so clicks don't reach the menus underneath while the
        // overlay is up.
        group.blocksRaycasts = true;
        // Made before the title, bar and label so they draw over it; the zero size doesn't matter,
        // since Stretch makes it fill the canvas.
        var shade = UIBuilder.Image("Shade", canvas.transform, Vector2.Zero, color: theme.BackgroundColor);
        shade.rectTransform.Stretch();
        var title = UIBuilder.Text("Title", canvas.transform, "BRENVIK", 96, new Vector2(900, 120), new Vector2(0, 40), TextAlignment.Center, theme.PrimaryColor);
        title.font = InterfaceContent.BoldFont;
        var bar = UIBuilder.Image("Title Bar", canvas.transform, new Vector2(120, 8), new Vector2(0, -36), theme.AccentColor);
        bar.raycastTarget = false;
        ShellWidgets.Label("Loading", canvas.transform, "loading.text", 36, new Vector2(600, 50), new Vector2(0, -90), TextAlignment.Center, theme.SecondaryColor);
    }
}
