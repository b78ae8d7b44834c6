using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>The parts of one dropdown list item, set by the item template's builder.</summary>
public sealed class DropdownItem : UIBehaviour, ICancelHandler
{
    public Text? text;
    public Image? image;
    public Toggle? toggle;
    internal Dropdown? owner;

    public void OnCancel(BaseEventData eventData) => owner?.Hide();
}

/// <summary>
/// A caption showing the chosen option and a list that opens below it. The list is the <see cref="template"/>
/// (an inactive rectangle holding <see cref="content"/>); opening shows it in front of everything with one item
/// per option built from <see cref="itemTemplate"/>, and a blocker behind it that closes the list when pressed.
/// Choosing an item sets <see cref="value"/> and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
        public string text;
        public Sprite? image;
    }

    private int _value;
    private readonly List<DropdownItem> _items = new();
    private SceneObject? _overlay;
    private Transform? _templateParent;
    private int _templateSibling;
    private Vector2 _tAnchorMin, _tAnchorMax, _tPivot, _tSize, _tPos;

    public readonly List<OptionData> options = new();
    public Text? captionText;
    public Image? captionImage;
    /// <summary>The list: an inactive rectangle under the dropdown, holding <see cref="content"/>.</summary>
    public RectTransform? template;
    /// <summary>Where the items go (inside the template); items are stacked downwards from its top.</summary>
    public RectTransform? content;
    /// <summary>Builds one item: the root needs a <see cref="DropdownItem"/> with its toggle and text.</summary>
    public Template? itemTemplate;
    /// <summary>Height of one item in interface units.</summary>
    public float itemHeight = 40f;
    public readonly UIEvent<int> onValueChanged = new();

    public bool IsExpanded => _overlay != null;

    /// <summary>The built items while the list is open.</summary>
    public IReadOnlyList<DropdownItem> Items => _items;

    public int value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var o = options.Count > 0 && _value < options.Count ? options[_value] : null;
        if (captionText != null) captionText.text = o?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = o?.image;
            captionImage.enabled = o?.image != null;
        }
    }

    protected override void Start()
    {
        if (template != null) template.gameObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (when interactable and not open).</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded) return;
        if (template == null || content == null || itemTemplate == null)
        {
            Log.Warning($"Dropdown '{name}' needs a template, a content rectangle and an item template to open.");
            return;
        }
        var root = canvas;
        if (root == null) return;

        // In front of everything: a canvas of its own above the dropdown's, with the blocker behind the list.
        _overlay = new SceneObject($"{name} List Overlay");
        var oc = _overlay.AddComponent<Canvas>();
        oc.sortingOrder = root.sortingOrder + 30000;
        oc.scaleFactor = root.scaleFactor;
        var blocker = new SceneObject("Blocker");
        var brt = blocker.AddComponent<RectTransform>();
        brt.SetParent(_overlay.transform);
        brt.Stretch();
        var bimg = blocker.AddComponent<Image>();
        bimg.color = new Mathematics.Color(0, 0, 0, 0);
        var bbtn = blocker.AddComponent<Button>();
        bbtn.transition = Transition.None;
        bbtn.navigation = new Navigation { mode = Navigation.Mode.None };
        bbtn.onClick.AddListener(Hide);

        // Move the template into the overlay where it sits on screen now.
        Span<Vector3> corners = stackalloc Vector3[4];
        template.gameObject.SetActive(true);
        template.GetWorldCorners(corners);
        _templateParent = template.transform.parent;
        _templateSibling = template.transform.GetSiblingIndex();
        _tAnchorMin = template.anchorMin; _tAnchorMax = template.anchorMax; _tPivot = template.pivot; _tSize = template.sizeDelta; _tPos = template.anchoredPosition;
        var sizeUnits = template.size;
        template.SetParent(_overlay.transform);
        Canvas.ForceUpdateCanvases();
        var local = Vector3.Transform(corners[1], oc.transform.worldToLocalMatrix);
        template.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), sizeUnits, new Vector2(local.X, local.Y));

        // One item per option.
        float y = 0f;
        for (int i = 0; i < options.Count; i++)
        {
            var go = itemTemplate.Instantiate(content.transform);
            var item = go.GetComponent<DropdownItem>();
            var irt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            irt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, itemHeight), new Vector2(0, -y));
            y += itemHeight;
            if (item == null) { Log.Warning($"Dropdown '{name}': its item template builds no DropdownItem."); continue; }
            item.owner = this;
            if (item.text != null) item.text.text = options[i].text;
            if (item.image != null) { item.image.sprite = options[i].image; item.image.enabled = options[i].image != null; }
            if (item.toggle != null)
            {
                item.toggle.SetIsOnWithoutNotify(i == _value);
                int index = i;
                item.toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
            }
            _items.Add(item);
        }
        content.SetSizeWithCurrentAnchors(1, y);
        Canvas.ForceUpdateCanvases();
        if (_value < _items.Count && _items[_value].toggle != null) _items[_value].toggle!.Select();
    }

    private void OnSelectItem(int index)
    {
        if (!IsExpanded) return;
        Set(index, true);
        Hide();
    }

    /// <summary>Closes the list, destroying its items and putting the template back.</summary>
    public void Hide()
    {
        if (_overlay == null) return;
        // Deferred destroys: this often runs inside an item's own click.
        foreach (var item in _items) if (!item.IsDestroyed) { item.gameObject.SetActive(false); EngineObject.Destroy(item.gameObject); }
        _items.Clear();
        if (template != null && !template.IsDestroyed)
        {
            template.SetParent(_templateParent);
            template.transform.SetSiblingIndex(_templateSibling);
            template.Set(_tAnchorMin, _tAnchorMax, _tPivot, _tSize, _tPos);
            template.gameObject.SetActive(false);
        }
        var o = _overlay;
        _overlay = null;
        o.SetActive(false);
        EngineObject.Destroy(o);
        if (isActiveAndEnabled && IsInteractable()) Select();
    }
}
