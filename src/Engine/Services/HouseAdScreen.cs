/*
 * Runs one full-screen advertisement from opening to closing, with a countdown that decides when a
 * reward is granted or when closing is allowed. Open creates a canvas, adds the component and
 * calls Build, which lays out the interface and starts the countdown. Update then keeps the focus
 * on the close button and counts down until Finish unlocks that button and, for a rewarded
 * advertisement, calls the reward callback. Close, Dismiss and OnDestroy all go through End, and
 * the _closed flag keeps it from running twice.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Services;

/// <summary>
/// The full-screen house advertisement on screen: art, headline and body, a badge saying it is an
/// advertisement, a countdown and a close button. It sits above every other canvas and blocks the pointer; the
/// close button holds the keyboard and gamepad focus while it shows. Closing (or the object going with its
/// scene) reports the close once.
/// </summary>
public sealed class HouseAdScreen : Component
{
    /// <summary>Above every canvas the game builds.</summary>
    public const int SortingOrder = 30000;

    private HouseAdCreative _creative = null!;
    /// <summary>
    /// _finished means the countdown ran out, _closed that End has run. They are independent: a
    /// rewarded screen closed early is closed but not finished.
    /// </summary>
    private bool _rewarded, _finished, _closed;
    private float _duration, _remaining;
    /// <summary>
    /// Starts at -1, which no clamped second count can equal, so the first Show always writes the
    /// label.
    /// </summary>
    private int _shownSeconds = -1;
    private string[] _countdown = [];
    private Action? _onFinished, _onClosed;
    private SceneObject? _previousSelection;

    /// <summary>
    /// These are null until Build assigns them; Open calls it straight after adding the component,
    /// and Update, CanClose and End depend on closeButton.
    /// </summary>
    public Text countdownLabel { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;
    public Image progressFill { get; private set; } = null!;

    /// <summary>The house advertisement showing now, or null.</summary>
    public static HouseAdScreen? Current { get; private set; }

    /// <summary>
    /// Drops the reference when the frame loop resets, so a screen from before the reset is not
    /// reported as current.
    /// </summary>
    static HouseAdScreen() => FrameLoop.Resetting += () => Current = null;

    public bool IsRewarded => _rewarded;
    /// <summary>Real seconds left on the countdown.</summary>
    public float SecondsLeft => MathF.Max(0f, _remaining);
    /// <summary>True once the countdown has run out (a rewarded advertisement has granted its reward).</summary>
    public bool WatchedToTheEnd => _finished;
    public bool CanClose => closeButton.interactable;

    internal static HouseAdScreen Open(HouseAdCreative creative, bool rewarded, Action onFinished, Action onClosed)
    {
        var canvas = UIBuilder.Canvas("House Advertisement", new Vector2(1920, 1080), 0.5f, SortingOrder);
        var screen = canvas.gameObject.AddComponent<HouseAdScreen>();
        screen.Build(canvas.transform, creative, rewarded, onFinished, onClosed);
        return screen;
    }

    private void Build(Transform root, HouseAdCreative creative, bool rewarded, Action onFinished, Action onClosed)
    {
        _creative = creative;
        _rewarded = rewarded;
        _onFinished = onFinished;
        _onClosed = onClosed;
        // A negative duration counts as zero, which makes the advertisement finish while it is
        // being built.
        _duration = MathF.Max(0f, rewarded ? creative.RewardedSeconds : creative.InterstitialSeconds);
        _remaining = _duration;
        // Every label the countdown will show, made now so the countdown allocates nothing.
        int steps = (int)MathF.Ceiling(_duration);
        // The index is the whole seconds left, hence one slot more than the steps. A duration of
        // 4.5 gives 5 steps and 6 slots: 1 to 5 hold countdown texts and 0 the final one.
        _countdown = new string[steps + 1];
        string format = rewarded ? creative.RewardCountdownFormat : creative.CloseCountdownFormat;
        for (int i = 1; i <= steps; i++) _countdown[i] = Format(format, i);
        _countdown[0] = rewarded ? creative.RewardEarned : "";

        var backdrop = UIBuilder.Image("Backdrop", root, Vector2.Zero, color: creative.Background);
        backdrop.rectTransform.Stretch();
        if (creative.Art != null)
        {
            var art = UIBuilder.Image("Art", root, Vector2.Zero, color: Color.white, sprite: creative.Art);
            art.rectTransform.Stretch();
            art.preserveAspect = true;
            art.raycastTarget = false;
        }
        var band = UIBuilder.Image("Caption Band", root, new Vector2(0, 260), color: new Color(0, 0, 0, 0.72f));
        band.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 260), Vector2.Zero);
        band.raycastTarget = false;
        var headline = UIBuilder.Text("Headline", band.transform, creative.Headline, 76, new Vector2(1600, 96), new Vector2(0, 70), TextAlignment.Left, creative.Text);
        headline.rectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(1700, 96), new Vector2(110, -34));
        // Falls back from the bold font to the regular one, then to the engine's default. The body
        // and countdown labels instead keep the font they were built with when the creative has
        // none.
        headline.font = creative.BoldFont ?? creative.Font ?? FontAsset.Default;
        var body = UIBuilder.Text("Body", band.transform, creative.Body, 38, new Vector2(1600, 90), default, TextAlignment.TopLeft, creative.Text.WithAlpha(0.85f));
        body.rectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(1700, 100), new Vector2(112, -136));
        body.enableWordWrapping = true;
        if (creative.Font != null) body.font = creative.Font;

        var badge = UIBuilder.Image("Badge", root, new Vector2(300, 56), color: creative.Accent);
        badge.rectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(300, 56), new Vector2(40, -36));
        badge.raycastTarget = false;
        var badgeText = UIBuilder.Text("Label", badge.transform, creative.Badge, 30, new Vector2(300, 56), default, TextAlignment.Center, creative.Background);
        badgeText.rectTransform.Stretch();
        badgeText.font = creative.BoldFont ?? creative.Font ?? FontAsset.Default;

        countdownLabel = UIBuilder.Text("Countdown", root, "", 34, new Vector2(520, 60), default, TextAlignment.Right, creative.Text);
        countdownLabel.rectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(520, 60), new Vector2(-300, -40));
        if (creative.Font != null) countdownLabel.font = creative.Font;

        closeButton = UIBuilder.Button("Close", root, creative.Close, new Vector2(220, 72), default, null, 32);
        closeButton.rectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(220, 72), new Vector2(-40, -34));
        // With navigation off, directional input cannot move the focus away from this button.
        closeButton.navigation = new UI.Navigation { mode = UI.Navigation.Mode.None };
        closeButton.onClick.AddListener(Close);
        var closeLabel = closeButton.GetComponentInChildren<Text>();
        if (closeLabel != null) closeLabel.font = creative.BoldFont ?? creative.Font ?? FontAsset.Default;
        // An interstitial may be closed once its countdown is over; a rewarded one at any time, for nothing.
        closeButton.interactable = rewarded || _duration <= 0f;

        var track = UIBuilder.Image("Progress", root, new Vector2(0, 10), color: creative.Text.WithAlpha(0.25f));
        track.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10), Vector2.Zero);
        track.raycastTarget = false;
        progressFill = UIBuilder.Image("Fill", track.transform, Vector2.Zero, color: creative.Accent);
        progressFill.rectTransform.Stretch();
        progressFill.type = Image.Type.Filled;
        progressFill.fillMethod = Image.FillMethod.Horizontal;
        progressFill.fillAmount = 0f;
        progressFill.raycastTarget = false;

        // Remembered before the first Update moves the focus to the close button, so End can give
        // it back.
        _previousSelection = EventSystem.current?.currentSelectedGameObject;
        Current = this;
        // Needs the label and the progress fill, so it comes after both are built. With 5 seconds
        // it writes entry 5 and leaves the fill at 0.
        Show(_remaining);
        // With no duration a reward callback runs here, before Open has returned the screen.
        if (_duration <= 0f) Finish();
    }

    private static string Format(string format, int seconds)
    {
        // A malformed format, such as one asking for {1}, throws and the bare number is shown
        // instead of failing the whole screen.
        try { return string.Format(CultureInfo.InvariantCulture, format, seconds); }
        catch (FormatException) { return seconds.ToString(CultureInfo.InvariantCulture); }
    }

    protected override void Update()
    {
        if (_closed) return;
        // Runs before the _finished check so that the focus stays held after the countdown, until
        // the screen closes.
        HoldFocus();
        if (_finished) return;
        _remaining -= Time.unscaledDeltaTime;
        Show(_remaining);
        if (_remaining <= 0f) Finish();
    }

    private void HoldFocus()
    {
        // Skips a frame in which the event system is already changing its selection; the next
        // Update tries again.
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject != closeButton.gameObject && !es.alreadySelecting)
            es.SetSelectedGameObject(closeButton.gameObject);
    }

    private void Show(float remaining)
    {
        // Rounds up, so 4.2 seconds left reads as 5 and entry 0 appears only when no time is left.
        // Of a 5 second countdown, 4.2 left fills the bar to 1 - 4.2 / 5 = 0.16.
        int seconds = Math.Clamp((int)MathF.Ceiling(MathF.Max(0f, remaining)), 0, _countdown.Length - 1);
        progressFill.fillAmount = _duration > 0f ? 1f - MathF.Max(0f, remaining) / _duration : 1f;
        // The bar moves on every call, but the label is written only when the whole second
        // changes.
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        countdownLabel.text = _countdown[seconds];
    }

    private void Finish()
    {
        // Set before the callback, so Update cannot finish a second time and the callback already
        // sees WatchedToTheEnd as true.
        _finished = true;
        _remaining = 0f;
        Show(0f);
        closeButton.interactable = true;
        if (_rewarded) _onFinished?.Invoke();
    }

    /// <summary>Closes the advertisement (the close button's click). Before the end, a rewarded one grants nothing.</summary>
    public void Close()
    {
        // Direct calls obey the same rule as a click: an interstitial ignores them until Finish
        // has made the button interactable.
        if (_closed || !closeButton.interactable) return;
        // End comes before Destroy so that OnDestroy finds _closed set and does not report the
        // close again.
        End(report: true);
        Destroy(gameObject);
    }

    /// <summary>Takes the screen away without reporting a close (the advertisement was destroyed).</summary>
    internal void Dismiss()
    {
        if (_closed) return;
        End(report: false);
        Destroy(gameObject);
    }

    private void End(bool report)
    {
        // Set first, so a Close or Dismiss made from the callback below returns at once.
        _closed = true;
        if (ReferenceEquals(Current, this)) Current = null;
        // The focus goes back only if the close button still holds it. If the earlier object is
        // gone or inactive, the selection is cleared.
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject == closeButton.gameObject)
            es.SetSelectedGameObject(Exists(_previousSelection) && _previousSelection!.activeInHierarchy ? _previousSelection : null);
        // Both callbacks are released before the close is reported, so the callback runs last, and
        // a reward not yet earned can no longer be granted.
        var closed = _onClosed;
        _onClosed = null;
        _onFinished = null;
        if (report) closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        // Gone with its scene while showing: the advertisement is over all the same.
        if (!_closed) End(report: true);
    }
}
