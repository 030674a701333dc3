using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select.UserAgeQuestion;

/// <summary>"Prefabs/Select/UserAgeQuestion/UserToggle": one choice chip.</summary>
public static class UserToggleTemplate
{
    public static readonly Vector2 Size = new(360, 96);

    public static GameObject Build() => Chip(null, "UserToggle", "", Size).GameObject;

    /// <summary>A chip carrying a <see cref="UserToggle"/>; the gender choices of the dialog are built the same way.</summary>
    public static UserToggle Chip(GameObject? parent, string name, string caption, Vector2 size)
    {
        var toggle = DialogKit.Chip(parent, name, caption, size);
        var go = toggle.GameObject;
        var user = go.AddComponent<UserToggle>();
        user._toggle = toggle;
        user._text = go.Find("Text")!.GetComponent<Brimlow.Engine.UI.Text>();
        return user;
    }
}
