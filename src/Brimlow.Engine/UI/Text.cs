using System.Numerics;

namespace Brimlow.Engine.UI;

/// <summary>What a text does with what does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
    /// <summary>A line too wide, or the last line that fits the height, ends in "…".</summary>
    Ellipsis,
}

/// <summary>
/// A text label in the bundled font: alignment inside its rectangle, "\n" line breaks, optional wrapping by the
/// Japanese line-breaking rules (<see cref="LineBreaker"/>), an ellipsis for what does not fit, and an optional
/// shrink to fit that stops at a readable size.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>
    /// The smallest size a text shrinks to, in canvas units: 14 pixels at the default 540×960 window. Past it the
    /// text wraps, or ends in an ellipsis.
    /// </summary>
    public const float MinReadableSize = 28;

    string _text = "";
    float _fontSize = 40;
    float _shownSize = 40;
    bool _wrap;
    bool _shrink;
    TextOverflow _overflow;
    float _layoutWidth = float.NaN, _layoutHeight = float.NaN;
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
    public TextOverflow Overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; Changed(); } } }

    void Changed()
    {
        _dirty = true;
        _preferredWidth = -1;
        if (IsAttached) LayoutRebuilder.ElementChanged(Transform);
    }

    protected override void OnEnable() => LayoutRebuilder.ElementChanged(Transform);
    protected override void OnDisable() => LayoutRebuilder.ElementChanged(Transform);

    /// <summary>
    /// A text too wide for its rectangle is drawn smaller, never below <see cref="MinReadableSize"/> (nor above
    /// <see cref="FontSize"/>); still too wide there, it wraps onto the lines its height holds, the last one ending
    /// in an ellipsis when even they are not enough.
    /// </summary>
    public bool ShrinkToFit { get => _shrink; set { if (_shrink != value) { _shrink = value; Changed(); } } }

    /// <summary>The size the lines are laid out and drawn at: <see cref="FontSize"/> unless shrunk to fit.</summary>
    public float ShownFontSize { get { _ = Lines; return _shownSize; } }

    /// <summary>
    /// When set, a line wider than the rectangle is drawn from its left edge moved left by this much (how a text
    /// field keeps its caret in view); NaN (the default) leaves such a line to the alignment.
    /// </summary>
    public float ScrollX { get; set; } = float.NaN;

    public Text() => RaycastTarget = false;

    /// <summary>Lines as laid out for the current rectangle.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var rect = Transform.Rect;
            if (_dirty || (FollowsWidth && rect.Width != _layoutWidth) || (FollowsHeight && rect.Height != _layoutHeight))
                Layout(rect.Width, rect.Height);
            return _lines;
        }
    }

    bool FollowsWidth => _wrap || _shrink || _overflow == TextOverflow.Ellipsis;
    bool FollowsHeight => _shrink || (_wrap && _overflow == TextOverflow.Ellipsis);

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

    public float PreferredHeight => Lines.Count * Fonts.LineHeight(_shownSize) * LineSpacing;

    void Layout(float width, float height)
    {
        _layoutWidth = width;
        _layoutHeight = height;
        _dirty = false;
        _shownSize = _fontSize;
        bool wrap = _wrap;
        bool ellipsis = _overflow == TextOverflow.Ellipsis;
        if (_shrink && width > 0)
        {
            float widest = PreferredWidth;
            if (widest > width)
            {
                _shownSize = MathF.Max(MathF.Min(_fontSize, MinReadableSize), MathF.Floor(_fontSize * width / widest));
                if (Fonts.Measure(LongestParagraph(), _shownSize).X > width) wrap = ellipsis = true;
            }
        }
        LayoutLines(width, wrap);
        if (ellipsis && wrap && height > 0) CutToHeight(width, height);
        _widths.Clear();
        for (int i = 0; i < _lines.Count; i++)
        {
            string line = _lines[i];
            float w = line.Length == 0 ? 0 : Fonts.Measure(line, _shownSize).X;
            if (ellipsis && width > 0 && w > width)
            {
                _lines[i] = line = LineBreaker.Ellipsize(line, width, _shownSize);
                w = Fonts.Measure(line, _shownSize).X;
            }
            _widths.Add(w);
        }
    }

    string LongestParagraph()
    {
        string longest = "";
        float w = -1;
        foreach (var para in _text.Split('\n'))
        {
            float pw = Fonts.Measure(para, _shownSize).X;
            if (pw > w) { w = pw; longest = para; }
        }
        return longest;
    }

    void LayoutLines(float width, bool wrap)
    {
        _lines.Clear();
        foreach (var para in _text.Split('\n'))
        {
            if (!wrap || width <= 0 || Fonts.Measure(para, _shownSize).X <= width) _lines.Add(para);
            else LineBreaker.Break(para, width, _shownSize, _lines, hang: _overflow != TextOverflow.Ellipsis && !_shrink);
        }
    }

    /// <summary>Keeps the lines the height holds (at least one); the last kept one ends in "…".</summary>
    void CutToHeight(float width, float height)
    {
        int fits = Math.Max(1, (int)MathF.Floor(height / (Fonts.LineHeight(_shownSize) * LineSpacing) + 0.01f));
        if (_lines.Count <= fits) return;
        _lines.RemoveRange(fits, _lines.Count - fits);
        string last = _lines[fits - 1];
        _lines[fits - 1] = Fonts.Measure(last + LineBreaker.Ellipsis, _shownSize).X <= width
            ? last + LineBreaker.Ellipsis
            : LineBreaker.Ellipsize(last + LineBreaker.Ellipsis, width, _shownSize);
    }

    public override void Render(IRenderer renderer)
    {
        if (_text.Length == 0 || Color.A <= 0) return;
        var rect = Transform.Rect;
        var lines = Lines;
        float lineH = Fonts.LineHeight(_shownSize) * LineSpacing;
        float total = lines.Count * lineH;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.Y + rect.Height / 2 + total / 2, _ => rect.YMin + total };
        var world = Transform.LocalToWorld;
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            if (line.Length == 0) continue;
            float w = _widths[i];
            float x = !float.IsNaN(ScrollX) && w > rect.Width ? rect.XMin - ScrollX
                : col switch { 0 => rect.XMin, 1 => rect.X + (rect.Width - w) / 2, _ => rect.XMax - w };
            renderer.DrawText(line, _shownSize, world, new Vector2(x, top - i * lineH), Color);
        }
    }
}
