using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Scripts.Select;

/// <summary>A grid of index items (dropdowns or buttons) above an index tab's section.</summary>
public sealed class IndexButtonList : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/IndexButtonList";

    public delegate GameObject InstantiatePrefabFunc(int index);

    // set by the template
    public RectTransform? _itemList;
    public GridLayoutGroup? _gridLayout;
    readonly List<IndexButton> _indexButtonItems = new();

    /// <summary>Lays the grid out in <paramref name="constraintCount"/> columns of <paramref name="cellSize"/> and fills it.</summary>
    public Task Setup(int itemCount, InstantiatePrefabFunc instantiatePrefabFunc, int constraintCount, Vector2 cellSize, Action<string>? action)
    {
        if (_gridLayout != null)
        {
            _gridLayout.ConstraintCount = constraintCount;
            _gridLayout.CellSize = cellSize;
        }
        var parent = _itemList ?? Transform;
        for (int i = 0; i < itemCount; i++) instantiatePrefabFunc(i).Transform.SetParent(parent);
        return Task.CompletedTask;
    }

    public void SetCurrentIndex(string title)
    {
        foreach (var button in _indexButtonItems) button.SetCurrent(button.title == title);
    }
}

/// <summary>One index button: its text names what it shows.</summary>
public sealed class IndexButton : MonoBehaviour
{
    public const string ArtistTemplatePath = "Prefabs/Select/ArtistIndexButton";

    GameObject? _isOn;
    Text? _text;
    public Action<string>? ClickButton { get; set; }

    public string title => _text?.Value ?? "";

    public void Setup(string title)
    {
        _text = GameObject.GetComponentInChildren<Text>(includeInactive: true);
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
        _isOn = GameObject.Find("Current");
        if (_text != null)
        {
            _text.Value = title;
            // a long name gets a smaller font, down to a readable size, then a second line or an ellipsis
            _text.ShrinkToFit = true;
        }
        _isOn?.SetActive(false);
    }

    public void OnClick()
    {
        if (_text != null) ClickButton?.Invoke(_text.Value);
    }

    public void SetCurrent(bool value) => _isOn?.SetActive(value);
}

/// <summary>A kana-row dropdown of the title index: the row's name, and its kana as options.</summary>
public sealed class TitleIndexDropdown : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/TitleIndexDropdown";

    // set by the template
    public Dropdown? _dropdown;
    public Text? _label;
    Action<string>? _onValueChanged;

    public void Setup(string label, IReadOnlyList<string> indexes, Action<string>? onValueChanged)
    {
        if (_dropdown != null)
        {
            _dropdown.ClearOptions();
            _dropdown.AddOptions(indexes);
        }
        _onValueChanged = onValueChanged;
        if (_label != null) _label.Value = label;
    }

    /// <summary>The template wires it to every pick, so the option shown first can be chosen too.</summary>
    public void OnValueChanged()
    {
        if (_onValueChanged == null || _dropdown == null || _dropdown.Options.Count == 0) return;
        _onValueChanged(_dropdown.Options[_dropdown.Value].Text);
    }
}
