using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;

namespace Select;

/// <summary>
/// The stage tab: a two-column zig-zag map of the stages, stage 1 at the bottom left. Stages up to the player's
/// "clearedStageNum" are cleared, the next one is current, later ones are locked. Built once; every time it is
/// shown again it refreshes its marks and scrolls to the current stage.
/// </summary>
public sealed class StageModeBody : MonoBehaviour
{
    // set by the hub's scene
    public Template? stageItemPrefab;
    public RectTransform? stageListContainer;
    public ScrollRect? scrollRect;

    GridLayoutGroup? _gridLayoutGroup;
    public Func<Song, Const.DIFFICULTY, Const.PRACTICE_PLAY_MODE, bool, int, Task>? OnStageSelected { get; set; }
    bool _isInitialized;
    int _totalStages;
    int _clearedStageNum;
    Vector2 _cellSize;
    int _itemCount;

    public bool IsInitialized => _isInitialized;

    /// <summary>The stage items, in child order.</summary>
    public IEnumerable<SelectStageItem> Items =>
        (stageListContainer ?? Transform).Children.Select(c => c.GameObject.GetComponent<SelectStageItem>()).OfType<SelectStageItem>();

    /// <summary>Where the player's "clearedStageNum" comes from (the store; the debug demo shows made-up progress).</summary>
    internal Func<int> ClearedStageNum { get; set; } = () =>
        UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, 0);

    /// <summary>Builds the list once from the stage list; a later call does nothing.</summary>
    public Task Setup(StageSongsData? stageSongsData)
    {
        if (_isInitialized) return Task.CompletedTask;
        if (stageSongsData?.songs == null || stageSongsData.songs.Count == 0)
        {
            Log.Warning("StageSongsData is null or empty");
            ShowUnavailable();
            return Task.CompletedTask;
        }
        if (Transform.Find(UnavailableName) is { } told) GameObject.Destroy(told.GameObject);
        _gridLayoutGroup = GetComponent<GridLayoutGroup>();
        _cellSize = _gridLayoutGroup?.CellSize ?? Vector2.Zero;
        if (stageListContainer != null) Velmor.Utils.DestroyAllChildren(stageListContainer);
        else stageListContainer = Transform;

        _itemCount = _totalStages = stageSongsData.songs.Count;
        _clearedStageNum = ClearedStageNum();
        var master = MasterData.GetInstance();
        for (int i = 0; i < stageSongsData.songs.Count; i++)
        {
            var entry = stageSongsData.songs[i];
            int n = i + 1;
            var song = master.GetSongFromReleasedSong(entry.song_id);
            if (song == null)
            {
                Log.Warning($"Song not found: ID={entry.song_id}");
                continue;
            }
            if (stageItemPrefab == null)
            {
                Log.Warning("SelectStageItem prefab is not set");
                break;
            }
            var item = stageItemPrefab.Instantiate(stageListContainer).GetComponent<SelectStageItem>()
                ?? throw new InvalidOperationException($"{stageItemPrefab.Path} has no SelectStageItem");
            item.Setup(new SelectStageItemOptions
            {
                Song = song,
                StageNum = n,
                Difficulty = entry.difficulty,
                OnClick = (s, d) => OnStageSelected?.Invoke(s, (Const.DIFFICULTY)d, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, true, n).Forget("starting a stage"),
                IsLocked = n > _clearedStageNum + 1,
                IsCleared = n <= _clearedStageNum,
                GridLayoutSpacingY = _gridLayoutGroup?.Spacing.Y ?? 0,
                TotalStageCount = _totalStages,
            });
        }
        UpdateContainerHeight(_itemCount);
        LayoutRebuilder.ForceRebuildLayoutImmediate(Transform);
        _isInitialized = true;
        if (GameObject.ActiveInHierarchy) ScrollToClearedStage().Forget("scrolling to the current stage");
        return Task.CompletedTask;
    }

    public const string UnavailableName = "Unavailable";
    public const string UnavailableTemplatePath = "Prefabs/Select/StageUnavailable";
    public const string UnavailableText = "ステージの情報を読み込めませんでした。\nゲームを始めなおすと、\nもう一度読み込みます。";

    /// <summary>Says in the tab that there are no stages to show, instead of leaving it blank.</summary>
    void ShowUnavailable()
    {
        if (Transform.Find(UnavailableName) != null) return;
        Velmor.Utils.InstantiatePrefabFromResource(Resources.LoadTemplate(UnavailableTemplatePath), Transform);
    }

    protected override void OnEnable()
    {
        if (!_isInitialized) return;
        UpdateClearStatus();
        ScrollToClearedStage().Forget("scrolling to the current stage");
    }

    /// <summary>Two stages share one row's height.</summary>
    public void UpdateContainerHeight(int itemCount)
    {
        var grid = _gridLayoutGroup;
        float spacing = grid?.Spacing.Y ?? 0, top = grid?.Padding.Top ?? 0;
        float height = (_cellSize.Y + spacing) * itemCount * 0.5f + top;
        Transform.SetSize(new Vector2(Transform.Rect.Width, height));
        // a layout group above would otherwise size the body by its grid
        (GetComponent<LayoutElement>() ?? GameObject.AddComponent<LayoutElement>()).PreferredHeight = height;
    }

    /// <summary>Marks every item by its own stage number (a stage without a song leaves no item and shifts none).</summary>
    public void UpdateClearStatus()
    {
        _clearedStageNum = ClearedStageNum();
        if (stageListContainer == null) return;
        foreach (var item in Items)
        {
            item.SetClearStatus(item.StageNum <= _clearedStageNum);
            item.SetLockStatus(item.StageNum > _clearedStageNum + 1);
        }
    }

    /// <summary>After two frames, brings the current stage (or the last one) to the foot of the view.</summary>
    public async Task ScrollToClearedStage()
    {
        await EngineTask.DelayFrame(2);
        var scroll = scrollRect ?? GetComponentInParent<ScrollRect>();
        if (scroll == null || IsDestroyed) return;
        scroll.VerticalNormalizedPosition = ScrollTarget(scroll);
    }

    /// <summary>The vertical position (0 = bottom) that puts the target stage's item at the foot of the view.</summary>
    internal float ScrollTarget(ScrollRect scroll)
    {
        int target = Math.Min(_clearedStageNum + 1, _totalStages);
        var items = Items.ToList();
        // the item of the target stage, or the first after it when the target has none
        int index = items.FindIndex(i => i.StageNum >= target);
        if (index < 0) index = items.Count - 1;
        if (index < 0) return 0;
        float spacing = _gridLayoutGroup?.Spacing.Y ?? 0;
        float row = _cellSize.Y + spacing;
        float b = row * (index / 2);
        if (items[index].StageNum % 2 == 0) b += row * 0.5f;
        float c = scroll.ContentHeight - scroll.ViewportHeight;
        return c > 0 ? Math.Clamp(b / c, 0, 1) : 0;
    }

    public void OnStageItemClicked(Song song, int difficulty, int stageNumber) =>
        OnStageSelected?.Invoke(song, (Const.DIFFICULTY)difficulty, Const.PRACTICE_PLAY_MODE.PRACTICE_BY_TAP, true, stageNumber).Forget("starting a stage");
}
