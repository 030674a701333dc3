using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Velmor;

namespace Brimlow.Scripts.Select;

/// <summary>The hub's tab bar: one button per tab, the current one highlighted, the bar easing to keep it in view.</summary>
public sealed class TagMenuView : MonoBehaviour
{
    // set by the hub's scene
    public RectTransform? _contents;
    public ScrollRect? scrollRect;
    public float scrollSpeed = 10;

    readonly Dictionary<Const.TabBarTag, TagButton> _tagButtons = new();
    TagButton? _targetTab;
    float _spreadWidth = -1;
    uint _spreadShown = uint.MaxValue;
    HorizontalLayoutGroup? _row;

    public IReadOnlyDictionary<Const.TabBarTag, TagButton> TagButtons => _tagButtons;
    public TagButton? TargetTab => _targetTab;

    /// <summary>Builds the eight buttons in bar order and makes <paramref name="initialTab"/> current.</summary>
    public async Task Setup(Const.TabBarTag initialTab, Action<Const.TabBarTag> onClick)
    {
        var contents = _contents ?? throw new InvalidOperationException("the tab bar has no contents");
        foreach (var tab in Const.TabBarItemTitle.Keys)
        {
            var go = await Utils.InstantiatePrefab(TagButton.TemplatePath, contents);
            var button = go.GetComponent<TagButton>() ?? throw new InvalidOperationException(TagButton.TemplatePath + " has no TagButton");
            _tagButtons.Add(tab, button);
            button.Setup(tab, onClick);
        }
        SetCurrent(initialTab);
    }

    public void SetCurrent(Const.TabBarTag tab)
    {
        if (!_tagButtons.TryGetValue(tab, out var target)) throw new InvalidOperationException($"the tab bar has no button for {tab}");
        _targetTab = target;
        foreach (var (t, button) in _tagButtons) button.SetCurrent(t == tab);
    }

    public void SetTagButtonVisibility(Const.TabBarTag tab, bool visible)
    {
        if (_tagButtons.TryGetValue(tab, out var button)) button.GameObject.SetActive(visible);
    }

    public bool IsTagButtonVisible(Const.TabBarTag tab) => _tagButtons.TryGetValue(tab, out var b) && b.GameObject.ActiveSelf;

    protected override void Update()
    {
        SpreadTabs();
        if (_targetTab == null || _contents == null || scrollRect == null) return;
        float target = CalculateTargetPositionX();
        float t = Math.Clamp(Time.DeltaTime * scrollSpeed, 0, 1);
        var p = _contents.AnchoredPosition;
        float x = p.X + (target - p.X) * t;
        _contents.AnchoredPosition = new Vector2(x, p.Y);
        if (MathF.Abs(x - target) < 0.1f) _targetTab = null;
    }

    /// <summary>
    /// Tabs that together are narrower than the bar share what is left evenly, between them and at both ends,
    /// so a wide window spaces them as evenly as a narrow one; only a new bar width or a tab shown or hidden
    /// changes anything. The shown tabs are compared as a set: one tab hidden in the frame another is added
    /// keeps their count but not their widths.
    /// </summary>
    void SpreadTabs()
    {
        if (_contents == null || scrollRect == null) return;
        var row = _row ??= _contents.GameObject.GetComponent<HorizontalLayoutGroup>();
        if (row == null) return;
        float view = scrollRect.Transform.Rect.Width;
        int shown = 0;
        uint shownSet = 0;
        foreach (var (tab, button) in _tagButtons)
            if (button.GameObject.ActiveSelf)
            {
                shown++;
                shownSet |= 1u << (int)tab;
            }
        if (view == _spreadWidth && shownSet == _spreadShown) return;
        _spreadWidth = view;
        _spreadShown = shownSet;
        float tabs = 0;
        foreach (var button in _tagButtons.Values)
            if (button.GameObject.ActiveSelf) tabs += LayoutUtility.GetPreferredWidth(button.Transform);
        float gap = shown == 0 ? 0 : Math.Max(0, (view - tabs) / shown);
        row.Spacing = gap;
        row.Padding = new RectOffset(gap / 2, gap / 2, 0, 0);
    }

    /// <summary>Where the buttons go so that the target sits mid-bar, clamped to the bar's ends.</summary>
    public float CalculateTargetPositionX()
    {
        if (_targetTab == null || _contents == null || scrollRect == null) return 0;
        float view = scrollRect.Transform.Rect.Width;
        float v = _targetTab.Transform.LocalPosition.X - view / 2;
        // buttons narrower than the bar stay where they are: nothing to scroll
        float max = Math.Max(0, _contents.Rect.Width - view);
        v = Math.Clamp(v, 0, max);
        return -v;
    }
}

/// <summary>One tab of the bar: its label, its highlight, and its press.</summary>
public sealed class TagButton : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/TagButton";

    public Text? _tagButtonText;
    public Button? _tagButton;
    public Image? _image;
    Const.TabBarTag _tabBarType;
    public Action<Const.TabBarTag>? OnClick;

    public Const.TabBarTag Tab => _tabBarType;
    public bool IsCurrent => _image?.Enabled ?? false;

    public void Setup(Const.TabBarTag tab, Action<Const.TabBarTag> onClick)
    {
        _tabBarType = tab;
        if (_tagButtonText != null) _tagButtonText.Value = Const.TabBarItemTitle[tab];
        OnClick = onClick;
    }

    protected override void Start() => _tagButton?.OnClick.AddListener(() => OnClick?.Invoke(_tabBarType));

    public void SetCurrent(bool current)
    {
        if (_image != null) _image.Enabled = current;
        if (_tagButtonText != null) _tagButtonText.Color = current ? Const.COLOR_BROWN : Const.COLOR_WHITE;
    }
}
