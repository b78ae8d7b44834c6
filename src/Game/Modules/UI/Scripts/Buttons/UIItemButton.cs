/*
 * Runs one shop tile: its owner pushes in texts, icon and the unlocked, purchased and equipped
 * states, while pointer and focus events tween it between two looks. SetUnlocked, and SetPurchased
 * on an unlocked tile, go through ValidateItem, which switches the marks, writes the note and
 * moves the string subscription to the note now in force. Listen keeps that subscription only
 * while the tile is enabled, so OnEnable and OnDisable pass through it too. Click reports through
 * OnClick, then hands focus to the buy button of an item not yet purchased.
 */
using System.Numerics;
using Engine.Core;
using Engine.Localization;
using Engine.Mathematics;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// A shop tile: a thumbnail, title, description and price, the equipped and purchased marks and a buy button
/// that slides up while the tile is highlighted. Locked tiles refuse clicks with the negative sound.
/// </summary>
public class UIItemButton : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IDeselectHandler
{
    public UIThemeDataSO? Data;
    public Text?[] backgroundColorTexts = Array.Empty<Text?>();
    public Text?[] PrimaryColorTexts = Array.Empty<Text?>();
    public Image? img_Frame;
    public Image? img_purchasedShadow;
    public Image? img_selected;
    public Image? img_purchased;
    public Image? Thumbnail;
    public Image?[] img_backgrounds = Array.Empty<Image?>();
    public Image?[] img_accents = Array.Empty<Image?>();
    public RectTransform? Items;
    public RectTransform? buttonRect;
    public CanvasGroup? buttonsGroup;
    public UIButton? BuyButton;
    public Text? Txt_Label, Txt_Description, OwnedText, Txt_Price;
    public SceneObject?[] DisableOnPurchase = Array.Empty<SceneObject?>();
    public Vector3 ScaleTo = new(1.05f);
    public Sprite? DefaultSprite;
    public bool IsPurchased;
    public bool IsUnlocked = true;
    public SceneObject? EquipedIndicator, PurchasedIndicator;
    /// <summary>
    /// Keeps the tile lit while focus sits on its buy button. Click sets it and no method here
    /// resets it unasked, so the owner does that through SetShouldStayHighlighted.
    /// </summary>
    public bool shouldStayHighlighted;
    public readonly UIEvent<bool, bool> OnClick = new();
    public LocalizedString? ownedString, lockedString;
    private bool _isEquiped;

    private Action<string>? _info;
    // The one note string the tile listens to, so it is never subscribed twice.
    private LocalizedString? _listening;

    public void OnValidate()
    {
        var d = Data;
        if (d == null) return;
        foreach (var t in backgroundColorTexts) UITweens.SetColor(t, d.BackgroundColor);
        foreach (var i in img_backgrounds) UITweens.SetColor(i, d.BackgroundColor);
        foreach (var t in PrimaryColorTexts) UITweens.SetColor(t, d.PrimaryColor);
        foreach (var i in img_accents) UITweens.SetColor(i, d.AccentColor);
        UITweens.SetColor(img_selected, Color.white.WithAlpha(0f));
        UITweens.SetColor(img_purchased, d.PrimaryColor);
        ApplyMarks();
    }

    private LocalizedString? Note => IsUnlocked ? ownedString : lockedString;

    protected override void OnEnable() => Listen(Note);

    protected override void OnDisable() => Listen(null);

    private void Listen(LocalizedString? note)
    {
        _info ??= SetInfoText;
        // Nothing to do when the right string is already subscribed. When an enabled tile is
        // unlocked, _listening is lockedString and note is ownedString: the old subscription is
        // removed, then the new one added. A disabled tile stops after the removal, and OnEnable
        // subscribes it later.
        if (_listening == note && (note == null || isActiveAndEnabled)) return;
        if (_listening != null) _listening.StringChanged -= _info;
        _listening = null;
        if (note == null || !isActiveAndEnabled) return;
        _listening = note;
        note.StringChanged += _info;
    }

    public void SetInfoText(string text) { if (OwnedText != null) OwnedText.text = text; }

    public void OnPointerEnter(PointerEventData eventData) => Highlight();
    public void OnPointerExit(PointerEventData eventData) => Deselect();
    public void OnDeselect(BaseEventData eventData) { if (!shouldStayHighlighted) Deselect(); }

    public void Highlight()
    {
        var d = Data;
        if (d != null)
        {
            if (Thumbnail != null) UITweens.Scale(this, d, Thumbnail.transform, ScaleTo);
            UITweens.Color(this, d, img_selected, Color.white);
            UITweens.Anchored(this, d, Items, new Vector2(0, 50));
            UITweens.GroupAlpha(this, buttonsGroup, 1f, d.ColorAnimationDuration, d.ColorEase);
            UITweens.Anchored(this, d, buttonRect, Vector2.Zero);
        }
        UIManager.Instance?.PlaySelectSound();
    }

    public void Deselect()
    {
        var d = Data;
        if (d == null) return;
        if (Thumbnail != null) UITweens.Scale(this, d, Thumbnail.transform, Vector3.One);
        UITweens.Color(this, img_selected, Color.white.WithAlpha(0f), d.ColorAnimationDuration, d.MovementEase);
        // Resting offsets: Items at 0 and the buy button 50 below its place. OnValidate does not
        // set them, so the scene should start with the same values.
        UITweens.Anchored(this, d, Items, Vector2.Zero);
        UITweens.GroupAlpha(this, buttonsGroup, 0f, d.ColorAnimationDuration, d.ColorEase);
        UITweens.Anchored(this, d, buttonRect, new Vector2(0, -50));
    }

    public void Click()
    {
        if (!IsUnlocked) { UIManager.Instance?.PlayNegativeSound(); return; }
        UIManager.Instance?.PlayClickSound();
        OnClick.Invoke(IsUnlocked, IsPurchased);
        // Read after the listeners have run: if one of them called SetPurchased(true), focus does
        // not go to the buy button that call has just hidden.
        if (IsPurchased) return;
        // Has to precede the focus move: losing focus raises OnDeselect, which would otherwise
        // fade the buy button out just as it is chosen.
        shouldStayHighlighted = true;
        BuyButton?.ManualSelect();
    }

    public void ManualSelect() => EventSystem.current?.SetSelectedGameObject(gameObject);
    public void SetShouldStayHighlighted(bool value) => shouldStayHighlighted = value;

    private void Rebuild() { if (Items != null) LayoutRebuilder.ForceRebuildLayoutImmediate(Items); }
    public void ChangeTitle(string text) { if (Txt_Label != null) Txt_Label.text = text; Rebuild(); }
    public void ChangeDescription(string text) { if (Txt_Description != null) Txt_Description.text = text; Rebuild(); }
    public void ChangePrice(string text) { if (Txt_Price != null) Txt_Price.text = text; Rebuild(); }
    public void ChangeThumbnail(Sprite? sprite) { if (Thumbnail != null) Thumbnail.sprite = sprite; }

    public void SetIcon(Sprite? icon)
    {
        if (Thumbnail == null) return;
        // Captured before the sprite is overwritten, so SetIcon(null) can bring back the picture
        // present at the first call, unless DefaultSprite was already assigned.
        DefaultSprite ??= Thumbnail.sprite;
        Thumbnail.sprite = icon ?? DefaultSprite;
    }

    public void SetEquip(bool isEquiped)
    {
        // _isEquiped starts false, so SetEquip(false) on a fresh tile changes nothing, and
        // repeating true does not restart the indicator's growth from 0 to 1.
        if (isEquiped == _isEquiped) return;
        var d = Data;
        _isEquiped = isEquiped;
        if (EquipedIndicator != null)
        {
            EquipedIndicator.SetActive(isEquiped);
            if (isEquiped && d != null) UITweens.Scale(this, d, EquipedIndicator.transform, Vector3.One, Vector3.Zero);
        }
        if (d == null) return;
        foreach (var i in img_accents) UITweens.Color(this, d, i, isEquiped ? d.AccentColor : d.PrimaryColor);
    }

    public void SetPurchased(bool purchased)
    {
        IsPurchased = purchased;
        // On a locked tile only the flag is stored; a later SetUnlocked(true) shows it through
        // ApplyMarks.
        if (!IsUnlocked) return;
        if (buttonsGroup != null) buttonsGroup.alpha = 0f;
        // Done before the object is switched off, because UIButton.Deselect also clears the
        // button's highlighted flag, while its OnDisable only cancels the pulse.
        if (purchased) BuyButton?.Deselect();
        BuyButton?.gameObject.SetActive(!purchased);
        PurchasedIndicator?.SetActive(purchased);
        ValidateItem();
    }

    public void SetUnlocked(bool isUnlocked)
    {
        IsUnlocked = isUnlocked;
        ValidateItem();
    }

    private void ApplyMarks()
    {
        if (IsUnlocked)
        {
            PurchasedIndicator?.SetActive(IsPurchased);
            foreach (var o in DisableOnPurchase) o?.SetActive(!IsPurchased);
        }
        else
        {
            // A locked tile shows the purchased mark too, with lockedString as the note. The
            // unlocked branch does not address the buy button itself, so unlock first and call
            // SetPurchased afterwards.
            PurchasedIndicator?.SetActive(true);
            BuyButton?.gameObject.SetActive(false);
        }
    }

    public void ValidateItem()
    {
        ApplyMarks();
        var note = Note;
        // Written directly, so the text is right even on a disabled tile, which has no
        // subscription; a missing string empties it.
        if (OwnedText != null) OwnedText.text = note?.GetLocalizedString() ?? "";
        Listen(note);
    }
}
