using Brenvik.Content.UI;
using Engine.Core;
using Engine.Localization;
using Engine.Storage;
using TestKit;

namespace Game.Tests;

/// <summary>
/// A test over the game's interface in English, with its settings and saves in a temporary folder that starts
/// empty: the store is forgotten before and after, and the system language is put back.
/// </summary>
public abstract class EnglishInterfaceTest : FrameTest
{
    protected EnglishInterfaceTest()
    {
        Owned(new TempDataDir());
        PlayerPrefs.Forget();
        App.SystemLanguageOverride = "en";
        InterfaceContent.Register();
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("en");
    }

    public override void Dispose()
    {
        base.Dispose();
        PlayerPrefs.Forget();
        App.SystemLanguageOverride = null;
    }
}
