/*
 * Checks how raised channel numbers become progress on the tutorial panel, and how a goal object
 * raises them. In the panel tests an int event channel is raised by hand, and the counter text,
 * completion events, sounds and log are compared. The reporter test listens to the same kind of
 * channel and then follows the object's position over many frames. Panel and reporter meet only
 * through that channel, so each side is tested without the other.
 */
using System.Numerics;
using Brenvik.Content.UI;
using Brenvik.Events.DataAssets;
using Brenvik.Tutorial;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Modules.Tutorial;

/// <summary>The goal counter of the tutorial panel and the bobbing goal objects that report to it.</summary>
[Collection(GameCollection.Name)]
public sealed class TutorialCounterTests : FrameTest
{
    private readonly IntEventChannelSO _channel = DataAsset.CreateInstance<IntEventChannelSO>("Tutorial Channel");
    private readonly List<string> _sounds = new();

    /// <summary>
    /// Builds a panel with one completion event per channel number. The default of 13 covers
    /// channels 0 to 12; a smaller count leaves the higher channels without an event.
    /// </summary>
    private UITutorial Panel(int events = 13)
    {
        UIManagerObject.Create().SoundRequested += _sounds.Add;
        var canvas = UIBuilder.Canvas("C", new Vector2(1920, 1080));
        var go = new SceneObject("Tutorial Panel");
        // The object stays inactive until the text, channel, theme and events are assigned, so the
        // panel does not become active with its fields still empty.
        go.SetActive(false);
        var panel = go.AddComponent<UITutorial>();
        panel.txt_Goals = UIBuilder.Text("Goals", canvas.transform, "", 40, new Vector2(200, 60));
        panel.eventChannel = _channel;
        panel.UiTheme = InterfaceContent.Theme;
        panel.OnGoalCompleted = Enumerable.Range(0, events).Select(_ => new BoundEvent()).ToArray();
        go.SetActive(true);
        return panel;
    }

    [Fact]
    public void AGoalOfThreeWallJumps_CountsWithAPulseEach_CompletesOnce_AndIgnoresOtherChannels()
    {
        var panel = Panel();
        int completed = 0;
        var shown = new List<string>();
        // Captures the counter text at the moment of completion, which the final text could not
        // reveal.
        panel.OnGoalCompleted[10].AddListener(() => { completed++; shown.Add(panel.txt_Goals!.text); });
        panel.SetUpTutorialInitialInfo(3, 10);
        Assert.Equal("0/3", panel.txt_Goals!.text);

        _channel.RaiseEvent(2);
        Assert.Equal("0/3", panel.txt_Goals.text);
        _channel.RaiseEvent(10);
        Assert.Equal("1/3", panel.txt_Goals.text);
        _channel.RaiseEvent(10);
        Assert.Equal("2/3", panel.txt_Goals.text);
        _channel.RaiseEvent(10);
        Assert.Equal(1, completed);
        Assert.Equal("2/3", shown[0]); // the completion event comes before the last pulse
        Assert.Equal("3/3", panel.txt_Goals.text);
        // A report beyond the goal changes neither the text nor the number of completions.
        _channel.RaiseEvent(10);
        Assert.Equal("3/3", panel.txt_Goals.text);
        Assert.Equal(1, completed);
        // One sound per counted report: the raise on channel 2 and the fourth one on channel 10
        // add none.
        Assert.Equal(3, _sounds.Count(s => s == "Positive"));
        // The pulse's colour flash ends where it started.
        Wait(2f);
        Assert.Equal(InterfaceContent.Theme.AccentColor, panel.txt_Goals.color);
        Assert.Equal(Vector3.One, panel.txt_Goals.rectTransform.localScale);
    }

    [Fact]
    public void ShowingTheSameStepAgain_KeepsItsCount_ChannelZeroAlwaysRestarts()
    {
        var panel = Panel();
        panel.SetUpTutorialInitialInfo(3, 4);
        _channel.RaiseEvent(4);
        // Same goal and same channel as before, so the count of 1 survives. With channel 0 further
        // down, the identical repetition sets the count back to 0.
        panel.SetUpTutorialInitialInfo(3, 4);
        Assert.Equal(1, panel.currentGoals);
        panel.SetUpTutorialInitialInfo(2, 0);
        _channel.RaiseEvent(0);
        panel.SetUpTutorialInitialInfo(2, 0);
        Assert.Equal(0, panel.currentGoals);
        Assert.Equal("0/2", panel.txt_Goals!.text);
    }

    [Fact]
    public void AChannelWithoutACompletionEvent_IsLoggedAndCounted()
    {
        // Five events cover indexes 0 to 4, so channel 12 lies outside the array. The report must
        // still count and only leave a log line.
        var panel = Panel(events: 5);
        panel.SetUpTutorialInitialInfo(1, 12);
        Log.ClearRecent();
        _channel.RaiseEvent(12);
        Assert.Equal("1/1", panel.txt_Goals!.text);
        Assert.Contains(Log.Recent(), l => l.Contains("no completion event for channel 12", StringComparison.Ordinal));
    }

    [Fact]
    public void AReporterWithAGoalOfTwo_RaisesItsChannelOnTheFirstTwoReports_AndBobs()
    {
        var raised = new List<int>();
        _channel.OnEventRaised += raised.Add;
        var go = new SceneObject("Goal");
        go.transform.position = new Vector3(3f, 1f, 4f);
        var r = go.AddComponent<TutorialProgressReporter>();
        r.eventChannel = _channel;
        r.channel = 5;
        r.goalNeeded = 2;
        int made = 0;
        r.OnProgressMade = new[] { new BoundEvent() }; // one event short: the second report still counts
        r.OnProgressMade[0].AddListener(() => made++);
        r.ReportProgress();
        r.ReportProgress();
        // The goal of two is already met, so this third report raises nothing.
        r.ReportProgress();
        Assert.Equal(new[] { 5, 5 }, raised);
        Assert.Equal(1, made);

        float top = 0f;
        for (int i = 0; i < 130; i++) { Tick(); top = MathF.Max(top, go.transform.position.Y); }
        // The object starts at height 1 and its highest point lies about 0.8 above that; the extra
        // 0.0001 allows for float rounding.
        Assert.InRange(top, 1.75f, 1.8001f);
        Assert.InRange(go.transform.position.Y, 1f, 1.8001f);

        var target = new SceneObject("Next").transform;
        target.position = new Vector3(-5f, 2f, 0f);
        r.MoveToTargetPosition(target);
        Tick();
        Assert.Equal(-5f, go.transform.position.X, 3);
        // After the move the bobbing works from the target's height of 2, and a single frame lifts
        // it by no more than 0.1.
        Assert.InRange(go.transform.position.Y, 2f, 2.1f);
        r.MovePositionRandomlyOnXZPlane(1.5f);
        // The offset is at most 1.5 either way around the target: X from -5 gives -6.5 to -3.5,
        // and Z from 0 gives -1.5 to 1.5.
        Assert.InRange(go.transform.position.X, -6.5f, -3.5f);
        Assert.InRange(go.transform.position.Z, -1.5f, 1.5f);
    }
}
