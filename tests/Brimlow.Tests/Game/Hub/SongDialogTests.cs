/*
 * Tests the way from the hub's song dialog into a play and back: locks and unlocks, the preview
 * sound, favourites, previous results, the age question afterwards, and stage plays that lead on
 * to the next stage. `SongDialogRig` sets up the world, content server, master data and hub scene,
 * and the tests then open a song or start a game on `Hub`. Plays load as a separate scene while
 * the hub is hidden, so `WaitForPlay` and `Find` look through the scene manager and not only under
 * the hub. Scene registrations, the user data manager and the settings are static, so tests that
 * replace one of these for a special case put it back in a `finally`.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Prefabs.Game;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;
using Brimlow.Scripts.Services;
using Brimlow.Services.Cloud;
using Brimlow.Tests.Audio;
using Velmor.Native;

namespace Brimlow.Tests.Game.Hub;

/// <summary>
/// The hub's controller on a bare canvas over the bundled demo content, a signed-in player of a chosen account
/// type, and audio through the bindings: the song dialog as the hub opens it, and plays started from it.
/// </summary>
sealed class SongDialogRig : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the audio rig exists before the
    /// world and the hub are created.
    /// </summary>
    readonly NativeAudioRig _audio = new();
    readonly ContentServer _server;
    readonly IDisposable _silent;
    public ResultTestWorld World { get; }
    public HeadlessHost Host => World.Host;
    public SelectScene Hub { get; }
    public MasterData Master { get; }

    /// <summary>
    /// The order matters. The server must be running before its address is stored, the address must
    /// be set before `MasterData.Fetch`, and the master data goes to `UserDataManager.GetInstance`
    /// before the hub loads; later calls pass null and use that instance. The scenes are registered
    /// before `LoadScene` asks for one.
    /// </summary>
    public SongDialogRig(string userType)
    {
        World = new ResultTestWorld(userType: userType);
        NativeAudioEngine.Initialized = true;
        _server = Host.Await(ContentServer.StartAsync(EmbeddedContent.DefaultRoot, 0, new ContentServerOptions("", "")));
        GameSettings.Current.ContentHost = _server.BaseUrl;
        Master = Host.Await(MasterData.Fetch())!;
        UserDataManager.GetInstance(Master);
        GameSceneBuilder.Register();
        // The `with` expression replaces just the sound effects and keeps the other current
        // services. The returned handle is kept so that `Dispose` can end the replacement.
        _silent = GameServices.Install(GameServices.Current with { SoundEffects = new SoundRecorder() });
        SceneManager.Register("SelectScene", _ => new GameObject("Canvas").AddComponent<SelectScene>());
        SceneManager.LoadScene("SelectScene");
        Hub = SceneManager.ActiveScene!.FindRoot("Canvas")!.GetComponent<SelectScene>()!;
        // An "old" account is one without stage mode. The flag is set after the hub has loaded but
        // before a test opens a song.
        if (userType == "old") World.SetUser(UserDataManager.USER_DATA_KEY_AVAILABLE_STAGE_MODE, false);
    }

    public Song Song(int index = 0) => Master.releasedSongs[index];

    /// <summary>
    /// Opens the dialog through the hub, as a player would, and fails at once if the hub returns
    /// none. A test that expects no dialog has to call `OpenSongDialog` itself.
    /// </summary>
    public SongDialog Open(Song song)
    {
        var dialog = Host.Await(Hub.OpenSongDialog("新着・おすすめ", song));
        Assert.NotNull(dialog);
        Host.Frames(15);
        return dialog!;
    }

    /// <summary>
    /// Unlocks at a price of 0, so the souls held do not matter, then waits until each song appears
    /// in `AvailableSongs`. The lock state depends on that list, so opening a dialog earlier could
    /// show the wrong state.
    /// </summary>
    public void Unlock(params Song[] songs)
    {
        var store = UserDataManager.GetInstance(null);
        foreach (var s in songs) Host.Await(store.UnlockSong(s.id, 0));
        Assert.True(Host.RunUntil(() => songs.All(s => store.AvailableSongs.Any(a => a.song_id == s.id)), 10, realTime: true));
    }

    /// <summary>
    /// Searches the root objects of each loaded scene and returns the first match, or null. Tests
    /// poll it for messages because a dialog may belong to the hub or to the play.
    /// </summary>
    public T? Find<T>() where T : Component =>
        SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).Select(r => r.GetComponentInChildren<T>()).FirstOrDefault(c => c != null);

    /// <summary>
    /// Null when the scene, its canvas or the component is missing, so the tests use null both for
    /// "no play started" and for "the play has gone".
    /// </summary>
    public static GameScene? Play => SceneManager.GetSceneByName(GameScene.SceneName)?.FindRoot("Canvas")?.GetComponent<GameScene>();

    /// <summary>
    /// Waits for a play that is running or has failed to set up. Stopping on a setup error reports
    /// that error at once instead of after the full 30 seconds. Pass the play that is ending as
    /// `previous` when another follows, since `Play` may still return the old one for a while.
    /// </summary>
    public GameScene WaitForPlay(GameScene? previous = null)
    {
        GameScene? game = null;
        Assert.True(Host.RunUntil(() => (game = Play) != null && game != previous && (game.IsRunning || game.SetupError != null), 30, realTime: true), "no play");
        Assert.Null(game!.SetupError);
        return game;
    }

    /// <summary>
    /// Goes through a real tap on the object, so something lying over it can take the tap. A wrong
    /// path throws with the path in the message.
    /// </summary>
    public void Press(GameObject root, string path)
    {
        var target = root.Find(path) ?? throw new InvalidOperationException("no " + path);
        Host.Tap(target);
    }

    public int Souls => World.UserInt(UserDataManager.USER_DATA_KEY_MUSIC_SOULS);

    /// <summary>
    /// Turns the recorded events with the given names into text in the order they were logged, such
    /// as "rewarded_song_unlock song_id=5", so a test can compare names, parameters and order in
    /// one assertion.
    /// </summary>
    public string[] Events(params string[] names) => World.Cloud.Analytics.Records
        .Where(r => r.Kind == AnalyticsKind.Event && names.Contains(r.Name))
        .Select(r => r.Name + " " + string.Join(",", r.Parameters.Select(p => p.Name + "=" + p.Value))).ToArray();

    /// <summary>
    /// The server is stopped first because waiting for it uses `Host`, which belongs to the world
    /// disposed next.
    /// </summary>
    public void Dispose()
    {
        Host.Await(_server.DisposeAsync().AsTask());
        World.Dispose();
        _silent.Dispose();
        _audio.Dispose();
    }
}

[Collection("Engine")]
public class SongDialogTests
{
    /// <summary>
    /// Asks the player's stored songs and not the dialog, so tests can check both and see that they
    /// agree.
    /// </summary>
    static bool Unlocked(Song song) => UserDataManager.GetInstance(null).AvailableSongs.Any(a => a.song_id == song.id);

    // souls held -> unlocked, souls left, the dialog that says why
    [Theory]
    [InlineData(299, false, 299, "ステージを進めて、ソウルを300こ集めてね！")]
    [InlineData(300, true, 0, null)]
    public void AStagePlayerUnlocksALockedSongWithSouls(int souls, bool unlocked, int left, string? told)
    {
        using var rig = new SongDialogRig("stage");
        rig.World.SetUser(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, souls);
        var song = rig.Song();
        var dialog = rig.Open(song);
        Assert.True(dialog.IsLocked);
        Assert.True(dialog._purchaseButton!.ActiveSelf);
        Assert.False(dialog._rewardButton!.ActiveSelf);
        Assert.Equal("ソウルを300こ使って、\n曲をかいほうしよう♪", dialog._text!.Value);

        rig.Host.Tap(dialog._playButtons[0].GameObject);   // the panel takes the tap: no play
        Assert.Null(SongDialogRig.Play);

        rig.Host.Tap(dialog._purchaseButton);
        if (told != null)
        {
            CommonDialog? message = null;
            Assert.True(rig.Host.RunUntil(() => (message = rig.Find<CommonDialog>()) != null, 5, realTime: true));
            Assert.Equal(told, message!._text!.Value);
        }
        else Assert.True(rig.Host.RunUntil(() => !dialog.IsLocked, 10, realTime: true));
        // Waits for the stored songs and the souls together, as the two may not change in the same
        // frame. In the refused case both must still have their starting values.
        Assert.True(rig.Host.RunUntil(() => Unlocked(song) == unlocked && rig.Souls == left, 10, realTime: true));
        Assert.Equal(unlocked, !dialog.IsLocked);
    }

    [Fact]
    public void AFailedUnlockIsToldAndTheSongStaysLocked()
    {
        using var rig = new SongDialogRig("stage");
        // 500 souls cover the price of 300, so the failure can only come from the scripted write
        // below.
        rig.World.SetUser(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, 500);
        var dialog = rig.Open(rig.Song());
        using var services = new ServiceChanges();
        // The dialog is already open when the writes are replaced, so just the unlock meets the
        // failing task.
        services.Change(s => s with { PlayerDataWrites = new ScriptedWrites((_, _) => Task.FromException(new InvalidOperationException(UserDataManager.NOT_ENOUGH_SOULS_MESSAGE))) });
        rig.Host.Tap(dialog._purchaseButton!);
        CommonDialog? message = null;
        Assert.True(rig.Host.RunUntil(() => (message = rig.Find<CommonDialog>()) != null, 5, realTime: true));
        Assert.Equal(SelectScene.UnlockFailedTitle, message!._title!.Value);
        Assert.True(dialog.IsLocked);
    }

    [Fact]
    public void APlayerHoldingAtMostOneSongUnlocksTheSongPlayedForFree()
    {
        using var rig = new SongDialogRig("old");
        var song = rig.Song(1);
        var dialog = rig.Open(song);
        Assert.False(dialog.IsLocked);          // nothing is locked before two songs are held
        Assert.False(Unlocked(song));
        rig.Host.Tap(dialog._playButtons[0].GameObject);
        var game = rig.WaitForPlay();
        Assert.True(Unlocked(song));
        Assert.Equal(song.id, game.SelectedSong!.id);
        // Still 0 souls: the unlock that came with the play cost nothing.
        Assert.Equal(0, rig.Souls);
    }

    [Fact]
    public void AnOlderAccountWithTwoSongsUnlocksByTheRewardedAd()
    {
        using var rig = new SongDialogRig("old");
        // Holding two songs is what makes the remaining ones lock for this account, so song 0 is
        // left out and opened below.
        rig.Unlock(rig.Song(1), rig.Song(2));
        var song = rig.Song(0);
        var dialog = rig.Open(song);
        Assert.True(dialog.IsLocked);
        Assert.True(dialog._rewardButton!.ActiveSelf);
        Assert.False(dialog._purchaseButton!.ActiveSelf);
        Assert.Equal("1回だけ広告をみたら、\n曲がかいほうされるよ♪", dialog._text!.Value);

        rig.Host.Tap(dialog._rewardButton);   // no ad is loaded: the unlock goes ahead at once
        Assert.True(rig.Host.RunUntil(() => !dialog.IsLocked && Unlocked(song), 10, realTime: true));
        Assert.True(dialog.IsPreviewPlaying);
        // The order is part of the check: the ad event is logged before the unlock event.
        Assert.Equal(new[] { $"ad_rewarded_song_unlock song_id={song.id}", $"rewarded_song_unlock song_id={song.id}" },
            rig.Events("ad_rewarded_song_unlock", "rewarded_song_unlock"));
    }

    [Fact]
    public void APlaysPreviewIsReleasedWhenThePlayStartsAndWhenTheDialogCloses()
    {
        using var rig = new SongDialogRig("songs");
        var dialog = rig.Open(rig.Song());
        // Keeps a reference to this source, because the dialog makes a new one after the play and
        // the old object is needed to see that it was released.
        var preview = dialog.PreviewSource!;
        Assert.True(NativeAudioRig.IsPlaying(preview));
        rig.Host.Tap(dialog._playButtons[1].GameObject);
        rig.Host.Tap(dialog._playButtons[1].GameObject);   // a second tap while the play loads
        var game = rig.WaitForPlay();
        Assert.Equal(IntPtr.Zero, preview.Source);         // released for the play
        Assert.Single(SceneManager.LoadedScenes, s => s.Name == GameScene.SceneName);
        // Two taps count as one play. The added product is 0 whatever the hash, so the value
        // compared is the stored count.
        Assert.Equal(1, rig.World.UserInt(UserDataManager.USER_DATA_KEY_PLAY_COUNT) + 0 * game.GetHashCode());

        // With false as the second argument the play ends and the hub comes back; the stage tests
        // pass true there to go on to the next stage.
        game.EndScene(false, false);
        Assert.True(rig.Host.RunUntil(() => SongDialogRig.Play == null, 10, realTime: true));
        // Must be read again here: the source held above was released for the play.
        var again = dialog.PreviewSource!;
        Assert.True(NativeAudioRig.IsPlaying(again));      // made again and playing after a free play
        dialog.OnClickCloseButton();
        rig.Host.Run(0.5);
        Assert.Equal(IntPtr.Zero, again.Source);
    }

    [Fact]
    public void APlayThatCannotLoadIsToldAndTheDialogPlaysOn()
    {
        using var rig = new SongDialogRig("songs");
        var dialog = rig.Open(rig.Song());
        // Replaces the builder of the play scene with one that throws, so the load itself fails.
        // The registration is static and would outlast this test, so `finally` registers the real
        // builder again.
        SceneManager.Register(GameScene.SceneName, _ => throw new InvalidOperationException("the play could not be built"));
        try
        {
            rig.Host.Tap(dialog._playButtons[0].GameObject);
            CommonDialog? message = null;
            Assert.True(rig.Host.RunUntil(() => (message = rig.Find<CommonDialog>()) != null, 5, realTime: true));
            Assert.Equal("プレイを始められませんでした", message!._title!.Value);
            Assert.True(dialog.IsPreviewPlaying);
            Assert.True(rig.Hub.GameObject.ActiveInHierarchy);
        }
        finally { GameSceneBuilder.Register(); }
    }

    [Fact]
    public void ADialogClosedDuringAPlayStaysSilentAfterIt()
    {
        using var rig = new SongDialogRig("songs");
        var dialog = rig.Open(rig.Song());
        rig.Host.Tap(dialog._playButtons[0].GameObject);
        var game = rig.WaitForPlay();
        // The dialog is closed while the play covers it. When the hub returns, it must not make a
        // new preview for a dialog that has gone.
        dialog.OnClickCloseButton();
        rig.Host.Run(0.5);
        game.EndScene(false, false);
        Assert.True(rig.Host.RunUntil(() => SongDialogRig.Play == null, 10, realTime: true));
        Assert.Null(dialog.PreviewSource);
        Assert.False(dialog.IsPreviewPlaying);
    }

    [Fact]
    public void AFailedFavouriteWriteFlipsTheStarBackAndSaysSo()
    {
        using var rig = new SongDialogRig("songs");
        var dialog = rig.Open(rig.Song());
        rig.Host.Tap(dialog._favoriteStar!.GameObject);
        Assert.True(dialog._favoriteStar.IsOn);   // at once
        // Waits until the favourite is stored before the cloud breaks, so that "on" is the state
        // the second, failing tap has to return to.
        Assert.True(rig.Host.RunUntil(() => UserDataManager.GetInstance(null).IsFavoriteSong(rig.Song().id), 10, realTime: true));

        rig.World.BreakCloud();
        rig.Host.Tap(dialog._favoriteStar.GameObject);
        CommonDialog? message = null;
        Assert.True(rig.Host.RunUntil(() => (message = rig.Find<CommonDialog>()) != null, 5, realTime: true));
        Assert.Equal(SelectScene.FavoriteFailedTitle, message!._title!.Value);
        // the write is this device's own: the text names it, never the network
        Assert.Equal(LocalSaveFailure.FailedText, message._text!.Value);
        Assert.DoesNotContain("通信", message._text.Value);
        Assert.True(dialog._favoriteStar.IsOn);   // back to what is stored
    }

    /// <summary>
    /// 0x7 and 0x3 differ in the third bit alone (binary 111 and 011), and that bit says whether
    /// the song has a hard chart.
    /// </summary>
    [Theory]
    [InlineData(0x7, true, true)]    // a hard chart the player has not opened yet: the placeholder over it
    [InlineData(0x3, false, false)]  // no hard chart: neither button nor placeholder
    public void HardIsShownWithItsChartAndIgnoredUntilItIsOpened(int charts, bool hardShown, bool placeholder)
    {
        using var rig = new SongDialogRig("songs");
        var song = rig.Song();
        // Set on the song before the dialog opens, so that the dialog lays out its buttons for
        // these charts.
        song.difficulty = charts;
        var dialog = rig.Open(song);
        Assert.Equal(hardShown, dialog._hardModeButton!.ActiveSelf);
        Assert.Equal(placeholder, dialog._hardDummy!.ActiveInHierarchy);
        // Calls the handler directly instead of tapping, so the refusal has to come from the
        // handler and not from a hidden or covered button. The preview playing on shows that
        // nothing was released for a play.
        rig.Host.Await(dialog.OnClickPlayButton(Const.DIFFICULTY.HARD));
        rig.Host.Frames(10);
        Assert.Null(SongDialogRig.Play);
        Assert.True(dialog.IsPreviewPlaying);
    }

    [Fact]
    public void ThePreviousResultOfAnUnplayedDifficultyShowsNoFullComboAndZeroCounts()
    {
        using var rig = new SongDialogRig("songs");
        var dialog = rig.Open(rig.Song());
        // Index 1 is the normal difficulty, so just the normal panel may be visible below.
        rig.Press(dialog._playButtons[1].GameObject, "PreResultButton");
        PreScoreViewDialog? view = null;
        Assert.True(rig.Host.RunUntil(() => (view = rig.Find<PreScoreViewDialog>()) != null, 5, realTime: true));
        rig.Host.Frames(3);
        Assert.True(view!._normalPanel!.ActiveSelf);
        Assert.False(view._easyPanel!.ActiveSelf || view._hardPanel!.ActiveSelf);
        Assert.False(view._normalPanel.Find("FullCombo")!.ActiveSelf);
        Assert.All(ResultStage.RowNames, row => Assert.Equal("0", view._normalPanel.Find("ResultStage/Panel/" + row + "/Score")!.GetComponent<Text>()!.Value));
    }

    [Theory]
    [InlineData("songs", false)]
    [InlineData("songs", true)]
    [InlineData("stage", false)] // the total hidden, no full combo: the counts come up under the stars
    [InlineData("stage", true)]
    public void ThePreviousResultStacksWhatItShowsWithoutHoles(string userType, bool fullCombo)
    {
        using var rig = new SongDialogRig(userType);
        var song = rig.Song();
        // On a stage account a locked song's panel takes taps, which would keep the previous
        // result button from being reached.
        rig.Unlock(song);
        var dialog = rig.Open(song);
        rig.Press(dialog._playButtons[1].GameObject, "PreResultButton");
        PreScoreViewDialog? view = null;
        Assert.True(rig.Host.RunUntil(() => (view = rig.Find<PreScoreViewDialog>()) != null, 5, realTime: true));
        // Just the misses change between the cases: 0 gives a full combo, 3 does not.
        var record = new UserDataManager.ScoreData
        {
            great = 90, good = 10, miss = fullCombo ? 0u : 3u, maxCombo = 100, totalNotesNum = 100,
            createdAt = 1_700_000_000L, updatedAt = 1_700_000_000L, songId = song.id, difficulty = Const.DIFFICULTY.NORMAL,
        };
        // Sets the open view up a second time with the made-up record, so no play is needed and
        // the layout has to adapt to parts that appear or vanish.
        view!.Setup(song, rig.Master.config, record, Const.DIFFICULTY.NORMAL);
        rig.Host.Frames(3);

        var panel = view._normalPanel!;
        var stage = panel.Find("ResultStage")!;
        Assert.Equal(userType == "songs", stage.Find("TotalScore")!.ActiveSelf);
        Assert.Equal(fullCombo, panel.Find("FullCombo")!.ActiveSelf);
        var title = panel.Find("Title")!.Transform.WorldRect;
        // The title is 80 layout units high, so this is the size of one unit in world space. If
        // the title measures 40, a unit is 0.5 and the 40-unit margin below is expected to measure
        // 20.
        float unit = title.Height / 80;
        // top to bottom, each shown part one spacing under the one above (none inside the result)
        var parts = new[] { "Title", "Stars", "FullCombo", "ResultStage/TotalScore", "ResultStage/Panel" }
            .Select(panel.Find).Where(p => p!.ActiveInHierarchy).Select(p => (p!.Name, Rect: p.Transform.WorldRect)).ToList();
        // Hidden parts were filtered out, so each gap is measured to the part actually shown
        // above. Without a full combo, for example, the result must sit one spacing under the
        // stars.
        for (int i = 1; i < parts.Count; i++)
        {
            // The total and the counts panel both lie inside the result and touch each other. With
            // the total hidden, the panel follows the stars or the full combo and needs the normal
            // spacing.
            float spacing = parts[i].Name == "Panel" && parts[i - 1].Name == "TotalScore" ? 0 : Brimlow.Prefabs.Select.PreScoreViewDialogTemplate.Spacing;
            // World y grows upwards, so the gap is the lower edge of the upper part minus the
            // upper edge of the lower one.
            Assert.Equal(spacing * unit, parts[i - 1].Rect.YMin - parts[i].Rect.YMax, 0.5f);
        }
        // the card fits what it shows
        var card = view.Transform.WorldRect;
        Assert.Equal(40 * unit, card.YMax - title.YMax, 0.5f);
        Assert.Equal(40 * unit, parts[^1].Rect.YMin - card.YMin, 0.5f);
        // the shown stars centred under the title
        var stars = panel.Find("Stars")!.GetComponent<Stars>()!._stars.Where(s => s.ActiveSelf).Select(s => s.Transform.WorldRect).ToList();
        // One star per difficulty level is visible. The centre is then taken from the left edge of
        // the first star and the right edge of the last, which needs at least one star.
        Assert.Equal(song.GetDifficultyLevel(Const.DIFFICULTY.NORMAL), stars.Count);
        Assert.Equal(title.Center.X, (stars[0].XMin + stars[^1].XMax) / 2, 0.5f);
    }

    [Theory]
    // the best record's counts of a 100-note chart and its times, the score text, the badge ("-" the dash)
    [InlineData(0, 0, 0, 0, 0, 0L, "0.00", "-")]                // unplayed: the empty record
    [InlineData(0, 0, 0, 0, 0, 1_700_000_000L, "0.00", "-")]    // times alone do not make it played
    [InlineData(80, 10, 5, 5, 50, 1_700_000_000L, "78.00", "B")]
    [InlineData(0, 0, 100, 0, 0, 0L, "0.00", "C")]              // played by its counts, all OK: 0 %
    [InlineData(100, 0, 0, 0, 100, 1_700_000_000L, "100.00", "SS")]
    public void APlayButtonShowsTheBestRecordsPercentageTextAndItsBadge(int great, int good, int ok, int miss, int maxCombo,
        long at, string text, string badge)
    {
        using var rig = new SongDialogRig("songs");
        var song = rig.Song();
        // `_playButtons` is indexed by the difficulty's numeric value.
        var button = rig.Open(song)._playButtons[(int)Const.DIFFICULTY.NORMAL];
        var record = new UserDataManager.ScoreData
        {
            great = (uint)great, good = (uint)good, ok = (uint)ok, miss = (uint)miss, maxCombo = (uint)maxCombo,
            totalNotesNum = 100, createdAt = at, updatedAt = at, songId = song.id, difficulty = Const.DIFFICULTY.NORMAL,
        };
        // Hands the record straight to the button, so each case shows exactly these counts without
        // a play having stored them.
        button.Setup(song, rig.Master.config, Const.DIFFICULTY.NORMAL, record);
        var shown = button._scoreBadge!;
        // Reduces the badge to one string: "-" when the dash is visible, otherwise the level's
        // name, or "none" when neither is there. Text and badge are compared as a pair, so a
        // failure shows both.
        Assert.Equal((text, badge), (button._scoreText!.Value,
            shown._notPlayHaifun!.ActiveSelf ? "-" : shown.ShownLevel?.ToString() ?? "none"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheChorusButtonsAreThereInDebugBuildsOnly(bool debug)
    {
        using var rig = new SongDialogRig("songs");
        // The flag must be set before the dialog opens. It lives in the shared settings, so
        // `finally` switches it off again even when an assertion fails.
        Settings.Current.DebugBuild = debug;
        try
        {
            var dialog = rig.Open(rig.Song());
            Assert.Equal(debug, dialog._starFromSabiButtons!.ActiveSelf);
        }
        finally { Settings.Current.DebugBuild = false; }
    }

    [Fact]
    public void ASongTheCatalogueDoesNotHoldIsTold()
    {
        using var rig = new SongDialogRig("songs");
        // Calls the hub directly because the rig's `Open` insists on a dialog, while here the
        // result must be null and a message must appear instead.
        Assert.Null(rig.Host.Await(rig.Hub.OpenSongDialog("おしらせ", rig.Master.GetSongFromReleasedSong(999_999))));
        var message = rig.Find<CommonDialog>()!;
        Assert.Equal(SelectScene.FetchFailedTitle, message._title!.Value);
        Assert.Null(rig.Hub.LastSongDialog);
    }
}

[Collection("Engine")]
public class ReturnFromPlayTests
{
    // play count after the play, declined, age given -> asked
    [Theory]
    [InlineData(3, false, "", true)]
    [InlineData(4, false, "", false)]
    [InlineData(8, false, "", true)]
    [InlineData(13, false, "", true)]
    [InlineData(3, true, "", false)]
    [InlineData(8, false, "30代", false)]
    public void TheAgeQuestionFollowsTheThirdPlayInEveryFive(int playCount, bool declined, string age, bool asked)
    {
        using var rig = new SongDialogRig("songs");
        rig.World.SetUser(UserDataManager.USER_DATA_KEY_PLAY_COUNT, playCount);
        rig.World.SetUser(UserDataManager.USER_DATA_KEY_USER_AGE, age);
        // The refusal is a local flag while the age is a user field, so the two reasons not to ask
        // come from different stores and are set separately.
        UserDataManager.GetInstance(null).SetLocalBool(UserDataManager.USER_DATA_KEY_USER_AGE_ANSWER_CANCELED, declined);
        // Calls the end-of-game handler directly, so the play count is exactly the one set above
        // and no play adds to it.
        rig.Hub.OnGameEnd(false, false);   // back from a free play
        rig.Host.Run(0.5);
        Assert.Equal(asked, rig.Find<UserAgeQuestionDialog>() != null);
    }

    [Fact]
    public void AHeadlessRunFromTheSongDialogThroughAnAutoPlayAndItsResultBackToThePreview()
    {
        using var rig = new SongDialogRig("songs");
        var dialog = rig.Open(rig.Song());
        rig.Host.Tap(dialog._playButtons[0].GameObject);
        var game = rig.WaitForPlay();
        Assert.False(rig.Hub.GameObject.ActiveInHierarchy);
        Assert.False(dialog.IsPreviewPlaying);
        // Auto play hits the notes, so the song can run to its end without input. The wait for
        // that end has a much larger limit than the others because it covers the whole song.
        game.Judge!.AutoPlay = true;
        Assert.True(rig.Host.RunUntil(() => game.EndCount > 0, 600), "the song did not end");
        Assert.True(rig.Host.RunUntil(() => game.ResultScreen != null, 20, realTime: true), "no result screen");
        // "next" as soon as the result screen takes it (after its notices and its first moments)
        Assert.True(rig.Host.RunUntil(() => { game.ResultScreen!.OnClickNextButton(); return SongDialogRig.Play == null; }, 20, realTime: true));
        Assert.True(rig.Hub.GameObject.ActiveInHierarchy);
        Assert.True(NativeAudioRig.IsPlaying(dialog.PreviewSource!));
        // The whole round trip, result screen included, must count as one play.
        Assert.Equal(1, rig.World.UserInt(UserDataManager.USER_DATA_KEY_PLAY_COUNT));
    }
}

[Collection("Engine")]
public class StagePlayFromTheHubTests
{
    /// <summary>
    /// Fetches the stage list that the tests compare with, so the expected songs follow the content
    /// and are not written into the tests.
    /// </summary>
    static StageSongsData Stages(SongDialogRig rig) => rig.Host.Await(StageSongsManager.GetInstance().FetchStageSongs())!;

    [Fact]
    public void TheNextStageStartsTheListsNextSong()
    {
        using var rig = new SongDialogRig("stage");
        var stages = Stages(rig);
        var first = rig.Master.GetSongFromReleasedSong(stages.songs[0].song_id)!;
        // The last two arguments make this a stage play and give its number. Numbers start at 1
        // while the list starts at 0, so stage 1 is `songs[0]` and stage 2 is `songs[1]`.
        rig.Host.Await(rig.Hub.StartGame(first, Const.DIFFICULTY.NORMAL, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, true, 1));
        var game = rig.WaitForPlay();
        game.EndScene(false, true);
        // The ended play is passed along so that it is not mistaken for the next one while both
        // scenes are loaded.
        var next = rig.WaitForPlay(game);
        Assert.Equal(2, next.StageNumber);
        Assert.Equal(stages.songs[1].song_id, next.SelectedSong!.id);
        // The old play scene must go away in the end, leaving the new one alone.
        Assert.True(rig.Host.RunUntil(() => SceneManager.LoadedScenes.Count(s => s.Name == GameScene.SceneName) == 1, 10, realTime: true));
    }

    [Fact]
    public void AfterTheLastStageThePlayerIsToldThereIsNoNextOne()
    {
        using var rig = new SongDialogRig("stage");
        var stages = Stages(rig);
        var last = rig.Master.GetSongFromReleasedSong(stages.songs[^1].song_id)!;
        // Stage numbers start at 1, so the list's count is the number of its last song.
        rig.Host.Await(rig.Hub.StartGame(last, Const.DIFFICULTY.NORMAL, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, true, stages.songs.Count));
        var game = rig.WaitForPlay();
        game.EndScene(false, true);
        CommonDialog? message = null;
        Assert.True(rig.Host.RunUntil(() => (message = rig.Find<CommonDialog>()) != null, 10, realTime: true));
        Assert.Equal(SelectScene.NoNextStageTitle, message!._title!.Value);
        // Being found is not enough: the hub is hidden during a play, and a message placed under a
        // hidden hub would exist without being seen.
        Assert.True(message.GameObject.ActiveInHierarchy);
        Assert.True(rig.Host.RunUntil(() => SongDialogRig.Play == null, 10, realTime: true));
    }

    [Fact]
    public void ASecondStartWhileThePlayLoadsStartsNothing()
    {
        using var rig = new SongDialogRig("songs");
        var song = rig.Song();
        rig.Host.Await(rig.Hub.StartGame(song, Const.DIFFICULTY.EASY, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, false, 0));
        // A different song and difficulty are used, so the check below can tell which of the two
        // starts won.
        rig.Host.Await(rig.Hub.StartGame(rig.Song(1), Const.DIFFICULTY.HARD, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, false, 0));
        var game = rig.WaitForPlay();
        // Some more frames give a second play the chance to appear before the scenes are counted.
        rig.Host.Frames(10);
        Assert.Single(SceneManager.LoadedScenes, s => s.Name == GameScene.SceneName);
        Assert.Equal((song.id, Const.DIFFICULTY.EASY), (game.SelectedSong!.id, game.Difficulty));
        Assert.True(rig.Host.RunUntil(() => rig.World.UserInt(UserDataManager.USER_DATA_KEY_PLAY_COUNT) == 1, 10, realTime: true));
    }

    [Fact]
    public void AnotherSceneLoadedMeanwhileIsNotTakenForThePlay()
    {
        using var rig = new SongDialogRig("songs");
        // The root is named "Canvas" like the play's own root but has no `GameScene`, so the hub
        // cannot go by the root name alone.
        SceneManager.Register("Elsewhere", _ => new GameObject("Canvas"));
        var other = SceneManager.LoadScene("Elsewhere", LoadSceneMode.Additive);
        rig.Hub.GameSceneLoaded(other, LoadSceneMode.Additive);   // as the scene-loaded event would hand it over
        rig.World.Settle();
        // Had the hub taken this scene for the play, it would have hidden itself as it does for a
        // play, or counted one.
        Assert.True(rig.Hub.GameObject.ActiveInHierarchy);
        Assert.Equal(0, rig.World.UserInt(UserDataManager.USER_DATA_KEY_PLAY_COUNT));
    }

    [Fact]
    public void TheNoAdMessageIsShownOverTheStageResultWhereTheHubIsHidden()
    {
        using var rig = new SongDialogRig("stage");
        rig.Host.Await(rig.Hub.StartGame(rig.Song(), Const.DIFFICULTY.NORMAL, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, true, 1));
        var game = rig.WaitForPlay();
        Assert.False(rig.Hub.GameObject.ActiveInHierarchy);
        rig.Hub.OpenRewardOnStageResult(() => { }, false);   // the soul bonus, with no ad loaded
        CommonDialog? message = null;
        // Searches under the play and not with `Find`, because the message has to belong to the
        // visible play: the hub is inactive at this point.
        Assert.True(rig.Host.RunUntil(() => (message = game.GetComponentInChildren<CommonDialog>()) != null, 5, realTime: true));
        Assert.Equal(SelectScene.NoAdTitle, message!._title!.Value);
        Assert.True(message.GameObject.ActiveInHierarchy);
    }
}
