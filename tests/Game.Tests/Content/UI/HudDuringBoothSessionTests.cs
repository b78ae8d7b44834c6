using Brenvik.Content.City;
using Brenvik.Content.UI;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Tests.Content.City;
using Game.Tests.Modules.SaveSytem;

namespace Game.Tests.Content.UI;

/// <summary>The city's HUD while a booth's session holds the player: its pause controls stand idle under the booth's screen.</summary>
[Collection(GameCollection.Name)]
public sealed class HudDuringBoothSessionTests : FrameTest
{
    public HudDuringBoothSessionTests()
    {
        Owned(new SaveTestFolder());
        // The saved look's bake runs inline, so it is on before the walk to the booth however busy the machine.
        Owned(new InlineBackgroundWork());
    }

    private static void Click(Component c)
    {
        ScriptedInput.SetMousePosition(c.GetComponent<RectTransform>()!.GetScreenRect().center);
        Tick(3);
        ScriptedInput.Press(MouseButton.Left);
        Tick(1);
        ScriptedInput.Release(MouseButton.Left);
        Tick(3);
    }

    private static void Tap(Gamepad pad, GamepadButton b) { ScriptedInput.Press(pad, b); Tick(); ScriptedInput.Release(pad, b); Tick(); }

    [Fact]
    public void DuringABoothSession_ThePauseButtonPromptAndStartDoNotPause_AfterItTheyDo()
    {
        var play = new CityPlay();
        try
        {
            var hud = HudContent.Last!;
            CustomizationBoothPlayTests.WalkInto(play, CustomizationBoothPlayTests.Booth(CustomizationBooths.ShopName));
            Wait(1.2f);
            Click(hud.pauseButton);
            Assert.False(hud.pause.IsPaused, "the pause button paused the game under the booth's screen");
            Click(hud.pausePrompt);
            Assert.False(hud.pause.IsPaused, "the pause prompt paused the game under the booth's screen");
            var pad = ScriptedInput.AddGamepad("Scripted Controller");
            Tap(pad, GamepadButton.Start);
            Assert.False(hud.pause.IsPaused, "Start paused the game under the booth's screen");
            Assert.Equal(1f, Time.timeScale);

            Brenvik.Content.Events.GameChannels.Customization.InvokeFinishCustomizationSession();
            Tick(3);
            Tap(pad, GamepadButton.Start);
            Assert.True(hud.pause.IsPaused, "Start does not pause once the session is over");
            Tap(pad, GamepadButton.Start);
            Assert.False(hud.pause.IsPaused);
            Click(hud.pauseButton);
            Assert.True(hud.pause.IsPaused, "the pause button does not pause once the session is over");
        }
        finally { play.Dispose(); }
    }

    [Theory]
    [InlineData(CustomizationBooths.BodyName, "Escape")]
    [InlineData(CustomizationBooths.ShopName, "the gamepad's back")]
    public void DuringABoothSession_BackIsTheBoothsOwnWayOut_AndNeverOpensThePause(string boothName, string back)
    {
        var play = new CityPlay();
        try
        {
            var hud = HudContent.Last!;
            var screens = CustomizationScreens.Last!;
            var booth = CustomizationBoothPlayTests.Booth(boothName);
            CustomizationBoothPlayTests.WalkInto(play, booth);
            Wait(1.2f);
            // The first press after a change of device only switches the prompts: Escape comes from the keyboard
            // the player walked in with, and the gamepad's Start (which pauses nothing here) comes before its back.
            if (back == "Escape") { ScriptedInput.Press(Key.Escape); Tick(2); ScriptedInput.Release(Key.Escape); Tick(2); }
            else
            {
                var pad = ScriptedInput.AddGamepad("Scripted Controller");
                Tap(pad, GamepadButton.Start);
                Tick(3);
                Tap(pad, GamepadButton.East);
            }
            Wait(1f);

            Assert.False(hud.pause.IsPaused, back + " opened the pause panel under the booth's screen");
            if (boothName == CustomizationBooths.BodyName)
                Assert.False(booth.InSession, back + " did not finish the body editor's session"); // its back is Finish
            else
                Assert.True(screens.shop.ExitPopUp!.activeSelf, back + " did not ask to leave the shop"); // its back is Exit
        }
        finally { play.Dispose(); }
    }
}
