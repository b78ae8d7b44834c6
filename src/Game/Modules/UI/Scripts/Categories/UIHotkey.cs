/*
 * Shows a prompt whose icon matches the device the manager reports, and passes a left click on to
 * its button. Each enabling formats the prompt and registers it with the manager; FormatPrompt
 * decides both the sprite and whether the object is active at all. The hiddenByScene flag is
 * checked first and outranks the device.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>A button prompt: the icon of the key or button that triggers an action on the current device; hidden under touch.</summary>
public class UIHotkey : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public Text? Txt_Label;
    public Image? img_selected;
    public Image? img_keyIcon;
    public UIThemeDataSO? Data;
    public Button? button;
    public RectTransform? panel;
    public HotKeyData keyData = new();
    /// <summary>Set when the scene hid the prompt itself: a scheme change then leaves it hidden.</summary>
    public bool hiddenByScene;

    public void OnValidate()
    {
        if (Data == null) return;
        UITweens.SetColor(Txt_Label, Data.PrimaryColor);
        UITweens.SetColor(img_selected, Color.clear);
    }

    protected override void OnEnable()
    {
        FormatPrompt();
        UIManager.Instance?.RegisterHotkey(this);
    }

    protected override void OnDisable() => Deselect();

    /// <summary>Hides or shows the prompt for the scene; a hidden prompt stays hidden whatever the scheme.</summary>
    public void SetHiddenByScene(bool hidden)
    {
        // Stored before anything else because FormatPrompt reads it to decide whether the prompt
        // may appear.
        hiddenByScene = hidden;
        if (hidden) gameObject.SetActive(false);
        else FormatPrompt();
    }

    public void FormatPrompt()
    {
        if (hiddenByScene) { if (gameObject.activeSelf) gameObject.SetActive(false); return; }
        var m = UIManager.Instance;
        if (m == null) return;
        // Reactivated before the device is checked, so a prompt hidden under touch returns once
        // another device is in use.
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        var device = m.GetDevice();
        if (img_keyIcon != null)
        {
            // KeyIcon_Gamepad_xbox is the fallback for every device name but "Gamepad_PS"; the
            // next step replaces it for keyboard and mouse.
            img_keyIcon.sprite = device == "Gamepad_PS" ? keyData.KeyIcon_Gamepad_ps : keyData.KeyIcon_Gamepad_xbox;
            if (device == "KBnM") img_keyIcon.sprite = keyData.KeyIcon_Pc;
        }
        if (device == "Touch") gameObject.SetActive(false);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        UIManager.Instance?.PlaySelectSound();
        if (Data != null) UITweens.Color(this, Data, img_selected, Data.AccentColor.WithAlpha(0.2f));
    }

    public void OnPointerExit(PointerEventData eventData) => Deselect();

    public void Deselect()
    {
        // OnDisable comes here too, possibly while the object is being torn down, so the image may
        // already be destroyed.
        if (Data != null && img_selected != null && !img_selected.IsDestroyed) UITweens.Color(this, Data, img_selected, Color.clear);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) button?.onClick.Invoke();
    }

    public void ChangeLabel(string text)
    {
        if (Txt_Label == null) return;
        Txt_Label.text = text;
        if (panel == null) return;
        panel.sizeDelta = new Vector2(Txt_Label.preferredWidth + 65f, Txt_Label.preferredHeight + 10f);
        LayoutRebuilder.MarkLayoutForRebuild(panel);
    }
}
