using Brimlow.Engine;

namespace Brimlow;

/// <summary>Builds the game's services, registers the game's scenes and opens the first one.</summary>
public static class Boot
{
    public const string FirstScene = TitleScene.SceneName;

    /// <summary>The desktop's services: the cloud stand-ins' clock and configuration, the web client, the sound effects.</summary>
    public static GameServices CreateServices()
    {
        var clock = Velmor.Clock.Create();
        var clips = new SeClips();
        return new GameServices
        {
            Clock = clock,
            ServerNow = clock.Now,
            RemoteConfig = FirebaseManager.Instance,
            Addresses = ServerAddresses.Desktop,
            RequestTimeout = TimeSpan.FromSeconds(60),
            Pictures = WebPictures.Instance,
            Share = DesktopShare.Instance,
            SoundEffects = clips,
            SoundClips = clips,
            PlayerData = new UserDataManager.Holder(),
            PlaySettings = new PlaySettingsSource(),
            PlayerDataWrites = StoreWrites.Instance,
            LocalPreferences = EnginePreferences.Instance,
        };
    }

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
        if (DirectPlay.TryStart()) return;
        if (TestSceneBuilder.TryStart()) return;
        SceneManager.LoadScene(FirstScene);
    }
}
