using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs;

/// <summary>
/// "SelectScene" until the song-selection hub is built: it says so plainly and goes back to the title on
/// Escape or a tap on its button.
/// </summary>
public sealed class HubPlaceholder : MonoBehaviour
{
    public const string SceneName = "SelectScene";

    public static void Register()
    {
        if (SceneManager.IsRegistered(SceneName)) return;
        SceneManager.Register(SceneName, _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.Transform.Stretch();
            canvas.AddComponent<Image>().Color = UiKit.Paper;
            canvas.AddComponent<HubPlaceholder>();
            var note = UiKit.Label(canvas, "Notice", "曲選択画面は準備中です", 56, UiKit.Ink);
            note.Transform.Place(new Vector2(0.5f, 0.55f), new Vector2(1000, 120), pivot: new Vector2(0.5f));
            var back = UiKit.Button(canvas, "BackButton", "タイトルへ戻る", new Vector2(460, 130), primary: true, BackToTitle);
            back.Transform.Place(new Vector2(0.5f, 0.42f), new Vector2(460, 130), pivot: new Vector2(0.5f));
        });
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) BackToTitle();
    }

    static void BackToTitle() => SceneTransition.LoadScene(TitleSceneBuilder.SceneName, 0.2f).Forget("back to the title");
}
