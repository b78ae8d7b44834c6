using System.Diagnostics;
using Brenvik.Content;
using Brenvik.Content.City;
using Brenvik.Content.UI;
using Brenvik.CustomizationSystem;
using Engine.Core;

namespace Bench;

/// <summary>Opens the shop booth's session in the city and waits until its tiles have their cosmetics.</summary>
internal static class CustomizationBench
{
    public static CustomizationScreens.Screens Open()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CustomizationShowcase.Shop);
        var shop = () => CustomizationScreens.Last?.shop;
        LookBench.Until(() => shop() is { } s && s.Ui!.activeSelf && !s.IsLookLoading && s.AllCosmeticButtons.All(t => !t!.isLoading), 3000);
        var screens = CustomizationScreens.Last!;
        // the top is selected: its two wheels show, like a player about to colour it
        screens.tiles["Top_Tee"].GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        LookBench.Until(() => false, 30);
        return screens;
    }

    /// <summary>Finishes the session from the exit popup and times the bake until the session has ended.</summary>
    public static void BakeAtExit(TextWriter output, CustomizationScreens.Screens screens, Action frame)
    {
        var look = SceneObject.FindObjectOfType<CustomizationManager>()!;
        long t0 = Stopwatch.GetTimestamp();
        screens.shop.BakeCustomization();
        int n = 0;
        while ((look.IsBaking || screens.shop.Ui!.activeSelf) && n < 3000) { frame(); n++; }
        output.WriteLine($"the bake at the shop's exit: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms from the confirm to the session's end, over {n} frames");
    }
}

/// <summary>
/// A shop session in the city, headless: the screen with its tabs, a page of tiles, the top's two colour wheels and
/// the money over the preview character standing in the booth; steady frames with the pointer at rest, then the
/// bake at the exit.
/// </summary>
public sealed class CustomizationSessionBenchmark : IBenchmark
{
    public string Name => "customize-session";
    public bool NeedsWindow => false;

    public void Run(TextWriter output) => LookBench.InOwnFolder(() =>
    {
        var screens = CustomizationBench.Open();
        FrameMeasure.Run(output, "shop session, headless", 300, 1200, static () => FrameLoop.Tick(1f / 60f));
        CustomizationBench.BakeAtExit(output, screens, static () => FrameLoop.Tick(1f / 60f));
    });
}

/// <summary>The same shop session drawn in a 1280x720 window, uncapped, then the bake at the exit.</summary>
public sealed class CustomizationSessionWindowBenchmark : IBenchmark
{
    public string Name => "customize-session-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        var previous = Engine.Async.MainLoop.Install();
        try
        {
            var screens = CustomizationBench.Open();
            FrameMeasure.Run(output, "shop session, window 1280x720", 150, 300, () => WindowBench.Frame(backend));
            CustomizationBench.BakeAtExit(output, screens, () => WindowBench.Frame(backend));
        }
        finally { Engine.Async.MainLoop.Uninstall(previous); }
    });
}
