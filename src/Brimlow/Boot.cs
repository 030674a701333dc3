using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow;

/// <summary>Registers the game's scenes and opens the first one.</summary>
public static class Boot
{
    public const string FirstScene = "TitleScene";
    public const string VersionScene = "VersionScene";

    public static void RegisterScenes()
    {
        // Until the title scene is registered, the game opens on a plain version screen.
        SceneManager.Register(VersionScene, BuildVersionScene);
        Prefabs.PrefabRegistry.RegisterAll();
        GameSceneBuilder.Register();
        GameScene.UseResultFlow();
    }

    public static void Start()
    {
        Application.TargetFrameRate = 61;
        if (DirectPlay.TryStart()) return;
        SceneManager.LoadScene(SceneManager.IsRegistered(FirstScene) ? FirstScene : VersionScene);
    }

    static void BuildVersionScene(Scene scene)
    {
        var root = new GameObject("Canvas");
        root.Transform.Stretch();
        var bg = root.AddComponent<Image>();
        bg.Color = Color.FromBytes(250, 244, 230);

        Label(root, "Title", "Brimlow", 120, new Vector2(0, 200), Color.FromBytes(200, 40, 40));
        Label(root, "Subtitle", "太鼓のリズムゲーム", 64, new Vector2(0, 40), Color.FromBytes(60, 40, 30));
        Label(root, "Notice", "タイトル画面は準備中です", 44, new Vector2(0, -120), Color.FromBytes(110, 100, 90));
        Label(root, "Version", "version:" + Application.Version, 40, new Vector2(0, -860), Color.FromBytes(110, 100, 90));
    }

    static void Label(GameObject parent, string name, string value, float size, Vector2 position, Color color)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Place(new Vector2(0.5f), new Vector2(1000, size * 1.6f), position, new Vector2(0.5f));
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
    }
}
