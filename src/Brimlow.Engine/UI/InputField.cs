/*
 * Gives a single-line text box keyboard editing, with clipboard access through replaceable
 * delegates. A click focuses the field, which sets Input.TextFocus and listens for presses
 * elsewhere; while focused, Update applies the frame's typed characters, shortcuts and editing
 * keys. Edits and the Text setter pass new text through Filter, then Refresh pushes the result to
 * the label and placeholder, and OnValueChanged is raised last. UpdateCaret derives the label's
 * scroll and the caret's place from the same text and caret index. Deactivation undoes the focus
 * state and then raises OnEndEdit.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimlow.Engine.UI;

/// <summary>The system clipboard (through SDL in the window; tests swap the backend).</summary>
public static class Clipboard
{
    public static Func<string?> GetText { get; set; } = SdlGet;
    public static Action<string> SetText { get; set; } = SdlSet;

    /// <summary>
    /// Field initializers run before this body, so the SDL functions are in place first; each loop
    /// reset puts them back, dropping any swapped backend.
    /// </summary>
    static Clipboard() => FrameHooks.Reset += () => { GetText = SdlGet; SetText = SdlSet; };

    [DllImport("SDL2", EntryPoint = "SDL_GetClipboardText")] static extern IntPtr SDL_GetClipboardText();
    [DllImport("SDL2", EntryPoint = "SDL_SetClipboardText")] static extern int SDL_SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);
    [DllImport("SDL2", EntryPoint = "SDL_free")] static extern void SDL_free(IntPtr p);

    /// <summary>
    /// Returns null when SDL or its entry point is missing, so a paste then does nothing.
    /// </summary>
    static string? SdlGet()
    {
        try
        {
            var p = SDL_GetClipboardText();
            if (p == IntPtr.Zero) return null;
            // SDL allocates this buffer and the caller must release it with SDL_free; the managed
            // string is a copy, and the finally frees the buffer even if conversion throws.
            try { return Marshal.PtrToStringUTF8(p); }
            finally { SDL_free(p); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    static void SdlSet(string text)
    {
        try { SDL_SetClipboardText(text); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

/// <summary>
/// Password changes what is shown and blocks copying, and IntegerNumber changes Filter;
/// EmailAddress is treated like Standard by the field.
/// </summary>
public enum ContentType { Standard, Password, EmailAddress, IntegerNumber }

/// <summary>
/// A one-line text field. It takes the window's text-input characters (so composed Japanese input arrives
/// as committed text), has a caret, pastes with Ctrl+V and masks passwords. Its text is never logged.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    string _text = "";
    /// <summary>
    /// Index between characters, from 0 to _text.Length. Code that shortens _text must pull it back
    /// in, because string.Insert throws on an index past the end.
    /// </summary>
    int _caret;
    bool _focused;
    GameObject? _caretObject;
    /// <summary>
    /// Kept so that the very same delegate can be removed from the static PressBegan event.
    /// </summary>
    Action<GameObject?>? _pressHandler;

    public Text? TextComponent { get; set; }
    public Text? textComponent { get => TextComponent; set => TextComponent = value; }
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public ContentType ContentType { get; set; }
    /// <summary>
    /// Zero or less means no limit. A new limit applies from the next filtered change; text already
    /// held is not cut.
    /// </summary>
    public int CharacterLimit { get; set; }
    public char MaskCharacter { get; set; } = '●';
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.25f, 1);
    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> onValueChanged => OnValueChanged;
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> onEndEdit => OnEndEdit;

    public bool IsFocused => _focused;
    public bool isFocused => IsFocused;
    /// <summary>
    /// Setting this only stores the clamped index; the caret is redrawn by the next Update while
    /// focused.
    /// </summary>
    public int CaretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public string Text
    {
        get => _text;
        set
        {
            string v = Filter(value ?? "");
            // Compares after filtering, so a listener that writes the same text back does not
            // raise the event again.
            if (v == _text) return;
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }
    public string text { get => Text; set => Text = value; }

    public void SetTextWithoutNotify(string value)
    {
        _text = Filter(value ?? "");
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
    }

    /// <summary>What the label shows: the text, or one mask character per character for passwords.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(MaskCharacter, _text.Length) : _text;

    public override string ToString() => $"InputField({GameObject.Name}, {_text.Length} chars)";

    protected override void Awake() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_focused) DeactivateInputField();
    }

    protected override void OnDestroy()
    {
        // Deactivation clears _focused, so if OnDisable already ended the edit, OnEndEdit is not
        // raised a second time here.
        if (_focused) DeactivateInputField();
    }

    /// <summary>
    /// Removes disallowed characters before applying the limit, so they use up none of it. For
    /// IntegerNumber, a minus survives only at index 0 of the incoming string: "-12a-3" becomes
    /// "-123".
    /// </summary>
    string Filter(string s)
    {
        if (ContentType == ContentType.IntegerNumber)
            s = new string(s.Where((c, i) => char.IsAsciiDigit(c) || (c == '-' && i == 0)).ToArray());
        s = s.Replace("\n", "").Replace("\r", "");
        if (CharacterLimit > 0 && s.Length > CharacterLimit) s = s[..CharacterLimit];
        return s;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
        // Activation returns early on a focused field, so this line is what sends the caret to the
        // end on a repeated click.
        _caret = _text.Length;
    }

    public void ActivateInputField()
    {
        if (_focused) return;
        _focused = true;
        Input.TextFocus = true;
        _pressHandler = hit =>
        {
            // A press on the field or anything below it keeps the focus. Presses are announced
            // before clicks, so tapping another field ends this edit before that one takes
            // Input.TextFocus.
            for (var t = hit?.Transform; t != null; t = t.Parent) if (ReferenceEquals(t.GameObject, GameObject)) return;
            DeactivateInputField();
        };
        EventSystem.PressBegan += _pressHandler;
        _caret = _text.Length;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Input.TextFocus = false;
        if (_pressHandler != null) EventSystem.PressBegan -= _pressHandler;
        _pressHandler = null;
        Refresh();
        // Raised last, when focus, subscription and display are already settled, so a listener may
        // activate the field again.
        OnEndEdit.Invoke(_text);
    }

    protected override void Update()
    {
        if (!_focused) return;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        foreach (char c in Input.TextInput)
        {
            if (char.IsControl(c)) continue;
            if (ctrl && (c is 'v' or 'V' or 'c' or 'C' or 'a' or 'A')) continue; // handled as shortcuts
            Insert(c.ToString());
        }
        if (ctrl && Input.GetKeyDown(Key.V) && Clipboard.GetText() is { Length: > 0 } paste) Insert(paste);
        if (ctrl && Input.GetKeyDown(Key.C) && ContentType != ContentType.Password && _text.Length > 0) Clipboard.SetText(_text);
        if (Input.GetKeyDown(Key.Backspace) && _caret > 0) Remove(_caret - 1);
        if (Input.GetKeyDown(Key.Delete) && _caret < _text.Length) Remove(_caret);
        if (Input.GetKeyDown(Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (Input.GetKeyDown(Key.Right)) _caret = Math.Min(_text.Length, _caret + 1);
        if (Input.GetKeyDown(Key.Home)) _caret = 0;
        if (Input.GetKeyDown(Key.End)) _caret = _text.Length;
        // Leaves without UpdateCaret because deactivation has already refreshed the label and
        // hidden the caret.
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Tab)) { DeactivateInputField(); return; }
        UpdateCaret();
    }

    void Insert(string s)
    {
        string before = _text;
        string candidate = _text.Insert(_caret, s);
        string filtered = Filter(candidate);
        if (filtered == before) return;
        // Moves the caret by the net growth after filtering: typing "a" and "5" into an integer
        // field advances it by 0 and 1.
        _caret = Math.Min(filtered.Length, _caret + (filtered.Length - before.Length));
        _text = filtered;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    void Remove(int index)
    {
        _text = _text.Remove(index, 1);
        // Backspace passes _caret - 1, so the caret steps left; Delete passes _caret, so it stays.
        _caret = Math.Min(index, _text.Length);
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    void Refresh()
    {
        // Text set before attachment is only stored; Awake's Refresh shows it.
        if (!IsAttached) return;
        if (TextComponent != null) TextComponent.Value = DisplayText;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0 && !_focused;
        UpdateCaret();
    }

    const float CaretWidth = 3;

    /// <summary>How far the label is scrolled to the left, so that the caret stays inside the field.</summary>
    public float Scroll => _scroll;
    float _scroll, _scrolledWidth;
    Text? _maskedText;

    /// <summary>The caret's place from the label's left edge, as drawn (after the scroll).</summary>
    public float CaretX { get; private set; }

    void UpdateCaret()
    {
        if (TextComponent == null) return;
        // the label is clipped to its box, and scrolls so that the caret is always inside it
        if (!ReferenceEquals(_maskedText, TextComponent))
        {
            if (TextComponent.GetComponent<RectMask>() == null) TextComponent.GameObject.AddComponent<RectMask>();
            _maskedText = TextComponent;
        }
        var r = TextComponent.Transform.Rect;
        string shown = DisplayText;
        float size = TextComponent.FontSize;
        float full = Fonts.Measure(shown, size).X;
        float at = Fonts.Measure(shown[..Math.Min(_caret, shown.Length)], size).X;
        // Reserves the caret's own width, so a caret at the far right still fits in the box.
        float room = Math.Max(0, r.Width - CaretWidth);
        if (full <= r.Width || !_focused) _scroll = 0;
        else
        {
            // a box that changed size (laid out late, a resized window) scrolls no further than the caret needs
            if (r.Width != _scrolledWidth) _scroll = Math.Max(0, at - room);
            // With width 100, room is 97; a caret at 150 in text 150 wide gives scroll 53 and
            // draws at 97. Pressing Home then makes the difference negative, and the next line
            // scrolls back to 0.
            if (at - _scroll > room) _scroll = at - room;
            if (at - _scroll < 0) _scroll = at;
            // Pulls the scroll back when text gets shorter, so no more than the caret's width
            // stays empty at the right.
            _scroll = Math.Clamp(_scroll, 0, Math.Max(0, full - room));
        }
        _scrolledWidth = r.Width;
        TextComponent.ScrollX = _scroll;
        // Text that fits is not scrolled, so the caret follows the alignment: in a box of 100 with
        // text 40 wide and the caret at 10, the three cases give 10, 40 and 70.
        float x = full > r.Width ? at - _scroll : ((int)TextComponent.Alignment % 3) switch
        {
            0 => at,
            1 => (r.Width - full) / 2 + at,
            _ => r.Width - full + at,
        };
        CaretX = Math.Clamp(x, 0, room);
        if (!_focused)
        {
            _caretObject?.SetActive(false);
            return;
        }
        if (_caretObject == null || _caretObject.IsDestroyed)
        {
            // Made on first focus as the label's child, so it shares the label's coordinates.
            // CaretColor is read only here, so later changes do not recolour an existing caret.
            _caretObject = new GameObject("Caret", TextComponent.Transform);
            var img = _caretObject.AddComponent<Image>();
            // Keeps the caret from becoming the topmost hit under a tap.
            img.RaycastTarget = false;
            img.Color = CaretColor;
        }
        // Blinks in half-second steps: at 3.2 s the product truncates to 6 and shows the caret, at
        // 3.6 s to 7 and hides it.
        _caretObject.SetActive((int)(Time.RealtimeSinceStartup * 2) % 2 == 0);
        float h = size * 1.2f;
        var ct = _caretObject.Transform;
        var pos = new Vector2(CaretX, 0);
        // Anchor and pivot at the left middle make CaretX the distance from the label's left edge
        // to the caret's left edge.
        var anchor = new Vector2(0, 0.5f);
        if (ct.AnchorMin != anchor) ct.AnchorMin = anchor;
        if (ct.AnchorMax != anchor) ct.AnchorMax = anchor;
        if (ct.Pivot != anchor) ct.Pivot = anchor;
        if (ct.SizeDelta != new Vector2(CaretWidth, h)) ct.SizeDelta = new Vector2(CaretWidth, h);
        if (ct.AnchoredPosition != pos) ct.AnchoredPosition = pos;
    }
}
