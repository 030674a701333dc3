using Brimlow.Engine;

namespace Brimlow;

/// <summary>Registers the game's scenes and opens the first one.</summary>
public static class Boot
{
    public const string FirstScene = TitleSceneBuilder.SceneName;

    public static void RegisterScenes()
    {
        Prefabs.PrefabRegistry.RegisterAll();
        TitleSceneBuilder.Register();
        SelectSceneBuilder.Register();
        GameSceneBuilder.Register();
        GameScene.UseResultFlow();
    }

    public static void Start()
    {
        Application.TargetFrameRate = 61;
        if (DirectPlay.TryStart()) return;
        if (TestSceneBuilder.TryStart()) return;
        SceneManager.LoadScene(FirstScene);
    }
}
