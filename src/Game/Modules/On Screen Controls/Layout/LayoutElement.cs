using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Brenvik.OnScreenControls;

/// <summary>
/// Makes an on-screen control's layout editable and stored: in the editor and in play alike it shows the saved
/// layout from its start (the authored one, saved, when none is stored yet). A control is sized as a square
/// (size mode), or, with <see cref="OptionalSizetarget"/>, scaled while its rectangle keeps a free width and
/// height (scale mode).
/// </summary>
public class LayoutElement : UIBehaviour, IPointerClickHandler
{
    public LayoutElementSO? DataSO;
    public RectTransform? Target;
    public RectTransform? OptionalSizetarget;
    public CanvasGroup? Opacitytarget;
    public Image? targetImage;
    public Vector2 resetPos;
    public float resetOpacity;
    public float resetSize;
    public float resetWidth, resetHeight;

    private bool UseScale => OptionalSizetarget != null;

    /// <summary>Takes the authored layout as the one a reset brings back.</summary>
    protected override void Awake()
    {
        if (Target == null) return;
        if (Opacitytarget == null && targetImage == null) targetImage = Target.GetComponent<Image>();
        resetPos = Target.anchoredPosition;
        resetOpacity = ReadOpacity();
        resetSize = UseScale ? OptionalSizetarget!.localScale.X : Target.sizeDelta.X;
        resetWidth = Target.sizeDelta.X;
        resetHeight = Target.sizeDelta.Y;
    }

    protected override void Start()
    {
        UpdateLayout();
        var manager = OnScreenLayoutManager.Instance;
        if (Exists(manager)) manager!.RegisterElement(this);
    }

    private float ReadOpacity() => Opacitytarget != null ? Opacitytarget.alpha : targetImage != null ? targetImage.color.a : 1f;

    private void WriteOpacity(float a)
    {
        if (Opacitytarget != null) Opacitytarget.alpha = a;
        else if (targetImage != null) targetImage.color = targetImage.color.WithAlpha(a);
    }

    /// <summary>Shows the stored layout, or stores and shows the authored one when nothing is stored.</summary>
    public void UpdateLayout()
    {
        if (DataSO == null || Target == null) return;
        // A stored record missing some of its values keeps the authored ones for those.
        SeedWithAuthoredLayout(DataSO.Data);
        if (!DataSO.LoadData()) ResetLayout();
        var d = DataSO.Data;
        if (!UseScale)
        {
            float s = Lerp(OnScreenLayoutManager.MINSIZE, OnScreenLayoutManager.MAXSIZE, Math.Clamp(d.Size, 0f, 1f));
            Target.sizeDelta = new Vector2(s, s);
            Target.anchoredPosition = new Vector2(d.AnchorPosition_X, d.AnchorPosition_Y);
        }
        else
        {
            float k = Lerp(OnScreenLayoutManager.MINSCALE, OnScreenLayoutManager.MAXSCALE, Math.Clamp(d.Size, 0f, 1f));
            OptionalSizetarget!.localScale = new Vector3(k, k, k);
            // The rectangle keeps its authored lower-left offset; only its size follows the record.
            var size = new Vector2(d.Width, d.Height);
            Target.anchoredPosition += (size - Target.sizeDelta) * Target.pivot;
            Target.sizeDelta = size;
        }
        WriteOpacity(d.Opacity);
    }

    private void SeedWithAuthoredLayout(LayoutElementData d)
    {
        d.Size = UseScale ? Inverse(OnScreenLayoutManager.MINSCALE, OnScreenLayoutManager.MAXSCALE, resetSize)
            : Inverse(OnScreenLayoutManager.MINSIZE, OnScreenLayoutManager.MAXSIZE, resetSize);
        d.Opacity = resetOpacity;
        d.AnchorPosition_X = resetPos.X;
        d.AnchorPosition_Y = resetPos.Y;
        d.Width = resetWidth;
        d.Height = resetHeight;
    }

    /// <summary>Back to the authored layout, stored at once.</summary>
    public void ResetLayout()
    {
        if (Target == null) return;
        if (!UseScale) Target.sizeDelta = new Vector2(resetSize, resetSize);
        else
        {
            Target.sizeDelta = new Vector2(resetWidth, resetHeight);
            OptionalSizetarget!.localScale = new Vector3(resetSize, resetSize, resetSize);
        }
        Target.anchoredPosition = resetPos;
        WriteOpacity(resetOpacity);
        SaveLayOut();
    }

    /// <summary>Stores the layout the control shows now.</summary>
    public void SaveLayOut()
    {
        if (DataSO == null || Target == null) return;
        var d = DataSO.Data;
        d.Size = UseScale ? Inverse(OnScreenLayoutManager.MINSCALE, OnScreenLayoutManager.MAXSCALE, OptionalSizetarget!.localScale.X)
            : Inverse(OnScreenLayoutManager.MINSIZE, OnScreenLayoutManager.MAXSIZE, Target.sizeDelta.X);
        d.AnchorPosition_X = Target.anchoredPosition.X;
        d.AnchorPosition_Y = Target.anchoredPosition.Y;
        d.Opacity = ReadOpacity();
        d.Width = Target.sizeDelta.X;
        d.Height = Target.sizeDelta.Y;
        DataSO.SaveData();
    }

    /// <summary>In the editor, a click picks this control for the sliders; in play it does nothing.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        var manager = OnScreenLayoutManager.Instance;
        if (!Exists(manager) || Target == null) return;
        manager!.AssignTarget(UseScale ? OptionalSizetarget! : Target, targetImage, Opacitytarget, UseScale);
        manager.SetCurrentTarget(this);
    }

    internal static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal static float Inverse(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
}
