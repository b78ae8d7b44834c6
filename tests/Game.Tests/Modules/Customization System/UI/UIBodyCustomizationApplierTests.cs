/*
 * Drives the body screen over a recording look manager: its slider table, the start of a session,
 * the values it writes, the checks before finishing and the turning of the view. What the screen
 * asks of the look appears in Look.Calls in order, so the tests clear that list before the step
 * they measure. Tests that raise the customization events hold a MainLoopScope for their whole
 * body, so that work begun there continues on the ticked frames.
 */
using System.Numerics;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.UI.Interafacing.CustomizationSystem;
using Engine.Core;
using Engine.Input;
using Brenvik.UI;
using Engine.UI;

namespace Game.Tests.Modules.CustomizationSystem.UI;

[Collection(GameCollection.Name)]
public sealed class UIBodyCustomizationApplierTests : FrameTest
{
    private readonly ScreenFixture _f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// screens and recorder.
    /// </summary>
    public UIBodyCustomizationApplierTests() => _f = Owned(new ScreenFixture());

    private UIBodyCustomizationApplier Body => _f.Screens.body;

    /// <summary>
    /// Sliders and SliderKeys are parallel, so a key's index finds its slider. A key that is not in
    /// the table gives -1 and throws.
    /// </summary>
    private UISlider Slider(string key) => Body.Sliders[Array.IndexOf(UIBodyCustomizationApplier.SliderKeys, key)]!;

    [Fact]
    public void TheSliders_AreTheSixtyOneBodyKeys_InOrder_WithNoneMissing()
    {
        Assert.Equal(61, UIBodyCustomizationApplier.SliderKeys.Length);
        // A repeated key would have two sliders writing one value, and the lookup by key would
        // find only the first.
        Assert.Equal(61, UIBodyCustomizationApplier.SliderKeys.Distinct().Count());
        Assert.All(Body.Sliders, s => Assert.NotNull(s));
        Assert.Equal(new[] { "Sex", "Fat", "Height", "Muscle" }, UIBodyCustomizationApplier.SliderKeys.Take(4));
        // These samples catch keys that have moved within the table, which the count alone would
        // miss.
        Assert.Equal("Fore Head height", UIBodyCustomizationApplier.SliderKeys[17]);
        Assert.Equal("Iris Size", UIBodyCustomizationApplier.SliderKeys[22]);
        Assert.Equal("Jaw Height", UIBodyCustomizationApplier.SliderKeys[60]);
        // every key is one the new game's look stores
        var stored = GameChannels.Customization.CustomizedCharacterValues;
        Assert.All(UIBodyCustomizationApplier.SliderKeys, k => Assert.True(stored.ContainsKey(k), k));
    }

    [Fact]
    public void ASession_ReloadsEveryWidgetFromTheLook_OnlyForItsOwnNumber()
    {
        using var loop = new MainLoopScope();
        GameChannels.Customization.InvokeOnInitializeUI();
        _f.Look.Values["Fat"] = 73f;
        _f.Look.Values["Jaw Depth"] = 12f;
        _f.Look.Values["SkinColor_R"] = 0.9f; _f.Look.Values["SkinColor_G"] = 0.6f; _f.Look.Values["SkinColor_B"] = 0.4f;
        // Moves the slider away from 0, so that the session for the other screen can be seen to
        // leave it alone and this screen's own session to reload it.
        Slider("Muscle").SetValue(88f);
        GameChannels.Customization.InvokeOnStartCosmeticCustomization(123);
        Assert.False(Body.Ui!.activeSelf);                     // the shop's session: this screen stays as it was
        Assert.Equal(88f, Slider("Muscle").Slider!.value);
        _f.Look.Calls.Clear();
        // With the key gone GetBlendShapeValue answers 0, so the slider must fall from 88 to 0 and
        // not keep its place.
        _f.Look.Values.Remove("Muscle");

        GameChannels.Customization.InvokeOnStartCosmeticCustomization(124);
        Assert.True(Body.Ui.activeSelf);
        Assert.Contains("reset", _f.Look.Calls);
        Assert.Equal(73f, Slider("Fat").Slider!.value);
        Assert.Equal(12f, Slider("Jaw Depth").Slider!.value);
        Assert.Equal(0f, Slider("Muscle").Slider!.value);          // a value the look lacks reads as 0
        var skin = Body.skin_ColorField!.GetColor();
        Assert.True(MathF.Abs(skin.r - 0.9f) < 0.01f && MathF.Abs(skin.g - 0.6f) < 0.01f && MathF.Abs(skin.b - 0.4f) < 0.01f, skin.ToString());
    }

    [Fact]
    public void EachSlider_WritesItsKey_HeightAndIrisTheirOwnSetters_BoundOnceHoweverOftenTheLookIsPutOn()
    {
        using var loop = new MainLoopScope();
        GameChannels.Customization.InvokeOnInitializeUI();
        // Raised twice on purpose: handlers bound a second time would record each change below
        // twice.
        GameChannels.Customization.InvokeOnInitializeUI();
        _f.Look.Calls.Clear();
        Slider("Chin Width").Slider!.value = 40f;
        Slider("Height").Slider!.value = 61f;
        Slider("Iris Size").Slider!.value = 22f;
        // The whole list is compared, so a height or iris change that also went through the plain
        // key setter would fail here.
        Assert.Equal(new[] { "Chin Width=40", "height=61", "iris=22" }, _f.Look.Calls);
    }

    [Fact]
    public void Finish_BakesOnlyOnceTheLookIsOn_AndNeverWithSomethingUnpaidWorn()
    {
        using var loop = new MainLoopScope();
        GameChannels.Customization.InvokeOnInitializeUI();
        GameChannels.Customization.InvokeOnStartCosmeticCustomization(124);
        CosmeticCatalogue.WorkingOutfit.isLoading = true;
        // The button takes up the loading state on a frame, not at the moment the flag changes.
        Tick(1);
        Assert.False(_f.Screens.bodyFinish.Button!.interactable);
        // Called directly, past the disabled button, because the method has to refuse by itself.
        Body.BakeCustomization();
        Assert.DoesNotContain("bake", _f.Look.Calls);

        CosmeticCatalogue.WorkingOutfit.isLoading = false;
        // The body screen consults the shop's selection, so a locked tile left in the head slot
        // blocks its finish too.
        _f.Screens.shop.LastSelectedCosmeticButtonMap[5] = _f.Tile("Head_Beanie");   // locked, still on from the shop
        Body.BakeCustomization();
        Assert.DoesNotContain("bake", _f.Look.Calls);
        Assert.True(_f.Screens.shop.InvalidExitPopup!.activeSelf);

        _f.Screens.shop.LastSelectedCosmeticButtonMap[5] = null;
        Body.BakeCustomization();
        Assert.Contains("bake", _f.Look.Calls);
    }

    [Fact]
    public void TheRotater_TurnsByStickBeyondADeadZone_AndByDragsOverTheScreensWidth()
    {
        var heard = new List<Vector2>();
        GameChannels.Customization.OnCustomizaionViewInput += heard.Add;
        Body.Ui!.SetActive(true);
        var pad = ScriptedInput.AddGamepad();
        // A deflection of 0.01 lies inside the dead zone and must raise no event at all.
        ScriptedInput.SetStick(pad, GamepadStick.Right, new Vector2(0.01f, 0f));
        Tick(2);
        Assert.Empty(heard);
        ScriptedInput.SetStick(pad, GamepadStick.Right, new Vector2(0.5f, -0.2f));
        Tick(1);
        Assert.NotEmpty(heard);
        // Both axes are scaled by 3 and the horizontal one is reversed: 0.5 becomes -1.5 and -0.2
        // becomes -0.6.
        Assert.True(Vector2.Distance(new Vector2(-1.5f, -0.6f), heard[^1]) < 1e-3f, heard[^1].ToString());
        // The stick is centred so that its events cannot mix with the single one expected from the
        // drag.
        ScriptedInput.SetStick(pad, GamepadStick.Right, Vector2.Zero);
        Tick(1);

        heard.Clear();
        // The size is fixed because drags are measured against the width on both axes: 64 / 1280 *
        // -500 = -25 and 12.8 / 1280 * 500 = 5.
        App.SetScreenSize(1280, 720);
        _f.Screens.bodyRotater.OnDrag(new PointerEventData(EventSystem.current!) { delta = new Vector2(64f, 12.8f) });
        Assert.Single(heard);
        Assert.True(Vector2.Distance(new Vector2(-25f, 5f), heard[0]) < 1e-3f, heard[0].ToString());
    }
}
