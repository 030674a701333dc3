/*
 * Builds the whole dialog tree in one pass and gives the dialog component the objects it works
 * with. The component is added right after the card, because later steps store controls in its
 * fields and pass its methods as click handlers. The card stacks its children, so the order in
 * which they are created is the order on screen. Gender makes each of the gender chips and joins
 * it to the row's shared toggle group.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select.UserAgeQuestion;

/// <summary>
/// "Prefabs/Select/UserAgeQuestion/UserAgeQuestionDialog": a grid for the age chips (placed when the dialog
/// starts), a row of gender chips, the warning, the save line, and the decline and send buttons.
/// </summary>
public static class UserAgeQuestionDialogTemplate
{
    const float Width = 960, Padding = 56;
    /// <summary>
    /// Three cells and two gaps fill the card's inner width exactly: 3 × 272 + 2 × 16 = 848 = 960 −
    /// 2 × 56. Change one of these numbers and the others must follow.
    /// </summary>
    static readonly Vector2 Cell = new(272, 84);
    const float Gap = 16;

    public static GameObject Build()
    {
        var root = UiKit.DialogCard("UserAgeQuestionDialog", Width, new RectOffset((int)Padding, (int)Padding, 64, 48), 24);
        var dialog = root.AddComponent<UserAgeQuestionDialog>();

        UiKit.Label(root, "Title", "アンケートにご協力ください", 50, UiKit.Ink, TextAnchor.MiddleCenter, wrap: true);
        UiKit.Label(root, "Text", "よりよいアプリにするため、\n年齢と性別を教えてください。", 36, UiKit.SubInk, TextAnchor.MiddleCenter, wrap: true)
            .LineSpacing = 1.15f;

        UiKit.Label(root, "AgeCaption", "年齢", 38, UiKit.Ink, TextAnchor.MiddleLeft);
        var ages = UiKit.Child(root, "Ages");
        var grid = ages.AddComponent<GridLayoutGroup>();
        grid.CellSize = Cell;
        grid.Spacing = new Vector2(Gap);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        // Adding 2 before the integer division rounds up, so a part-filled last row counts: 7
        // ranges give 9 / 3 = 3 rows, 6 give 8 / 3 = 2.
        int rows = (Const.ageRanges.Count + 2) / 3;
        // The chips do not exist yet, so the height is reserved from the count: 3 rows take 3 × 84
        // + 2 × 16 = 284.
        ages.AddComponent<LayoutElement>().PreferredHeight = rows * Cell.Y + (rows - 1) * Gap;
        ages.AddComponent<ToggleGroup>();
        dialog._scrollContent = ages.Transform;

        UiKit.Label(root, "GenderCaption", "性別", 38, UiKit.Ink, TextAnchor.MiddleLeft);
        var genders = DialogKit.Row(root, "Genders", Cell.Y, Gap);
        var genderGroup = genders.AddComponent<ToggleGroup>();
        dialog._maleToggle = Gender(genders, "Male", "男性", genderGroup);
        dialog._femaleToggle = Gender(genders, "Female", "女性", genderGroup);
        dialog._notAnswerToggle = Gender(genders, "NotAnswer", "ひみつ", genderGroup);

        var warning = UiKit.Label(root, "Warning", "年齢と性別をえらんでください", 34, UiKit.Accent);
        dialog._warningText = warning.GameObject;
        warning.GameObject.SetActive(false);

        dialog._saveStatus = DialogKit.SaveStatusRow(root, dialog.OnClickLeaveButton);
        var buttons = UiKit.ButtonRow(root);
        var size = UiKit.DialogButtonSize;
        var cancel = UiKit.Button(buttons, "Cancel", "回答しない", size, primary: false, dialog.OnCLickCancel);
        var ok = UiKit.Button(buttons, "OK", "送信", size, primary: true, () => dialog.OnClickOk().Forget("saving the age question's answer"));
        // The save line is created first to stand above the buttons, so they can join its list
        // only now.
        dialog._saveStatus._buttons.AddRange(new Selectable[] { cancel, ok });
        return root;
    }

    static UserToggle Gender(GameObject row, string name, string caption, ToggleGroup group)
    {
        var toggle = UserToggleTemplate.Chip(row, name, caption, Cell);
        toggle._toggle!.Group = group;
        return toggle;
    }
}
