using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Prefabs;

/// <summary>Pieces the hub's dialog cards share on top of <see cref="UiKit"/>: fixed-size labels, check boxes, choice chips, the save line.</summary>
public static class DialogKit
{
    /// <summary>A label of a fixed size, for rows whose layout keeps its children's sizes.</summary>
    public static Text SizedLabel(GameObject parent, string name, string value, float fontSize, Vector2 size, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = false)
    {
        var text = UiKit.Label(parent, name, value, fontSize, color, alignment, wrap);
        text.Transform.Place(new Vector2(0.5f), size, Vector2.Zero, new Vector2(0.5f));
        return text;
    }

    /// <summary>A row that centres its children at their own sizes.</summary>
    public static GameObject Row(GameObject parent, string name, float height, float spacing = 24)
    {
        var row = UiKit.Child(parent, name);
        row.AddComponent<LayoutElement>().PreferredHeight = height;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        return row;
    }

    /// <summary>A check box with its caption to the right; the whole row takes the tap.</summary>
    public static Toggle Checkbox(GameObject parent, string name, string caption, float width)
    {
        var row = UiKit.Child(parent, name);
        row.Transform.Place(new Vector2(0.5f), new Vector2(width, 88), Vector2.Zero, new Vector2(0.5f));
        row.AddComponent<LayoutElement>().PreferredHeight = 88;
        var hit = row.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = UiKit.Child(row, "Box");
        box.Transform.Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(8, 0), new Vector2(0, 0.5f));
        UiKit.Rounded(box, UiKit.Muted, 14);
        var check = UiKit.Child(box, "Check");
        check.Transform.Stretch(8, 8, 8, 8);
        var mark = UiKit.Rounded(check, UiKit.Accent, 8);
        var label = UiKit.Label(row, "Caption", caption, 38, UiKit.Ink, TextAnchor.MiddleLeft);
        label.Transform.Stretch(left: 96);
        var toggle = row.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        toggle.Graphic = mark;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>A rounded choice chip: grey when off, filled with the accent colour and a white caption when on.</summary>
    public static Toggle Chip(GameObject? parent, string name, string caption, Vector2 size)
    {
        var go = new GameObject(name, parent?.Transform);
        go.Transform.Place(new Vector2(0.5f), size, Vector2.Zero, new Vector2(0.5f));
        var bg = UiKit.Rounded(go, UiKit.Muted, (int)Math.Min(36, size.Y / 2));
        var on = UiKit.Child(go, "On");
        on.Transform.Stretch();
        var fill = UiKit.Rounded(on, UiKit.Accent, (int)Math.Min(36, size.Y / 2));
        var label = UiKit.Label(go, "Text", caption, 36, UiKit.Ink);
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Graphic = fill;
        toggle.SetIsOnWithoutNotify(false);
        var look = go.AddComponent<ToggleCaptionColor>();
        look.Toggle = toggle;
        look.Caption = label;
        return toggle;
    }

    /// <summary>A button that closes the dialog frame its content sits in (for plain contents, which have no Close of their own).</summary>
    public static Button CloseButton(GameObject parent, GameObject content, string caption = "閉じる", bool primary = false) =>
        UiKit.Button(parent, "CloseButton", caption, UiKit.DialogButtonSize, primary, () => content.GetComponentInParent<DialogBase>()?.Close());

    /// <summary>
    /// The save line of a dialog that writes before it closes: a message and "保存せずに閉じる", both hidden
    /// until a write is under way, failed or stalled.
    /// </summary>
    public static SaveStatus SaveStatusRow(GameObject card, Action onLeave, params Selectable[] buttons)
    {
        var holder = UiKit.Child(card, "SaveStatus");
        var layout = holder.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        var status = holder.AddComponent<SaveStatus>();
        status._message = UiKit.Label(holder, "Message", "", 34, UiKit.Accent, TextAnchor.MiddleCenter, wrap: true);
        var row = Row(holder, "Leave", 104);
        UiKit.Button(row, "LeaveButton", "保存せずに閉じる", new Vector2(460, 104), primary: false, onLeave);
        status._leaveButton = row;
        status._buttons.AddRange(buttons);
        status._message.GameObject.SetActive(false);
        row.SetActive(false);
        return status;
    }
}

/// <summary>Keeps a chip's caption readable on both of its fills.</summary>
public sealed class ToggleCaptionColor : MonoBehaviour
{
    public Toggle? Toggle;
    public Text? Caption;
    public Color On = UiKit.Paper;
    public Color Off = UiKit.Ink;

    protected override void LateUpdate()
    {
        if (Toggle != null && Caption != null) Caption.Color = Toggle.IsOn ? On : Off;
    }
}
