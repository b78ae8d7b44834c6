using System.Numerics;
using Brenvik.Events;
using Brenvik.Events.DataAssets;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// The money display: follows the money channel, flies each change into the balance, flashes the panel and
/// counts the balance to its new value with ticks; a refused purchase flashes it in the negative colour.
/// </summary>
public class UICurrency : Component
{
    public UIThemeDataSO? Data;
    public CurrencyEventChannelSO? PlayerMoney_EC;
    /// <summary>Seconds the change text waits before it flies to the balance.</summary>
    public float IncrementDelayTime = 0.5f;
    public Text? txt_Display;
    public Text? txt_Incremeant;
    public Image? Panel;
    public Image? shadow;
    public ListeningMode listeningMode = ListeningMode.OnEnableDisable;
    public TweenHandle Incremeanthandle;
    public TweenHandle colorHandle;
    public Vector2 InitialIncrementPos;
    public readonly UIEvent OnCurrencyChangedEventComplete = new();
    public readonly UIEvent OnCurrencyChangedEventStart = new();
    private bool _isListening;
    // The running count; a newer one replaces it so the display ends on the newest balance.
    private TweenHandle _countHandle;
    private Action<int, int, int>? _changed;
    private Action? _tooPoor;

    protected override void Awake()
    {
        if (txt_Incremeant != null) InitialIncrementPos = txt_Incremeant.rectTransform.anchoredPosition;
    }

    /// <summary>Takes the change text's resting place (after the scene moved it into place).</summary>
    public void CaptureIncrementPosition()
    {
        if (txt_Incremeant != null) InitialIncrementPos = txt_Incremeant.rectTransform.anchoredPosition;
    }

    protected override void OnEnable()
    {
        StartListening();
        if (txt_Display != null && PlayerMoney_EC != null) txt_Display.text = UINumberFormat.Balance(PlayerMoney_EC.Ammount);
    }

    protected override void OnDisable() { if (listeningMode == ListeningMode.OnEnableDisable) StopListening(); }

    protected override void OnDestroy()
    {
        if (listeningMode == ListeningMode.OnEnableDestroy) StopListening();
        Incremeanthandle.Cancel();
        colorHandle.Cancel();
        _countHandle.Cancel();
    }

    public void StartListening()
    {
        if (_isListening || PlayerMoney_EC == null) return;
        _changed ??= OnCurrencyChanged;
        _tooPoor ??= OnTooPoor;
        PlayerMoney_EC.OnAmmountModified += _changed;
        PlayerMoney_EC.OnTooPoor += _tooPoor;
        OnCurrencyChangedEventComplete.Invoke();
        _isListening = true;
    }

    public void StopListening()
    {
        if (!_isListening || PlayerMoney_EC == null) return;
        PlayerMoney_EC.OnAmmountModified -= _changed;
        PlayerMoney_EC.OnTooPoor -= _tooPoor;
        _isListening = false;
    }

    public void OnCurrencyChanged(int previousValue, int newValue, int ammountToChangeBy)
    {
        var d = Data;
        OnCurrencyChangedEventStart.Invoke();
        bool isPositive = ammountToChangeBy > 0;
        // A change still flying (or its text still shrinking) finishes now, before this change's text shows,
        // so no earlier completion hides it.
        for (int guard = 0; guard < 4 && Incremeanthandle.isActive; guard++) Incremeanthandle.Complete();
        if (txt_Incremeant == null || txt_Display == null || d == null) return;
        var text = txt_Incremeant;
        text.color = isPositive ? d.PrimaryColor : d.Negative;
        text.rectTransform.anchoredPosition = InitialIncrementPos;
        text.transform.localScale = Vector3.One;
        text.text = UINumberFormat.Change(ammountToChangeBy);
        text.gameObject.SetActive(true);
        Incremeanthandle = UITweens.Anchored(this, d, text.rectTransform, txt_Display.rectTransform.anchoredPosition, InitialIncrementPos)
            .SetDelay(IncrementDelayTime).OnComplete(() =>
            {
                HandleColors(isPositive);
                InterpolateText(txt_Display, previousValue, newValue);
                Incremeanthandle = UITweens.Scale(this, d, text.transform, Vector3.Zero).OnComplete(() => text.gameObject.SetActive(false));
            });
    }

    public void HandleColors(bool isPositive)
    {
        var d = Data;
        if (d == null) return;
        if (isPositive) UIManager.Instance?.PlayPositiveSound();
        colorHandle.Cancel();
        colorHandle = PanelTween(isPositive ? d.Inverted(d.Negative) : d.Negative);
    }

    private TweenHandle PanelTween(Engine.Mathematics.Color to)
    {
        var d = Data!;
        if (Panel == null) return default;
        var panel = Panel;
        var sh = shadow;
        return Tween.Color(panel.color, to, d.ColorAnimationDuration, c =>
        {
            panel.color = c;
            if (sh != null) sh.color = new Engine.Mathematics.Color(c.r, c.g, c.b, sh.color.a);
        }).SetEase(d.ColorEase).SetLink(this).SetIgnoreTimeScale();
    }

    /// <summary>Counts a text from one balance to another with ticks of the slider sound, then settles the panel.</summary>
    public void InterpolateText(Text? text, int from, int to)
    {
        if (text == null || Data == null) return;
        _countHandle.Cancel();
        float duration = Math.Clamp(MathF.Abs((float)to - from) * 0.001f, 0.25f, 3f);
        int lastPlayed = from;
        float tick = MathF.Abs((float)to - from) * 0.05f;
        _countHandle = Tween.Int(from, to, duration, v =>
        {
            text.text = UINumberFormat.Balance(v);
            if (MathF.Abs((float)v - lastPlayed) >= tick)
            {
                UIManager.Instance?.PlaySliderSound();
                lastPlayed = v;
            }
        }).SetEase(Ease.InSine).SetLink(this).SetIgnoreTimeScale().OnComplete(() =>
        {
            colorHandle = PanelTween(Data.AccentColor).OnComplete(OnCurrencyChangedEventComplete.Invoke);
        });
    }

    public void OnTooPoor()
    {
        var d = Data;
        OnCurrencyChangedEventStart.Invoke();
        UIManager.Instance?.PlayNegativeSound();
        colorHandle.Cancel();
        if (d == null) return;
        colorHandle = PanelTween(d.Negative).OnComplete(() =>
        {
            colorHandle = PanelTween(d.AccentColor).SetDelay(d.ColorAnimationDuration).OnComplete(OnCurrencyChangedEventComplete.Invoke);
        });
    }
}
