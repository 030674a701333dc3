/*
 * Builds the settings dialog's object tree in code and wires its controls into a SettingDialog
 * component. Registering hands Build over under the dialog's own template path; Build then lays
 * rows down a centred panel and stores each control in the field the component reads. Stepper and
 * Switch make the rows, so both kinds are placed by one running height. The save line comes last
 * because it is given buttons that must already exist.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using static Brimlow.Scripts.Game.GameUiControls;

namespace Brimlow.Prefabs.Common;

/// <summary>"Prefabs/Common/SettingDialog": steppers, toggles, the challenge panel and OK / exit.</summary>
public static class SettingDialogTemplate
{
    public const string Path = SettingDialog.TemplatePath;

    /// <summary>
    /// Passes Build as a delegate, so this call itself constructs no objects; the path is the key
    /// the dialog is opened by.
    /// </summary>
    public static void Register() => Resources.RegisterTemplate(Path, Build);

    static GameObject Build()
    {
        var root = new GameObject("SettingDialog");
        root.Transform.Stretch();
        var dialog = root.AddComponent<SettingDialog>();
        var panel = GameUi.Node("Panel", root, new Vector2(0.5f), new Vector2(900, 1640));
        GameUi.Img(panel, Panel);
        GameUi.Label("Title", panel, "設定", 60, Ink, new Vector2(0.5f, 1), new Vector2(800, 100), new Vector2(0, -80));

        // Heights are offsets from the panel's centre and fall after each row: 560, 430, 300, 190,
        // 80, then -50. The challenge panel sits 50 lower, at -100, and being 230 high ends at
        // -215, above the button at -290. Adding a row therefore shifts the rows below it but not
        // the buttons, whose positions are fixed.
        float y = 560;
        dialog._noteSpeed = Stepper(panel, "NoteSpeed", "ノーツの速さ", y); y -= 130;
        dialog._taikoVolume = Stepper(panel, "TaikoVolume", "太鼓の音量", y); y -= 130;
        dialog._noteMirror = Switch(panel, "NoteMirror", "左右反転", y); y -= 110;
        dialog._enableVibration = Switch(panel, "Vibration", "振動", y); y -= 110;
        dialog._showBeatLine = Switch(panel, "BeatLine", "小節線を表示", y); y -= 130;
        var challenge = GameUi.Node("ChallengePanel", panel, new Vector2(0.5f), new Vector2(820, 230), new Vector2(0, y - 50));
        GameUi.Img(challenge, Quiet.WithAlpha(0.45f));
        // These heights are relative to the challenge panel, not to y, so the pair stays centred
        // in it wherever it lands.
        dialog._ssChallengeModeToggle = Switch(challenge, "SsChallenge", "SSチャレンジ", 55);
        dialog._fcChallengeModeToggle = Switch(challenge, "FcChallenge", "フルコンボチャレンジ", -55);
        dialog._challengeModePanel = challenge;

        dialog._personalButton = Button("Personal", panel, "メールアドレス登録", new Vector2(560, 90), new Vector2(0, -290), Quiet, Ink);
        dialog._ok = Button("Ok", panel, "OK", new Vector2(360, 120), new Vector2(190, -680), Accent, Color.White);
        dialog._exit = Button("Exit", panel, "やめる", new Vector2(360, 120), new Vector2(-190, -680), Quiet, Ink);
        // The save line between the sections and the buttons: hidden until a write is under way, failed or stalled.
        var status = DialogKit.SaveStatusRow(panel, dialog.OnClickLeaveButton, dialog._ok, dialog._exit, dialog._personalButton);
        status.Transform.Place(new Vector2(0.5f), new Vector2(820, 230), new Vector2(0, -470), new Vector2(0.5f));
        dialog._saveStatus = status;
        return root;
    }

    static StepperController Stepper(GameObject parent, string name, string caption, float y)
    {
        var row = GameUi.Node(name, parent, new Vector2(0.5f), new Vector2(820, 110), new Vector2(0, y));
        GameUi.Label("Caption", row, caption, 44, Ink, new Vector2(0, 0.5f), new Vector2(380, 100), new Vector2(200, 0), TextAnchor.MiddleLeft);
        var stepper = row.AddComponent<StepperController>();
        stepper._valueText = GameUi.Label("Value", row, "0", 52, Ink, new Vector2(1, 0.5f), new Vector2(120, 100), new Vector2(-200, 0));
        var minus = Button("Minus", row, "－", new Vector2(100, 100), new Vector2(-330, 0), Quiet, Ink, new Vector2(1, 0.5f));
        var plus = Button("Plus", row, "＋", new Vector2(100, 100), new Vector2(-70, 0), Quiet, Ink, new Vector2(1, 0.5f));
        // The lambdas capture this row's own controller, so it must be added before the buttons;
        // the argument is the signed step, -1 or 1.
        minus.OnClick.AddListener(() => stepper.OnIncrementButton(-1));
        plus.OnClick.AddListener(() => stepper.OnIncrementButton(1));
        return stepper;
    }

    static Toggle Switch(GameObject parent, string name, string caption, float y)
    {
        // The rows of steppers and switches share one width and one caption inset, so their captions align.
        var row = GameUi.Node(name, parent, new Vector2(0.5f), new Vector2(820, 100), new Vector2(0, y));
        GameUi.Label("Caption", row, caption, 44, Ink, new Vector2(0, 0.5f), new Vector2(520, 100), new Vector2(270, 0), TextAnchor.MiddleLeft);
        return UiKit.Switch(row);
    }
}
