/*
 * Checks how the social panel shares control between its own timer and the user. Panel loads the
 * front page and returns the panel, after which the tests move the pointer, or call an icon's
 * select handlers directly, and let frames pass. Waits of about a second let fades finish before
 * colours are compared, while waits built on AdvanceSeconds decide how many steps the cycle takes.
 * The names of requested sounds gather in _played for the tests that check audio.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Brenvik.Content.UI;
using Brenvik.UI;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Modules.UI.Scripts;

/// <summary>The front page's social panel: its 3 s cycle, the pointer and gamepad taking over, the sway, the links.</summary>
[Collection(GameCollection.Name)]
public sealed class SocialPanelTests : FrameTest
{
    private readonly List<string> _played = new();

    public SocialPanelTests()
    {
        _record = (clip, _, _, _, _) => _played.Add(clip.name);
        App.SetScreenSize(1280, 720);
        GameContent.Register();
        InterfaceContent.Register();
        Brenvik.Content.Audio.AudioContent.UIChannel.OnAudioCueRequested += _record;
    }

    /// <summary>
    /// The channel is reached through a static member and outlives the test, so the handler is
    /// removed before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        Brenvik.Content.Audio.AudioContent.UIChannel.OnAudioCueRequested -= _record;
        base.Dispose();
    }

    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added. Writing the
    /// lambda again would make a different delegate, and the first would stay subscribed.
    /// </summary>
    private readonly Brenvik.Audio.ScriptableObjects.AudioCueRequest _record;

    private static UISocialLinks Panel()
    {
        SceneManager.LoadSceneNow(FrontPageScene.Name);
        Tick();
        return FrontPageScene.Last!.social;
    }

    private static void PointAt(Vector2 screen) { ScriptedInput.SetMousePosition(screen); Tick(); }

    private static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect().center;

    private static float IconAlpha(UISwayButton b) => b.img_icon!.color.a;

    [Fact]
    public void Unattended_ItStepsEveryThreeSeconds_ShowingEachEntrysDescriptionOverItsColour()
    {
        var social = Panel();
        Assert.Equal(0, social.currentIndex);
        Wait(UISocialLinks.AdvanceSeconds + 0.1f);
        Assert.Equal(1, social.currentIndex);
        // Lets the change of text and colour finish. At 4.1 s the panel is still on entry 1, as
        // the next step comes at 6 s.
        Wait(1f);
        var entry = social.swayButtons[1].entry;
        Assert.Equal(entry.Description.GetLocalizedString(), social.Txt_Description!.text);
        Assert.Equal(entry.BackGroundColor, social.Background!.color);
        // Brings the total to 10.1 s, past the steps at 3, 6 and 9 s, so the index runs 0, 1, 2
        // and back to 0.
        Wait(UISocialLinks.AdvanceSeconds * 2);
        Assert.Equal(0, social.currentIndex);
    }

    [Fact]
    public void Hovering_SwapsTheEntry_DimsTheOthers_LeavingRestoresThem_AndTheCycleGoesOnFromTheIconLeft()
    {
        var social = Panel();
        var icons = social.swayButtons;
        PointAt(Centre(icons[2]));
        Wait(1f);
        Assert.Equal(icons[2].entry.Description.GetLocalizedString(), social.Txt_Description!.text);
        Assert.Equal(icons[2].entry.BackGroundColor, social.Background!.color);
        Assert.Equal(UISocialLinks.DimmedAlpha, IconAlpha(icons[0]), 2);
        Assert.Equal(UISocialLinks.DimmedAlpha, IconAlpha(icons[1]), 2);
        Assert.Equal(1f, IconAlpha(icons[2]), 2);
        Wait(UISocialLinks.AdvanceSeconds + 1f);
        Assert.Same(icons[2], social.currentlySelected);   // no stepping under the pointer

        // the same icon again: the select sound and nothing else
        PointAt(Centre(social.Txt_Description));
        // Emptied while the pointer is off the icon, so the select sound found below can only come
        // from the second hover.
        _played.Clear();
        var colour = social.Background.color;
        PointAt(Centre(icons[2]));
        Assert.Contains("UI_Select", _played);
        Wait(0.5f);
        Assert.Equal(colour, social.Background.color);

        PointAt(new Vector2(640, 700));                     // off the panel
        Wait(1f);
        foreach (var icon in icons) Assert.Equal(1f, IconAlpha(icon), 2);
        Assert.Equal(2, social.currentIndex);
        // With the second already waited, 4 s have passed since the pointer left: enough for one
        // step of 3 s, too few for two.
        Wait(UISocialLinks.AdvanceSeconds);
        Assert.Equal(0, social.currentIndex);              // 2 was left last: 0 comes next

        PointAt(Centre(icons[1]));
        // Three frames catch the fade part way. An icon that jumped to the dimmed value, or began
        // from it, would fall below the range.
        Tick(3);
        float mid = IconAlpha(icons[0]);
        Assert.InRange(mid, UISocialLinks.DimmedAlpha + 0.05f, 0.99f);   // fading down from full opacity
    }

    [Fact]
    public void UnderTheKeyboardAndMouse_SelectingAnIconDoesNothing_DeselectingClearsTheManualUseAndResumes()
    {
        var social = Panel();
        var icons = social.swayButtons;
        // Set by hand so that the deselect has something to clear. The handlers are called
        // directly and no gamepad is used, so the select must change neither the selection nor the
        // icons' opacity.
        social.isManual = true;
        var before = social.currentlySelected;
        icons[1].OnSelect(new BaseEventData(EventSystem.current));
        Assert.Same(before, social.currentlySelected);
        Assert.Equal(1f, IconAlpha(icons[0]));
        icons[1].OnDeselect(new BaseEventData(EventSystem.current));
        Assert.False(social.isManual);
        Tick(2);
        Wait(UISocialLinks.AdvanceSeconds + 0.1f);
        // The deselect came from icon 1, so the next step is 2, although the entry selected before
        // was still the first.
        Assert.Equal(2, social.currentIndex);              // the cycle resumed from the icon left
    }

    [Fact]
    public void ASwayingIcon_CoversASixthOfTheWayToThePointerEachFrame_AndGoesHomeAfter()
    {
        var social = Panel();
        var icon = social.swayButtons[1];
        var sway = icon.swayObject!;
        // Off the icon's centre, so the sway has a distance to cover, about 23 pixels.
        var target = Centre(icon) + new Vector2(20, 12);
        PointAt(target);
        Tick();
        var before = sway.GetScreenRect().center;
        Tick();
        var after = sway.GetScreenRect().center;
        // The share of the remaining distance covered in one frame. With 12 pixels left, a step of
        // 2 gives 1/6. Dividing by the distance left, not the full one, makes the result
        // independent of the frame measured.
        float covered = (after - before).Length() / (target - before).Length();
        Assert.InRange(covered, 1f / 6f - 0.02f, 1f / 6f + 0.02f);
        PointAt(new Vector2(640, 700));
        Wait(1f);
        Assert.True(sway.anchoredPosition.Length() < 0.5f, $"the icon came home ({sway.anchoredPosition})");
    }

    [Fact]
    public void ClickingAnIcon_PlaysTheClickAndOpensItsLink()
    {
        var social = Panel();
        var icon = social.swayButtons[2];
        PointAt(Centre(icon));
        ScriptedInput.Press(MouseButton.Left);
        Tick();
        ScriptedInput.Release(MouseButton.Left);
        Tick();
        Assert.Equal(icon.entry.URL, App.LastOpenedUrl);
        Assert.Contains("UI_Click", _played);
    }
}
