using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Content.UI;
using Brenvik.Core.Global.Input;
using Brenvik.Tutorial;
using Brenvik.UI;
using Engine.Core;
using Engine.Input;
using Engine.Localization;
using Engine.Mathematics;
using Engine.Services;
using Engine.UI;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.Tutorial;

/// <summary>
/// The city's tutorial: a start pad by the player's start, one step per move the player can be taught (with its
/// action's sprites, a clip of the move and a goal of three), the counter panel with the clip, and three goal
/// orbs on the way to the plaza for the first step, and the practice stations of the dodge and grapple steps.
/// </summary>
public static class TutorialContent
{
    public const string Table = "Tutorial";
    /// <summary>Where the tutorial's start pad lies: ahead and to the left of the player's start.</summary>
    public static readonly Vector3 StartPad = new(-24f, Scenes.CityScene.KerbHeight * 0f, -27.2f);
    /// <summary>The goal orbs of the first step, in the order a player meets them.</summary>
    public static readonly Vector3[] GoalOrbs = { new(-21f, 1f, -21.5f), new(-17f, 1f, -16.5f), new(-12.5f, 1f, -12f) };
    public const int GoalChannel = 5;

    /// <summary>One step: its name, progress value, action and second action, string key and video name.</summary>
    public readonly record struct Step(string name, int channel, string action, string? modifier, string key);

    /// <summary>The steps in the order they are taught.</summary>
    public static readonly Step[] Steps =
    {
        new("Goals", GoalChannel, "Movement", null, "tutorial.goal"),
        new("Vault", 2, "Vault", "Focus", "tutorial.vault"),
        new("Slide", 3, "Slide/Crouch", null, "tutorial.slide"),
        new("Attack", 4, "Light Attack", null, "tutorial.attack"),
        new("Ragdoll", 6, "Ragdoll", null, "tutorial.ragdoll"),
        new("Dodge", 7, "Dodge", null, "tutorial.dodge"),
        new("Marker", 8, "Mark Point", "GoTo Point", "tutorial.marker"),
        new("Roll", 9, "Dodge", null, "tutorial.roll"),
        new("WallJump", 10, "Jump", "Focus", "tutorial.walljump"),
        new("Trick", 11, "Trick Mode", "Trick A", "tutorial.trick"),
        new("Grapple", 12, "Grapple", null, "tutorial.grapple"),
    };

    public const int GoalsPerStep = 3;

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Built
    {
        public UITutorial panel = null!;
        public SceneObject panelRoot = null!;
        public Text promptLabel = null!;
        public Image videoImage = null!;
        public VideoPlayer video = null!;
        public TutorialPrompt[] prompts = null!;
        public TutorialProgressReporter[] goals = null!;
        public TutorialRoute route = null!;
        public Engine.Core.Transform startPad = null!;
        public SparringStation sparring = null!;
        public GrappleStation grapple = null!;
    }

    internal static Built? Last;

    public static Built Build(Engine.Core.Transform root, ControlSchemeUser? schemes)
    {
        var built = new Built();
        var theme = InterfaceContent.Theme;
        var channel = GameChannels.TutorialProgress;

        // The counter panel with the step's instruction and its clip, at the top of the screen.
        var canvas = ShellWidgets.Canvas("Tutorial Canvas", 32);
        var panelRect = UIBuilder.Rect("Tutorial Panel", canvas.transform, new Vector2(1180, 210), new Vector2(0, -150), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        built.panelRoot = panelRect.gameObject;
        var shadow = UIBuilder.Image("Shadow", panelRect.transform, new Vector2(1240, 270), new Vector2(0, -8), new Color(0, 0, 0, 0.5f), ShellSprites.Shadow);
        shadow.raycastTarget = false;
        var box = UIBuilder.Image("Box", panelRect.transform, new Vector2(1180, 210), Vector2.Zero, theme.BackgroundColor.WithAlpha(0.88f), ShellSprites.Rounded);
        box.raycastTarget = false;
        var videoFrame = UIBuilder.Image("Video Frame", panelRect.transform, new Vector2(302, 172), new Vector2(-420, 0), theme.PrimaryColor.WithAlpha(0.15f), ShellSprites.Rounded);
        videoFrame.raycastTarget = false;
        built.videoImage = UIBuilder.Image("Video", videoFrame.transform, new Vector2(288, 162), Vector2.Zero, Color.white);
        built.videoImage.raycastTarget = false;
        var title = UIBuilder.Text("Title", panelRect.transform, "", 26, new Vector2(560, 40), new Vector2(20, 70), TextAlignment.Left, theme.AccentColor);
        title.font = InterfaceContent.BoldFont;
        Localize(title, "tutorial.title");
        built.promptLabel = UIBuilder.Text("Prompt", panelRect.transform, "", 32, new Vector2(600, 120), new Vector2(30, -20), TextAlignment.Left, theme.PrimaryColor);
        built.promptLabel.font = InterfaceContent.RegularFont;
        built.promptLabel.spriteAsset = BindingIconContent.RichTextAtlas;
        var goals = UIBuilder.Text("Goals", panelRect.transform, "0/3", 64, new Vector2(180, 100), new Vector2(470, 0), TextAlignment.Center, theme.AccentColor);
        goals.font = InterfaceContent.BoldFont;

        var done = UIBuilder.Rect("Tutorial Done", canvas.transform, new Vector2(760, 110), new Vector2(0, -150), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        UIBuilder.Image("Box", done.transform, new Vector2(760, 110), Vector2.Zero, theme.BackgroundColor.WithAlpha(0.88f), ShellSprites.Rounded).raycastTarget = false;
        var doneText = UIBuilder.Text("Text", done.transform, "", 44, new Vector2(720, 90), Vector2.Zero, TextAlignment.Center, theme.AccentColor);
        doneText.font = InterfaceContent.BoldFont;
        Localize(doneText, "tutorial.done");
        done.gameObject.SetActive(false);

        var video = panelRect.gameObject.AddComponent<VideoPlayer>();
        video.targetImage = built.videoImage;
        video.isLooping = true;
        built.video = video;

        var panelObject = new SceneObject("Tutorial Counter");
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<UITutorial>();
        panel.txt_Goals = goals;
        panel.eventChannel = channel;
        panel.UiTheme = theme;
        panel.OnGoalCompleted = new BoundEvent[13];
        for (int i = 0; i < panel.OnGoalCompleted.Length; i++) panel.OnGoalCompleted[i] = new BoundEvent();
        panel.OnShowTutorial.AddListener(() => built.panelRoot.SetActive(true));
        panel.OnHideTutorial.AddListener(() => built.panelRoot.SetActive(false));
        panelObject.SetActive(true);
        built.panel = panel;
        built.panelRoot.SetActive(false);

        // The steps, and the route that shows them one after another.
        var stepsRoot = new SceneObject("Tutorial Steps").transform;
        var asset = InputManager.GetAsset();
        built.prompts = new TutorialPrompt[Steps.Length];
        var routeObject = new SceneObject("Tutorial Route");
        var route = routeObject.AddComponent<TutorialRoute>();
        for (int i = 0; i < Steps.Length; i++)
        {
            var s = Steps[i];
            var go = new SceneObject("Tutorial Step " + s.name);
            go.transform.SetParent(stepsRoot, false);
            go.SetActive(false);
            var p = go.AddComponent<TutorialPrompt>();
            p.ActionRef = new InputActionReference(asset, "OnFoot/" + s.action);
            if (s.modifier != null) p.ModiferRef = new InputActionReference(asset, "OnFoot/" + s.modifier);
            p.goalsNeeded = GoalsPerStep;
            p.channel = s.channel;
            p.videoName = s.name;
            p.TutorialPlayer = video;
            p.PlayerInput = schemes;
            p.StandAlonePrompt = new LocalizedString(Table, s.key + ".pc");
            p.MobilePrompt = new LocalizedString(Table, s.key + ".touch");
            p.PromptUI = built.promptLabel;
            built.prompts[i] = p;
            int value = s.channel;
            panel.OnGoalCompleted[value].AddListener(() => route.CompleteStep(value));
        }

        // The first step's goals: orbs that bob over the pavement and report when the player reaches them.
        var orbs = new SceneObject("Tutorial Goals");
        orbs.transform.SetParent(root, false);
        built.goals = new TutorialProgressReporter[GoalOrbs.Length];
        var orbPaint = CourseMarkers.Paint("Tutorial Goal", new Color(0.3f, 0.95f, 1f));
        for (int i = 0; i < GoalOrbs.Length; i++)
        {
            var orb = new SceneObject("Tutorial Goal " + (i + 1));
            orb.transform.SetParent(orbs.transform, false);
            orb.transform.position = GoalOrbs[i];
            CourseMarkers.Shape(orb.transform, "Orb", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Euler(45f, 0f, 45f), orbPaint).AddComponent<CourseMarkers.Spin>();
            var reporter = orb.AddComponent<TutorialProgressReporter>();
            reporter.eventChannel = channel;
            reporter.channel = GoalChannel;
            reporter.goalNeeded = 1;
            reporter.OnProgressMade = new[] { new BoundEvent() };
            var reached = orb;
            reporter.OnProgressMade[0].AddListener(() => reached.SetActive(false));
            var trigger = CourseMarkers.PlayerTrigger(orb.transform, "Reach", Vector3.Zero, new Vector3(1.6f, 2.4f, 1.6f));
            trigger.OnEnter.AddListener(reporter.ReportProgress);
            built.goals[i] = reporter;
        }
        // Each showing of the first step puts every orb back.
        var orbsShown = new SceneObject("Tutorial Goals Shown");
        orbsShown.SetActive(false);
        orbsShown.AddComponent<ResetGoalsOnEnable>().goals = built.goals;
        orbs.SetActive(false);

        route.steps = built.prompts;
        route.stepObjects = new SceneObject?[Steps.Length];
        route.stepObjects[0] = orbsShown;
        // The fight steps that need someone to practise on stand a partner or a calm person at a station.
        built.sparring = PracticeStations.BuildSparring(root);
        route.stepObjects[StepIndex("Dodge")] = built.sparring.gameObject;
        built.grapple = PracticeStations.BuildGrapple(root);
        route.stepObjects[StepIndex("Grapple")] = built.grapple.gameObject;
        route.doneNote = done.gameObject;
        built.route = route;

        var pad = CourseMarkers.StartPad(root, "Tutorial Start", StartPad, new Color(0.2f, 0.85f, 1f));
        pad.OnEnter.AddListener(route.Begin);
        built.startPad = pad.transform.parent!;
        Last = built;
        return built;
    }

    public static int StepIndex(string name) => Array.FindIndex(Steps, s => s.name == name);

    private static void Localize(Text label, string key)
    {
        var e = label.gameObject.AddComponent<UILocalizedStringEvent>();
        e.enabled = false;
        e.TargetString = new LocalizedString(Table, key);
        e.targetText = label;
        e.enabled = true;
    }

    /// <summary>While enabled the goal orbs stand at their places, ready to be reached again.</summary>
    private sealed class ResetGoalsOnEnable : Component
    {
        public TutorialProgressReporter[] goals = Array.Empty<TutorialProgressReporter>();

        protected override void OnEnable()
        {
            foreach (var g in goals)
            {
                if (g == null || g.IsDestroyed) continue;
                g.currentGoals = 0;
                g.transform.parent!.gameObject.SetActive(true);
                g.gameObject.SetActive(true);
            }
        }

        protected override void OnDisable()
        {
            foreach (var g in goals)
                if (g != null && !g.IsDestroyed) g.transform.parent!.gameObject.SetActive(false);
        }
    }
}
