using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>A text label in the bundled font: alignment inside its rectangle, "\n" line breaks, optional wrapping.</summary>
public class Text : Graphic, ILayoutElement
{
    string _text = "";
    float _fontSize = 40;
    bool _wrap;
    float _layoutWidth = float.NaN;
    readonly List<string> _lines = new();
    readonly List<float> _widths = new(); // of each laid-out line, so drawing measures nothing
    bool _dirty = true;

    float _lineSpacing = 1f;
    float _preferredWidth = -1; // measured once per text and size

    public string Value { get => _text; set { if (_text != (value ?? "")) { _text = value ?? ""; Changed(); } } }
    public string text { get => Value; set => Value = value; }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Changed(); } } }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; Changed(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }

    void Changed()
    {
        _dirty = true;
        _preferredWidth = -1;
        if (IsAttached) LayoutRebuilder.ElementChanged(Transform);
    }

    protected override void OnEnable() => LayoutRebuilder.ElementChanged(Transform);
    protected override void OnDisable() => LayoutRebuilder.ElementChanged(Transform);

    const string NoLineStart = "、。，．,.!?！？）」』】〉》ー…ゃゅょっァィゥェォャュョッぁぃぅぇぉ";

    public Text() => RaycastTarget = false;

    /// <summary>Lines as laid out for the current width.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            float width = Transform.Rect.Width;
            if (_dirty || (_wrap && width != _layoutWidth)) Layout(width);
            return _lines;
        }
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferredWidth >= 0) return _preferredWidth;
            float w = 0;
            foreach (var line in _text.Split('\n')) w = Math.Max(w, Fonts.Measure(line, _fontSize).X);
            return _preferredWidth = w;
        }
    }

    public float PreferredHeight => Lines.Count * Fonts.LineHeight(_fontSize) * LineSpacing;

    void Layout(float width)
    {
        LayoutLines(width);
        _widths.Clear();
        foreach (var line in _lines) _widths.Add(line.Length == 0 ? 0 : Fonts.Measure(line, _fontSize).X);
    }

    void LayoutLines(float width)
    {
        _lines.Clear();
        _layoutWidth = width;
        _dirty = false;
        foreach (var para in _text.Split('\n'))
        {
            if (!_wrap || width <= 0 || Fonts.Measure(para, _fontSize).X <= width) { _lines.Add(para); continue; }
            // Break by characters: Japanese has no spaces; prefer a space for Latin text when there is one.
            int start = 0;
            while (start < para.Length)
            {
                int end = start + 1;
                while (end < para.Length && Fonts.Measure(para[start..(end + 1)], _fontSize).X <= width) end++;
                if (end < para.Length)
                {
                    int space = para.LastIndexOf(' ', end - 1, end - start);
                    if (space > start) end = space + 1;
                    // Closing punctuation never starts a line: it stays with the line before.
                    while (end < para.Length && NoLineStart.Contains(para[end])) end++;
                }
                _lines.Add(para[start..end].TrimEnd());
                start = end;
            }
        }
    }

    public override void Render(IRenderer renderer)
    {
        if (_text.Length == 0 || Color.A <= 0) return;
        var rect = Transform.Rect;
        var lines = Lines;
        float lineH = Fonts.LineHeight(_fontSize) * LineSpacing;
        float total = lines.Count * lineH;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.Y + rect.Height / 2 + total / 2, _ => rect.YMin + total };
        var world = Transform.LocalToWorld;
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            float w = _widths[i];
            float x = col switch { 0 => rect.XMin, 1 => rect.X + (rect.Width - w) / 2, _ => rect.XMax - w };
            renderer.DrawText(line, _fontSize, world, new Vector2(x, top - i * lineH), Color);
        }
    }
}
