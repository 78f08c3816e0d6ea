using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// A choice among <see cref="Options"/>. A tap opens the list (built over everything else on the
/// root canvas, scrollable when long); a tap on an item chooses it and closes the list, a tap
/// elsewhere closes it. The caption shows the chosen option.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    [NonCloned] private GameObject? listObject;
    [NonCloned] private GameObject? blockerObject;

    public List<DropdownOption> Options { get; private set; } = new();

    public UiEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Shows the chosen option's picture (hidden when it has none).</summary>
    public Image? CaptionImage { get; set; }

    public float ItemHeight { get; set; } = 40f;

    /// <summary>The list grows up to this height and scrolls beyond it.</summary>
    public float MaxListHeight { get; set; } = 240f;

    public int ItemFontSize { get; set; } = 16;

    public Color ListColor { get; set; } = new(0.12f, 0.12f, 0.12f, 0.95f);

    public Color ItemColor { get; set; } = new(0.12f, 0.12f, 0.12f, 0f);

    public Color SelectedItemColor { get; set; } = new(1f, 1f, 1f, 0.15f);

    public Color ItemTextColor { get; set; } = Color.White;

    /// <summary>Index of the chosen option, clamped to the options; setting it notifies when it changes.</summary>
    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public bool IsExpanded => listObject is { IsDestroyed: false } && listObject.ActiveSelf;

    /// <summary>The open list (items are its descendants named "Item 0: text", ...), while it is open.</summary>
    public GameObject? ListObject => IsExpanded ? listObject : null;

    public void SetValueWithoutNotify(int newValue) => Set(newValue, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    private void Set(int input, bool notify)
    {
        var next = Options.Count == 0 ? 0 : Math.Clamp(input, 0, Options.Count - 1);
        var changed = next != value;
        value = next;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(next);
    }

    /// <summary>Puts the chosen option into the caption (after changing <see cref="Options"/> directly).</summary>
    public void RefreshShownValue()
    {
        var option = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is not null) CaptionText.Content = option?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list below the drop-down (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable()) return;
        var root = RectTransform.RootCanvas;
        if (root is null)
        {
            Log.Warning($"Dropdown '{Name}' is not on a canvas; its list cannot open");
            return;
        }
        blockerObject = UiFactory.CreateRect("Blocker", root.Transform).GameObject;
        blockerObject.GetComponent<RectTransform>()!.Stretch();
        OnTop(blockerObject, 29999);
        UiFactory.AddImage(blockerObject, Color.Clear);
        blockerObject.AddComponent<DropdownBlocker>().Owner = this;

        var own = RectTransform.CanvasRect;
        var height = Math.Min(Options.Count * ItemHeight, MaxListHeight);
        var list = UiFactory.CreateRect("Dropdown List", root.Transform);
        listObject = list.GameObject;
        OnTop(listObject, 30000);
        list.AnchorMin = list.AnchorMax = Vector2.Zero;
        list.SizeDelta = new Vector2(own.Width, height);
        if (own.Y - height >= 0 || own.YMax + height > root.CanvasSize.Y)
        {
            list.Pivot = new Vector2(0, 1);
            list.AnchoredPosition = new Vector2(own.X, own.Y);
        }
        else
        {
            list.Pivot = Vector2.Zero;
            list.AnchoredPosition = new Vector2(own.X, own.YMax);
        }
        UiFactory.AddImage(listObject, ListColor);
        var scroll = listObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        var viewport = UiFactory.CreateRect("Viewport", list.Transform);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        var content = UiFactory.CreateRect("Content", viewport.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
        scroll.Viewport = viewport;
        scroll.Content = content;
        for (var i = 0; i < Options.Count; i++)
        {
            var item = UiFactory.CreateRect($"Item {i}: {Options[i].Text}", content.Transform);
            item.AnchorMin = new Vector2(0, 1);
            item.AnchorMax = Vector2.One;
            item.Pivot = new Vector2(0.5f, 1);
            item.SizeDelta = new Vector2(0, ItemHeight);
            item.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            var background = UiFactory.AddImage(item.GameObject, i == value ? SelectedItemColor : ItemColor);
            var button = item.GameObject.AddComponent<Button>();
            button.TargetGraphic = background;
            var index = i;
            button.OnClick.AddListener(() => Choose(index));
            var label = UiFactory.CreateText("Item Label", item.Transform, Options[i].Text, ItemFontSize, TextAnchor.MiddleLeft);
            label.RectTransform.Stretch();
            label.RectTransform.OffsetMin = new Vector2(12, 0);
            label.RectTransform.OffsetMax = new Vector2(-12, 0);
            label.Color = ItemTextColor;
            label.RaycastTarget = false;
        }
        // Keep the chosen item in view.
        if (Options.Count * ItemHeight > height && Options.Count > 1)
            scroll.VerticalNormalizedPosition = 1f - (float)value / (Options.Count - 1);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        Discard(ref listObject);
        Discard(ref blockerObject);
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private static void OnTop(GameObject go, int order)
    {
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
    }

    private static void Discard(ref GameObject? go)
    {
        if (go is not null && !go.IsDestroyed)
        {
            // Gone from drawing and pointers at once; the object itself goes at the end of the frame.
            go.SetActive(false);
            Destroy(go);
        }
        go = null;
    }
}
