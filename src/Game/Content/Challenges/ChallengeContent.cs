/*
 * Builds the timed challenges in code: the run clock, the result panel, the listener that cancels
 * a run, and two courses. Build makes the shared interface first and then calls BuildCourse for
 * City and Yard. Entering a start pad starts a challenge; each checkpoint reports to it only when
 * its turn comes, and OnReacedEvents holds the step that follows, a marker move or the end of the
 * run. PlayTestChallenge.current ties the courses together, since pads and checkpoints both test
 * it. The objects made are returned in Built and kept in Last.
 */
using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Content.Scenes;
using Brenvik.Content.Tutorial;
using Brenvik.Content.UI;
using Brenvik.Events;
using Brenvik.UI;
using Engine.Core;
using Engine.Localization;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;
using Color = Engine.Mathematics.Color;
using static Brenvik.UI.UIThemeDataSO;

namespace Brenvik.Content.Challenges;

/// <summary>
/// The city's timed challenges: a run through the streets round the plaza and one over the training yard's
/// course, each with a start pad, checkpoints and a bobbing marker; the run clock at the top of the screen and
/// the result panel. Setting or returning to the marker point quits a run.
/// </summary>
public static class ChallengeContent
{
    /// <summary>
    /// Localization table for the titles, times and captions made here; the close button's label is
    /// given by its own key, common.back, without this table.
    /// </summary>
    public const string Table = "Challenges";
    /// <summary>Seconds the result stays up unless closed sooner.</summary>
    public const float ResultTime = 8f;

    /// <summary>One course: its number, average time, start pad and checkpoints (world positions on the ground).</summary>
    public sealed record Course(int id, float averageTime, Vector3 start, Vector3[] checkpoints);

    /// <summary>The street run: from beside the player's start round the plaza's block and back.</summary>
    public static readonly Course City = new(1, 60f, new Vector3(-21f, 0f, -31.5f), new[]
    {
        new Vector3(-25f, 0f, 0f), new Vector3(-25f, 0f, 25f), new Vector3(0f, 0f, 25f), new Vector3(25f, 0f, 25f),
        new Vector3(25f, 0f, -25f), new Vector3(0f, 0f, -25f), new Vector3(-18f, 0f, -28f),
    });

    /// <summary>The yard run: over the low crate, past the wall-run wall, through the slide tunnel and up on the platform.</summary>
    public static readonly Course Yard = new(2, 45f, CityScene.CourseOrigin + new Vector3(0f, 0f, -6f), new[]
    {
        CityScene.CourseOrigin + new Vector3(0f, 0f, 12f),
        CityScene.CourseOrigin + new Vector3(-5f, 0f, 16f),
        CityScene.CourseOrigin + new Vector3(30f, 0f, 17f),
        CityScene.CourseOrigin + new Vector3(30f, 0f, 30f),
        CityScene.CourseOrigin + new Vector3(-10f, 2f, 26.3f),
        CityScene.CourseOrigin + new Vector3(4f, 0f, -4f),
    });

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Built
    {
        public Timer timer = null!;
        public UIChallenge result = null!;
        public UIPanel resultPanel = null!;
        public UIButton close = null!;
        /// <summary>
        /// The three lists run in parallel, in build order: index 0 is City and index 1 is Yard.
        /// Each checkpoints entry keeps its points in running order.
        /// </summary>
        public readonly List<PlayTestChallenge> challenges = new();
        public readonly List<Engine.Core.Transform> startPads = new();
        public readonly List<Engine.Core.Transform[]> checkpoints = new();
        public IntEventListener cancel = null!;
    }

    /// <summary>
    /// Null until the first Build, then replaced by each later one; it goes on referring to the
    /// objects even after their scene is gone.
    /// </summary>
    internal static Built? Last;

    /// <summary>
    /// Only the courses are placed under root. The result and cancel objects are created without a
    /// parent here, so they do not share root's lifetime through the hierarchy.
    /// </summary>
    public static Built Build(Engine.Core.Transform root)
    {
        var built = new Built();
        var theme = InterfaceContent.Theme;
        var canvas = ShellWidgets.Canvas("Challenge Canvas", 34);

        // The run clock.
        var clock = UIBuilder.Rect("Challenge Timer", canvas.transform, new Vector2(300, 84), new Vector2(0, -30), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        UIBuilder.Image("Box", clock.transform, new Vector2(300, 84), Vector2.Zero, theme.BackgroundColor.WithAlpha(0.85f), ShellSprites.Rounded).raycastTarget = false;
        var clockText = UIBuilder.Text("Time", clock.transform, "0.00s", 50, new Vector2(280, 76), Vector2.Zero, TextAlignment.Center, theme.AccentColor);
        clockText.font = InterfaceContent.BoldFont;
        var timer = clock.gameObject.AddComponent<Timer>();
        timer.timerText = clockText;
        var clockObject = clock.gameObject;
        // Switches the clock off instead of destroying it, so the same Timer is still there for
        // the next run.
        timer.OnTimerStopped.AddListener(() => clockObject.SetActive(false));
        built.timer = timer;

        // The result panel.
        var (panel, box) = ShellWidgets.Panel("Challenge Result", canvas.transform, new Vector2(720, 600), dim: 0.45f);
        built.resultPanel = panel;
        // Title, time and best time start empty and are handed to UIChallenge below, while the two
        // captions get fixed localized text through Localize.
        var title = Label(box, "Title", 56, new Vector2(0, 220), theme.PrimaryColor, bold: true);
        UIBuilder.Image("Title Bar", box.transform, new Vector2(90, 8), new Vector2(0, 172), theme.AccentColor).raycastTarget = false;
        var time = Label(box, "Time", 44, new Vector2(0, 110), theme.PrimaryColor, bold: true);
        var best = Label(box, "Best Time", 34, new Vector2(0, 50), theme.PrimaryColor.WithAlpha(0.75f));
        var rank = UIBuilder.Image("Rank", box.transform, new Vector2(150, 150), new Vector2(-130, -80), Color.white, Medal());
        var bestRank = UIBuilder.Image("Best Rank", box.transform, new Vector2(110, 110), new Vector2(130, -80), Color.white, Medal());
        var rankCaption = Label(box, "Rank Caption", 26, new Vector2(-130, -175), theme.PrimaryColor.WithAlpha(0.75f));
        Localize(rankCaption, "challenge.rank");
        var bestCaption = Label(box, "Best Rank Caption", 26, new Vector2(130, -175), theme.PrimaryColor.WithAlpha(0.75f));
        Localize(bestCaption, "challenge.bestrank");
        UIPanel? resultPanel = panel;
        // Closing by hand only hides the panel and leaves the pending delay running, which then
        // hides a panel that is already hidden.
        built.close = ShellWidgets.Button("Close", box.transform, "common.back", "back", new Vector2(300, 80), new Vector2(0, -250), ColorTypes.Accent,
            () => resultPanel.gameObject.SetActive(false), 30);
        panel.BackButton = built.close;
        // The close button is also the first selection, so the panel can be left without a
        // pointer.
        panel.DefaultSelectedUI = built.close.gameObject;

        // UIChallenge sits on its own object, not on the panel, so it stays active while the panel
        // is hidden.
        var resultObject = new SceneObject("Challenge Results");
        var result = resultObject.AddComponent<UIChallenge>();
        result.Challenge = new LocalizedString(Table, "challenge.title");
        result.time = new LocalizedString(Table, "challenge.time");
        result.bestTimestring = new LocalizedString(Table, "challenge.best");
        result.txt_challenge = title;
        result.txt_time = time;
        result.txt_bestTime = best;
        result.img_rank = rank;
        result.img_bestRank = bestRank;
        result.panel = panel.gameObject;
        result.PlayerMoney_EC = GameChannels.Money;
        TweenHandle hide = default;
        result.OnFinished.AddListener(() =>
        {
            // Drops the delay of an earlier result. Without this, a result at 0 s followed by
            // another at 6 s would lose the second after 2 s, when the first delay ran out at 8 s.
            hide.Cancel();
            // Ignores time scale, so the countdown goes on while the game is paused or slowed. The
            // link covers resultObject only; the panel is a separate object that may go first,
            // hence the IsDestroyed test.
            hide = Tween.Delay(ResultTime, () => { if (!panel.IsDestroyed) panel.gameObject.SetActive(false); }).SetIgnoreTimeScale().SetLink(resultObject);
        });
        built.result = result;

        // Setting or returning to the marker point quits a run.
        var cancelObject = new SceneObject("Challenge Cancel Listener");
        // Inactive while it is set up, so the listener is not enabled before its channel and
        // listening mode are in place. Activating it first would let it start without a channel.
        cancelObject.SetActive(false);
        var cancel = cancelObject.AddComponent<IntEventListener>();
        cancel._channel = GameChannels.TutorialProgress;
        cancel._listeningMode = ListeningMode.OnEnableDestroy;
        cancel.OnEventRaised.AddListener(result.CancelChallenge);
        cancelObject.SetActive(true);
        built.cancel = cancel;

        var courses = new SceneObject("Challenges").transform;
        courses.SetParent(root, false);
        BuildCourse(built, courses, City, new Color(1f, 0.6f, 0.15f));
        BuildCourse(built, courses, Yard, new Color(1f, 0.35f, 0.55f));
        Last = built;
        return built;
    }

    /// <summary>
    /// Builds one course under its own root. The challenge component lives on the marker, while the
    /// checkpoints and the start pad are siblings of the marker, so their triggers work even when
    /// the marker is inactive.
    /// </summary>
    private static void BuildCourse(Built built, Engine.Core.Transform parent, Course course, Color color)
    {
        var root = new SceneObject(FormattableString.Invariant($"Challenge {course.id}")).transform;
        root.SetParent(parent, false);
        var paint = CourseMarkers.Paint(FormattableString.Invariant($"Challenge {course.id} Marker"), color);

        // The marker stands at the first checkpoint and moves on to each next one.
        var marker = new SceneObject(FormattableString.Invariant($"Challenge {course.id} Marker"));
        // Keeps PlayTestChallenge from waking before its fields are filled. The marker is still
        // inactive when this method returns.
        marker.SetActive(false);
        marker.transform.SetParent(root, false);
        marker.transform.position = course.checkpoints[0] + new Vector3(0f, 1.2f, 0f);
        CourseMarkers.Shape(marker.transform, "Beacon", Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), Quaternion.Euler(45f, 0f, 45f), paint).AddComponent<CourseMarkers.Spin>();
        CourseMarkers.Shape(marker.transform, "Beam", new Vector3(0f, 6f, 0f), new Vector3(0.12f, 10f, 0.12f), Quaternion.Identity, paint);
        var challenge = marker.AddComponent<PlayTestChallenge>();
        challenge.challengeID = course.id;
        challenge.averageTimeToComplete = course.averageTime;
        // The count and the event array both follow the number of checkpoints, 7 for City and 6
        // for Yard, so a course can gain or lose points by editing its list alone.
        challenge.TimesNeededTobeReached = course.checkpoints.Length;
        challenge.OnReacedEvents = new BoundEvent[course.checkpoints.Length];

        var points = new Engine.Core.Transform[course.checkpoints.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var point = CourseMarkers.PlayerTrigger(root, FormattableString.Invariant($"Checkpoint {i + 1}"), Vector3.Zero, new Vector3(3f, 3f, 3f));
            // Set in world space after parenting, because the course lists hold world positions.
            // The 1.2 lift matches the marker's, so trigger and beacon share a centre.
            point.transform.position = course.checkpoints[i] + new Vector3(0f, 1.2f, 0f);
            points[i] = point.transform;
            // A copy per pass is needed because a for loop has a single i. Handlers that captured
            // i itself would all see its final value, 7 for City, and none would ever match.
            int index = i;
            // Only the checkpoint the marker stands at counts, and only during this course's run.
            point.OnEnter.AddListener(() =>
            {
                // Entering City's third checkpoint (index 2) while recahedCount is 1 does nothing,
                // so points cannot be skipped or taken out of order, and points of the other
                // course are ignored.
                if (PlayTestChallenge.current == challenge && challenge.recahedCount == index) challenge.OnReached();
            });
        }
        // A second loop, because each step refers to the point after it and those must all exist
        // by now. For City, entries 0 to 5 move the marker on and entry 6 stops the run.
        for (int i = 0; i < points.Length; i++)
        {
            var e = new BoundEvent();
            if (i + 1 < points.Length)
            {
                var next = points[i + 1];
                e.AddListener(() => challenge.MoveTo(next));
            }
            else e.AddListener(challenge.StopChallenge);
            challenge.OnReacedEvents[i] = e;
        }

        var pad = CourseMarkers.StartPad(root, FormattableString.Invariant($"Challenge {course.id} Start"), course.start, color);
        pad.OnEnter.AddListener(() =>
        {
            // Stepping on the pad again during its own run does not restart it. With no run, or
            // with the other course running, the test passes and StartChallenge is called.
            if (PlayTestChallenge.current != challenge) challenge.StartChallenge();
        });
        built.challenges.Add(challenge);
        built.startPads.Add(pad.transform.parent!);
        built.checkpoints.Add(points);
    }

    /// <summary>
    /// The box is 1.5 times the font size high, so a 56-point title gets 84, and its 660 width
    /// leaves a margin of 30 on each side of the 720 panel.
    /// </summary>
    private static Text Label(RectTransform box, string name, float size, Vector2 pos, Color color, bool bold = false)
    {
        var t = UIBuilder.Text(name, box.transform, "", size, new Vector2(660, size * 1.5f), pos, TextAlignment.Center, color);
        t.font = bold ? InterfaceContent.BoldFont : InterfaceContent.RegularFont;
        return t;
    }

    private static void Localize(Text label, string key)
    {
        var e = label.gameObject.AddComponent<UILocalizedStringEvent>();
        // Disabled while the string and target are assigned, so that enabling it again starts it
        // with both set.
        e.enabled = false;
        e.TargetString = new LocalizedString(Table, key);
        e.targetText = label;
        e.enabled = true;
    }

    /// <summary>
    /// Painted once and then shared by both rank images. Tinting has to be done on the image, since
    /// a change to the sprite would show in both.
    /// </summary>
    private static Sprite? s_Medal;

    /// <summary>A white medal with a ribbon notch, tinted by rank.</summary>
    private static Sprite Medal()
    {
        if (s_Medal != null) return s_Medal;
        var t = new SpriteTexture("Rank Medal", 128, 128);
        SpritePainter.FillCircle(t, new Vector2(64, 70), 50, Color.white);
        // White and light greys are used throughout so that a tint multiplies through and the
        // ring, star and ribbon remain as darker shades of it.
        SpritePainter.Ring(t, new Vector2(64, 70), 40, 34, new Color(0.78f, 0.78f, 0.78f, 1f));
        Span<Vector2> star = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart alternate between radius 26 and 11, which makes a
            // five-pointed star. Point 0 lies at (64, 44), towards the ribbon, and point 1 at
            // about (70.5, 61.1).
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 26f : 11f;
            star[i] = new Vector2(64 + MathF.Cos(a) * r, 70 + MathF.Sin(a) * r);
        }
        SpritePainter.FillPolygon(t, star, new Color(0.82f, 0.82f, 0.82f, 1f));
        // The ribbon halves are painted last because they reach y = 30 while the disc begins at y
        // = 20, so they lie over its edge. They meet at (64, 24).
        Span<Vector2> left = stackalloc Vector2[] { new(40, 4), new(58, 4), new(64, 24), new(50, 30) };
        SpritePainter.FillPolygon(t, left, new Color(0.9f, 0.9f, 0.9f, 1f));
        Span<Vector2> right = stackalloc Vector2[] { new(70, 4), new(88, 4), new(78, 30), new(64, 24) };
        SpritePainter.FillPolygon(t, right, new Color(0.8f, 0.8f, 0.8f, 1f));
        t.Apply();
        // Stored only after painting and Apply have finished, so a failure on the way leaves the
        // field null and the next call starts afresh.
        s_Medal = Sprite.Create("Rank Medal", t);
        return s_Medal;
    }
}
