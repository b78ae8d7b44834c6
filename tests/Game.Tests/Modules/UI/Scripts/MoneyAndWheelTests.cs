/*
 * Checks the money display and the colour wheel inside the loaded interface gallery. Money adds a
 * separate display bound to a test channel; changes raised on that channel are followed over many
 * frames through its texts, panel colour and requested sounds. The wheel tests use the gallery's
 * own wheel, reached by the mouse through WheelPoint, by the pad's stick, or by direct calls. One
 * test on its own covers number formatting under a foreign culture.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Events;
using Brenvik.Content.Scenes;
using Brenvik.Content.UI;
using Brenvik.Events.DataAssets;
using Brenvik.UI;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;

namespace Game.Tests.Modules.UI.Scripts;

/// <summary>The money display's counts and flashes, and colours picked on the wheel.</summary>
[Collection(GameCollection.Name)]
public sealed class MoneyAndWheelTests : FrameTest
{
    private readonly InterfaceGalleryScene.Gallery _g;
    private readonly List<string> _sounds = new();

    public MoneyAndWheelTests()
    {
        App.SetScreenSize(1280, 720);
        GameContent.Register();
        SceneManager.LoadSceneNow(InterfaceGalleryScene.Name);
        _g = InterfaceGalleryScene.Last!;
        _g.manager.SoundRequested += _sounds.Add;
        Tick(3);
    }

    /// <summary>
    /// Each display gets its own canvas and channel, so its balance is separate from anything the
    /// gallery shows.
    /// </summary>
    private UICurrency Money(CurrencyEventChannelSO channel)
    {
        var canvas = ShellWidgets.Canvas("Money Canvas", 80);
        return ShellWidgets.Currency(canvas.transform, channel, new Vector2(-40, -36), new Vector2(1, 1));
    }

    [Fact]
    public void Adding3000Then10_EndsOnTheFinalBalance_AndShowsEachChange()
    {
        var channel = DataAsset.CreateInstance<CurrencyEventChannelSO>("Test Money");
        // Set before the display exists, so that it opens on 1,000 rather than counting up to it.
        channel.Ammount = 1000;
        var money = Money(channel);
        Tick();
        Assert.Equal("1,000", money.txt_Display!.text);

        channel.ModifyAmmount(3000);
        Tick(5);
        Assert.True(money.txt_Incremeant!.gameObject.activeSelf);
        Assert.Equal("+3,000", money.txt_Incremeant.text);
        // The second change interrupts the first: the text must switch from +3,000 to +10 and
        // start again at full scale instead of carrying on with the shrunken one.
        channel.ModifyAmmount(10);               // while the first change still flies
        Tick();
        Assert.True(money.txt_Incremeant.gameObject.activeSelf, "the second change shows too");
        Assert.Equal("+10", money.txt_Incremeant.text);
        Assert.Equal(Vector3.One, money.txt_Incremeant.transform.localScale);
        // Long enough for both counts to finish. The end is 1,000 + 3,000 + 10 = 4,010, so the
        // interrupted first change must not be lost from the balance.
        Tick(60 * 5);
        Assert.Equal("4,010", money.txt_Display.text);
        Assert.False(money.txt_Incremeant.gameObject.activeSelf);
        AssertColor(InterfaceContent.Theme.AccentColor, money.Panel!.color);
        Assert.True(_sounds.Count(s => s == "Positive") >= 2);
        Assert.True(_sounds.Count(s => s == "Slider") >= 10, "the counts tick");
    }

    /// <summary>
    /// Adds up the differences in red, green and blue and allows less than 0.01 in total. Alpha is
    /// not compared.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
        => Assert.True(MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b) < 0.01f, $"{actual} is not {expected}");

    [Fact]
    public void APurchaseAboveTheBalance_FlashesTooPoor_AndLeavesTheBalance()
    {
        var channel = DataAsset.CreateInstance<CurrencyEventChannelSO>("Test Money");
        channel.Ammount = 50;
        var money = Money(channel);
        Tick();
        // The notice carries no amount, so the display can only flash and play its sound; the text
        // has to stay at 50.
        channel.NotifyTooPoor();
        Tick(25);                              // past one colour duration: the panel has turned negative
        var theme = InterfaceContent.Theme;
        AssertColor(theme.Negative, money.Panel!.color);
        Assert.Equal(1, _sounds.Count(s => s == "Negative"));
        Assert.Equal("50", money.txt_Display!.text);
        Tick(60);
        AssertColor(theme.AccentColor, money.Panel.color);
    }

    [Fact]
    public void ChangeTexts_UseTheInterfaceCulture()
    {
        // The culture applies to the whole thread, so it is kept here and restored in the finally
        // block even when an assertion fails.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A machine culture that groups thousands with dots does not change what the interface shows.
            var dots = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            dots.NumberFormat.NumberGroupSeparator = ".";
            dots.NumberFormat.NumberDecimalSeparator = ",";
            System.Globalization.CultureInfo.CurrentCulture = dots;
            Assert.Equal("+1,234", UINumberFormat.Change(1234));
            Assert.Equal("-50", UINumberFormat.Change(-50));
            // Zero counts as a gain and gets a plus sign, while a loss carries just its own minus.
            Assert.Equal("+0", UINumberFormat.Change(0));
            Assert.Equal("12,345", UINumberFormat.Balance(12345));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Turns a hue and saturation into a pointer position: the hue is the angle from the right-hand
    /// side, counter-clockwise, and the saturation the share of the radius. Hue 90 at 0.5 lies
    /// halfway up from the centre. A saturation above 1 gives a point outside the wheel.
    /// </summary>
    private Vector2 WheelPoint(float hueDegrees, float saturation)
    {
        Tick(30);                              // the gallery's pop-in has settled
        var w = _g.wheel.wheelRect!;
        float r = w.rect.width * 0.5f * saturation;
        float a = hueDegrees * MathF.PI / 180f;
        var local = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        var world = Vector3.Transform(local, w.transform.localToWorldMatrix);
        return new Vector2(world.X, world.Y);
    }

    [Theory]
    [InlineData(10f, 0.9f)]
    [InlineData(120f, 0.5f)]
    [InlineData(270f, 0.75f)]
    public void PointerOnTheWheel_PicksHueAndSaturation(float hue, float saturation)
    {
        Color? picked = null;
        _g.wheel.OnValueChanged.AddListener(c => picked = c);
        ScriptedInput.SetMousePosition(WheelPoint(hue, saturation));
        Tick();
        ScriptedInput.Press(MouseButton.Left);
        Tick();
        ScriptedInput.Release(MouseButton.Left);
        Tick();
        Assert.NotNull(picked);
        Color.RGBToHSV(picked!.Value, out float h, out float s, out float v);
        // Hue is a circle from 0 to 1, so the shorter way round is used: 0.999 against 0.001
        // differs by 0.998 directly but by only 0.002 across the seam.
        float dh = MathF.Abs(h - hue / 360f);
        Assert.True(MathF.Min(dh, 1f - dh) < 0.01f, $"hue {h * 360f} for {hue}");
        Assert.True(MathF.Abs(s - saturation) < 0.02f, $"saturation {s} for {saturation}");
        Assert.Equal(_g.wheel.value, v, 2);     // the brightness stays the slider's
    }

    [Fact]
    public void PointerBeyondTheRim_HoldsTheHandleOnIt()
    {
        // The point lies straight up at 1.6 times the radius. The angle is kept, but the
        // saturation stops at 1 and the handle at half the wheel's width from the centre.
        _g.wheel.UpdateHandlePosition(WheelPoint(90f, 1.6f));
        Assert.Equal(1f, _g.wheel.saturation, 3);
        Assert.Equal(90f, _g.wheel.hue, 1);
        Assert.Equal(_g.wheel.wheelRect!.rect.width * 0.5f, _g.wheel.handle!.anchoredPosition.Length(), 1);
    }

    [Fact]
    public void Stick_DrivesTheHandle_OnlyWhileTheWheelHasFocus()
    {
        var pad = ScriptedInput.AddGamepad("Scripted Controller");
        // A button press first puts the interface on the gamepad scheme; only then is the wheel
        // given focus.
        ScriptedInput.Press(pad, GamepadButton.LeftShoulder);
        Tick();
        ScriptedInput.Release(pad, GamepadButton.LeftShoulder);
        Tick(2);
        _g.wheel.SetColor(new Color(0.5f, 0.5f, 0.5f), false);   // grey: the handle in the middle
        EventSystem.current!.SetSelectedGameObject(_g.wheel.gameObject);
        Tick();
        ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(0, 1));   // straight up: hue 90
        // The handle travels over many frames, so it gets plenty of them to reach the rim.
        Tick(120);
        Assert.Equal(90f, _g.wheel.hue, 0);
        Assert.Equal(1f, _g.wheel.saturation, 2);
        Color.RGBToHSV(_g.wheel.GetColor(), out float h, out float s, out _);
        // RGBToHSV gives hue as a fraction of a turn: 90 / 360 = 0.25.
        Assert.Equal(0.25f, h, 2);
        Assert.Equal(1f, s, 2);

        EventSystem.current.SetSelectedGameObject(null);             // focus gone: the stick no longer drives it
        Tick();
        var before = _g.wheel.handle!.anchoredPosition;
        // A push to the left would swing the handle away from the top if the stick still had hold
        // of it.
        ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(-1, 0));
        Tick(30);
        Assert.Equal(before, _g.wheel.handle.anchoredPosition);
    }

    [Fact]
    public void WheelOfNoWidth_PicksNothing()
    {
        // Without width the radius is zero, and dividing by it would give NaN or infinity. Both
        // ways of picking, by pointer and by stick, have to leave hue and saturation finite.
        _g.wheel.wheelRect!.sizeDelta = Vector2.Zero;
        _g.wheel.UpdateHandlePosition(new Vector2(10, 10));
        _g.wheel.gamePadInput = Vector2.One;
        _g.wheel.GamePadColorPicker();
        Assert.True(float.IsFinite(_g.wheel.hue) && float.IsFinite(_g.wheel.saturation));
    }
}
