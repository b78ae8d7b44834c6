/*
 * Saves the state of LocalizationSettings, replaces it with other languages and checks that
 * Restore brings the first state back. The settings are static and so shared between tests, which
 * is why the test clears them before loading and Dispose clears them afterwards. The languages are
 * short inline JSON texts that give the same key a different string, so a lookup reveals which one
 * answered.
 */
using Engine.Core;
using Engine.Localization;

namespace Engine.Tests.Localization;

/// <summary>A test that loads languages of its own puts back the ones it found: locales, strings and the selection.</summary>
[Collection(EngineCollection.Name)]
public sealed class LocalizationRestoreTests : FrameTest
{
    private const string En = """{"code":"en","name":"English","tables":{"UI":{"hold":"Hold"}}}""";
    private const string Es = """{"code":"es","name":"Español","tables":{"UI":{"hold":"Mantener"}}}""";
    private const string Fr = """{"code":"fr","name":"Français","tables":{"UI":{"hold":"Tenir"},"Extra":{"x":"y"}}}""";

    public override void Dispose()
    {
        LocalizationSettings.Clear();
        base.Dispose();
    }

    [Fact]
    public void Restore_PutsBackTheLocalesTheirStringsAndTheSelection_WhateverWasLoadedOrClearedMeanwhile()
    {
        LocalizationSettings.Clear();
        LocalizationSettings.LoadJson(En, "en.json");
        LocalizationSettings.LoadJson(Es, "es.json");
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("es");
        // Copies the list, so the comparison does not depend on a collection that Clear may empty.
        var before = LocalizationSettings.AvailableLocales.ToArray();

        var saved = LocalizationSettings.Save();
        LocalizationSettings.Clear();
        LocalizationSettings.LoadJson(Fr, "fr.json");
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("fr");
        LocalizationSettings.Restore(saved);

        Assert.Equal(before, LocalizationSettings.AvailableLocales);
        // Index 1 is Spanish, the second one loaded. Restore must bring back the same locale
        // object, so references held from before stay valid.
        Assert.Same(before[1], LocalizationSettings.SelectedLocale);
        // Without a locale the lookup uses the selected one, Spanish; passing before[0] asks for
        // English whatever is selected.
        Assert.Equal("Mantener", LocalizationSettings.GetLocalizedString("UI", "hold"));
        Assert.Equal("Hold", LocalizationSettings.GetLocalizedString("UI", "hold", before[0]));
        Assert.Null(LocalizationSettings.GetLocale("fr"));
        // Only the French data has an Extra table, so finding it here would mean its strings
        // outlived the restore.
        Assert.Null(LocalizationSettings.GetTable("Extra", before[0]));

        // What was empty comes back empty.
        LocalizationSettings.Clear();
        var empty = LocalizationSettings.Save();
        LocalizationSettings.LoadJson(Fr, "fr.json");
        // Restoring an empty state has to remove the French locale loaded since, not merge with
        // it.
        LocalizationSettings.Restore(empty);
        Assert.Empty(LocalizationSettings.AvailableLocales);
    }
}
