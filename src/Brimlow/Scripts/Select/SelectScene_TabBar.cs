using Brimlow.Engine;
using Brimlow.Engine.UI;
using Select.SongItemAligner;

// The tab switch and its callers: the tab buttons, "もっとみる", my page, the swipe and the filter button.
public partial class SelectScene
{
    bool _isSwipeLoading;
    // the switch last asked for; an earlier one still running stops at its next step
    int _switchSequence;
    Task _switching = Task.CompletedTask;

    public bool IsSwipeLoading => _isSwipeLoading;
    /// <summary>The switch now running or last run (tests wait on it).</summary>
    public Task Switching => _switching;

    partial void StartTabSwitch(Const.TabBarTag tab) => OnClickTabBarItemButton(tab).Forget("tab switch");

    public void OnClickShowMoreButton(Const.TabBarTag tab) => StartTabSwitch(tab);

    public async Task OnClickFavoriteStarButton() => await OnClickTabBarItemButton(Const.TabBarTag.Favorite);

    /// <summary>
    /// Shows a tab: the content area is cleared (the stage list excepted) and the tab's builder fills it again. A later
    /// switch supersedes this one: it waits for this one's running step and clears after it, so lists never mix.
    /// </summary>
    public Task OnClickTabBarItemButton(Const.TabBarTag tab)
    {
        int sequence = ++_switchSequence;
        var previous = _switching;
        var run = Switch(tab, sequence, previous);
        _switching = run;
        return run;
    }

    async Task Switch(Const.TabBarTag tab, int sequence, Task previous)
    {
        var loading = Loading.GetInstance();
        try
        {
            await loading.Start();
            try { await previous; }
            catch (Exception) { } // the earlier switch's failure was its caller's business
            if (sequence != _switchSequence || IsDestroyed) return;

            // a stage tab for a player without stages is the recommendations
            if (tab == Const.TabBarTag.Stage && UserDataManager.GetInstance(null).UserType != "stage") tab = Const.TabBarTag.Recommend;
            _tagMenuView?.SetCurrent(tab);
            _currentTag = tab;
            var content = contentInScroll;
            foreach (var child in content.Children.ToArray())
            {
                // a long section is hidden now and destroyed over the next frames: no frame of the switch pays for it all
                if (child.GameObject.GetComponent<SongItemList>() is { } section) section.Discard();
                else if (child.GameObject.GetComponent<Select.StageModeBody>() == null) GameObject.Destroy(child.GameObject);
            }
            scrollRect.VerticalNormalizedPosition = 1;

            if (tab == Const.TabBarTag.Stage)
            {
                _stageModeBody?.GameObject.SetActive(true);
                foreach (var builder in _songItemAligners.Values) builder.Current = false;
            }
            else
            {
                _stageModeBody?.GameObject.SetActive(false);
                foreach (var (t, builder) in _songItemAligners)
                {
                    if (t != tab)
                    {
                        builder.Current = false;
                        continue;
                    }
                    builder.Current = true;
                    await builder.Setup(this);
                    if (sequence != _switchSequence) return;
                }
            }
            _songFilterButton?.SetActive(tab == Const.TabBarTag.Ranking);
            loading.Stop();
        }
        catch
        {
            // a failed switch never leaves the overlay over the hub
            if (sequence == _switchSequence) loading.Stop();
            throw;
        }
    }

    /// <summary>
    /// A sideways swipe over the content area: +1 (finger to the left) shows the next visible tab, -1 the previous one.
    /// Swipes over a dialog, from the lane keys, or while a swipe's switch runs change nothing.
    /// </summary>
    public void OnSwipe(int direction) => SwipeTo(direction).Forget("swipe tab switch");

    async Task SwipeTo(int direction)
    {
        if (_isSwipeLoading) return;
        if (_swipeInput is { } swipe && (swipe.StartedFromLaneKey || !IsOverContent(swipe.startPos))) return;
        var target = SurroundingVisibleTag(_currentTag, direction);
        _isSwipeLoading = true;
        try
        {
            await OnClickTabBarItemButton(target);
        }
        finally
        {
            _isSwipeLoading = false;
        }
    }

    /// <summary>The tab <paramref name="direction"/> steps away that has a visible button; the same tab when there is none.</summary>
    public Const.TabBarTag SurroundingVisibleTag(Const.TabBarTag from, int direction)
    {
        var tag = from;
        while (true)
        {
            var next = Velmor.Utils.GetSurroundingTag(tag, direction);
            if (next == tag) return from;
            if (_tagMenuView == null || _tagMenuView.IsTagButtonVisible(next)) return next;
            tag = next;
        }
    }

    /// <summary>Whether a press at that screen point reaches the content area itself (no dialog or menu over it).</summary>
    bool IsOverContent(System.Numerics.Vector2 screen)
    {
        if (_scrollRect == null) return false;
        for (var t = EventSystem.Raycast(screen)?.Transform; t != null; t = t.Parent)
            if (t == _scrollRect.Transform) return true;
        return false;
    }

    /// <summary>The filter button of the ranking tab.</summary>
    public void OnClickSongFilterButton()
    {
        if (_songItemAligners.TryGetValue(Const.TabBarTag.Ranking, out var builder) && builder is RankingSongItemAligner ranking)
            SongFilterDialog.Open(Transform, masterData, ranking.UpdateSongFilterCondition).Forget("song filter");
    }
}
