using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Prefabs;

/// <summary>
/// The flat look shared by the templates: colours, rounded panels, labels and buttons, in canvas units of
/// the 1080×1920 reference (so they read the same at 540×960 and on larger windows).
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromBytes(45, 42, 50);
    public static readonly Color SubInk = Color.FromBytes(110, 104, 112);
    public static readonly Color Paper = Color.FromBytes(255, 255, 255);
    public static readonly Color Accent = Color.FromBytes(232, 69, 44);
    public static readonly Color Muted = Color.FromBytes(226, 222, 228);
    public static readonly Color Dim = new(0.05f, 0.04f, 0.08f, 0.55f);

    public static GameObject Child(GameObject parent, string name) => new(name, parent.Transform);

    public static GameObject FullScreen(string name)
    {
        var go = new GameObject(name);
        go.Transform.Stretch();
        return go;
    }

    /// <summary>A full-width strip <paramref name="height"/> high, <paramref name="below"/> units under the top of its parent.</summary>
    public static GameObject TopStrip(GameObject parent, string name, float height, float below)
    {
        var strip = Child(parent, name);
        strip.Transform.AnchorMin = new Vector2(0, 1);
        strip.Transform.AnchorMax = new Vector2(1, 1);
        strip.Transform.Pivot = new Vector2(0.5f, 1);
        strip.Transform.SizeDelta = new Vector2(0, height);
        strip.Transform.AnchoredPosition = new Vector2(0, -below);
        return strip;
    }

    /// <summary>A full-size dimmed background that takes every tap under it.</summary>
    public static Image Dimmer(GameObject parent, string name = "Background", Color? color = null)
    {
        var go = Child(parent, name);
        go.Transform.Stretch();
        var img = go.AddComponent<Image>();
        img.Color = color ?? Dim;
        return img;
    }

    /// <summary>A rounded panel centred in its parent.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 size, Color? color = null, int radius = 36)
    {
        var go = Child(parent, name);
        go.Transform.Place(new Vector2(0.5f), size, Vector2.Zero, new Vector2(0.5f));
        return Rounded(go, color ?? Paper, radius);
    }

    /// <summary>
    /// A white dialog card that stacks its children top to bottom and grows to fit them (the common dialog's
    /// look, shared by every dialog content).
    /// </summary>
    public static GameObject DialogCard(string name, float width, RectOffset padding, float spacing)
    {
        var root = new GameObject(name);
        root.Transform.Place(new Vector2(0.5f), new Vector2(width, 500), Vector2.Zero, new Vector2(0.5f));
        Rounded(root, Paper, 40);
        var layout = root.AddComponent<VerticalLayoutGroup>();
        layout.Padding = padding;
        layout.Spacing = spacing;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        root.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return root;
    }

    /// <summary>The row of buttons at the foot of a dialog card; add the buttons in reading order.</summary>
    public static GameObject ButtonRow(GameObject card)
    {
        var row = Child(card, "Buttons");
        row.AddComponent<LayoutElement>().PreferredHeight = 128;
        var rowLayout = row.AddComponent<HorizontalLayoutGroup>();
        rowLayout.Spacing = 32;
        rowLayout.ChildAlignment = TextAnchor.MiddleCenter;
        rowLayout.ChildControlHeight = true;
        rowLayout.ChildForceExpandHeight = true;
        return row;
    }

    /// <summary>The size of a dialog button.</summary>
    public static readonly Vector2 DialogButtonSize = new(340, 128);

    public static Image Rounded(GameObject go, Color color, int radius = 36)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = Shapes.RoundedRect(radius);
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    public static Text Label(GameObject parent, string name, string value, float size, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = false) =>
        LabelOn(Child(parent, name), value, size, color, alignment, wrap);

    /// <summary>A label as the root of a template.</summary>
    public static Text RootLabel(string name, string value, float size, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = false) =>
        LabelOn(new GameObject(name), value, size, color, alignment, wrap);

    static Text LabelOn(GameObject go, string value, float size, Color? color, TextAnchor alignment, bool wrap)
    {
        go.Transform.Stretch();
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color ?? Ink;
        text.Alignment = alignment;
        text.Wrap = wrap;
        return text;
    }

    /// <summary>A rounded button with a centred caption; primary buttons are filled with the accent colour.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 size, bool primary, Action onClick)
    {
        var go = Child(parent, name);
        go.Transform.Place(new Vector2(0.5f), size, Vector2.Zero, new Vector2(0.5f));
        var bg = Rounded(go, primary ? Accent : Muted, radius: (int)Math.Min(48, size.Y / 2));
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(onClick);
        Label(go, "Text", caption, 44, primary ? Paper : Ink);
        return button;
    }

    /// <summary>The size of an on/off switch's track.</summary>
    public static readonly Vector2 SwitchSize = new(140, 72);

    /// <summary>
    /// An on/off switch, right-aligned in its parent row: a pill track, grey with the knob at the left when off,
    /// accent-filled with the knob at the right when on, and the state in words ("ON" / "OFF") before it, so it
    /// reads at a glance. The whole switch takes the tap.
    /// </summary>
    public static Toggle Switch(GameObject row, string name = "Switch", float rightInset = 20)
    {
        var go = Child(row, name);
        go.Transform.Place(new Vector2(1, 0.5f), new Vector2(SwitchSize.X + 110, SwitchSize.Y), new Vector2(-rightInset, 0), new Vector2(1, 0.5f));
        var hit = go.AddComponent<Image>();
        hit.Color = Paper.WithAlpha(0); // an invisible target over the words and the track
        var track = Child(go, "Track");
        track.Transform.Place(new Vector2(1, 0.5f), SwitchSize, Vector2.Zero, new Vector2(1, 0.5f));
        var off = Rounded(track, Muted, (int)(SwitchSize.Y / 2));
        off.RaycastTarget = false;
        var fill = Child(track, "On");
        fill.Transform.Stretch();
        var on = Rounded(fill, Accent, (int)(SwitchSize.Y / 2));
        on.RaycastTarget = false;
        var knob = Child(track, "Knob");
        float d = SwitchSize.Y - 12;
        knob.Transform.Place(new Vector2(0, 0.5f), new Vector2(d), new Vector2(6 + d / 2, 0), new Vector2(0.5f));
        var knobImg = knob.AddComponent<Image>();
        knobImg.Sprite = Shapes.Circle(64);
        knobImg.Color = Paper;
        knobImg.RaycastTarget = false;
        var state = Label(go, "State", "OFF", 34, SubInk, TextAnchor.MiddleRight);
        state.Transform.Place(new Vector2(0, 0.5f), new Vector2(96, SwitchSize.Y), new Vector2(0, 0), new Vector2(0, 0.5f));
        state.RaycastTarget = false;

        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        toggle.Graphic = on;
        var look = go.AddComponent<SwitchLook>();
        look.Toggle = toggle;
        look.Knob = knob.Transform;
        look.State = state;
        look.Travel = SwitchSize.X - 12 - d;
        return toggle;
    }

    /// <summary>
    /// The frame of an animated dialog: a full-screen root that fades in, a dimmed background whose taps go to
    /// the dialog, and a centred panel that grows into place (both reversed to close).
    /// </summary>
    public static (T Dialog, GameObject Panel) AnimatedDialog<T>(string name, Vector2 panelSize, out GameObject root)
        where T : RichDialogBase, new()
    {
        root = FullScreen(name);
        root.AddComponent<CanvasGroup>();
        var fade = root.AddComponent<Brimlow.Engine.Animation.TweenAnimation>();
        fade.Kind = Brimlow.Engine.Animation.TweenKind.Fade;
        fade.FromAlpha = 0;
        fade.ToAlpha = 1;
        fade.Duration = 0.2f;
        var dialog = root.AddComponent<T>();

        var background = Dimmer(root);
        var blocker = background.GameObject.AddComponent<Button>();
        blocker.PressedAlpha = 1;
        blocker.OnClick.AddListener(dialog.OnBackgroundClicked);

        var panel = Panel(root, "Content", panelSize).GameObject;
        var grow = panel.AddComponent<Brimlow.Engine.Animation.TweenAnimation>();
        grow.Kind = Brimlow.Engine.Animation.TweenKind.Scale;
        grow.From = new Vector2(0.7f);
        grow.To = Vector2.One;
        grow.Duration = 0.25f;
        grow.Ease = Brimlow.Engine.Animation.Ease.OutBack;
        dialog.content = panel;
        return (dialog, panel);
    }
}

/// <summary>Moves a switch's knob to its side and names its state, whichever way the value was set.</summary>
public sealed class SwitchLook : MonoBehaviour
{
    public Toggle? Toggle;
    public RectTransform? Knob;
    public Text? State;
    public float Travel;
    bool? _shown;
    float _at;

    protected override void LateUpdate()
    {
        if (Toggle == null || Knob == null) return;
        bool on = Toggle.IsOn;
        float goal = on ? 1 : 0;
        // A tap slides the knob over a few frames; the first look (or a value set while hidden) puts it there at once.
        _at = _shown == null ? goal : _at + Math.Clamp(goal - _at, -Time.UnscaledDeltaTime * 8, Time.UnscaledDeltaTime * 8);
        var p = Knob.AnchoredPosition;
        float d = Knob.SizeDelta.X;
        Knob.AnchoredPosition = new Vector2(6 + d / 2 + Travel * _at, p.Y);
        if (_shown == on) return;
        _shown = on;
        if (State == null) return;
        State.Value = on ? "ON" : "OFF";
        State.Color = on ? UiKit.Accent : UiKit.SubInk;
    }
}
