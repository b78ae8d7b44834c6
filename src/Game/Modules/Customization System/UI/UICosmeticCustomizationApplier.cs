using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.Events.DataAssets;
using Brenvik.UI;
using Engine.Async;
using Engine.Core;
using Engine.Localization;
using Engine.UI;
using Color = Engine.Mathematics.Color;

namespace Brenvik.UI.Interafacing.CustomizationSystem;

/// <summary>
/// The cosmetics shop of a customization session: tiles that put an item on when clicked, a remove button per
/// slot, up to four colour wheels for the selected item's colour channels, buying with the player's money, the
/// offer to unlock a locked item by watching an advertisement, and the exit checks (nothing unpaid or locked may
/// leave the booth). It drives the look manager registered on the customization channel, never the character.
/// </summary>
public sealed class UICosmeticCustomizationApplier : CustomizationScreen
{
    public const int SlotCount = 22, OutfitIndex = 11;

    /// <summary>The session number this screen answers to.</summary>
    public int channel = 123;
    public UICosmeticItem?[] AllCosmeticButtons = Array.Empty<UICosmeticItem?>();
    public UIRemoveCosmetic?[] AllRemoveCosmeticButtons = Array.Empty<UIRemoveCosmetic?>();
    /// <summary>Per slot index, the tile last put on or found equipped.</summary>
    public readonly UICosmeticItem?[] LastSelectedCosmeticButtonMap = new UICosmeticItem?[SlotCount];
    /// <summary>The tile last put on or found equipped; the colour wheels edit its slot.</summary>
    public UICosmeticItem? CurrentSelectedItem;
    public SceneObject? BuyPopup, ExitPopUp, InvalidExitPopup, Mobile_UnlockAd_Popupu;
    public LocalizedString? buyConfirmationString;
    public Text? buyConfirmationText;
    public CurrencyEventChannelSO? PlayerMoney_EC;
    public UIColorField?[] ColorFields = Array.Empty<UIColorField?>();
    /// <summary>The navigable object of each colour wheel, same order.</summary>
    public Selectable?[] ColorFieldsSelections = Array.Empty<Selectable?>();
    public int currnetSelectedItemIndex = -1;
    public Color[] colors = new Color[4];
    /// <summary>The rewarded advertisement behind the unlock offer.</summary>
    public RewadedAd? RewardedAd;

    private Action<UICosmeticItem>? _assign;
    private Action? _rewarded, _adReady, _adFailed;
    private bool _bound, _adWanted;
    // The tiles the open buy and unlock offers were made for: a later click elsewhere does not change what they act on.
    private UICosmeticItem? _buyTarget, _unlockTarget;
    // Try-ons still being put on: until a tile is recorded as worn, the exit checks cannot see it.
    private int _tryingOn;

    /// <summary>Also true while a tried-on item is still being put on, so nobody leaves past the checks with it.</summary>
    public override bool IsLookLoading => base.IsLookLoading || _tryingOn > 0;

    /// <summary>Wires the tiles and remove buttons to the screen, once however often the saved look is put on.</summary>
    public override void Init()
    {
        if (_bound) return;
        _bound = true;
        foreach (var tile in AllCosmeticButtons)
        {
            if (tile == null) continue;
            tile.OnClick.AddListener(t => PutOnCosmetic(t).Forget("Trying a cosmetic on"));
            var buy = tile.ItemButton?.BuyButton?.Button;
            var asking = tile;
            buy?.onClick.AddListener(() => AskToBuyItem(asking));
        }
        foreach (var remove in AllRemoveCosmeticButtons) remove?.OnClick.AddListener(RemoveCosmetic);
    }

    public override void BeginCosmeticCustomization(int channel)
    {
        if (channel != this.channel) return;
        var manager = Manager;
        if (manager == null)
        {
            Log.Error($"Shop '{name}': no look manager on the customization channel; the session cannot dress the character.");
            return;
        }
        for (int i = 0; i < ColorFields.Length; i++)
        {
            int index = i;
            ColorFields[i]?.OnValueChanged.AddListener(c => OnColorChanged(index, c));
        }
        // What was picked in an earlier session and not kept is not worn now; the tiles found equipped come back below.
        Array.Clear(LastSelectedCosmeticButtonMap);
        CurrentSelectedItem = null;
        currnetSelectedItemIndex = -1;
        HideColorFields();
        // The reset marks the working outfit as loading before the tiles look at it, so no tile reads the baked,
        // empty outfit and shows itself unequipped.
        manager.ResetCustomization().Forget("Putting the saved look on for dressing");
        _assign ??= AssignInitialEquippedButton;
        foreach (var tile in AllCosmeticButtons)
        {
            if (tile == null) continue;
            tile.OnNotifyIsEquipped -= _assign;
            tile.OnNotifyIsEquipped += _assign;
            tile.Init();
        }
        Ui?.SetActive(true);
    }

    /// <summary>Closes the screen (bound to the booth's session end).</summary>
    public void EndCustomizationSession()
    {
        foreach (var f in ColorFields) f?.OnValueChanged.RemoveAllListeners();
        Ui?.SetActive(false);
        foreach (var popup in new[] { BuyPopup, ExitPopUp, InvalidExitPopup, Mobile_UnlockAd_Popupu }) popup?.SetActive(false);
        _buyTarget = _unlockTarget = null;
        foreach (var tile in AllCosmeticButtons)
        {
            if (tile == null) continue;
            if (_assign != null) tile.OnNotifyIsEquipped -= _assign;
            tile.DeInit();
        }
    }

    /// <summary>The exit popup's confirm: bakes the look, which ends the session and saves the game.</summary>
    public void BakeCustomization()
    {
        if (IsLookLoading) return;
        if (!CanFinish())
        {
            ShowInvalidExit();
            return;
        }
        ExitPopUp?.SetActive(false);
        Manager?.BakeCustomization().Forget("Baking the look");
    }

    /// <summary>Cancel: the clothes go back to the saved look (body edits stay), which ends the session.</summary>
    public void RevertCustomization()
    {
        if (IsLookLoading) return;
        ExitPopUp?.SetActive(false);
        InvalidExitPopup?.SetActive(false);
        Manager?.RevertCustomization();
    }

    public void SwitchToBodyCam() => EventChannel?.OnSwitchToBodyCam?.Invoke();

    public void SwitchToFaceCam() => EventChannel?.OnSwitchToFaceCam?.Invoke();

    /// <summary>True when every item put on from the shop, or found worn, is unlocked and paid for.</summary>
    public bool CanFinish()
    {
        foreach (var tile in LastSelectedCosmeticButtonMap)
            if (tile != null && (!tile.IsUnlocked || !tile.IsPurchased)) return false;
        return true;
    }

    public void ShowInvalidExit()
    {
        ExitPopUp?.SetActive(false);
        InvalidExitPopup?.SetActive(true);
    }

    /// <summary>The exit control: the refusal while something unpaid or locked is worn, otherwise the exit confirmation.</summary>
    public void TryExit()
    {
        if (IsLookLoading) return;
        if (!CanFinish()) ShowInvalidExit();
        else ExitPopUp?.SetActive(true);
    }

    /// <summary>The slot index of a cosmetic: the look manager's colour target for it, or −1.</summary>
    public static int GetIndexFromCosmetic(CosmeticSO? cosmetic) => cosmetic switch
    {
        ClothingSO c => c.Type switch
        {
            ClothingItemType.Top => 0,
            ClothingItemType.Bottom => 1,
            ClothingItemType.Feet => 2,
            ClothingItemType.Overtop => 3,
            ClothingItemType.Hands => 4,
            _ => -1,
        },
        AccessorySO a => a.Type switch
        {
            AccessoryType.head => 5,
            AccessoryType.Neck => 6,
            AccessoryType.Face => 7,
            AccessoryType.LeftHand => 8,
            AccessoryType.RightHand => 9,
            AccessoryType.Back => 10,
            _ => -1,
        },
        OutfitSO => OutfitIndex,
        TextureSplatSO s => (int)s.SplatType + 13 is var i && i >= 12 && i < SlotCount ? i : -1,
        _ => -1,
    };

    public void AssignInitialEquippedButton(UICosmeticItem button)
    {
        int index = GetIndexFromCosmetic(button.cosmeticReference);
        if (index < 0) return;
        LastSelectedCosmeticButtonMap[index] = button;
        if (!button.gameObject.activeInHierarchy) return;
        CurrentSelectedItem = button;
        currnetSelectedItemIndex = index;
        if (index == OutfitIndex) return;
        LastSelectedCosmeticButtonMap[OutfitIndex] = null;
        InittializeColorFields();
    }

    public async Task PutOnCosmetic(UICosmeticItem button)
    {
        var cosmetic = button.cosmeticReference;
        var manager = Manager;
        if (cosmetic == null || manager == null) return;
        if (!button.IsUnlocked)
        {
            _unlockTarget = button;
            Mobile_UnlockAd_Popupu?.SetActive(true);
        }
        CurrentSelectedItem = button;
        _tryingOn++;
        try { await manager.AttachCosmetic(cosmetic, true); }
        finally { _tryingOn--; }
        if (IsDestroyed) return;
        int index = GetIndexFromCosmetic(cosmetic);
        currnetSelectedItemIndex = index;
        InittializeColorFields();
        if (index < 0) return;
        var previous = LastSelectedCosmeticButtonMap[index];
        if (previous != null && previous != button) previous.ItemButton?.SetEquip(false);
        LastSelectedCosmeticButtonMap[index] = button;
        if (index != OutfitIndex) LastSelectedCosmeticButtonMap[OutfitIndex]?.ItemButton?.SetEquip(false);
        foreach (var tile in LastSelectedCosmeticButtonMap)
            if (tile?.cosmeticReference != null && CurrentOutfit != null)
                tile.ItemButton?.SetEquip(CurrentOutfit.IsEquipped(tile.cosmeticReference));
    }

    private void HideColorFields()
    {
        foreach (var s in ColorFieldsSelections) s?.gameObject.SetActive(false);
    }

    /// <summary>Shows the wheels of the selected item's colour channels, set to its current colours.</summary>
    public void InittializeColorFields()
    {
        HideColorFields();
        var current = Manager?.GetColors(currnetSelectedItemIndex);
        if (current != null)
            for (int i = 0; i < colors.Length && i < current.Length; i++) colors[i] = current[i];
        for (int i = 0; i < ColorFields.Length && i < colors.Length; i++) ColorFields[i]?.SetColor(colors[i], false);
        switch (CurrentSelectedItem?.cosmeticReference)
        {
            case TextureSplatSO:
                Show(0);
                break;
            case ClothingSO c:
                EnableColorFieldsByFlags(c.AvailableCustomColors);
                break;
            case AccessorySO a:
                EnableColorFieldsByFlags(a.AvailableCustomColors);
                break;
        }
        RefreshColorFieldNavigation();
    }

    public void EnableColorFieldsByFlags(CustomColors flags)
    {
        if ((flags & CustomColors.Primary) != 0) Show(0);
        if ((flags & CustomColors.Secondary) != 0) Show(1);
        if ((flags & CustomColors.Tertiary) != 0) Show(2);
        if ((flags & CustomColors.Quaternary) != 0) Show(3);
    }

    private void Show(int wheel)
    {
        if (wheel < ColorFieldsSelections.Length) ColorFieldsSelections[wheel]?.gameObject.SetActive(true);
    }

    /// <summary>The shown wheels link up and down to each other in order, and nowhere left or right.</summary>
    public void RefreshColorFieldNavigation()
    {
        Selectable? previous = null;
        for (int i = 0; i < ColorFieldsSelections.Length; i++)
        {
            var s = ColorFieldsSelections[i];
            if (s == null || !s.gameObject.activeSelf) continue;
            var nav = new Navigation { mode = Navigation.Mode.Explicit, selectOnUp = previous };
            s.navigation = nav;
            if (previous != null)
            {
                var up = previous.navigation;
                up.selectOnDown = s;
                previous.navigation = up;
            }
            previous = s;
        }
    }

    public void OnColorChanged(int index, Color color)
    {
        if (index < 0 || index >= colors.Length) return;
        colors[index] = color;
        var manager = Manager;
        if (manager == null) return;
        manager.SetColors(colors);
        manager.UpdateClothingColorsRuntime(currnetSelectedItemIndex);
    }

    public void RemoveCosmetic(UIRemoveCosmetic button)
    {
        var cosmetic = button.cosmeticReference;
        if (cosmetic == null) return;
        Manager?.RemoveCosmetic(cosmetic);
        int index = GetIndexFromCosmetic(cosmetic);
        if (index < 0) return;
        var tile = LastSelectedCosmeticButtonMap[index];
        if (tile == null) return;
        tile.ItemButton?.SetEquip(false);
        LastSelectedCosmeticButtonMap[index] = null;
        if (CurrentSelectedItem == tile)
        {
            CurrentSelectedItem = null;
            HideColorFields();
        }
    }

    /// <summary>The buy offer for a tile: its question and price, and the popup.</summary>
    public void AskToBuyItem(UICosmeticItem tile)
    {
        if (tile.cosmeticReference == null) return;
        CurrentSelectedItem = tile;
        _buyTarget = tile;
        if (buyConfirmationText != null)
            buyConfirmationText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} <sprite name=\"naira\">{1}",
                buyConfirmationString?.GetLocalizedString() ?? "", tile.cosmeticReference.Price);
        BuyPopup?.SetActive(true);
    }

    /// <summary>
    /// The buy popup's confirm, for the tile that asked: the popup closes first, then the price is paid when the
    /// balance is more than the price (an item already owned is never paid for twice).
    /// </summary>
    public void BuyItem()
    {
        var tile = _buyTarget;
        _buyTarget = null;
        BuyPopup?.SetActive(false);
        var cosmetic = tile?.cosmeticReference;
        if (tile == null || cosmetic == null || PlayerMoney_EC == null) return;
        if (tile.IsPurchased || tile.CosmeticItem is { IsOwned: true })
        {
            Log.Info($"'{cosmetic.name}' is already owned; nothing is charged.");
            tile.ItemButton?.SetPurchased(true);
            return;
        }
        int price = cosmetic.Price;
        if (PlayerMoney_EC.Ammount <= price)
        {
            PlayerMoney_EC.NotifyTooPoor();
            return;
        }
        PlayerMoney_EC.ModifyAmmount(-price);
        tile.BuyItem();
        UIManager.Instance?.PlayPurchaseSound();
    }

    /// <summary>Unlocks the selected tile for this session only: the next session shows it locked again.</summary>
    public void UnlockItemTemporal()
    {
        (_unlockTarget ?? CurrentSelectedItem)?.ItemButton?.SetUnlocked(true);
        _unlockTarget = null;
        Mobile_UnlockAd_Popupu?.SetActive(false);
    }

    /// <summary>The unlock offer's watch control: the advertisement, and the item for watching it to the end.</summary>
    public void WatchAdToUnlock()
    {
        var tile = _unlockTarget ?? CurrentSelectedItem;
        Mobile_UnlockAd_Popupu?.SetActive(false);
        if (tile == null) return;
        if (RewardedAd == null)
        {
            Log.Warning($"Shop '{name}': no rewarded advertisement is set; the item stays locked.");
            return;
        }
        _unlockTarget = tile;
        ListenToAd();
        var ad = RewardedAd.rewardedAd;
        // Not loaded yet: the advertisement loads and shows as soon as it is ready.
        _adWanted = ad == null || !ad.CanShow();
        RewardedAd.ShowRewardedAds();
    }

    private void ListenToAd()
    {
        if (_rewarded != null || RewardedAd == null) return;
        _rewarded = OnAdRewarded;
        _adReady = () => { if (_adWanted) { _adWanted = false; RewardedAd?.ShowRewardedAds(); } };
        _adFailed = () =>
        {
            if (!_adWanted) return;
            _adWanted = false;
            _unlockTarget = null;
            UIManager.Instance?.PlayNegativeSound();
        };
        RewardedAd.OnRewardRecived.AddListener(_rewarded);
        RewardedAd.OnAdReady.AddListener(_adReady);
        RewardedAd.OnFailedToLoad.AddListener(_adFailed);
    }

    /// <summary>Watched to the end: the item is the player's for good, unlocked and owned.</summary>
    public void OnAdRewarded()
    {
        var tile = _unlockTarget;
        _unlockTarget = null;
        if (tile == null) return;
        tile.UnlockItem();
        tile.BuyItem();
        UIManager.Instance?.PlayPurchaseSound();
    }
}
