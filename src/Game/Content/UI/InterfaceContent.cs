using System.Numerics;
using Brenvik.UI;
using Engine.Core;
using Engine.Localization;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.Content.UI;

/// <summary>
/// The interface's shared content: the two fonts (shipped under Content/Fonts, with the system's copy and the
/// built-in font as fallbacks), the theme asset, the string tables and the event system object.
/// </summary>
public static class InterfaceContent
{
    private static FontAsset? s_Regular, s_Bold;
    private static UIThemeDataSO? s_Theme;
    private static bool s_Registered;

    /// <summary>Reference resolution of every canvas (height matched).</summary>
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    private static string ContentPath(params string[] parts) => Path.Combine(AppContext.BaseDirectory, "Content", Path.Combine(parts));

    public static FontAsset RegularFont => s_Regular ??= LoadFont("Regular", "DejaVuSans.ttf");
    public static FontAsset BoldFont => s_Bold ??= LoadFont("Bold", "DejaVuSans-Bold.ttf");

    private static FontAsset LoadFont(string name, string file)
        => FontAsset.LoadFirst(name, ContentPath("Fonts", file), Path.Combine("/usr/share/fonts/truetype/dejavu", file));

    /// <summary>The game's one theme asset.</summary>
    public static UIThemeDataSO Theme => s_Theme ??= CreateTheme();

    private static UIThemeDataSO CreateTheme()
    {
        var t = DataAsset.CreateInstance<UIThemeDataSO>("UITheme");
        t.PrimaryColor = new Color(1f, 1f, 1f, 1f);
        t.SecondaryColor = new Color(0.35f, 0.8f, 1f, 1f);
        t.AccentColor = new Color(1f, 0.78f, 0.2f, 1f);
        t.Negative = new Color(0.95f, 0.3f, 0.3f, 1f);
        t.BackgroundColor = new Color(0.07f, 0.08f, 0.1f, 1f);
        t.MovementEase = Ease.OutSine;
        t.ColorEase = Ease.Linear;
        t.ColorAnimationDuration = 0.3f;
        t.MovementAnimationDuration = 0.2f;
        t.accentAlpha = 0.1f;
        t.RegularFont = RegularFont;
        t.BoldFont = BoldFont;
        return t;
    }

    /// <summary>Loads the string tables and sets the default font and icon atlas of texts. Safe to call again.</summary>
    public static void Register()
    {
        // The tables come back whenever they were cleared (tests load their own and clear them).
        if (LocalizationSettings.AvailableLocales.Count == 0) LocalizationSettings.LoadFromFolder(ContentPath("Localization"));
        if (s_Registered) return;
        s_Registered = true;
        RegularFont.boldVariant = BoldFont;
        FontAsset.Default = RegularFont;
        Text.defaultSpriteAsset = BindingIconContent.RichTextAtlas;
    }

    /// <summary>The scene's interface event system, fed by the devices.</summary>
    public static EventSystem CreateEventSystem() => UIBuilder.EventSystem("EventSystem");

    /// <summary>A root canvas at the reference resolution, matching height.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
        => UIBuilder.Canvas(name, ReferenceResolution, 1f, sortingOrder);
}
