using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// A tab bar: one tab selected at a time, stepped by the next/previous inputs through the interface manager
/// (stopping at the ends) and by clicks; while the pointer is over the bar the other tabs dim.
/// </summary>
public class UICategory : UIBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    public UICategoryButton[] CategoryButtons = Array.Empty<UICategoryButton>();
    public UIThemeDataSO? themeDataSoData;
    public bool IsSubCategory;
    public int selectedIndex;
    public int hoveredIndex = -1;
    public bool IsBeingHovered;
    public TweenHandle Tween1;
    public bool ResetIndexOnDisable;

    private bool _indexed;

    private bool HasTabs => CategoryButtons.Length > 0;

    /// <summary>Numbers the tabs by their place (also before the bar's first start, so the first selection is right).</summary>
    private void IndexTabs()
    {
        for (int i = 0; i < CategoryButtons.Length; i++)
            if (CategoryButtons[i] != null) CategoryButtons[i].Index = i;
        _indexed = true;
    }

    protected override void Start() => IndexTabs();

    protected override void OnEnable()
    {
        if (!_indexed) IndexTabs();
        if (HasTabs)
        {
            selectedIndex = Math.Clamp(selectedIndex, 0, CategoryButtons.Length - 1);
            CategoryButtons[selectedIndex]?.Select();
        }
        UIManager.Instance?.OnEnableCategory(this);
    }

    protected override void OnDisable()
    {
        UIManager.Instance?.OnDisableCategory(this);
        if (!ResetIndexOnDisable) return;
        if (HasTabs && selectedIndex < CategoryButtons.Length) CategoryButtons[selectedIndex]?.Deselect();
        selectedIndex = 0;
    }

    protected override void OnDestroy() => Tween1.Cancel();

    public bool IsSelected(UICategoryButton button) => button.Index == selectedIndex;

    public void GetButtonsFromChildren()
    {
        var list = new List<UICategoryButton>();
        GetComponentsInChildren(list, true);
        CategoryButtons = list.ToArray();
        IndexTabs();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        IsBeingHovered = true;
        Dim(1f, 0.1f, true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        IsBeingHovered = false;
        Dim(0.1f, 1f, false);
    }

    private void Dim(float from, float to, bool keepHovered)
    {
        Tween1.Cancel();
        var d = themeDataSoData;
        if (d == null) return;
        // The bar's dimming takes over from the tabs' own fades, so none of them ends after it at another alpha.
        for (int i = 0; i < CategoryButtons.Length; i++)
            if (i != selectedIndex && !(keepHovered && i == hoveredIndex)) CategoryButtons[i]?.StopFade();
        Tween1 = Tween.Float(from, to, d.ColorAnimationDuration * 2f, v =>
        {
            for (int i = 0; i < CategoryButtons.Length; i++)
            {
                if (i == selectedIndex || (keepHovered && i == hoveredIndex)) continue;
                var g = CategoryButtons[i]?.CanvasGroup;
                if (g != null) g.alpha = v;
            }
        }).SetEase(d.ColorEase).SetLink(this).SetIgnoreTimeScale();
    }

    public void OnCategoryChanged(int index)
    {
        if (index != selectedIndex && selectedIndex >= 0 && selectedIndex < CategoryButtons.Length) CategoryButtons[selectedIndex]?.Deselect();
    }

    public void NextIndex()
    {
        if (!HasTabs) return;
        int target = selectedIndex + 1;
        if (target < CategoryButtons.Length)
        {
            EventSystem.current?.SetSelectedGameObject(null);
            UIManager.Instance?.PlayClickSound();
        }
        else target = CategoryButtons.Length - 1;
        CategoryButtons[target]?.Click();
    }

    public void PreviousIndex()
    {
        if (!HasTabs) return;
        int target = selectedIndex - 1;
        if (target < 0) target = 0;
        else
        {
            EventSystem.current?.SetSelectedGameObject(null);
            UIManager.Instance?.PlayClickSound();
        }
        CategoryButtons[target]?.Click();
    }
}
