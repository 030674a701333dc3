/*
 * Sets up the game's services and scene builders and decides which scene opens first. Start loads
 * the title by its name, so RegisterScenes has to run before it. Neither method calls the other;
 * keeping that order is up to the caller.
 */
using Brimlow.Engine;
using Brimlow.Prefabs.Game;
using Brimlow.Prefabs.Select;
using Brimlow.Prefabs.Test;
using Brimlow.Prefabs.Title;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Brimlow.Scripts.Title;

namespace Brimlow;

/// <summary>Builds the game's services, registers the game's scenes and opens the first one.</summary>
public static class Boot
{
    public const string FirstScene = TitleScene.SceneName;

    /// <summary>The desktop's services (<see cref="GameServices.CreateDesktop"/>).</summary>
    public static GameServices CreateServices() => GameServices.CreateDesktop();

    public static void RegisterScenes()
    {
        Prefabs.PrefabRegistry.RegisterAll();
        TitleSceneBuilder.Register();
        SelectSceneBuilder.Register();
        GameSceneBuilder.Register();
    }

    public static void Start()
    {
        Application.TargetFrameRate = 61;
        RecommendSongs.LogReporting();
        // A TryStart that returns true ends the start here, so the title loads only when both
        // return false.
        if (DirectPlay.TryStart()) return;
        if (TestSceneBuilder.TryStart()) return;
        SceneManager.LoadScene(FirstScene);
    }
}
