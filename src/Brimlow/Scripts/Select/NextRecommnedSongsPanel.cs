using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;

namespace Brimlow.Scripts.Select;

/// <summary>
/// After a play: up to four songs to play next, shown for three seconds while a ring fills, then the panel hides
/// itself (nothing opens it yet).
/// </summary>
public sealed class NextRecommnedSongsPanel : MonoBehaviour
{
    public const int HistorySize = 5, NextSongCount = 4;

    public List<RecommendSongItem> recommendSongItems = new();
    public Image? countDownImage;
    readonly List<Song> _nextRecommendSongs = new();
    float _countDownTime = 3;
    bool _isCountDown;

    public IReadOnlyList<Song> NextRecommendSongs => _nextRecommendSongs;
    public bool IsCountDown => _isCountDown;

    public void Open(uint lastSongId)
    {
        if (countDownImage != null) countDownImage.FillAmount = 0;
        GameObject.SetActive(true);
        var history = UserDataManager.GetInstance(null).GetScoreDataHistory(HistorySize).Select(s => s.songId).ToList();
        var ids = RecommendSongs.GetInstance().GetNextRecommendSongIds(lastSongId, history, NextSongCount);
        _nextRecommendSongs.Clear();
        _nextRecommendSongs.AddRange(MasterData.GetInstance().GetSongsFromReleasedSongs(ids));
        // items beyond the songs keep what they showed before
        for (int i = 0; i < _nextRecommendSongs.Count && i < recommendSongItems.Count; i++)
            recommendSongItems[i].Setup(_nextRecommendSongs[i]);
        _isCountDown = true;
    }

    public void Close() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (!_isCountDown || countDownImage == null) return;
        countDownImage.FillAmount = Math.Min(1, countDownImage.FillAmount + Time.DeltaTime / _countDownTime);
        if (countDownImage.FillAmount < 1) return;
        _isCountDown = false;
        Close();
    }
}
