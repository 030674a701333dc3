/*
 * Builds the card that explains the skill number and ranks: a fixed title and body text above a
 * single OK button, whose tap goes to the SkillRankDetailDialog component on the same root.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>"Prefabs/Select/SkillRankDetailDialog": what the skill is, how it is counted, and what a rank brings.</summary>
public static class SkillRankDetailDialogTemplate
{
    public const string Title = "スキルとランクについて";
    public const string Body =
        "スキルは、これまでのプレイの記録からもとめる、あなたの実力をあらわす数値です。\n\n" +
        "新しい曲と、すべての曲のなかから、スキルの高い曲の記録が合計されます。曲ごとのスキルは、スコアと曲のレベルできまり、SS をとるとボーナスがつきます。\n\n" +
        "スキルが次のランクの値にとどくと、ランクが上がり、名前のとなりのマークが変わります。";

    public static GameObject Build()
    {
        var root = UiKit.DialogCard("SkillRankDetailDialog", 880, new RectOffset(64, 64, 72, 56), 36);
        // Added before the button row, because the OK button below takes its handler from this
        // instance.
        var dialog = root.AddComponent<SkillRankDetailDialog>();
        UiKit.Label(root, "Title", Title, 52, UiKit.Ink, TextAnchor.MiddleCenter, wrap: true);
        var text = UiKit.Label(root, "Text", Body, 38, UiKit.SubInk, TextAnchor.UpperLeft, wrap: true);
        text.LineSpacing = 1.2f;
        var row = UiKit.ButtonRow(root);
        UiKit.Button(row, "OK", "OK", UiKit.DialogButtonSize, primary: true, dialog.OnClickOkButton);
        return root;
    }
}
