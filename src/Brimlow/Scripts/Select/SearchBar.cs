using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Scripts.Select;

/// <summary>The search builder's keyword field: a one-line keyword goes to <see cref="InputText"/> at every edit.</summary>
public sealed class SearchBar : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/Select/SearchBar";

    public InputField? _inputText;
    public Action<string>? InputText { get; set; }

    /// <summary>Takes line breaks out of the field (a paste may hold them) and hands the keyword on.</summary>
    public void OnInputText()
    {
        if (_inputText == null) return;
        string keyword = _inputText.Text.Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal);
        if (keyword != _inputText.Text) _inputText.Text = keyword;
        InputText?.Invoke(keyword);
    }
}
