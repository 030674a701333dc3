/*
 * Builds the ranking filter's card and, separately, the chip for one level. Build hands the
 * toggles to the SongFilterDialog on the root and leaves the level grid empty; BuildToggle makes a
 * chip without a parent, of the same ChipSize as the grid's cells. Choice joins the three clear
 * conditions in one ToggleGroup, while the checkboxes stand alone.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// "Prefabs/Select/SongFilterSettingDialog": the ranking filter's card, levels first (each a chip from
/// "Prefabs/Select/SongFilterToggle"), then the clear condition (one of three), the two narrowing switches,
/// and cancel and OK.
/// </summary>
public static class SongFilterDialogTemplate
{
    public static readonly Vector2 ChipSize = new(150, 84);

    public static GameObject Build()
    {
        var root = UiKit.DialogCard("SongFilterSettingDialog", 940, new RectOffset(56, 56, 60, 48), 22);
        var dialog = root.AddComponent<SongFilterDialog>();
        UiKit.Label(root, "Title", "曲のしぼりこみ", 52, UiKit.Ink).GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;

        Heading(root, "LevelHeading", "レベル");
        dialog._allDifficultyToggle = DialogKit.Checkbox(root, "AllLevels", "すべてのレベル", 820);
        var levels = UiKit.Child(root, "Levels");
        var grid = levels.AddComponent<GridLayoutGroup>();
        grid.CellSize = ChipSize;
        grid.Spacing = new Vector2(18, 18);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Five chips of 150 and four gaps of 18 take 822, inside the card's 940 - 112 = 828; a
        // sixth column would not fit.
        grid.ConstraintCount = 5;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        dialog._difficultyTogglePanel = levels;

        Heading(root, "ClearHeading", "クリア状況");
        var conditions = DialogKit.Row(root, "ClearConditions", 96, 18);
        // Shared by the three choices, so that turning one on turns the others off.
        var group = conditions.AddComponent<ToggleGroup>();
        dialog._clearConditionAll = Choice(conditions, group, "All", "すべて");
        dialog._clearConditionNotPlay = Choice(conditions, group, "NotPlay", "未プレイ");
        dialog._clearConditionNotFullCombo = Choice(conditions, group, "NotFullCombo", "フルコンボ未達成");

        Heading(root, "NarrowHeading", "そのほか");
        dialog._gekimuzuSongs = DialogKit.Checkbox(root, "Gekimuzu", "げきむずがある曲だけ", 820);
        dialog._skillTargetSongs = DialogKit.Checkbox(root, "SkillTarget", "スキル対象曲だけ", 820);

        var buttons = UiKit.ButtonRow(root);
        UiKit.Button(buttons, "CloseButton", "キャンセル", UiKit.DialogButtonSize, primary: false, dialog.OnClickClose);
        UiKit.Button(buttons, "OKButton", "OK", UiKit.DialogButtonSize, primary: true, dialog.OnClickOK);
        return root;
    }

    /// <summary>"Prefabs/Select/SongFilterToggle": one level's chip; its number goes in "Label".</summary>
    public static GameObject BuildToggle()
    {
        var toggle = DialogKit.Chip(null, "SongFilterToggle", "", ChipSize);
        // Relies on DialogKit.Chip naming its caption Text; if that changed, Find would give null
        // and this line would throw.
        toggle.GameObject.Find("Text")!.Name = "Label";
        return toggle.GameObject;
    }

    static void Heading(GameObject parent, string name, string text)
    {
        var label = UiKit.Label(parent, name, text, 36, UiKit.SubInk, TextAnchor.LowerLeft);
        label.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60;
    }

    static Toggle Choice(GameObject row, ToggleGroup group, string name, string caption)
    {
        // A caption of more than four characters gets the wide chip: フルコンボ未達成 has 8 and takes 330,
        // 未プレイ has 4 and takes 220. The row then needs 220 + 220 + 330 + 2 * 18 = 806 of the
        // card's 828.
        var toggle = DialogKit.Chip(row, name, caption, new Vector2(caption.Length > 4 ? 330 : 220, 84));
        toggle.Group = group;
        return toggle;
    }
}
