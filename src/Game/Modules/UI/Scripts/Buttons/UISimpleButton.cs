/*
 * Tweens a button between a resting look (clear plate, icon in the primary colour) and a
 * highlighted one (opaque plate, icon in the background colour). Pointer events switch the look
 * directly, while focus events do so only under the Gamepad scheme. Clicks end in the assigned
 * Button's onClick, whether they come from the pointer or from SimulateClick.
 */
using Engine.Core;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>The minimal themed button: an icon on a selection plate that lights up while highlighted.</summary>
public class UISimpleButton : UIBehaviour, IPointerExitHandler, IPointerEnterHandler, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    public Button? Button;
    public Image? img_Selected;
    public Image? img_icon;
    public UIThemeDataSO? Data;

    public void OnValidate()
    {
        if (Data == null) return;
        UITweens.SetColor(img_Selected, Data.PrimaryColor.WithAlpha(0f));
        UITweens.SetColor(img_icon, Data.PrimaryColor);
    }

    /// <summary>
    /// Without a UIManager instance this compares null with "Gamepad" and yields false, so focus
    /// events then change nothing.
    /// </summary>
    private static bool IsGamepad => UIManager.Instance?.GetControlScheme() == "Gamepad";

    public void Highlight()
    {
        if (Data == null) return;
        UITweens.Alpha(this, Data, img_Selected, 1f);
        UITweens.Color(this, Data, img_icon, Data.BackgroundColor);
    }

    public void Deselect()
    {
        if (Data == null) return;
        UITweens.Alpha(this, Data, img_Selected, 0f);
        UITweens.Color(this, Data, img_icon, Data.PrimaryColor);
    }

    public void OnPointerExit(PointerEventData eventData) => Deselect();
    public void OnPointerEnter(PointerEventData eventData) { Highlight(); UIManager.Instance?.PlaySelectSound(); }
    public void OnSelect(BaseEventData eventData) { if (IsGamepad) Highlight(); }
    public void OnDeselect(BaseEventData eventData) { if (IsGamepad) Deselect(); }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        // A toolkit button on this object raises the click itself.
        if (Button == null || Button.gameObject != gameObject) Select();
        // Plays on either route, so a click that the toolkit button raises itself still gets its
        // sound here.
        UIManager.Instance?.PlayClickSound();
    }

    public void Select() => Button?.onClick.Invoke();

    /// <summary>A click from code, with its sound and a flash of the plate.</summary>
    public void SimulateClick()
    {
        Button?.onClick.Invoke();
        UIManager.Instance?.PlayClickSound();
        // Held in a local so that the return fades use the same theme as the fades they follow,
        // even if Data is reassigned meanwhile.
        var d = Data;
        if (d == null) return;
        UITweens.Alpha(this, d, img_Selected, 1f).OnComplete(() => UITweens.Alpha(this, d, img_Selected, 0f));
        UITweens.Color(this, d, img_icon, d.BackgroundColor).OnComplete(() => UITweens.Color(this, d, img_icon, d.PrimaryColor));
    }
}
