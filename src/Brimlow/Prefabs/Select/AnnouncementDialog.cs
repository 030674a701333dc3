/*
 * Builds the announcement dialog as a card whose parts stack from headline to close button. The
 * texts start empty and the picture starts as a plain coloured area; the AnnouncementDialog
 * component holds the references needed to fill them. Picture, checkbox and image limit share one
 * inner width.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>"Prefabs/Select/AnnouncementDialog": headline, a picture area the width of the card, description, the box and close.</summary>
public static class AnnouncementDialogTemplate
{
    public const float Width = 880;
    public const float Padding = 64;
    public const float PictureHeight = 400;
    public static readonly Color Placeholder = Color.FromBytes(236, 233, 238);

    public static GameObject Build()
    {
        var root = UiKit.DialogCard("AnnouncementDialog", Width, new RectOffset((int)Padding, (int)Padding, 64, 48), 28);
        // Added before the button row because the close button binds to a method of this instance.
        var dialog = root.AddComponent<AnnouncementDialog>();

        dialog._headline = UiKit.Label(root, "Headline", "", 50, UiKit.Ink, TextAnchor.MiddleCenter, wrap: true);
        var area = UiKit.Child(root, "Picture");
        // The card's layout reads this height from the area and not from the image inside it, so
        // resizing the picture leaves the text below in place.
        area.AddComponent<LayoutElement>().PreferredHeight = PictureHeight;
        var picture = UiKit.Child(area, "Image");
        // 880 - 2 × 64 = 752, the width left between the side paddings.
        float inner = Width - 2 * Padding;
        picture.Transform.Place(new Vector2(0.5f), new Vector2(inner, PictureHeight), Vector2.Zero, new Vector2(0.5f));
        dialog._image = picture.AddComponent<Image>();
        dialog._image.Color = Placeholder;
        dialog._maxImageWidth = inner;

        dialog._description = UiKit.Label(root, "Description", "", 38, UiKit.SubInk, TextAnchor.MiddleCenter, wrap: true);
        dialog._description.LineSpacing = 1.15f;
        dialog._toggle = DialogKit.Checkbox(root, "DontShowAgain", "今後表示しない", inner);

        var buttons = UiKit.ButtonRow(root);
        UiKit.Button(buttons, "CloseButton", "閉じる", UiKit.DialogButtonSize, primary: true, dialog.OnClickCloseButton);
        return root;
    }
}
