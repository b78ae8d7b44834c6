using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.Content.UI;
using Brenvik.CustomizationSystem;
using Brenvik.Player.StateMachine;
using Brenvik.UI;
using Brenvik.UI.Interafacing.CustomizationSystem;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Tests.Modules.SaveSytem;

namespace Game.Tests.Content.City;

/// <summary>
/// The booth screens played with a gamepad and with fingers, through the game's input router and the interface's
/// pointer: the shop's tab bars, tiles, wheels and way out, and the body editor's sliders, preview turning and finish.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CustomizationBoothDeviceTests : FrameTest
{
    public CustomizationBoothDeviceTests() => Owned(new SaveTestFolder());

    private static CustomizationScreens.Screens Screens => CustomizationScreens.Last!;
    private static UICosmeticCustomizationApplier Shop => Screens.shop;
    private static SceneObject? Focused => EventSystem.current?.currentSelectedGameObject;
    private static string FocusedName => Focused?.name ?? "nothing";

    private static void Tap(Gamepad pad, GamepadButton button)
    {
        ScriptedInput.Press(pad, button);
        Tick(2);
        ScriptedInput.Release(pad, button);
        Tick(2);
    }

    private static void Pull(Gamepad pad, GamepadAxis trigger)
    {
        ScriptedInput.SetTrigger(pad, trigger, 1f);
        Tick(2);
        ScriptedInput.SetTrigger(pad, trigger, 0f);
        Tick(2);
    }

    private static void Hold(Gamepad pad, GamepadStick stick, Vector2 value, int frames)
    {
        ScriptedInput.SetStick(pad, stick, value);
        Tick(frames);
        ScriptedInput.SetStick(pad, stick, Vector2.Zero);
        Tick(2);
    }

    private static Rect ScreenRect(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect();

    private static void TouchTap(Component c)
    {
        ScriptedInput.TouchDown(4, ScreenRect(c).center);
        Tick(1);
        ScriptedInput.TouchUp(4);
        Tick(3);
    }

    /// <summary>A finger put down at <paramref name="from"/>, moved by <paramref name="step"/> each frame <paramref name="steps"/> times, and lifted.</summary>
    private static void TouchDrag(Vector2 from, Vector2 step, int steps)
    {
        ScriptedInput.TouchDown(5, from);
        Tick(1);
        for (int i = 1; i <= steps; i++)
        {
            ScriptedInput.TouchMove(5, from + step * i);
            Tick(1);
        }
        ScriptedInput.TouchUp(5);
        Tick(3);
    }

    /// <summary>The player's heading in degrees about the world's up axis.</summary>
    private static float Yaw(CityPlay play)
    {
        var f = Vector3.Transform(Vector3.UnitZ, play.Player.transform.rotation);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    private static float Turned(float from, float to) => (to - from + 540f) % 360f - 180f;

    private static CityPlay OpenShop()
    {
        var play = new CityPlay();
        CustomizationBoothPlayTests.WalkInto(play, CustomizationBoothPlayTests.Booth(CustomizationBooths.ShopName));
        TickUntil(() => Shop.Ui!.activeSelf && !Shop.IsLookLoading && Shop.AllCosmeticButtons.All(t => !t!.isLoading), FramesIn(10f), "the shop to open");
        Wait(1.2f);                              // the walk onto the booth's spot
        return play;
    }

    private static string ShownPage => string.Join(",", Screens.pages.Where(p => p.activeInHierarchy).Select(p => p.name));

    [Fact]
    public void TheShopByGamepad_ShouldersStepTheMainTabs_TriggersTheSubTabs_FocusFollowsThePage_ATriesATile_AndBAndCancelAreReachable()
    {
        using var play = OpenShop();
        string savedTop = GameChannels.Customization.CustomizedCosmeticValues["Top"];
        var pad = ScriptedInput.AddGamepad();
        Tap(pad, GamepadButton.South);           // the pad takes over; the press itself presses nothing
        Assert.Equal("Gamepad", UIManager.Instance!.LastControlScheme);
        Assert.Same(Screens.tiles["Top_Tee"].gameObject, Focused);

        // each step: what is pressed, then the main tab, the page shown and the tile focused on it
        var steps = new (string press, Action step, int main, string page, string tile)[]
        {
            ("RB", () => Tap(pad, GamepadButton.RightShoulder), 1, "Page tab.head", "Head_Cap"),
            ("RT", () => Pull(pad, GamepadAxis.RightTrigger), 1, "Page tab.faceacc", "Face_Glasses"),
            ("RT", () => Pull(pad, GamepadAxis.RightTrigger), 1, "Page tab.neck", "Neck_Chain"),
            ("LT", () => Pull(pad, GamepadAxis.LeftTrigger), 1, "Page tab.faceacc", "Face_Glasses"),
            ("RB", () => Tap(pad, GamepadButton.RightShoulder), 2, "Page tab.hair", "Hair_Short"),
            ("RB", () => Tap(pad, GamepadButton.RightShoulder), 3, "Page outfits", "Outfit_Runner"),
            ("RB at the end", () => Tap(pad, GamepadButton.RightShoulder), 3, "Page outfits", "Outfit_Runner"),
            ("LB", () => Tap(pad, GamepadButton.LeftShoulder), 2, "Page tab.hair", "Hair_Short"),
            ("LB back to the page left open", () => Tap(pad, GamepadButton.LeftShoulder), 1, "Page tab.faceacc", "Face_Glasses"),
            ("LB", () => Tap(pad, GamepadButton.LeftShoulder), 0, "Page tab.tops", "Top_Tee"),
        };
        foreach (var (press, step, main, page, tile) in steps)
        {
            step();
            Assert.True(Screens.mainTabs.selectedIndex == main && ShownPage == page && Focused == Screens.tiles[tile].gameObject,
                $"after {press}: main tab {Screens.mainTabs.selectedIndex}, page {ShownPage}, focus on {FocusedName}; wanted {main}, {page}, {tile}");
        }

        // a tile focused by the d-pad lifts, and A puts it on
        var tank = Screens.tiles["Top_Tank"];
        Tap(pad, GamepadButton.DpadRight);
        Assert.Same(tank.gameObject, Focused);
        Wait(0.5f);
        Assert.True(tank.ItemButton!.img_selected!.color.a > 0.9f, "the focused tile does not show its focus");
        Assert.True(Screens.tiles["Top_Tee"].ItemButton!.img_selected!.color.a < 0.1f, "the tile left behind still shows focus");

        // A puts it on; B pressed while it is still being put on does not ask to leave with it unpaid
        ScriptedInput.Press(pad, GamepadButton.South);
        TickUntil(() => CosmeticCatalogue.WorkingOutfit.Top?.name == "Top_Tank", FramesIn(2f), "the tank top on");
        ScriptedInput.Release(pad, GamepadButton.South);
        Tap(pad, GamepadButton.East);
        Assert.False(Shop.ExitPopUp!.activeSelf, "the way out opened while the unpaid top was still being put on");
        TickUntil(() => Shop.LastSelectedCosmeticButtonMap[0] == tank && !Shop.IsLookLoading, FramesIn(5f), "the tank top recorded as worn");
        Tick(2);                                 // the screen lights its way out again in its next update
        if (Shop.InvalidExitPopup!.activeSelf) Tap(pad, GamepadButton.South);

        // B once it is on: refused while the unpaid top is worn; A closes the refusal
        Tap(pad, GamepadButton.East);
        Assert.True(Shop.InvalidExitPopup!.activeSelf, "B did not reach the exit check");
        Tap(pad, GamepadButton.South);
        Assert.False(Shop.InvalidExitPopup!.activeSelf);
        Assert.Same(tank.ItemButton!.BuyButton!.gameObject, Focused);   // an item not owned hands the focus to its buy button

        // left of the tiles: the brightness row of a wheel, whose stick darkens the colour, and the wheel above it
        Tap(pad, GamepadButton.DpadLeft);
        Tap(pad, GamepadButton.DpadLeft);
        int shade = Array.FindIndex(Shop.ColorFields, w => w!.gameObject.activeInHierarchy && Focused == w.ValueSlider!.gameObject);
        Assert.True(shade >= 0, $"left of the tiles the focus is on {FocusedName}, not a wheel's brightness");
        float bright = Shop.colors[shade].r + Shop.colors[shade].g + Shop.colors[shade].b;
        Hold(pad, GamepadStick.Left, new Vector2(-1f, 0f), 15);
        float dimmed = Shop.colors[shade].r + Shop.colors[shade].g + Shop.colors[shade].b;
        Assert.True(dimmed < bright * 0.9f, $"the brightness row's stick left the colour at {Shop.colors[shade]}");
        Tap(pad, GamepadButton.DpadUp);
        Assert.Same(Shop.ColorFields[shade]!.gameObject, Focused);
        // the wheels lead only to each other; a shoulder button brings the focus back to the tiles
        Tap(pad, GamepadButton.LeftShoulder);
        Assert.Same(Screens.tiles["Top_Tee"].gameObject, Focused);

        // down to cancel: the saved clothes come back and the session ends
        for (int i = 0; i < 4 && Focused != Screens.shopCancel.gameObject; i++)
            Tap(pad, Focused == Screens.shopExit.gameObject ? GamepadButton.DpadLeft : GamepadButton.DpadDown);
        Assert.True(Focused == Screens.shopCancel.gameObject, $"the d-pad did not reach cancel (focus on {FocusedName})");
        Tap(pad, GamepadButton.South);
        play.TickUntilBackgroundWork(() => play.State != PCStateNames.Interaction, FramesIn(10f), "the session's end");
        Assert.Equal(savedTop, GameChannels.Customization.CustomizedCosmeticValues["Top"]);
        Assert.False(Shop.Ui!.activeSelf);
    }

    [Fact]
    public void TheShopByTouch_TapsTheTabsAndATile_AndADragOnAWheelColoursTheTop()
    {
        using var play = OpenShop();
        TouchTap(Screens.mainTabs.CategoryButtons[1]);                  // accessories
        var bar = Screens.subTabs.Single(b => b.gameObject.activeInHierarchy);
        TouchTap(bar.CategoryButtons[2]);                               // neck
        Assert.True(Screens.mainTabs.selectedIndex == 1 && ShownPage == "Page tab.neck", $"the taps opened main tab {Screens.mainTabs.selectedIndex}, page {ShownPage}");
        TouchTap(Screens.tiles["Neck_Bandana"]);
        Assert.Equal("Neck_Bandana", CosmeticCatalogue.WorkingOutfit.NeckAccessory?.name);

        TouchTap(Screens.mainTabs.CategoryButtons[0]);                  // clothing, on the tops it was left at
        Assert.Equal("Page tab.tops", ShownPage);
        TouchTap(Screens.tiles["Top_Tank"]);
        Assert.Equal("Top_Tank", CosmeticCatalogue.WorkingOutfit.Top?.name);
        var wheel = Shop.ColorFields[0]!;
        Assert.True(wheel.gameObject.activeInHierarchy, "the top's wheel is not shown");
        var rect = wheel.wheelRect!.GetScreenRect();
        // from the centre toward the top left, seven tenths of the way out: hue 135 degrees
        TouchDrag(rect.center, new Vector2(-rect.width, rect.width) * (0.25f / 8f), 8);
        Assert.True(wheel.hue is > 125f and < 145f && wheel.saturation is > 0.6f and < 0.8f, $"the drag left the wheel at hue {wheel.hue}, saturation {wheel.saturation}");
        var top = play.Player.GetComponentInChildren<CustomizationManager>()!.TopSharedMaterial!.GetColor(CustomizationManager.PrimaryColorId);
        Assert.True(Vector4.Distance(top, wheel.GetColor()) < 0.01f, $"the top shows {top}, the wheel {wheel.GetColor()}");
    }

    [Fact]
    public void TheBodyEditorByGamepadAndTouch_MovesSliders_TurnsThePreviewBothWays_AndBFinishes()
    {
        using var play = new CityPlay();
        CustomizationBoothPlayTests.WalkInto(play, CustomizationBoothPlayTests.Booth(CustomizationBooths.BodyName));
        var body = Screens.body;
        TickUntil(() => body.Ui!.activeSelf && !body.IsLookLoading, FramesIn(10f), "the body editor to open");
        Wait(1.2f);
        var look = GameChannels.Customization.CustomizationManager!;
        UISlider Slider(string key) => body.Sliders[Array.IndexOf(UIBodyCustomizationApplier.SliderKeys, key)]!;
        var pad = ScriptedInput.AddGamepad();
        Tap(pad, GamepadButton.South);
        Assert.Same(Slider("Sex").gameObject, Focused);

        // sliders: the stick on a focused row, and a finger along a slider's track
        var movers = new (string key, Action move)[]
        {
            ("Fat", () =>
            {
                Tap(pad, GamepadButton.DpadDown);
                Assert.Same(Slider("Fat").gameObject, Focused);
                Wait(0.3f);
                Assert.True(Slider("Fat").img_gamepad_icon!.gameObject.activeSelf && Slider("Fat").img_selected!.color.a > 0.2f, "the focused row does not show its focus");
                Assert.False(Slider("Sex").img_gamepad_icon!.gameObject.activeSelf, "the row left behind still shows the stick");
                Hold(pad, GamepadStick.Left, new Vector2(1f, 0f), 12);
            }),
            ("Sex", () =>
            {
                var track = ScreenRect(Slider("Sex").Slider!);
                TouchDrag(track.center, new Vector2(track.width * 0.3f / 6f, 0f), 6);
            }),
        };
        foreach (var (key, move) in movers)
        {
            float before = Slider(key).Slider!.value;
            move();
            float after = Slider(key).Slider!.value;
            Assert.True(after > before + 10f, $"{key} went from {before} to {after}");
            Assert.Equal(after, look.GetBlendShapeValue(key), 3);
        }

        // the preview: a rightward right stick and a rightward drag on the open area turn it the same way
        var turners = new (string how, Action turn)[]
        {
            ("the right stick", () => Hold(pad, GamepadStick.Right, new Vector2(1f, 0f), 4)),
            ("a drag", () => TouchDrag(new Vector2(300f, 360f), new Vector2(12f, 0f), 5)),
        };
        var turns = new List<float>();
        foreach (var (how, turn) in turners)
        {
            float before = Yaw(play);
            turn();
            float by = Turned(before, Yaw(play));
            Assert.True(MathF.Abs(by) > 10f, $"{how} turned the preview by {by} degrees");
            turns.Add(by);
        }
        Assert.True(MathF.Sign(turns[0]) == MathF.Sign(turns[1]), $"the stick turned by {turns[0]}, the drag by {turns[1]}");

        // B finishes: the session ends with the edits kept
        float fat = Slider("Fat").Slider!.value;
        Tap(pad, GamepadButton.South);           // back on the pad after the fingers
        Tap(pad, GamepadButton.East);
        play.TickUntilBackgroundWork(() => play.State != PCStateNames.Interaction, FramesIn(10f), "the session's end");
        Assert.False(body.Ui!.activeSelf);
        Assert.Equal(fat, GameChannels.Customization.CustomizedCharacterValues["Fat"], 3);
    }
}
