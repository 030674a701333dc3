using System.Globalization;
using Analytics;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Services;
using Brimlow.Services.Cloud;
using Velmor;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The hub's song dialog: its opener and the callbacks the hub gives it (previous result, favourite, unlocks, start),
/// what follows a free play or a start that failed, and the openers of the age question and the video confirmation.
/// </summary>
public sealed class SongDialogFlow(SelectScene hub)
{
    SongDialog? _lastSongDialog;
    public SongDialog? LastSongDialog => _lastSongDialog;

    RectTransform Transform => hub.Transform;

    /// <summary>Opens the song dialog for a song of a list, a news entry or a mission card; a failure ends in a dialog.</summary>
    public void OpenSelectSongDialog(string title, Song? song) => OpenSongDialog(title, song).Forget("song dialog");

    public async Task<SongDialog?> OpenSongDialog(string title, Song? song)
    {
        await Loading.GetInstance().Start();
        Velmor.Native.NativeAudioSource? preview = null;
        try
        {
            if (song == null) throw new InvalidOperationException("この曲は配信されていません。");
            await song.FetchMidiData();
            byte[] previewData = await song.FetchIndexData();
            preview = await Utils.GetAudioSource(previewData);
            TryReport(store => RecommendSongs.ClickSong(store.UserId, song));
            var content = await Utils.OpenDialog(SongDialog.TemplatePath, Transform);
            var dialog = content.GetComponent<SongDialog>() ?? throw new InvalidOperationException(SongDialog.TemplatePath + " has no SongDialog");
            dialog.Setup(title, song, OpenYouTube, preview, MasterData.GetInstance().config, previewData);
            preview = null; // the dialog holds it now
            _lastSongDialog = dialog;
            dialog.ClickPreResultViewButton = (s, d) => OpenPreScoreView(s, d).Forget("previous result");
            dialog.SetSongIsFavorite = (s, isOn) => WriteFavorite(dialog, s, isOn).Forget("favourite");
            dialog.OnStartGame = (s, d, mode) => hub.Play.StartGame(s, d, mode, false, 0);
            dialog.OpenRewardedAd = onSuccess => OpenRewardedSongUnlock(dialog, onSuccess);
            dialog.PurchaseSong = onSuccess => PurchaseSong(dialog, onSuccess);
            Loading.GetInstance().Stop();
            return dialog;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            preview?.Dispose();
            Loading.GetInstance().Stop();
            Log.Error(e.ToString());
            await CommonDialog.Open(Transform, SelectScene.FetchFailedTitle, e.Message, null, CommonDialog.Mode.OK);
            return null;
        }
    }

    static void TryReport(Action<UserDataManager> report)
    {
        try { report(UserDataManager.GetInstance(null)); }
        catch (InvalidOperationException e) { Log.Info("recommendation report skipped: " + e.Message); }
    }

    async Task OpenPreScoreView(Song song, Const.DIFFICULTY difficulty)
    {
        var content = await Utils.OpenDialog(PreScoreViewDialog.TemplatePath, Transform);
        content.GetComponent<PreScoreViewDialog>()?.Setup(song, MasterData.GetInstance().config,
            UserDataManager.GetInstance(null).GetBestScoreData(song.id, difficulty), difficulty);
    }

    /// <summary>The star has flipped already; a failed write flips it back and says so.</summary>
    async Task WriteFavorite(SongDialog dialog, Song song, bool isOn)
    {
        try
        {
            await UserDataManager.GetInstance(null).SetFavoriteSong(song.id, isOn);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("favourite not saved: " + e.Message);
            if (!dialog.GameObject.IsDestroyed) dialog._favoriteStar?.SetOn(!isOn);
            await CommonDialog.Open(hub.DialogParent, SelectScene.FavoriteFailedTitle, LocalSaveFailure.Text(e), null, CommonDialog.Mode.OK);
        }
    }

    /// <summary>The soul unlock: enough souls, then the store's unlock; otherwise a dialog that says why.</summary>
    async Task PurchaseSong(SongDialog dialog, Action onSuccess)
    {
        var song = dialog.Song;
        if (song == null) return;
        int cost = SongDialog.UnlockCost;
        int souls = UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, 0);
        if (souls < cost)
        {
            await CommonDialog.Open(Transform, "ソウルが足りません",
                string.Format(CultureInfo.InvariantCulture, "ステージを進めて、ソウルを{0}こ集めてね！", cost), null, CommonDialog.Mode.OK);
            return;
        }
        if (await TryUnlock(song.id, cost)) onSuccess();
    }

    /// <summary>The rewarded unlock of the older account type; without a loaded ad the unlock goes ahead at once.</summary>
    void OpenRewardedSongUnlock(SongDialog dialog, Action onSuccess)
    {
        var song = dialog.Song;
        if (song == null) return;
        RewardedSongUnlock(song.id, onSuccess);
    }

    public void RewardedSongUnlock(uint songId, Action onSuccess)
    {
        AnalyticsEvents.Log("ad_rewarded_song_unlock", new AnalyticsParameter("song_id", (long)songId));
        hub.Ads.StartRewardedAd(AdManager.Instance.RewardedAd, (_, _) => RewardUnlock().Forget("rewarded unlock"), true, "");

        async Task RewardUnlock()
        {
            if (!await TryUnlock(songId, 0)) return;
            AnalyticsEvents.Log("rewarded_song_unlock", new AnalyticsParameter("song_id", (long)songId));
            onSuccess();
        }
    }

    async Task<bool> TryUnlock(uint songId, int cost)
    {
        try
        {
            await GameServices.Current.PlayerDataWrites.UnlockSong(songId, cost);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"song {songId} not unlocked: {e.Message}");
            string text = e.Message == UserDataManager.NOT_ENOUGH_SOULS_MESSAGE ? "ソウルが足りません。" : LocalSaveFailure.Text(e);
            await CommonDialog.Open(hub.DialogParent, SelectScene.UnlockFailedTitle, text, null, CommonDialog.Mode.OK);
            return false;
        }
    }

    /// <summary>Stops the preview of the song dialog opened last, when it still exists.</summary>
    internal void StopLastSongDialogSound()
    {
        if (_lastSongDialog is { GameObject.IsDestroyed: false } dialog) dialog.StopSound();
    }

    /// <summary>After a free play the song dialog takes over again (its preview, the age question).</summary>
    internal void ReturnFromFreePlay()
    {
        // a dialog closed meanwhile stays closed and silent
        if (_lastSongDialog is { GameObject.IsDestroyed: false } dialog) dialog.PlayIndex();
        if (ShouldAskAge()) OpenUserAgeQuestionDialog();
    }

    /// <summary>A play that could not even load: the song dialog takes over again.</summary>
    internal void ReturnFromFailedStart()
    {
        if (_lastSongDialog is { GameObject.IsDestroyed: false } dialog) dialog.PlayIndex();
        CommonDialog.Open(Transform, "プレイを始められませんでした", SelectScene.RetryLaterText, null, CommonDialog.Mode.OK).Forget("failed start");
    }

    /// <summary>After the 3rd, 8th, 13th … counted play, while the player has neither answered nor declined.</summary>
    public static bool ShouldAskAge()
    {
        try
        {
            var store = UserDataManager.GetInstance(null);
            if (store.GetUserDataValue(UserDataManager.USER_DATA_KEY_PLAY_COUNT, 0) % 5 != 3) return false;
            return !store.GetLocalBool(UserDataManager.USER_DATA_KEY_USER_AGE_ANSWER_CANCELED, false)
                && string.IsNullOrEmpty(store.GetUserDataValue(UserDataManager.USER_DATA_KEY_USER_AGE, ""));
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public void OpenUserAgeQuestionDialog() =>
        Utils.OpenDialog(UserAgeQuestionDialog.TemplatePath, Transform).Forget("age question");

    /// <summary>The song row's video link: asks first, under the hub.</summary>
    public void OpenYouTube(string youtubeId) => YouTubeConfirmDialog.Open(youtubeId, Transform).Forget("video confirmation");
}
