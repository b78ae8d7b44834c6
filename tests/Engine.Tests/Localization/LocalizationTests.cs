/*
 * Checks the localization settings against two small locales held as JSON strings: which text a
 * lookup gives, which locale gets selected, and how damaged files are refused. The settings are
 * static, so the constructor empties them and loads English and Spanish afresh before each test,
 * and Dispose empties them again. Tests then switch SelectedLocale and read texts through
 * LocalizedString, or clear the settings and load in another way. The system language is pinned
 * through App.SystemLanguageOverride, so results do not depend on the machine.
 */
using Engine.Core;
using Engine.Localization;

namespace Engine.Tests.Localization;

[Collection(EngineCollection.Name)]
public sealed class LocalizationTests : FrameTest
{
    /// <summary>
    /// The key only.en is missing from the Spanish table on purpose, and order 0 makes English the
    /// project locale that such a key falls back to.
    /// </summary>
    private const string En = """{"code":"en","name":"English","order":0,"tables":{"UI":{"hold":"Hold","tap":"Tap","coins":"{0} coins","only.en":"Only English"}}}""";
    private const string Es = """{"code":"es","name":"Español","order":1,"tables":{"UI":{"hold":"Mantener","tap":"Toque","coins":"{0} monedas"}}}""";

    public LocalizationTests()
    {
        LocalizationSettings.Clear();
        // Set before the locales are loaded, so the machine's own language cannot decide which one
        // is selected.
        App.SystemLanguageOverride = "en";
        LocalizationSettings.LoadJson(En, "en.json");
        LocalizationSettings.LoadJson(Es, "es.json");
    }

    public override void Dispose()
    {
        LocalizationSettings.Clear();
        App.SystemLanguageOverride = null;
        base.Dispose();
    }

    [Fact]
    public void LocalizedString_FollowsALocaleChange()
    {
        var s = new LocalizedString("UI", "hold");
        var seen = new List<string>();
        void OnChanged(string v) => seen.Add(v);
        // Subscribing calls the handler at once with the current text, which is where the first
        // "Hold" in the list comes from.
        s.StringChanged += OnChanged;
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("es");
        // Selecting the same locale again must raise nothing: a second "Mantener" would fail the
        // comparison below.
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("es");
        s.StringChanged -= OnChanged;
        // The handler is gone by now, so this change adds no third entry, yet the string itself
        // still reads the new locale.
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("en");
        Assert.Equal(new[] { "Hold", "Mantener" }, seen);
        Assert.Equal("Hold", s.GetLocalizedString());
    }

    // locale, key, arguments -> text
    [Theory]
    [InlineData("es", "tap", null, "Toque")]
    [InlineData("es", "only.en", null, "Only English")]
    [InlineData("es", "missing.key", null, "missing.key")]
    [InlineData("es", "coins", 5, "5 monedas")]
    [InlineData("en", "coins", 1500, "1500 coins")]
    public void Lookup_FallsBackToTheProjectLocaleThenToTheKey(string locale, string key, object? arg, string expected)
    {
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale(locale);
        var s = new LocalizedString("UI", key);
        // Arguments stay unset for the rows with null; with 5, the {0} in "{0} monedas" becomes "5
        // monedas".
        if (arg != null) s.Arguments = new[] { arg };
        Assert.Equal(expected, s.GetLocalizedString());
    }

    [Fact]
    public void Locales_AreListedInOrderAndTheSystemLanguageIsChosenFirst()
    {
        Assert.Equal(new[] { "en", "es" }, LocalizationSettings.AvailableLocales.Select(l => l.Identifier));
        Assert.Equal("Español", LocalizationSettings.AvailableLocales[1].LocaleName);
        LocalizationSettings.Clear();
        App.SystemLanguageOverride = "es";
        LocalizationSettings.LoadJson(En, "en.json");
        LocalizationSettings.LoadJson(Es, "es.json");
        // Spanish wins although English has the lower order: a match with the system language
        // comes before the order.
        Assert.Equal("es", LocalizationSettings.SelectedLocale!.Identifier);
        App.SystemLanguageOverride = "fr";
        // The reset makes the selection run again over the locales already loaded; none matches
        // "fr", so the project locale is taken.
        FrameLoop.ResetAll();
        Assert.Equal("en", LocalizationSettings.SelectedLocale!.Identifier);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"name":"No code","tables":{}}""")]
    [InlineData("""{"code":"de","tables":[]}""")]
    public void DamagedLocaleFile_IsSkippedWithALogLine(string json)
    {
        // Emptied first, so a line naming bad.json can only come from the load below.
        Log.ClearRecent();
        Assert.False(LocalizationSettings.LoadJson(json, "bad.json"));
        Assert.Contains(Log.Recent(), l => l.Contains("bad.json", StringComparison.Ordinal));
        Assert.Equal(2, LocalizationSettings.AvailableLocales.Count);
    }

    [Fact]
    public void LoadFromFolder_ReadsEveryFileAndSkipsTheBrokenOne()
    {
        LocalizationSettings.Clear();
        var dir = Directory.CreateTempSubdirectory("loc");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "a_es.json"), Es);
            File.WriteAllText(Path.Combine(dir.FullName, "b_en.json"), En);
            File.WriteAllText(Path.Combine(dir.FullName, "c_broken.json"), "{");
            // The result counts the files that loaded: two of the three, as the lone brace does
            // not parse.
            Assert.Equal(2, LocalizationSettings.LoadFromFolder(dir.FullName));
            // "order" puts English first although its file comes second.
            Assert.Equal("en", LocalizationSettings.ProjectLocale!.Identifier);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void SelectingAnUnknownLocale_KeepsTheCurrentOne()
    {
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("es");
        LocalizationSettings.SelectedLocale = new Locale("xx", "Nowhere");
        Assert.Equal("es", LocalizationSettings.SelectedLocale!.Identifier);
    }
}
