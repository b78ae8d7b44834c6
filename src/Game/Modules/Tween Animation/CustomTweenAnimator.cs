/*
 * Turns the values set in the scene into one tween on this object and keeps its handle, so that a
 * replay, StopAnimation or disabling can cancel it. PlayAnimation does the work; enabling the
 * object calls it when PlayAutomatic is set, and other code may call it directly. Each branch
 * first reads the object's present value as the end, then replaces it if asked, and last writes
 * the start to the object. The branches differ in the property they drive, and they meet again
 * where delay, ease, time source and completion are attached.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// Plays one tween on its own object, set up in the scene: a scale, a move, a rotation or a fade of a canvas
/// group, from a start to an end given as vectors or taken from other transforms, after a delay, over a
/// duration with an ease. Plays whenever the object is enabled (unless told not to); raises its events at the
/// start and at the end.
/// </summary>
public class CustomTweenAnimator : Component
{
    /// <summary>
    /// PlayAnimation handles the first three values by name and sends any other to the fade branch.
    /// </summary>
    public enum MOTION_TYPE { _scale = 0, _move = 1, _rotate = 2, _fadeCanvasGroup = 3 }
    public enum TARGET_TYPE { vector3 = 0, transform = 1 }

    public string? Name;
    public MOTION_TYPE AnimationType = MOTION_TYPE._scale;
    public bool PlayAutomatic = true;
    /// <summary>
    /// When true, the start is written to the object as soon as the play begins, so it already
    /// shows during the delay; when false, the tween leaves from whatever value the object has
    /// then.
    /// </summary>
    public bool OverrideStartValues = true;
    public TARGET_TYPE StartTargetType = TARGET_TYPE.vector3;
    public Transform? StartTargetTranform;
    /// <summary>
    /// Read according to AnimationType: a local scale, a world position, an anchored position whose
    /// Z is dropped, or Euler angles. The fade uses startValue instead.
    /// </summary>
    public Vector3 start_vector;
    public float startValue;
    /// <summary>
    /// When true, the object's own value at the moment of the play is the end, and the end target
    /// settings are ignored.
    /// </summary>
    public bool DontOverrideEndProperty;
    public TARGET_TYPE EndTargetType = TARGET_TYPE.vector3;
    public Transform? EndTargetTranform;
    public Vector3 end_vector;
    public float endValue;
    public float _delay;
    public float _time;
    public Ease _easeType = Ease.Linear;
    public bool DestroyOnCompletion;
    /// <summary>True: the tween runs in game time (stops with the time scale); false: in real time.</summary>
    public bool PlayInDeltaTime = true;
    public readonly UIEvent OnStart = new();
    public readonly UIEvent OnCompletion = new();

    private CanvasGroup? _canvasGroup;
    private RectTransform? _rect;
    private Vector3 startTarget, Endtarget;
    private TweenHandle handle;
    /// <summary>
    /// Made on the first play and reused by later ones; it stays valid because OnCompletion is
    /// readonly.
    /// </summary>
    private Action? _completed;

    protected override void Awake() => GetAllComponents();

    public void GetAllComponents()
    {
        // Whether a rect is found also decides how a move runs: anchored coordinates with one,
        // world position without.
        _rect = GetComponent<RectTransform>();
        if (AnimationType == MOTION_TYPE._fadeCanvasGroup && _rect != null) _canvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void OnEnable()
    {
        if (PlayAutomatic) PlayAnimation();
    }

    protected override void OnDisable() => handle.Cancel();

    public void StopAnimation() => handle.Cancel();

    /// <summary>
    /// Takes effect at the next enable; a tween already running is neither started nor stopped by
    /// it.
    /// </summary>
    public void SetPlayAutomatic(bool val) => PlayAutomatic = val;

    // A world scale expressed in this object's local space, so scales are read and written alike.
    private Vector3 LocalScaleOf(Vector3 worldScale)
    {
        // Divides axis by axis by the parent's world scale, or by one without a parent: a world
        // scale of 3 under a parent of 2 gives 1.5. An axis where the parent is almost zero keeps
        // the world value, as dividing would give a huge or infinite scale.
        var ps = transform.parent?.lossyScale ?? Vector3.One;
        static float Div(float a, float b) => MathF.Abs(b) < 1e-6f ? a : a / b;
        return new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
    }

    /// <summary>Resolves the start and end and starts the tween; a play already running is stopped first.</summary>
    public void PlayAnimation()
    {
        // The canvas group is looked up in Awake only for the fade type, so this second lookup
        // covers a type changed afterwards or a play before Awake.
        if (AnimationType == MOTION_TYPE._fadeCanvasGroup && _canvasGroup == null) GetAllComponents();
        // Must come before any value is read or written, or the old tween would go on driving the
        // same property against the new one.
        handle.Cancel();
        _completed ??= OnCompletion.Invoke;
        TweenHandle h;
        switch (AnimationType)
        {
            case MOTION_TYPE._scale:
            {
                var t = transform;
                // Read before the start is applied, since the start overwrites it. With a scale of
                // 1, a start_vector of zero and the end kept, this holds 1, the scale drops to 0,
                // and the tween grows back to 1.
                Endtarget = t.localScale;
                if (!DontOverrideEndProperty)
                {
                    if (EndTargetType == TARGET_TYPE.transform)
                    {
                        // A missing target ends the play before the object is changed and before
                        // OnStart, but the previous tween is already cancelled, so the object
                        // stays as that one left it.
                        if (EndTargetTranform == null) { Log.Error("End target transform is empty"); return; }
                        Endtarget = LocalScaleOf(EndTargetTranform.lossyScale);
                    }
                    else Endtarget = end_vector;
                }
                if (OverrideStartValues)
                {
                    if (StartTargetType == TARGET_TYPE.transform)
                    {
                        if (StartTargetTranform == null) { Log.Error("Start target transform is empty"); return; }
                        startTarget = LocalScaleOf(StartTargetTranform.lossyScale);
                    }
                    else startTarget = start_vector;
                    t.localScale = startTarget;
                }
                // Starts from the scale read back from the object, which serves both cases: the
                // start just written, or the untouched current scale.
                h = Tween.Vector3(t.localScale, Endtarget, _time, v => t.localScale = v);
                break;
            }
            // The guard takes objects without a rect; those with one fall to the unguarded move
            // case, which must stay below this one.
            case MOTION_TYPE._move when _rect == null:
            {
                var t = transform;
                Endtarget = t.position;
                if (!DontOverrideEndProperty)
                {
                    if (EndTargetType == TARGET_TYPE.transform)
                    {
                        if (EndTargetTranform == null) { Log.Error("End target transform is empty"); return; }
                        Endtarget = EndTargetTranform.position;
                    }
                    else Endtarget = end_vector;
                }
                if (OverrideStartValues)
                {
                    if (StartTargetType == TARGET_TYPE.transform)
                    {
                        if (StartTargetTranform == null) { Log.Error("Start target transform is empty"); return; }
                        startTarget = StartTargetTranform.position;
                    }
                    else startTarget = start_vector;
                    t.position = startTarget;
                }
                h = Tween.Vector3(t.position, Endtarget, _time, v => t.position = v);
                break;
            }
            case MOTION_TYPE._move:
            {
                var r = _rect!;
                // An interface object moves in anchored coordinates; its own anchored position is the end it keeps.
                Endtarget = new Vector3(r.anchoredPosition, 0f);
                if (!DontOverrideEndProperty)
                {
                    if (EndTargetType == TARGET_TYPE.transform)
                    {
                        if (EndTargetTranform == null) { Log.Error("End target transform is empty"); return; }
                        var er = EndTargetTranform.gameObject.GetComponent<RectTransform>();
                        // Unlike an empty transform, a target without a rect does not stop the
                        // play: the end remains this object's own anchored position.
                        if (er == null) Log.Error("End target should have a rect tranform if using this script on a UI object or canvas object");
                        else Endtarget = new Vector3(er.anchoredPosition, 0f);
                    }
                    else Endtarget = end_vector;
                }
                if (OverrideStartValues)
                {
                    // Set first so that it is also the fallback when the start target has no rect.
                    startTarget = start_vector;
                    if (StartTargetType == TARGET_TYPE.transform)
                    {
                        if (StartTargetTranform == null) { Log.Error("Start target transform is empty"); return; }
                        var sr = StartTargetTranform.gameObject.GetComponent<RectTransform>();
                        if (sr == null) Log.Error("Start target should have a rect tranform if using this script on a UI object or canvas object");
                        else startTarget = new Vector3(sr.anchoredPosition, 0f);
                    }
                    r.anchoredPosition = new Vector2(startTarget.X, startTarget.Y);
                }
                h = Tween.Vector3(new Vector3(r.anchoredPosition, 0f), Endtarget, _time, v => r.anchoredPosition = new Vector2(v.X, v.Y));
                break;
            }
            case MOTION_TYPE._rotate:
            {
                var t = transform;
                // The angles become a quaternion for the tween, so an end one full turn from the
                // start is the same orientation and gives no visible spin.
                Endtarget = t.eulerAngles;
                if (!DontOverrideEndProperty)
                {
                    if (EndTargetType == TARGET_TYPE.transform)
                    {
                        if (EndTargetTranform == null) { Log.Error("End target transform is empty"); return; }
                        Endtarget = EndTargetTranform.eulerAngles;
                    }
                    else Endtarget = end_vector;
                }
                if (OverrideStartValues)
                {
                    if (StartTargetType == TARGET_TYPE.transform)
                    {
                        if (StartTargetTranform == null) { Log.Error("Start target transform is empty"); return; }
                        startTarget = StartTargetTranform.eulerAngles;
                    }
                    else startTarget = start_vector;
                    t.eulerAngles = startTarget;
                }
                // Rotations go the short way round.
                h = Tween.Rotation(t.rotation, Quaternion.Euler(Endtarget.X, Endtarget.Y, Endtarget.Z), _time, q => t.rotation = q);
                break;
            }
            default:
            {
                var g = _canvasGroup;
                // The group is only looked up when a rect exists, so a fade needs both on this
                // object.
                if (_rect == null || g == null) { Log.Error("no rect or canvas group component are found"); return; }
                // Overwrites the endValue field itself, so the alpha read here remains the end for
                // later plays even if the flag is then cleared.
                if (DontOverrideEndProperty) endValue = g.alpha;
                if (OverrideStartValues) g.alpha = startValue;
                h = Tween.Float(g.alpha, endValue, _time, a => g.alpha = a);
                break;
            }
        }
        // Scene time by default; in real time when asked, for what plays while the game is paused.
        handle = h.SetDelay(_delay).SetEase(_easeType).SetIgnoreTimeScale(!PlayInDeltaTime).SetLink(this).OnComplete(_completed);
        // Raised at once, without waiting for the delay, and after the handle is stored, so a
        // listener that calls StopAnimation cancels this very play.
        OnStart.Invoke();
    }
}
