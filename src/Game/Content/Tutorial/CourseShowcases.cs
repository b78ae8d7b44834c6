using System.Globalization;
using Brenvik.Content.Challenges;
using Brenvik.Content.Scenes;
using Engine.Core;

namespace Brenvik.Content.Tutorial;

/// <summary>
/// Development scenes for pictures: the city with the tutorial's vault step on screen (its keys, clip and
/// counter), and the city with the challenge result panel showing a sample finish. The sample fills the panel
/// alone: it neither pays nor records anything.
/// </summary>
public static class CourseShowcases
{
    public const string TutorialName = "Tutorial Showcase", ResultName = "Challenge Result Showcase";

    public static void Register()
    {
        SceneManager.Register(TutorialName, s => Build(s, result: false));
        SceneManager.Register(ResultName, s => Build(s, result: true));
    }

    private static void Build(Scene scene, bool result)
    {
        CityScene.Build(scene, withPeople: false);
        new SceneObject("Course Showcase").AddComponent<Show>().result = result;
    }

    private sealed class Show : Component
    {
        public bool result;

        protected override void Start()
        {
            if (!result)
            {
                TutorialContent.Last?.route.BeginAt(1);
                return;
            }
            var built = ChallengeContent.Last;
            if (built == null) return;
            var r = built.result;
            built.resultPanel.gameObject.SetActive(true);
            if (r.txt_challenge != null) r.txt_challenge.text = string.Format(CultureInfo.CurrentCulture, "{0} #{1}", r.Challenge.GetLocalizedString(), 1);
            if (r.txt_time != null) r.txt_time.text = r.time.GetLocalizedString() + " " + UIChallenge.FormatTime(38.42f);
            if (r.txt_bestTime != null) r.txt_bestTime.text = r.bestTimestring.GetLocalizedString() + " " + UIChallenge.FormatTime(35.07f);
            UIChallenge.SetRankImage(r.img_rank, 3);
            UIChallenge.SetRankImage(r.img_bestRank, 4);
        }
    }
}
