using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.Content.UI;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Async;
using Engine.Core;
using Engine.Mathematics;

namespace Game.Tests.Modules.CustomizationSystem.UI;

/// <summary>A look manager that only records what the screens ask of it, over a body-value table of its own.</summary>
public sealed class RecordingLookManager : Component, ICustomizationManager
{
    public readonly Dictionary<string, float> Values = new(StringComparer.Ordinal);
    public readonly List<string> Calls = new();
    public Color[] Colours = { Color.red, Color.green, Color.blue, Color.white };
    /// <summary>Stands for a look still being put on or baked.</summary>
    public bool Busy;
    public bool IsPuttingLookOn => Busy;

    public float GetBlendShapeValue(string key) => Values.TryGetValue(key, out var v) ? v : 0f;
    public void SetBlendShapeValue(string key, float value) { Values[key] = value; Calls.Add($"{key}={value}"); }
    public void SetIrisScale(float value) => Calls.Add($"iris={value}");
    public void SetHeight(float value) => Calls.Add($"height={value}");
    public void SetSkinTone(Color color) => Calls.Add("skin");
    public Task BakeCustomization() { Calls.Add("bake"); return Task.CompletedTask; }
    public Task ResetCustomization() { Calls.Add("reset"); return Task.CompletedTask; }
    public void RevertCustomization() => Calls.Add("revert");
    public Task AttachCosmetic(CosmeticSO cosmetic, bool isPremade)
    {
        Calls.Add("attach " + cosmetic.name);
        var o = CosmeticCatalogue.WorkingOutfit;
        switch (cosmetic)
        {
            case ClothingSO { Type: ClothingItemType.Top } c: o.Top = c; if (!c.AllowOverTop) o.OverTop = null; break;
            case ClothingSO { Type: ClothingItemType.Overtop } c: o.OverTop = c; break;
            case AccessorySO { Type: AccessoryType.head } a: o.HeadAccessory = a; break;
        }
        return Task.CompletedTask;
    }
    public void RemoveCosmetic(CosmeticSO cosmetic) => Calls.Add("remove " + cosmetic.name);
    public void UpdateClothingColorsRuntime(int target) => Calls.Add($"paint {target}");
    public void SetColors(Color[] color) => Calls.Add("colours");
    public Color[] GetColors(int target) => Colours;
}

/// <summary>
/// Runs the game's main loop as the test thread's context until disposed, so that what the test starts by hand
/// continues on the game's frames. A test uses one for its whole body: left installed past the test's end it
/// would catch the test runner's own continuations.
/// </summary>
public sealed class MainLoopScope : IDisposable
{
    private readonly SynchronizationContext? _previous = MainLoop.Install();
    public void Dispose() => MainLoop.Uninstall(_previous);
}

/// <summary>The two screens as the city builds them, over a recording look manager and the cosmetic cache.</summary>
public sealed class ScreenFixture : IDisposable
{
    public readonly CustomizationScreens.Screens Screens;
    public readonly RecordingLookManager Look;

    public ScreenFixture()
    {
        InterfaceContent.Register();
        CustomizationObjects.CreateCosmeticDatabase();
        UIManagerObject.Create();
        Look = new SceneObject("look").AddComponent<RecordingLookManager>();
        GameChannels.Customization.CustomizationManager = Look;
        CosmeticCatalogue.WorkingOutfit.isLoading = false;
        Screens = CustomizationScreens.Build(123, 124);
        FrameTest.Tick(2);
    }

    public Brenvik.UI.Interafacing.CustomizationSystem.UICosmeticItem Tile(string id) => Screens.tiles[id];

    /// <summary>Opens the shop's session and waits until every tile has its cosmetic.</summary>
    public void OpenShop()
    {
        GameChannels.Customization.InvokeOnInitializeUI();
        GameChannels.Customization.InvokeOnStartCosmeticCustomization(123);
        for (int i = 0; i < 120 && Screens.shop.AllCosmeticButtons.Any(t => t!.isLoading); i++) FrameTest.Tick(1);
    }

    public void Dispose() { }
}
