/*
 * Holds an index into a list of text options, mirrors the chosen text in a caption, and builds a
 * temporary object tree to let the player pick another. A click toggles between Show, which
 * creates that tree and keeps its root in _list, and Hide, which destroys it. Picking an item
 * closes the list first, then assigns Value, which goes through Set for clamping, caption and
 * notification.
 */
using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>
/// A choice among text options. A tap opens the list, drawn above everything (its own root with a high
/// sorting order and a full-screen blocker that closes it); choosing a different option raises
/// <see cref="OnValueChanged"/>, choosing the current one raises nothing; <see cref="OnOptionChosen"/> hears every pick.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string Text { get; set; }
        public string text { get => Text; set => Text = value; }
        public OptionData(string text) => Text = text;
    }

    public const int ListSortingOrder = 30000;
    int _value;
    GameObject? _list;

    public Text? CaptionText { get; set; }
    public List<OptionData> Options { get; } = new();
    public List<OptionData> options => Options;
    public UIEvent<int> OnValueChanged { get; } = new();
    public UIEvent<int> onValueChanged => OnValueChanged;
    /// <summary>Raised whenever the player picks an option from the list, the current one included.</summary>
    public UIEvent<int> OnOptionChosen { get; } = new();
    public float ItemHeight { get; set; } = 96;
    public float FontSize { get; set; } = 40;
    public float MaxListHeight { get; set; } = 800;
    public Color ListColor { get; set; } = Color.White;
    public Color TextColor { get; set; } = new(0.2f, 0.2f, 0.25f, 1);
    public Color SelectedColor { get; set; } = new(1f, 0.9f, 0.85f, 1);

    /// <summary>
    /// A list destroyed from elsewhere counts as closed, even while _list still refers to it.
    /// </summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    public int Value { get => _value; set => Set(value, true); }
    public int value { get => Value; set => Value = value; }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is separate because
        // Math.Clamp throws when its maximum, here -1, is below its minimum.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        // The comparison uses the clamped index, so assigning 9 when the last option, 2, is
        // already chosen raises nothing. Listeners run after the index and caption are updated.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written directly rather than through Set, so clearing does not raise OnValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // Options can be edited directly, which may leave _value past the end; the caption is then
        // blank.
        if (CaptionText != null) CaptionText.Value = _value < Options.Count ? Options[_value].Text : "";
    }

    protected override void Awake() => RefreshShownValue();

    protected override void OnDisable()
    {
        base.OnDisable();
        // The list is a separate root, not a child of this control, so it has to be closed
        // explicitly.
        Hide();
    }

    protected override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Hide()
    {
        if (_list != null) GameObject.Destroy(_list);
        _list = null;
    }

    /// <summary>Opens the option list under the control (above it when there is no room below).</summary>
    public void Show()
    {
        // The items are a snapshot: options changed while the list is open appear only when it is
        // next opened.
        if (IsExpanded || Options.Count == 0) return;
        var root = new GameObject("Dropdown List");
        root.AddComponent(new SortingOrder { Order = ListSortingOrder });
        root.Transform.Stretch();
        var blocker = root.AddComponent<Image>();
        blocker.Color = Color.Clear;
        root.AddComponent<Button>().OnClick.AddListener(Hide);

        var own = Transform.WorldRect;
        float height = Math.Min(MaxListHeight, Options.Count * ItemHeight);
        // Canvas y runs upward from 0. Five 96-unit items need 480, so a control spanning y 300 to
        // 380 lacks room below, and the panel's top goes to 860, or the canvas height if smaller.
        bool below = own.YMin - height >= 0;
        float top = below ? own.YMin : Math.Min(Canvas.Size.Y, own.YMax + height);
        var panel = new GameObject("List", root.Transform);
        // Anchoring to the bottom-left with a top-left pivot makes AnchoredPosition the panel's
        // top-left corner in canvas coordinates.
        panel.Transform.AnchorMin = panel.Transform.AnchorMax = Vector2.Zero;
        panel.Transform.Pivot = new Vector2(0, 1);
        panel.Transform.SizeDelta = new Vector2(own.Width, height);
        panel.Transform.AnchoredPosition = new Vector2(own.X, top);
        var bg = panel.AddComponent<Image>();
        bg.Sprite = Shapes.RoundedRect(16);
        bg.Type = ImageType.Sliced;
        bg.Color = ListColor;
        panel.AddComponent<RectMask>();
        var scroll = panel.AddComponent<ScrollRect>();

        var content = new GameObject("Content", panel.Transform);
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = new Vector2(1, 1);
        content.Transform.Pivot = new Vector2(0.5f, 1);
        // Full height, not the capped one: ten 96-unit items make 960 units to scroll within an
        // 800-unit panel.
        content.Transform.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
        scroll.Content = content.Transform;

        for (int i = 0; i < Options.Count; i++)
        {
            // Each handler needs its own copy; capturing i would give them all its final value,
            // Options.Count.
            int index = i;
            var item = new GameObject("Item " + i, content.Transform);
            item.Transform.AnchorMin = new Vector2(0, 1);
            item.Transform.AnchorMax = new Vector2(1, 1);
            item.Transform.Pivot = new Vector2(0.5f, 1);
            item.Transform.SizeDelta = new Vector2(0, ItemHeight);
            item.Transform.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            var itemBg = item.AddComponent<Image>();
            itemBg.Color = i == _value ? SelectedColor : Color.Clear;
            item.AddComponent<Button>().OnClick.AddListener(() =>
            {
                // Closing first lets listeners see IsExpanded as false. OnValueChanged, if raised,
                // comes before OnOptionChosen.
                Hide();
                Value = index;
                OnOptionChosen.Invoke(index);
            });
            var label = new GameObject("Label", item.Transform);
            label.Transform.Stretch(24, 0, 24, 0);
            var text = label.AddComponent<Text>();
            text.Value = Options[i].Text;
            text.FontSize = FontSize;
            text.Color = TextColor;
            text.Alignment = TextAnchor.MiddleLeft;
        }
        _list = root;
    }
}
