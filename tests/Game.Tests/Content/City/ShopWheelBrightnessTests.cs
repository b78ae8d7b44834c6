using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Content.UI;
using Brenvik.UI;
using Brenvik.UI.Interafacing.CustomizationSystem;
using Engine.Input;
using Engine.UI;
using Game.Tests.Modules.SaveSytem;

namespace Game.Tests.Content.City;

/// <summary>The brightness row under the shop's small colour wheels, dragged with the mouse through the game's input router.</summary>
[Collection(GameCollection.Name)]
public sealed class ShopWheelBrightnessTests : FrameTest
{
    public ShopWheelBrightnessTests()
    {
        Owned(new SaveTestFolder());
        Owned(new InlineBackgroundWork());
    }

    private static UICosmeticCustomizationApplier Shop => CustomizationScreens.Last!.shop;

    private static void MouseDrag(Vector2 from, Vector2 to, int steps)
    {
        ScriptedInput.SetMousePosition(from);
        Tick(2);
        ScriptedInput.Press(MouseButton.Left);
        Tick(1);
        for (int i = 1; i <= steps; i++)
        {
            ScriptedInput.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
            Tick(1);
        }
        ScriptedInput.Release(MouseButton.Left);
        Tick(2);
    }

    [Fact]
    public void TheBrightnessUnderASmallWheel_RunsAsWideAsTheWheel_AndAMouseDragNearItsLineSetsIt_AtEveryInterfaceScale()
    {
        using var play = new CityPlay();
        CustomizationBoothPlayTests.WalkInto(play, CustomizationBoothPlayTests.Booth(CustomizationBooths.ShopName));
        TickUntil(() => Shop.Ui!.activeSelf && !Shop.IsLookLoading, FramesIn(10f), "the shop to open");
        Wait(1.2f);
        int shade = Array.FindIndex(Shop.ColorFields, w => w!.gameObject.activeInHierarchy);
        Assert.True(shade >= 0, "no colour wheel is shown");
        var wheel = Shop.ColorFields[shade]!;
        var slider = wheel.ValueSlider!.Slider!;
        // the item's own brightness, put on the wheel as the shop opened: the number under the track says it too
        Assert.Equal(UINumberFormat.Whole(slider.value), wheel.ValueSlider.Txt_Value!.text);

        // each step: the interface scale, then where the drag starts and ends along the track, and the value it leaves
        var steps = new (int scale, float from, float to, float value)[] { (0, 0.9f, 0.25f, 25f), (1, 0.1f, 0.75f, 75f), (2, 0.8f, 0.4f, 40f), (3, 0.2f, 0.6f, 60f) };
        foreach (var (scale, from, to, value) in steps)
        {
            UIManager.Instance!.SetUIScale(scale);
            Tick(2);
            var track = slider.GetComponent<RectTransform>()!.GetScreenRect();
            var disc = wheel.wheelRect!.GetScreenRect();
            Assert.True(track.width >= 0.85f * disc.width, $"at scale {scale} the track is {track.width:0} px long under a wheel {disc.width:0} px wide");

            // pressed off the thin line by a little more than its own thickness, as a finger or a hurried mouse would
            float y = track.center.Y + track.height * 1.3f;
            MouseDrag(new Vector2(track.xMin + from * track.width, y), new Vector2(track.xMin + to * track.width, y), 6);
            Assert.True(MathF.Abs(slider.value - value) < 3f, $"at scale {scale} the drag left the brightness at {slider.value:0.0}, not {value}");
            Assert.Equal(slider.value * 0.01f, wheel.value, 3);
            Assert.Equal(UINumberFormat.Whole(slider.value), wheel.ValueSlider.Txt_Value.text);
        }
    }
}
