/*
 * Drives the front page's news card through scripted mouse input and simulated frames, and checks
 * which entry it shows, which link it opens and which dot is hidden. Page loads the front page
 * scene afresh and hands back its page object; PointAt and ClickOn move the pointer and run the
 * frames that let the interface react. Time passes only through Tick, Wait and TickUntil, so the
 * order of waits and assertions is part of each test. The last test builds its own card, so that
 * entries, buttons and index can disagree.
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

/// <summary>The front page's news card: stepping by itself, jumping on a click, opening the shown entry's link.</summary>
[Collection(GameCollection.Name)]
public sealed class NewsCarouselTests : FrameTest
{
    public NewsCarouselTests()
    {
        App.SetScreenSize(1280, 720);
        GameContent.Register();
        InterfaceContent.Register();
    }

    /// <summary>
    /// Reloads the scene on each call and runs one frame before reading Last, so the page has
    /// already been updated once when a test gets it.
    /// </summary>
    private static FrontPageScene.FrontPage Page()
    {
        SceneManager.LoadSceneNow(FrontPageScene.Name);
        Tick();
        return FrontPageScene.Last!;
    }

    private static void PointAt(Component c)
    {
        ScriptedInput.SetMousePosition(c.GetComponent<RectTransform>()!.GetScreenRect().center);
        Tick();
    }

    /// <summary>
    /// Press and release fall in separate frames, so one frame runs with the button held before the
    /// next sees it let go.
    /// </summary>
    private static void ClickOn(Component c)
    {
        PointAt(c);
        ScriptedInput.Press(MouseButton.Left);
        Tick();
        ScriptedInput.Release(MouseButton.Left);
        Tick();
    }

    [Fact]
    public void WithoutInput_EachEntryStaysFourAndAHalfSeconds_ItsFillRunsUp_AndTheButtonOpensTheShownLink()
    {
        var news = Page().news;
        var entries = news.Entries;
        Assert.Equal(3, entries.Length);
        Assert.Equal(3, news.TimerButtons.Length);
        Assert.Equal(entries[0].Title.GetLocalizedString(), news.Txt_Title!.text);

        news.Button!.Button!.onClick.Invoke();
        Assert.Equal(entries[0].URL, App.LastOpenedUrl);

        // Seeded with the starting index, so seen[^1] is the entry being left in each step and the
        // wrap can be checked as one list.
        var seen = new List<int> { news.currentIndex };
        for (int step = 0; step < 3; step++)
        {
            // Taken before any frame of the step runs: once the index changes, the same lookup
            // would give the next dot's fill.
            var fill = news.TimerButtons[news.currentIndex].fillImage!;
            int half = FramesIn(UINewsLetter.AdvanceSeconds / 2);
            Tick(half);
            Assert.InRange(fill.fillAmount, 0.4f, 0.6f);
            int rest = TickUntil(() => news.currentIndex != seen[^1], FramesIn(UINewsLetter.AdvanceSeconds), "the next entry");
            // The whole stay is the half already ticked plus the frames until the change. The
            // margin of a few frames is needed because Page has already spent a frame of the first
            // stay.
            Assert.InRange(half + rest, FramesIn(UINewsLetter.AdvanceSeconds) - 3, FramesIn(UINewsLetter.AdvanceSeconds) + 2);
            seen.Add(news.currentIndex);
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, seen);

        Wait(UINewsLetter.AdvanceSeconds + 1f);             // on entry 1, its texts slid in
        Assert.Equal(entries[1].Title.GetLocalizedString(), news.Txt_Title.text);
        Assert.Equal(entries[1].Description.GetLocalizedString(), news.Txt_Description!.text);
        Assert.Same(entries[1].Image, news.Thumbnail!.sprite);
        news.Button.Button.onClick.Invoke();
        Assert.Equal(entries[1].URL, App.LastOpenedUrl);
    }

    [Fact]
    public void ClickingTheThirdDot_ShowsItsEntryAtOnce_TheNextChangeComesFourAndAHalfSecondsLater()
    {
        var news = Page().news;
        // The click must come well into a stay. If it did not restart the timer, the change would
        // come 3.5 s after it, before the check at 4.3 s.
        Wait(1f);
        ClickOn(news.TimerButtons[2]);
        Assert.Equal(2, news.currentIndex);
        Assert.True(news.IsCurrentlySelected(news.TimerButtons[2]));
        Wait(UINewsLetter.AdvanceSeconds - 0.2f);
        Assert.Equal(2, news.currentIndex);
        Wait(0.3f);
        Assert.Equal(0, news.currentIndex);
    }

    [Fact]
    public void TheShownDot_HidesOnceFaded_WhileVisibleItPlaysTheSelectSoundOnly_AndItsClickDoesNothing()
    {
        var played = new List<string>();
        // Subscribed before the page loads, so the later check that no UI_Click was played covers
        // the loading as well.
        Brenvik.Content.Audio.AudioContent.UIChannel.OnAudioCueRequested += (clip, _, _, _, _) => played.Add(clip.name);
        var news = Page().news;
        var shown = news.TimerButtons[0];
        var colour = shown.buttonImage!.color;
        PointAt(shown);                                     // still fading out
        Assert.Contains("UI_Select", played);
        Tick(2);
        Assert.True(shown.buttonImage.color.a <= colour.a, "the hover tints nothing on the shown dot");
        // Only a handful of frames have passed since the load, so the dot is still active and can
        // be hit, and the cycle cannot have moved the index.
        ClickOn(shown);
        Assert.Equal(0, news.currentIndex);
        Assert.DoesNotContain("UI_Click", played);
        Wait(1f);
        Assert.False(shown.gameObject.activeSelf, "the shown entry's dot hides once its fade ends");
        Assert.True(news.TimerButtons[1].gameObject.activeSelf);
    }

    [Fact]
    public void AQuickSecondChange_LeavesNoDotHidden_ButTheShownOne()
    {
        var news = Page().news;
        Wait(1f);
        news.NotifySelection(news.TimerButtons[1]);
        Tick(2);                                            // its fade to hidden is under way
        // Comes while dot 1 is still fading. Unless that fade is stopped, its end would hide dot 1
        // although dot 2 is now the shown one.
        news.NotifySelection(news.TimerButtons[2]);
        Wait(1f);
        Assert.True(news.TimerButtons[0].gameObject.activeSelf);
        Assert.True(news.TimerButtons[1].gameObject.activeSelf, "the dot left mid-fade shows again");
        Assert.False(news.TimerButtons[2].gameObject.activeSelf);
    }

    public static TheoryData<int, int, int> OddCards => new()
    {
        // entries, timer buttons, first index
        { 0, 0, 0 },
        { 3, 0, 0 },
        { 1, 3, 0 },
        { 3, 3, 7 },
        { 0, 2, -1 },
    };

    [Theory]
    [MemberData(nameof(OddCards))]
    public void ACardWithMissingEntriesButtonsOrABadIndex_RunsWithoutFailing(int entryCount, int buttonCount, int first)
    {
        InterfaceContent.CreateEventSystem();
        var canvas = ShellWidgets.Canvas("Test Canvas", 0);
        var entries = FrontPageNewsContent.NewsEntries().Take(entryCount).ToArray();
        var news = FrontPageNewsContent.NewsCard(canvas.transform, FrontPageNewsContent.NewsEntries().Take(buttonCount).ToArray());
        // The card is off while its entries and index are replaced, so it starts with the odd
        // values when switched on again.
        news.gameObject.SetActive(false);
        news.Entries = entries;
        news.currentIndex = first;
        news.gameObject.SetActive(true);
        Wait(UINewsLetter.AdvanceSeconds * 3 + 1f);
        // The guard belongs to the test: [^1] on an empty array would throw here, before the card
        // is even called.
        if (buttonCount > 0) news.NotifySelection(news.TimerButtons[^1]);
        news.Button!.Button!.onClick.Invoke();
        Wait(1f);
        // The larger count sets the upper bound, and the outer Max keeps it at 0 when both are 0.
        // The row 3, 3, 7 must end within 0 to 2, and 0, 2, -1 within 0 to 1.
        Assert.InRange(news.currentIndex, 0, Math.Max(0, Math.Max(entryCount, buttonCount) - 1));
    }
}
