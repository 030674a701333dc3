using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Select;

namespace Brimlow.Prefabs.Select;

/// <summary>"Prefabs/Select/UserName": the skill-rank mark at the left, the name beside it.</summary>
public static class UserNameTemplate
{
    public static readonly Vector2 Size = new(560, 100);
    public const float NameFontSize = 48;
    /// <summary>The room the name has beside the mark: the longest name the label shows.</summary>
    public static float NameWidth => Size.X - Size.Y - 16;

    public static GameObject Build()
    {
        var root = new GameObject("UserName");
        root.Transform.Place(new Vector2(0.5f), Size, Vector2.Zero, new Vector2(0.5f));
        var label = root.AddComponent<UserName>();

        var mark = UiKit.Child(root, "SkillMark");
        mark.Transform.Place(new Vector2(0, 0.5f), new Vector2(Size.Y - 8), new Vector2(4, 0), new Vector2(0, 0.5f));
        label._skillMark = mark.AddComponent<Image>();
        label._skillMark.PreserveAspect = true;
        label._skillMark.RaycastTarget = false;

        label._userNameText = UiKit.Label(root, "Name", "", NameFontSize, UiKit.Ink, TextAnchor.MiddleLeft);
        label._userNameText.Transform.Stretch(Size.X - NameWidth, 0, 0, 0);
        return root;
    }
}
