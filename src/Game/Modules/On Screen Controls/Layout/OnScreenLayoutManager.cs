using System.Numerics;
using Brenvik.UI;
using Engine.Core;
using Engine.Storage;
using Engine.UI;

namespace Brenvik.OnScreenControls;

/// <summary>
/// The touch-layout editor: the control picked last is resized and faded with the two sliders; reset one or
/// all, and save. Controls register themselves when they start. Nothing is stored while dragging or sliding,
/// only on save or on a reset.
/// </summary>
public class OnScreenLayoutManager : UIBehaviour
{
    /// <summary>The editor of this scene; a destroyed one counts as none.</summary>
    public static OnScreenLayoutManager? Instance;

    public static float MINSCALE = 0.6f, MAXSCALE = 3f;
    public static float MINSIZE = 25f, MAXSIZE = 700f;

    public RectTransform? currentTarget;
    public Image? CurrentTargetImage;
    public CanvasGroup? CurrentTargetCanvasGroup;
    public bool UseScale;
    public UISlider? opacitySlider;
    public UISlider? sizeSlider;
    public LayoutElement? currentTargetElement;
    public readonly List<LayoutElement> layoutElements = new();

    static OnScreenLayoutManager() => FrameLoop.Resetting += () => Instance = null;

    protected override void Awake() => Instance = this;

    /// <summary>Size slider (0 to 100): a scale between 0.6 and 3, or a square between 25 and 700 units.</summary>
    public void ModifySize(float sliderValue)
    {
        if (!Exists(currentTarget)) return;
        float t = Math.Clamp(sliderValue * 0.01f, 0f, 1f);
        if (UseScale)
        {
            float k = LayoutElement.Lerp(MINSCALE, MAXSCALE, t);
            currentTarget!.localScale = new Vector3(k, k, k);
        }
        else
        {
            float s = LayoutElement.Lerp(MINSIZE, MAXSIZE, t);
            currentTarget!.sizeDelta = new Vector2(s, s);
        }
    }

    /// <summary>Opacity slider (0 to 100).</summary>
    public void ModifyOpacity(float sliderValue)
    {
        float a = sliderValue * 0.01f;
        if (Exists(CurrentTargetCanvasGroup)) CurrentTargetCanvasGroup!.alpha = a;
        if (Exists(CurrentTargetImage)) CurrentTargetImage!.color = CurrentTargetImage.color.WithAlpha(a);
    }

    public void ResetCurrentTarget()
    {
        if (!Exists(currentTargetElement)) return;
        currentTargetElement!.ResetLayout();
        PlayerPrefs.Save();
    }

    public void ResetAllElements()
    {
        foreach (var e in layoutElements)
            if (Exists(e)) e.ResetLayout();
        PlayerPrefs.Save();
    }

    public void SaveLayout()
    {
        foreach (var e in layoutElements)
            if (Exists(e)) e.SaveLayOut();
        PlayerPrefs.Save();
    }

    /// <summary>Picks what the sliders change, then sets the sliders to it (their listeners apply the values at once).</summary>
    public void AssignTarget(RectTransform target, Image? img, CanvasGroup? canvasGroup, bool useScale)
    {
        currentTarget = target;
        CurrentTargetCanvasGroup = canvasGroup;
        CurrentTargetImage = img;
        UseScale = useScale;
        float size = useScale ? LayoutElement.Inverse(MINSCALE, MAXSCALE, target.localScale.X) : LayoutElement.Inverse(MINSIZE, MAXSIZE, target.sizeDelta.X);
        sizeSlider?.SetValue(100f * size);
        // The opacity lives in the canvas group when the control has one.
        float a = canvasGroup != null ? canvasGroup.alpha : img != null ? img.color.a : 1f;
        opacitySlider?.SetValue(100f * Math.Clamp(a, 0f, 1f));
    }

    public void RegisterElement(LayoutElement element) => layoutElements.Add(element);

    public void SetCurrentTarget(LayoutElement layoutElement) => currentTargetElement = layoutElement;

    protected override void OnDestroy()
    {
        // Elements of a later editor register afresh.
        layoutElements.Clear();
    }
}
