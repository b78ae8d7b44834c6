using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Content.Tutorial;
using Brenvik.Core.Global.Input;
using Brenvik.Content.UI;
using Engine.Core;
using Engine.Localization;
using Engine.Input;
using Engine.Storage;

namespace Game.Tests.Content.Tutorial;

/// <summary>The whole tutorial in the city, driven through the real devices and the player's own moves where they can be scripted.</summary>
[Collection(GameCollection.Name)]
public sealed class TutorialRunTests : EnglishInterfaceTest
{
    private static string Tag(string name) => $"<sprite name=\"{name}\">";

    private static void Stand(CityPlay play, Vector3 at)
    {
        play.Player.Teleport(at, Quaternion.Identity);
        play.Tick(10);
    }

    private static void Tap(Key key, CityPlay play)
    {
        ScriptedInput.Press(key);
        play.Tick(2);
        ScriptedInput.Release(key);
        play.Tick(2);
    }

    [Fact]
    public void ANewPlayer_GoesThroughEveryStep_WithTheSpritesOfTheDeviceInUse()
    {
        using var play = new CityPlay();
        var t = TutorialContent.Last!;
        Assert.False(t.route.IsRunning);
        Assert.False(t.panelRoot.activeSelf);

        Stand(play, TutorialContent.StartPad);
        play.TickUntil(() => t.panelRoot.activeSelf, 200, "the first step");
        Assert.Equal(0, t.route.current);
        Assert.Equal("0/3", t.panel.txt_Goals!.text);
        Assert.Contains(Tag("keyboard_w"), t.promptLabel.text, StringComparison.Ordinal);

        // Step one: run to the three goals.
        for (int i = 0; i < TutorialContent.GoalOrbs.Length; i++)
        {
            Stand(play, TutorialContent.GoalOrbs[i] - new Vector3(0f, 1f, 0f));
            Assert.Equal($"{i + 1}/3", t.panel.txt_Goals.text);
        }
        play.TickUntil(() => t.route.current == 1 && t.panelRoot.activeSelf, 200, "the vault step");
        Assert.False(t.prompts[0].gameObject.activeSelf);
        Assert.Equal("0/3", t.panel.txt_Goals.text);
        Assert.Contains(Tag("keyboard_space"), t.promptLabel.text, StringComparison.Ordinal);

        // A gamepad press switches the prompt to the pad's sprites.
        var pad = ScriptedInput.AddGamepad("Xbox Controller", "XInputController");
        ScriptedInput.Press(pad, GamepadButton.Select);
        play.Tick(2);
        ScriptedInput.Release(pad, GamepadButton.Select);
        play.Tick(2);
        Assert.Contains(Tag("xbox_a"), t.promptLabel.text, StringComparison.Ordinal);
        // Back on the keyboard, with Jump rebound to G before the wall-jump step.
        InputManager.GetAsset().FindAction("OnFoot/Jump")!.ApplyBindingOverride(1, "<Keyboard>/g");
        ScriptedInput.MoveMouse(new Vector2(40f, 0f));
        play.Tick(2);
        Assert.Contains(Tag("keyboard_space"), t.promptLabel.text, StringComparison.Ordinal);

        for (int s = 1; s < TutorialContent.Steps.Length; s++)
        {
            var step = TutorialContent.Steps[s];
            play.TickUntil(() => t.route.current == s && t.panelRoot.activeSelf, 200, $"the {step.name} step");
            Assert.Equal("0/3", t.panel.txt_Goals.text);
            Assert.True(t.video.isPlaying, $"the {step.name} step's clip plays");
            Assert.DoesNotContain("{A}", t.promptLabel.text, StringComparison.Ordinal);
            Assert.DoesNotContain("{B}", t.promptLabel.text, StringComparison.Ordinal);
            if (step.name == "WallJump") Assert.Contains(Tag("keyboard_g"), t.promptLabel.text, StringComparison.Ordinal);
            if (step.name == "Attack")
            {
                // Three real attacks.
                for (int k = 0; k < 3; k++)
                {
                    ScriptedInput.Press(MouseButton.Left);
                    play.Tick(2);
                    ScriptedInput.Release(MouseButton.Left);
                    play.TickUntil(() => t.panel.currentGoals > k, 120, $"attack {k + 1} to count");
                    play.Wait(0.8f);
                }
            }
            else
            {
                for (int k = 1; k <= 3; k++)
                {
                    GameChannels.TutorialProgress.RaiseEvent(step.channel);
                    if (k < 3) Assert.Equal($"{k}/3", t.panel.txt_Goals.text);
                }
            }
        }
        play.TickUntil(() => !t.route.IsRunning, 10, "the end of the tutorial");
        Assert.True(t.route.doneNote!.activeSelf);
        Assert.False(t.panelRoot.activeSelf);
        play.Wait(TutorialRoute.DoneNoteTime + 0.5f);
        Assert.False(t.route.doneNote.activeSelf);
    }
}
