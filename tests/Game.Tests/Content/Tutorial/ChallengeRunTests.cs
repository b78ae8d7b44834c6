using System.Numerics;
using Brenvik.Content.Challenges;
using Brenvik.Content.Events;
using Brenvik.Content.UI;
using Engine.Core;
using Engine.Localization;
using Engine.Input;
using Engine.Storage;

namespace Game.Tests.Content.Tutorial;

/// <summary>A timed challenge in the city from its start pad to its last checkpoint.</summary>
[Collection(GameCollection.Name)]
public sealed class ChallengeRunTests : EnglishInterfaceTest
{
    private static void Stand(CityPlay play, Vector3 at)
    {
        play.Player.Teleport(at, Quaternion.Identity);
        play.Tick(6);
    }

    // Runs the street course, standing at each checkpoint after a share of the given time.
    private static void RunCityCourse(CityPlay play, float seconds)
    {
        var course = ChallengeContent.City;
        Stand(play, course.start);
        var c = ChallengeContent.Last!.challenges[0];
        Assert.Same(c, PlayTestChallenge.current);
        float leg = seconds / course.checkpoints.Length;
        for (int i = 0; i < course.checkpoints.Length; i++)
        {
            play.Wait(leg - 0.1f);
            Stand(play, course.checkpoints[i]);
        }
    }

    [Fact]
    public void AFinishedRun_RanksStoresAndPaysOnce()
    {
        Owned(new InlineBackgroundWork());   // the saved look is on in the same frame however busy the machine
        using var play = new CityPlay();
        play.WaitForSavedLook();
        var built = ChallengeContent.Last!;
        int start = GameChannels.Money.Ammount;
        RunCityCourse(play, 40f); // 40 s of an average 60
        Assert.Null(PlayTestChallenge.current);
        Assert.True(built.resultPanel.gameObject.activeSelf);
        Assert.False(built.timer.gameObject.activeSelf);
        Assert.Equal(UIChallenge.RankColors[3], built.result.img_rank!.color); // 40 s is within 0.7 of 60: rank 3
        int paid = 3 * UIChallenge.RewardPerRank;
        Assert.Equal(start + paid, GameChannels.Money.Ammount);
        Assert.StartsWith("Best ", built.result.txt_bestTime!.text, StringComparison.Ordinal);
        play.TickUntil(() => PlayerPrefs.HasKey("rewardGiven_challenge_1"), 600, "the reward recorded after its save");
        Assert.Equal(3, PlayerPrefs.GetInt("bestRank_challenge_1"));
        Assert.Equal(3, PlayerPrefs.GetInt("rewardRank_challenge_1"));

        // The same rank again pays nothing; the panel closes by itself. (What a kill right after keeps is
        // tried on the game process itself, in ChallengePayKeepsThroughAKillTests.)
        RunCityCourse(play, 40f);
        Assert.Equal(start + paid, GameChannels.Money.Ammount);
        play.Wait(ChallengeContent.ResultTime + 0.5f);
        Assert.False(built.resultPanel.gameObject.activeSelf);
    }

    [Fact]
    public void SettingTheMarkerPoint_QuitsTheRun_AndTheOtherCourseStartsItsOwn()
    {
        using var play = new CityPlay();
        var built = ChallengeContent.Last!;
        Stand(play, ChallengeContent.City.start);
        Assert.True(built.timer.gameObject.activeSelf);
        Assert.True(built.challenges[0].gameObject.activeSelf);

        ScriptedInput.Press(Key.T);
        play.Tick(3);
        ScriptedInput.Release(Key.T);
        play.TickUntil(() => PlayTestChallenge.current == null, 120, "the marker point to quit the run");
        Assert.False(built.timer.gameObject.activeSelf);
        Assert.False(built.challenges[0].gameObject.activeSelf);
        Assert.False(built.resultPanel.gameObject.activeSelf);

        Stand(play, ChallengeContent.City.start);
        Stand(play, ChallengeContent.Yard.start);
        Assert.Same(built.challenges[1], PlayTestChallenge.current);
        Assert.False(built.challenges[0].gameObject.activeSelf);
        // A checkpoint out of turn does not count.
        Stand(play, ChallengeContent.Yard.checkpoints[2]);
        Assert.Equal(0, built.challenges[1].recahedCount);
        Stand(play, ChallengeContent.Yard.checkpoints[0]);
        Assert.Equal(1, built.challenges[1].recahedCount);
    }
}
