/*
 * Builds the card for adjusting the judge timing: a minus and a plus button around the value, a
 * save status row and OK. The template only lays out and wires; the taps go to
 * JudgeOffsetSettingDialog, which receives the signed step and does the saving.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/JudgeOffsetSettingDialog": a card with the value between minus and plus, and OK.</summary>
public static class JudgeOffsetSettingDialogTemplate
{
    /// <summary>
    /// One tap's change in the displayed unit. By the card's own text a unit is 3 ms, so the range
    /// of -20 to 20 spans -60 to 60 ms.
    /// </summary>
    public const float Step = 1;

    public static GameObject Build()
    {
        var root = UiKit.DialogCard("JudgeOffsetSettingDialog", 880, new RectOffset(64, 64, 72, 56), 32);
        var dialog = root.AddComponent<JudgeOffsetSettingDialog>();

        UiKit.Label(root, "Title", "判定タイミングの調整", 52, UiKit.Ink, TextAnchor.MiddleCenter, wrap: true);
        var note = UiKit.Label(root, "Description",
            "たたいた判定が早いと感じたら＋に、\n遅いと感じたら－に合わせます。", 38, UiKit.SubInk, TextAnchor.MiddleCenter, wrap: true);
        note.LineSpacing = 1.2f;

        var row = DialogKit.Row(root, "Stepper", 170, spacing: 40);
        var minus = UiKit.Button(row, "Minus", "－", new Vector2(150, 150), primary: false, () => dialog.OnClickIncrementButton(-Step));
        dialog._valueText = DialogKit.SizedLabel(row, "Value", "0.0", 96, new Vector2(300, 150), UiKit.Ink);
        var plus = UiKit.Button(row, "Plus", "＋", new Vector2(150, 150), primary: false, () => dialog.OnClickIncrementButton(Step));
        UiKit.Label(root, "Range", "1目盛り＝3ミリ秒（-20.0〜20.0）", 32, UiKit.SubInk, TextAnchor.MiddleCenter);

        dialog._saveStatus = DialogKit.SaveStatusRow(root, dialog.OnClickLeaveButton);
        var buttons = UiKit.ButtonRow(root);
        var ok = UiKit.Button(buttons, "OK", "OK", UiKit.DialogButtonSize, primary: true,
            () => dialog.OnClickOkButton().Forget("saving the judge timing"));
        // Filled last because OK is created after the status row, which has to come first to sit
        // above it. The row's own leave button is not in this list.
        dialog._saveStatus._buttons.AddRange(new Selectable[] { minus, plus, ok });
        return root;
    }
}
