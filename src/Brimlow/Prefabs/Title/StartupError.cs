using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Prefabs.Title;

/// <summary>
/// The scene shown instead of the title when the game cannot start at all (the data folder cannot be written, the
/// settings file names a data folder or profile that cannot be used, the profile is in use): a player who started
/// the game from a menu never sees standard error, so the window says what and where, and the game ends when the
/// player has read it.
/// </summary>
public static class StartupError
{
    public const string SceneName = "StartupError";

    /// <summary>A dialog's title and text.</summary>
    public readonly record struct Notice(string Title, string Text);

    /// <summary>The data folder cannot be written: the folder and the system's reason.</summary>
    public static Notice DataFolder(string folder, string reason) => new("データを保存できません",
        $"データフォルダーに書き込めないため、\nゲームを始められません。\nフォルダーの場所と権限、\n空き容量を確認してください。\n\n{folder}\n\n{reason}");

    /// <summary>The settings file cannot be used: the file and what is wrong in it.</summary>
    public static Notice SettingsFile(string file, string why) => new("設定ファイルを使えません",
        $"設定ファイルの内容を使えないため、\nゲームを始められません。\n設定ファイルを直すか、\n取り除いてください。\n\n{file}\n\n{why}");

    /// <summary>Another process holds the profile.</summary>
    public static Notice ProfileInUse(string profile, string folder) => new("すでに起動しています",
        $"このプロフィール（{profile}）は\nほかのBrimlowが使っています。\n同じデータで同時に\n遊ぶことはできません。\n\n{folder}");

    /// <summary>Registers the scene; opening it shows the dialog, whose OK ends the game.</summary>
    public static void Register(Notice message)
    {
        SceneManager.Register(SceneName, _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.Transform.Stretch();
            canvas.AddComponent<Image>().Color = UiKit.Paper;
            CommonDialog.Open(canvas.Transform, message.Title, message.Text, _ => Application.Quit(), CommonDialog.Mode.OK)
                .Forget("start-up error");
        });
    }
}
