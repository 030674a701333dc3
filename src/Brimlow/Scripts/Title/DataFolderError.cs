using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs;

/// <summary>
/// The scene shown instead of the title when the data folder cannot be written: without it nothing the player
/// does could be kept, so the game says where and why, and ends when the player has read it.
/// </summary>
public static class DataFolderError
{
    public const string SceneName = "DataFolderError";
    public const string Title = "データを保存できません";

    /// <summary>What the dialog says: the folder and the system's reason.</summary>
    public static string Text(string folder, string reason) =>
        $"データフォルダーに書き込めないため、\nゲームを始められません。\nフォルダーの場所と権限、\n空き容量を確認してください。\n\n{folder}\n\n{reason}";

    /// <summary>Registers the scene; opening it shows the dialog, whose OK ends the game.</summary>
    public static void Register(string folder, string reason)
    {
        SceneManager.Register(SceneName, _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.Transform.Stretch();
            canvas.AddComponent<Image>().Color = UiKit.Paper;
            CommonDialog.Open(canvas.Transform, Title, Text(folder, reason), _ => Application.Quit(), CommonDialog.Mode.OK)
                .Forget("data folder error");
        });
    }
}
