using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>
/// A focus target: under gamepad navigation it becomes the manager's current helper when the event system
/// selects it, receives the forwarded "UI" actions as events the scene wires, remembers itself as its panel's
/// focused item and scrolls itself into view.
/// </summary>
public class UISelectionHelper : UIBehaviour, ISelectHandler, IDeselectHandler, IPointerClickHandler, IPointerEnterHandler
{
    public readonly UIEvent OnSelected = new();
    public readonly UIEvent OnDeselected = new();
    public readonly UIEvent OnSelectButton = new();
    public readonly UIEvent OnLeftInput = new();
    public readonly UIEvent OnRightButton = new();
    public readonly UIEvent OnSelectButton_GamePadOnly = new();
    public readonly UIEvent<float> OnInnerNavigationInput = new();
    public readonly UIEvent<float> OnInnerYNavigationInput = new();
    public readonly UIEvent<Vector2> OnNavigationInput = new();

    /// <summary>Its own rectangle (filled when empty).</summary>
    public RectTransform? rectTransformOverride;
    /// <summary>The scroll view that holds it, if any.</summary>
    public ScrollRect? scrollRect;

    private static bool IsGamepad => UIManager.Instance?.GetControlScheme() == "Gamepad";

    protected override void OnEnable()
    {
        var m = UIManager.Instance;
        if (m == null || m.GetPanelDefaultSelectedGameobject() != gameObject) return;
        if (scrollRect != null && !scrollRect.IsDestroyed) scrollRect.normalizedPosition = new Vector2(1f, 1f);
        if (IsGamepad) SelectHandling();
    }

    protected override void OnDisable() => UIManager.Instance?.ClearCurrentSelectionHelper(this);

    public void Select() => EventSystem.current?.SetSelectedGameObject(gameObject);

    public void Deselect()
    {
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    public void OnSelect(BaseEventData eventData) => SelectHandling();

    public void OnDeselect(BaseEventData eventData) => DeselectHandling();

    private void SelectHandling()
    {
        var m = UIManager.Instance;
        if (m == null || !IsGamepad) return;
        m.SetCurrentSelectionHelper(this);
        if (m.CurrentUIPanel != null) m.CurrentUIPanel.CurrentSelectedUI = gameObject;
        OnSelected.Invoke();
        if (scrollRect != null && !scrollRect.IsDestroyed) UIManager.ScrollTo(rectTransformOverride ?? rectTransform, scrollRect);
        m.PlaySelectSound();
    }

    /// <summary>What losing focus does: under gamepad navigation it stops being the current helper; inner drives stop.</summary>
    public void DeselectHandling()
    {
        var m = UIManager.Instance;
        if (m != null && IsGamepad)
        {
            m.ClearCurrentSelectionHelper(this);
            OnDeselected.Invoke();
        }
        OnInnerNavigationInput.Invoke(0f);
        OnInnerYNavigationInput.Invoke(0f);
    }

    public void OnPointerClick(PointerEventData eventData) => OnSelectButton.Invoke();

    public void OnPointerEnter(PointerEventData eventData) => UIManager.Instance?.PlaySelectSound();

    public void SelectButtonCallBack()
    {
        OnSelectButton.Invoke();
        OnSelectButton_GamePadOnly.Invoke();
    }

    public void LeftButtonCallBack() => OnLeftInput.Invoke();
    public void RightButtonCallBack() => OnRightButton.Invoke();
    public void HandleInnerXNavigation(float readValue) => OnInnerNavigationInput.Invoke(readValue);
}
