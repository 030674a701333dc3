using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Select;
using Select.SongItemAligner;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The hub's tab bar and what switches it: the tab builders of the content area, the tab buttons, "もっとみる",
/// my page's skill-target link, the sideways swipe and the ranking tab's filter button.
/// </summary>
public sealed class HubTabBar(SelectScene hub)
{
    readonly Dictionary<Const.TabBarTag, SongItemAligner> _builders = new();
    Const.TabBarTag _currentTag;
    bool _isSwipeLoading;
    // the switch last asked for; an earlier one still running stops at its next step
    int _switchSequence;
    Task _switching = Task.CompletedTask;

    public IReadOnlyDictionary<Const.TabBarTag, SongItemAligner> Builders => _builders;
    public Const.TabBarTag CurrentTag => _currentTag;
    public bool IsSwipeLoading => _isSwipeLoading;
    /// <summary>The switch now running or last run (tests wait on it).</summary>
    public Task Switching => _switching;

    /// <summary>Creates a builder for each tab of the table (the stage and unlocked tabs come at start-up).</summary>
    internal void CreateBuilders(IReadOnlyDictionary<Const.TabBarTag, string> tabClasses)
    {
        foreach (var (tab, className) in tabClasses)
        {
            if (tab is Const.TabBarTag.Stage or Const.TabBarTag.Unlocked) continue;
            // a name that names no builder is a fault of the tab table: the hub cannot start without it
            _builders[tab] = SongItemAligners.TryAdd(hub._scrollContent!.GameObject, className)
                ?? throw new InvalidOperationException($"the tab {tab} names \"{className}\", which is no song list builder");
        }
    }

    /// <summary>The unlocked tab's builder, for a player who has unlocked songs.</summary>
    internal void AddUnlockedBuilder()
    {
        if (SongItemAligners.TryAdd(hub._scrollContent!.GameObject, Const.TabBarItemClasses[Const.TabBarTag.Unlocked]) is { } unlocked)
            _builders[Const.TabBarTag.Unlocked] = unlocked;
    }

    /// <summary>Starts the switch to a tab without waiting.</summary>
    public void StartTabSwitch(Const.TabBarTag tab) => OnClickTabBarItemButton(tab).Forget("tab switch");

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
            if (sequence != _switchSequence || hub.IsDestroyed) return;

            // a stage tab for a player without stages is the recommendations
            if (tab == Const.TabBarTag.Stage && UserDataManager.GetInstance(null).UserType != "stage") tab = Const.TabBarTag.Recommend;
            hub._tagMenuView?.SetCurrent(tab);
            _currentTag = tab;
            var content = hub.contentInScroll;
            foreach (var child in content.Children.ToArray())
            {
                // a long section is hidden now and destroyed over the next frames: no frame of the switch pays for it all
                if (child.GameObject.GetComponent<SongItemList>() is { } section) section.Discard();
                else if (child.GameObject.GetComponent<StageModeBody>() == null) GameObject.Destroy(child.GameObject);
            }
            hub.scrollRect.VerticalNormalizedPosition = 1;

            if (tab == Const.TabBarTag.Stage)
            {
                hub._stageModeBody?.GameObject.SetActive(true);
                foreach (var builder in _builders.Values) builder.Current = false;
            }
            else
            {
                hub._stageModeBody?.GameObject.SetActive(false);
                foreach (var (t, builder) in _builders)
                {
                    if (t != tab)
                    {
                        builder.Current = false;
                        continue;
                    }
                    builder.Current = true;
                    await builder.Setup(hub);
                    if (sequence != _switchSequence) return;
                }
            }
            hub._songFilterButton?.SetActive(tab == Const.TabBarTag.Ranking);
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
        if (hub._swipeInput is { } swipe && (swipe.StartedFromLaneKey || !IsOverContent(swipe.startPos))) return;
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
            if (hub._tagMenuView == null || hub._tagMenuView.IsTagButtonVisible(next)) return next;
            tag = next;
        }
    }

    /// <summary>Whether a press at that screen point reaches the content area itself (no dialog or menu over it).</summary>
    bool IsOverContent(System.Numerics.Vector2 screen)
    {
        if (hub._scrollRect == null) return false;
        for (var t = EventSystem.Raycast(screen)?.Transform; t != null; t = t.Parent)
            if (t == hub._scrollRect.Transform) return true;
        return false;
    }

    /// <summary>The filter button of the ranking tab.</summary>
    public void OnClickSongFilterButton()
    {
        if (_builders.TryGetValue(Const.TabBarTag.Ranking, out var builder) && builder is RankingSongItemAligner ranking)
            SongFilterDialog.Open(hub.Transform, hub.masterData, ranking.UpdateSongFilterCondition).Forget("song filter");
    }
}
