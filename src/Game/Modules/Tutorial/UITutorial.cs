using System.Globalization;
using System.Numerics;
using Brenvik.Events.DataAssets;
using Brenvik.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.Tutorial;

/// <summary>
/// The tutorial's goal counter: shows "{0}/{1}" for the step on screen, counts the progress values of that step's
/// channel with a pulse each, and raises the step's completion event when the goal is reached.
/// </summary>
public sealed class UITutorial : Component
{
    /// <summary>The scene's panel; the last one created wins.</summary>
    public static UITutorial? instance;

    public BoundEvent OnShowTutorial = new();
    public BoundEvent OnHideTutorial = new();
    public Text? txt_Goals;
    public IntEventChannelSO? eventChannel;
    public UIThemeDataSO? UiTheme;
    /// <summary>Completion events indexed by channel value.</summary>
    public BoundEvent[] OnGoalCompleted = Array.Empty<BoundEvent>();

    public int currentGoals, goalsNeeded, currentChannel;

    private readonly Action<int> _progress;
    private readonly Action<Color> _paint;
    private readonly Action<Vector3> _scale;

    static UITutorial() => FrameLoop.Resetting += () => instance = null;

    public UITutorial()
    {
        _progress = ProgressTutorial;
        _paint = c => { if (txt_Goals != null && !txt_Goals.IsDestroyed) txt_Goals.color = c; };
        _scale = s => { if (txt_Goals != null && !txt_Goals.IsDestroyed) txt_Goals.rectTransform.localScale = s; };
    }

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        if (eventChannel != null) eventChannel.OnEventRaised += _progress;
    }

    protected override void OnDisable()
    {
        if (eventChannel != null) eventChannel.OnEventRaised -= _progress;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Called by a prompt once it shows: a new channel (or channel 0) starts its count at 0; the same non-zero
    /// channel again keeps its count.
    /// </summary>
    public void SetUpTutorialInitialInfo(int goalsNeeded, int channel)
    {
        if (channel != 0 && channel == currentChannel) return;
        currentChannel = channel;
        currentGoals = 0;
        this.goalsNeeded = goalsNeeded;
        if (txt_Goals != null) txt_Goals.text = Counter(0, goalsNeeded);
    }

    /// <summary>Counts a progress value of the current channel; values of other channels are ignored, and those past the goal count silently.</summary>
    public void ProgressTutorial(int channel)
    {
        if (channel != currentChannel) return;
        currentGoals += 1;
        if (currentGoals == goalsNeeded)
        {
            if ((uint)channel < (uint)OnGoalCompleted.Length && OnGoalCompleted[channel] != null) OnGoalCompleted[channel].Invoke();
            else Log.Warning($"Tutorial panel '{name}' has no completion event for channel {channel} (it has {OnGoalCompleted.Length}); the step's goal is reached but nothing follows.");
        }
        if (currentGoals <= goalsNeeded) HandleGoalUIUpdate();
    }

    /// <summary>The counter pulse: the positive sound, the new count, a colour flash and a scale shake.</summary>
    public void HandleGoalUIUpdate()
    {
        UIManager.Instance?.PlayPositiveSound();
        if (txt_Goals == null || txt_Goals.IsDestroyed) return;
        txt_Goals.text = Counter(currentGoals, goalsNeeded);
        if (UiTheme == null) return;
        Tween.Color(UiTheme.AccentColor, UiTheme.Inverted(UiTheme.Negative), UiTheme.ColorAnimationDuration * 2f, _paint)
            .SetLoops(2, LoopType.Yoyo).SetEase(UiTheme.ColorEase).SetLink(this);
        Tween.Shake(Vector3.One, new Vector3(2f, 2f, 2f), UiTheme.MovementAnimationDuration * 3f, _scale)
            .SetEase(Ease.InOutElastic).SetLink(this);
    }

    public void ShowTutorial() => OnShowTutorial.Invoke();

    public void HideTutorial() => OnHideTutorial.Invoke();

    private static string Counter(int current, int needed) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, needed);
}
