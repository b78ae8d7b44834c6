/*
 * Follows a timed challenge from start to payout. Build wires up a clock, a result panel and a
 * marker; StartChallenge runs the clock, and StopChallenge ranks the time, shows the result, pays
 * the money and sets off a save. The flags that stop a second payment reach PlayerPrefs after a
 * save holding the money has landed, so the tests compare three places: the money channel, the
 * prefs and the slot file. Several of them slow down, block or outrun that save to see whether the
 * three still agree after a quit or a restart.
 */
using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Content.Save;
using Brenvik.Content.UI;
using Brenvik.SaveSystem;
using Engine.Core;
using Engine.Localization;
using Engine.Storage;
using Engine.UI;

namespace Game.Tests.Modules.PrototypeStuff.Scripts.Challenges;

/// <summary>Timed challenges: ranks and times, records and rewards, and how a run ends.</summary>
[Collection(GameCollection.Name)]
public sealed class ChallengeTests : EnglishInterfaceTest
{
    /// <summary>
    /// Filled by the handler that Build adds to the interface manager; the checkpoint test counts
    /// the "Positive" entries.
    /// </summary>
    private readonly List<string> _sounds = new();

    /// <summary>
    /// The average is 60 s, so the rows sit on shares of it: 30 s is 0.5 and still rank 4, 42 s is
    /// 0.7 and still rank 3, 54 s is 0.9 and still rank 2. The limits belong to the better rank,
    /// and however slow the run, it gets rank 1.
    /// </summary>
    [Theory]
    [InlineData(30f, 4)]
    [InlineData(30.1f, 3)]
    [InlineData(42f, 3)]
    [InlineData(54f, 2)]
    [InlineData(54.1f, 1)]
    [InlineData(600f, 1)]
    public void TheRank_IsMeasuredAgainstTheAverage(float seconds, int rank) => Assert.Equal(rank, Timer.ScoreFromTime(seconds, 60f));

    /// <summary>
    /// The unit is chosen before rounding, so 59.999 reads "60.00s" and not "1m 00s". From a minute
    /// up the fraction is cut off: 125.9 gives 2m 05s. 3725 is 3600 + 120 + 5, hence 1h 02m 05s,
    /// and NaN falls back to zero.
    /// </summary>
    [Theory]
    [InlineData(12.344f, "12.34s")]
    [InlineData(59.999f, "60.00s")]
    [InlineData(61f, "1m 01s")]
    [InlineData(125.9f, "2m 05s")]
    [InlineData(3725f, "1h 02m 05s")]
    [InlineData(float.NaN, "0.00s")]
    public void Times_ReadAsSecondsMinutesOrHours(float seconds, string text) => Assert.Equal(text, Timer.FormatTime(seconds));

    /// <summary>
    /// Holds the parts a test works with, plus a story in which the timer, checkpoint and end
    /// events are noted in the order they fire. Build fills in the fields declared with null!.
    /// </summary>
    private sealed class Course
    {
        public PlayTestChallenge challenge = null!;
        public Timer timer = null!;
        public UIChallenge result = null!;
        public readonly List<string> story = new();
    }

    private Course Build(int checkpoints = 2)
    {
        // Creating the save manager loads the slot, so the money channel holds the saved amount by
        // the time Build returns. Tests must therefore read their starting money after Build, not
        // before.
        SaveManagerObject.Create();
        UIManagerObject.Create().SoundRequested += _sounds.Add;
        var c = new Course();
        var canvas = UIBuilder.Canvas("C", new Vector2(1920, 1080));
        var clock = new SceneObject("Clock");
        c.timer = clock.AddComponent<Timer>();
        c.timer.timerText = UIBuilder.Text("Time", canvas.transform, "", 40, new Vector2(300, 60));
        // Hiding the clock when it stops lets a test see that StartChallenge turns it back on.
        c.timer.OnTimerStopped.AddListener(() => { c.story.Add("timer stopped"); clock.SetActive(false); });

        var panel = new SceneObject("Result");
        // Starts hidden, so an active panel later proves that a result was shown, and a hidden one
        // that a cancelled run showed none.
        panel.SetActive(false);
        var holder = new SceneObject("Result Panel Holder");
        c.result = holder.AddComponent<UIChallenge>();
        c.result.panel = panel;
        c.result.Challenge = new LocalizedString("Challenges", "challenge.title");
        c.result.time = new LocalizedString("Challenges", "challenge.time");
        c.result.bestTimestring = new LocalizedString("Challenges", "challenge.best");
        c.result.txt_challenge = UIBuilder.Text("Title", canvas.transform, "", 40, new Vector2(300, 60));
        c.result.txt_time = UIBuilder.Text("Time", canvas.transform, "", 40, new Vector2(300, 60));
        c.result.txt_bestTime = UIBuilder.Text("Best", canvas.transform, "", 40, new Vector2(300, 60));
        c.result.img_rank = UIBuilder.Image("Rank", canvas.transform, new Vector2(60, 60));
        c.result.img_bestRank = UIBuilder.Image("Best Rank", canvas.transform, new Vector2(60, 60));
        c.result.PlayerMoney_EC = GameChannels.Money;

        var marker = new SceneObject("Marker");
        marker.transform.position = new Vector3(1f, 0f, 2f);
        // The marker stays inactive while its fields are set, which is also how it stands between
        // runs.
        marker.SetActive(false);
        c.challenge = marker.AddComponent<PlayTestChallenge>();
        c.challenge.challengeID = 7;
        c.challenge.averageTimeToComplete = 60f;
        c.challenge.TimesNeededTobeReached = checkpoints;
        // Each lambda captures its own i from Select, so index 0 notes "checkpoint 1" and index 1
        // "checkpoint 2".
        c.challenge.OnReacedEvents = Enumerable.Range(0, checkpoints).Select(i =>
        {
            var e = new BoundEvent();
            e.AddListener(() => c.story.Add($"checkpoint {i + 1}"));
            return e;
        }).ToArray();
        c.challenge.OnEnded.AddListener(() => c.story.Add("ended"));
        // One frame lets the new components start before a test uses them.
        Tick();
        return c;
    }

    /// <summary>
    /// Plays a whole run of the given length and then ticks, for at most 600 frames, until no
    /// reward waits for its save. It needs a save that can land, so the tests with a failing or
    /// hanging save start and stop the challenge themselves.
    /// </summary>
    private static void Run(Course c, float seconds)
    {
        c.challenge.StartChallenge();
        Wait(seconds);
        c.challenge.StopChallenge();
        TickUntilBackgroundWork(() => !UIChallenge.HasUnconfirmedRewards, 600, "the reward's save");
    }

    [Fact]
    public async Task Rewards_PayEachNewRankOnce_AndAreRecordedOnlyAfterTheMoneyIsSaved()
    {
        var c = Build();
        int start = GameChannels.Money.Ammount;

        c.challenge.StartChallenge();
        Assert.True(c.timer.gameObject.activeSelf);
        // 50 s is 0.83 of the 60 s average, so rank 2. Ranks 1 and 2 are both new and pay 500
        // each, which makes the 1000 expected below.
        Wait(50f);
        Assert.Equal("50.00s", c.timer.timerText!.text);
        c.challenge.StopChallenge();
        // Paid at once, recorded once the save is on disk.
        Assert.Equal(start + 1000, GameChannels.Money.Ammount);
        Assert.False(PlayerPrefs.HasKey("rewardGiven_challenge_7"));
        TickUntilBackgroundWork(() => PlayerPrefs.HasKey("rewardGiven_challenge_7"), 600, "the reward flags");
        Assert.Equal(2, PlayerPrefs.GetInt("rewardRank_challenge_7"));
        Assert.Equal(2, PlayerPrefs.GetInt("bestRank_challenge_7"));
        Assert.Equal("Challenge #7", c.result.txt_challenge!.text);
        Assert.Equal("Time 50.00s", c.result.txt_time!.text);
        Assert.Equal("Best 50.00s", c.result.txt_bestTime!.text);
        Assert.Equal(UIChallenge.RankColors[2], c.result.img_rank!.color);
        Assert.True(c.result.panel!.activeSelf);
        Assert.False(c.challenge.gameObject.activeSelf);
        // The marker bobs during a run, so it must be put back exactly where it stood.
        Assert.Equal(new Vector3(1f, 0f, 2f), c.challenge.transform.position);

        // 52 / 60 is 0.87 and 58 / 60 is 0.97, so neither run gets past rank 2 and nothing is
        // paid. The slower run changes the shown rank but leaves the best time and best rank
        // alone.
        Run(c, 52f); // rank 2 again
        Run(c, 58f); // rank 1
        Assert.Equal(start + 1000, GameChannels.Money.Ammount);
        Assert.Equal("Best 50.00s", c.result.txt_bestTime.text);
        Assert.Equal(UIChallenge.RankColors[1], c.result.img_rank.color);
        Assert.Equal(UIChallenge.RankColors[2], c.result.img_bestRank!.color);

        Run(c, 20f); // rank 4: pays the two ranks not paid yet
        Assert.Equal(start + 2000, GameChannels.Money.Ammount);
        Assert.Equal(4, PlayerPrefs.GetInt("rewardRank_challenge_7"));
        Assert.Equal(4, PlayerPrefs.GetInt("bestRank_challenge_7"));
        Assert.Equal(20f, PlayerPrefs.GetFloat("bestTime_challenge_7"), 2);
        // Faster still, but rank 4 is the top and already paid, so the money must not move.
        Run(c, 10f);
        Assert.Equal(start + 2000, GameChannels.Money.Ammount);
        // Reads the slot back from the disk, since the channel alone would not show that the
        // payments were saved.
        Assert.Equal(start + 2000, (await DataPersistenceManager.Instance!.DataHandler!.LoadAsync())!.PlayerMoney);
    }

    [Fact]
    public void ARewardWhoseSaveLandsWhileTheGameQuits_IsRecorded_SoTheNextStartDoesNotPayItAgain()
    {
        var c = Build();
        int start = GameChannels.Money.Ammount;
        // Slows background work so that the second reward's save is still under way when the game
        // quits. The first run simply waits it out inside Run.
        using (new SlowBackgroundWork(TimeSpan.FromSeconds(0.4)))
        {
            Run(c, 50f); // rank 2, recorded
            c.challenge.StartChallenge();
            Wait(20f);
            c.challenge.StopChallenge(); // rank 4: two more ranks paid, their save still being written
            Assert.True(UIChallenge.HasUnconfirmedRewards);

            // Quitting itself has to wait for the write and record the reward; a step left to a
            // later frame would never run.
            App.RaiseQuitting(); // no frame follows
        }
        Assert.Equal(4, PlayerPrefs.GetInt("rewardRank_challenge_7"));
        Assert.False(UIChallenge.HasUnconfirmedRewards);
        using var doc = Game.Tests.Modules.SaveSytem.SaveFileDecoder.Json(File.ReadAllBytes(DataPersistenceManager.Instance!.DataHandler!.GetFullGameDataPath()));
        // Two ranks from the first run and two from the second make four rewards on top of the
        // starting money.
        Assert.Equal(start + 4 * UIChallenge.RewardPerRank, doc.RootElement.GetProperty("PlayerMoney").GetInt32());
    }

    private static string SlotPath() => DataPersistenceManager.Instance!.DataHandler!.GetFullGameDataPath();

    /// <summary>
    /// Takes the money from the slot file instead of the channel, which lets a test tell paid from
    /// saved. The slot must already exist, or reading it throws.
    /// </summary>
    private static int MoneyInFile()
    {
        using var doc = Game.Tests.Modules.SaveSytem.SaveFileDecoder.Json(File.ReadAllBytes(SlotPath()));
        return doc.RootElement.GetProperty("PlayerMoney").GetInt32();
    }

    [Fact]
    public void ARewardWhoseSaveFails_IsRecordedByTheNextSaveThatLands_AndIsNotPaidAgainAfterARestart()
    {
        var c = Build();
        int start = GameChannels.Money.Ammount;
        // Earlier writes must finish first, so that the slot holds the starting money and the
        // blocker hits nothing but the reward's save.
        Assert.True(FileDataHandler.WaitForWrites(TimeSpan.FromSeconds(30)));
        string blocker = SlotPath() + ".tmp";
        Directory.CreateDirectory(blocker); // the save's temporary file cannot be made

        c.challenge.StartChallenge();
        Wait(50f);
        c.challenge.StopChallenge(); // rank 2: 1000 paid, its save fails
        Assert.True(FileDataHandler.WaitForWrites(TimeSpan.FromSeconds(30)));
        // The end of the write is not enough: the game needs frames in which to take in the
        // failure and log it.
        Tick(3);
        Assert.Equal(start + 1000, GameChannels.Money.Ammount);
        Assert.Equal(start, MoneyInFile());
        Assert.False(PlayerPrefs.HasKey("rewardGiven_challenge_7"));
        Assert.True(UIChallenge.HasUnconfirmedRewards);
        Assert.Contains(Log.Recent(), l => l.StartsWith("[Error] Challenge 7: the game could not be saved", StringComparison.Ordinal));

        // Another save, not the reward's, puts the money on the disk: the reward is recorded with it.
        Directory.Delete(blocker);
        GameChannels.Customization.RequestGameSave();
        TickUntilBackgroundWork(() => !UIChallenge.HasUnconfirmedRewards, 600, "the reward recorded by the look's save");
        Assert.Equal(start + 1000, MoneyInFile());
        Assert.Equal(2, PlayerPrefs.GetInt("rewardRank_challenge_7"));

        // The next start loads the money and pays nothing for the same rank again.
        PlayerPrefs.Save();
        FrameLoop.ResetAll();
        PlayerPrefs.Forget();
        c = Build();
        Assert.Equal(start + 1000, GameChannels.Money.Ammount);
        Run(c, 50f);
        Assert.Equal(start + 1000, GameChannels.Money.Ammount);
    }

    [Fact]
    public void ARewardWhoseSaveFails_WithNoSaveAfterIt_StaysUnrecorded_SoTheNextStartPaysItAgain()
    {
        var c = Build();
        int start = GameChannels.Money.Ammount;
        Assert.True(FileDataHandler.WaitForWrites(TimeSpan.FromSeconds(30)));
        // This time the blocker stays until the end, so the attempt at quitting cannot save the
        // money either.
        Directory.CreateDirectory(SlotPath() + ".tmp");
        c.challenge.StartChallenge();
        Wait(50f);
        c.challenge.StopChallenge();
        Assert.True(FileDataHandler.WaitForWrites(TimeSpan.FromSeconds(30)));
        Tick(3);
        App.RaiseQuitting();
        // The flag and the money are missing together. Had the flag been written alone, the player
        // would have lost the reward for good.
        Assert.False(PlayerPrefs.HasKey("rewardGiven_challenge_7"));
        Assert.Equal(start, MoneyInFile());
    }

    [Fact]
    public void QuittingWhileTheRewardsSaveHangs_WaitsOnceForAllTheSaves_AndSaysSoOnce()
    {
        var c = Build();
        // The limit is static and shared with other tests, so it is put back in the finally block.
        var wait = DataPersistenceManager.QuitWaitForSaves;
        try
        {
            // The wait of 0.3 s runs out well before the 2 s delay of the write, which forces the
            // timed-out path.
            DataPersistenceManager.QuitWaitForSaves = TimeSpan.FromSeconds(0.3);
            using (new SlowBackgroundWork(TimeSpan.FromSeconds(2)))
            {
                c.challenge.StartChallenge();
                Wait(50f);
                c.challenge.StopChallenge();
                // Clears the log so that the single error counted below can come from nothing but
                // the quit.
                Log.ClearRecent();

                App.RaiseQuitting(); // the write still hangs when the wait is over

                var said = Log.Recent();
                // The hanging save is reported once as an error, while the challenge adds its own
                // line as a warning; two errors here would mean the same wait was reported twice.
                Assert.Single(said, l => l.StartsWith("[Error]", StringComparison.Ordinal));
                Assert.Contains(said, l => l.StartsWith("[Error] A save was still being written", StringComparison.Ordinal));
                Assert.Contains(said, l => l.StartsWith("[Warning] Challenge 7: the game quit before the reward up to rank 2 was saved", StringComparison.Ordinal));
                Assert.False(PlayerPrefs.HasKey("rewardGiven_challenge_7"));
                // Lets the delayed write finish inside this test, so it cannot run on into the
                // next one.
                Assert.True(FileDataHandler.WaitForWrites(TimeSpan.FromSeconds(30)));
            }
        }
        finally { DataPersistenceManager.QuitWaitForSaves = wait; }
    }

    [Fact]
    public void NoRecord_ShowsDashes_AndBestRankZeroTintsBronzeUntilReplaced()
    {
        var c = Build();
        // With no best time on record, dashes stand in for the number, and a best rank of 0, which
        // has no tint of its own here, takes the colour of rank 1.
        c.result.DisplayResult(new ChallengeResult(3, 1, float.PositiveInfinity));
        Assert.Equal("--:--", c.result.txt_bestTime!.text);
        Assert.Equal(UIChallenge.RankColors[1], c.result.img_bestRank!.color);
        // A missing image must be passed over without an exception, and a rank above the top is
        // held to it: 9 is tinted like 4.
        UIChallenge.SetRankImage(null, 3);
        UIChallenge.SetRankImage(c.result.img_rank, 9);
        Assert.Equal(UIChallenge.RankColors[4], c.result.img_rank!.color);
    }

    [Fact]
    public void SettingTheMarkerPoint_QuitsTheRun_WithoutAResult_AndAgainDoesNothing()
    {
        var c = Build();
        int start = GameChannels.Money.Ammount;
        var listener = new SceneObject("Cancel Listener").AddComponent<Brenvik.Events.IntEventListener>();
        // Disabled while the channel and the handler are set, so that enabling it afterwards
        // subscribes with both in place.
        listener.enabled = false;
        listener._channel = GameChannels.TutorialProgress;
        listener.OnEventRaised.AddListener(c.result.CancelChallenge);
        listener.enabled = true;

        c.challenge.StartChallenge();
        Wait(1f);
        // The channel carries plain numbers and 9 is not the one that cancels, so the run goes on;
        // 8 ends it.
        GameChannels.TutorialProgress.RaiseEvent(9);
        Assert.Same(c.challenge, PlayTestChallenge.current);
        GameChannels.TutorialProgress.RaiseEvent(8);
        // The clock stops before the end is announced, and no result follows: the panel, the money
        // and the best time stay untouched.
        Assert.Equal(new[] { "timer stopped", "ended" }, c.story);
        Assert.Null(PlayTestChallenge.current);
        Assert.False(c.challenge.gameObject.activeSelf);
        // No run is current any more, so the same number again must add nothing to the two
        // entries.
        GameChannels.TutorialProgress.RaiseEvent(8);
        Assert.Equal(2, c.story.Count);
        Assert.False(c.result.panel!.activeSelf);
        Assert.Equal(start, GameChannels.Money.Ammount);
        Assert.False(PlayerPrefs.HasKey("bestTime_challenge_7"));
    }

    [Fact]
    public void StartingAnotherChallenge_EndsTheRunningOne_AndExtraCheckpointsDoNothing()
    {
        var c = Build(checkpoints: 2);
        var other = new SceneObject("Other Marker");
        other.SetActive(false);
        var second = other.AddComponent<PlayTestChallenge>();
        second.challengeID = 8;
        second.averageTimeToComplete = 30f;

        c.challenge.StartChallenge();
        c.challenge.OnReached();
        c.challenge.OnReached();
        // One more than the two checkpoints needed: it must neither run past the end of the event
        // array nor play a third sound.
        c.challenge.OnReached();
        Assert.Equal(new[] { "checkpoint 1", "checkpoint 2" }, c.story);
        Assert.Equal(2, _sounds.Count(s => s == "Positive"));

        Wait(2f);
        // One challenge can be current at a time, so this start ends the first run, hides its
        // marker and sets its checkpoint count back to 0 for another try.
        second.StartChallenge();
        Assert.Same(second, PlayTestChallenge.current);
        Assert.False(c.challenge.gameObject.activeSelf);
        Assert.Equal(0, c.challenge.recahedCount);
        Assert.Contains("ended", c.story);
        // The clock starts again from 0 for the new run.
        Tick();
        // The first run had already clocked 2 s, so a value near 0 after a single frame shows that
        // the time was not carried over.
        Assert.InRange(c.timer.timeElapsed, 0f, 0.1f);
        Assert.True(c.timer.gameObject.activeSelf);
    }

    [Fact]
    public void TheMarker_BobsHalfAMetreAboveWhereItStands_AndMovesOn()
    {
        var c = Build();
        c.challenge.StartChallenge();
        float top = 0f;
        for (int i = 0; i < 130; i++) { Tick(); top = MathF.Max(top, c.challenge.transform.position.Y); }
        // The marker stands at Y 0, so the highest point seen is the bob's height. It must come
        // close to 0.5 without passing it; the extra 0.0001 allows for float rounding.
        Assert.InRange(top, 0.45f, 0.5001f);
        var next = new SceneObject("Checkpoint 2").transform;
        next.position = new Vector3(10f, 3f, 0f);
        // The bob has to continue around the new point: standing at Y 3, the marker stays between
        // 3 and 3.5 and does not fall back to its old height.
        c.challenge.MoveTo(next);
        Wait(0.5f);
        Assert.Equal(10f, c.challenge.transform.position.X, 3);
        Assert.InRange(c.challenge.transform.position.Y, 3f, 3.5001f);
    }
}
