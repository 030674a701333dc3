using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Scripts.Select;

/// <summary>A dropdown of the hub's tabs by title; choosing one hands its tab on (no tab bar uses it).</summary>
public sealed class CategoryDropdown : MonoBehaviour
{
    public readonly Dictionary<string, Const.TabBarTag> tags = new(StringComparer.Ordinal);
    Dropdown? _dropdown;
    Action<Const.TabBarTag>? _onSelect;

    public Dropdown? Dropdown => _dropdown;

    public void Setup(Action<Const.TabBarTag> onSelect) => _onSelect = onSelect;

    protected override void Start()
    {
        _dropdown = GetComponent<Dropdown>();
        if (_dropdown == null) return;
        _dropdown.Options.Clear();
        tags.Clear();
        foreach (var (tag, title) in Const.TabBarItemTitle)
        {
            _dropdown.Options.Add(new Dropdown.OptionData(title));
            tags[title] = tag;
        }
        _dropdown.OnValueChanged.AddListener(_ => OnValueChanged());
        _dropdown.SetValueWithoutNotify(0);
    }

    public void OnValueChanged()
    {
        if (_dropdown == null || _dropdown.Value < 0 || _dropdown.Value >= _dropdown.Options.Count) return;
        if (tags.TryGetValue(_dropdown.Options[_dropdown.Value].Text, out var tag)) _onSelect?.Invoke(tag);
    }

    /// <summary>Shows <paramref name="tag"/>'s option: the options are in tag order.</summary>
    public void SetValue(Const.TabBarTag tag)
    {
        if (_dropdown != null) _dropdown.Value = (int)tag;
    }
}
