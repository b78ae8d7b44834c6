using Engine.Localization;

namespace Game.Tests.Content.UI;

/// <summary>The game's shipped locales, loaded again where an earlier test of the run cleared them.</summary>
internal static class SettingsTestLocales
{
    public static void Ensure()
    {
        if (LocalizationSettings.AvailableLocales.Count >= 2) return;
        LocalizationSettings.Clear();
        LocalizationSettings.LoadFromFolder(Path.Combine(AppContext.BaseDirectory, "Content", "Localization"));
    }
}
