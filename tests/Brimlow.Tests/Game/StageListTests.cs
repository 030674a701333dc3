/*
 * Checks the stage mode list: the stages it shows, their marks for a given progress, layout,
 * scroll position and what a press starts. Build stores the number of cleared stages, waits until
 * it can be read back, then builds the body and gives it twelve stages, one of them without a
 * song. The tests read body.Items, where that stage has no item, so an item's index and its stage
 * number part ways after stage 2. Numbers turns the items that match a condition into stage
 * numbers.
 */
using Brimlow.Engine;
using Brimlow.Prefabs.Select;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Select;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public sealed class StageListTests
{
    /// <summary>Twelve stages; the third one's song is not in the catalogue.</summary>
    static readonly uint[] Stages = { 1, 2, 99, 4, 5, 6, 7, 8, 9, 10, 11, 12 };
    static readonly int[] Later = { 5, 6, 7, 8, 9, 10, 11, 12 };
    /// <summary>
    /// The stage numbers that get an item, 3 being left out. Index 2 is therefore stage 4, and
    /// index 10 is stage 12.
    /// </summary>
    static readonly int[] All = new[] { 1, 2, 4 }.Concat(Later).ToArray();

    static (TabContentRig Rig, StageModeBody Body) Build(int cleared)
    {
        var rig = new TabContentRig(12);
        rig.World.SetUser(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM, cleared);
        // The stored value is not readable at once, and the list takes its marks from it, so setup
        // waits for it.
        Assert.True(rig.Host.RunUntil(() => rig.World.UserInt(UserDataManager.USER_DATA_KEY_CLEARED_STAGE_NUM) == cleared, 10, realTime: true));
        var body = StageModeBodyTemplate.Build(rig.contentInScroll, rig.Scroll);
        var data = new StageSongsData();
        // The position in this list, counted from 1, is the stage number; the song id plays no
        // part in it.
        foreach (var id in Stages) data.songs.Add(new StageSongData { song_id = id, difficulty = 1 });
        rig.Host.Await(body.Setup(data));
        rig.Host.Frames(3);
        return (rig, body);
    }

    static int[] Numbers(StageModeBody body, Func<SelectStageItem, bool> which) =>
        body.Items.Where(which).Select(i => i.StageNum).ToArray();

    /// <summary>
    /// Columns are the cleared count, then the stages expected to be stamped, framed and locked.
    /// With 3 cleared, stage 4 is current; stage 3 gets no stamp, as it has no item.
    /// </summary>
    public static TheoryData<int, int[], int[], int[]> Progress => new()
    {
        { 0, [], [1], All[1..] },
        { 2, [1, 2], [], [4, .. Later] }, // the current stage has no song: none is framed
        { 3, [1, 2], [4], Later },
        { 12, All, [], [] },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void MarksFollowEachItemsOwnStageNumber(int cleared, int[] clearMarks, int[] current, int[] locked)
    {
        var (rig, body) = Build(cleared);
        // The tuple does not dispose its rig, so it is bound again here for the using declaration.
        using var _ = rig;
        Assert.Equal(All, Numbers(body, _ => true));
        // as built, and as refreshed when the tab is shown again
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal(clearMarks, Numbers(body, i => i.clearMark!.ActiveSelf));
            Assert.Equal(current, Numbers(body, i => i.currentFrame!.ActiveSelf));
            // Locked means three things together: both masks are shown and the play button is
            // disabled. An item with only some of them drops out of the list and fails the
            // comparison.
            Assert.Equal(locked, Numbers(body, i => i.lockMask!.ActiveSelf && i.numLockMask!.ActiveSelf && !i.playButton!.Interactable));
            Assert.Equal(cleared == 0 ? new[] { 1 } : new int[0], Numbers(body, i => i.tutorialFinger!.ActiveSelf));
            // Hiding and showing the body triggers its refresh, and the second pass expects the
            // same marks.
            body.GameObject.SetActive(false);
            body.GameObject.SetActive(true);
            rig.Host.Frames(3);
        }
    }

    [Fact]
    public void WithoutAStageListTheTabSaysSoAndAListReadLaterReplacesTheWords()
    {
        using var rig = new TabContentRig(12);
        var body = StageModeBodyTemplate.Build(rig.contentInScroll, rig.Scroll);
        rig.Host.Await(body.Setup(null));
        // Stays null when the message is missing, so the next line fails as a comparison and not
        // with a null reference.
        var told = body.Transform.Find(StageModeBody.UnavailableName)?.GameObject.GetComponent<Brimlow.Engine.UI.Text>();
        Assert.Equal(StageModeBody.UnavailableText, told?.Value);
        Assert.Empty(body.Items);

        var data = new StageSongsData();
        data.songs.Add(new StageSongData { song_id = 1, difficulty = 1 });
        data.songs.Add(new StageSongData { song_id = StageSongData.UnreadableSongId, difficulty = 1 });
        data.songs.Add(new StageSongData { song_id = 2, difficulty = 1 });
        // A second Setup on the same body must take the message away as well as add the items.
        rig.Host.Await(body.Setup(data));
        rig.Host.Frames(2);
        Assert.Null(body.Transform.Find(StageModeBody.UnavailableName));
        // an unreadable stage keeps its number: the one after it is still stage 3
        Assert.Equal(new[] { 1, 3 }, Numbers(body, _ => true));
    }

    [Fact]
    public void ItemsShowThreeDigitNumbersAZigZagAndLinesBetweenStages()
    {
        var (rig, body) = Build(0);
        using var _ = rig;
        var items = body.Items.ToList();
        Assert.Equal(All.Select(n => n.ToString("000")), items.Select(i => i.stageNumText!.Value));
        // The line leads on to the following stage, so the last one, 12, has none.
        Assert.Equal(All.Select(n => n != 12), items.Select(i => i.stageConnectLine!.ActiveSelf));
        // Stage 2: even stages sit raised within their cell, and their line is turned to lead
        // onward.
        var even = items[1];
        Assert.True(even.contentRectTransform!.AnchoredPosition.Y > 0);
        Assert.Equal(SelectStageItem.ConnectLineTurn, even.stageConnectLine!.Transform.LocalRotation);
        Assert.Equal(0, items[0].contentRectTransform!.AnchoredPosition.Y);
        // stage 1 at the bottom left, stage 2 to its right
        Assert.True(items[0].Transform.Position.X < items[1].Transform.Position.X);
        // The third item, stage 4, opens the second row, which lies above the first: the list
        // grows upward.
        Assert.True(items[0].Transform.Position.Y < items[2].Transform.Position.Y);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 2, true)] // stage 3 has no item: the target is stage 4, the third item
    [InlineData(3, 2, true)]
    [InlineData(9, 8, true)]
    [InlineData(20, 10, true)] // past the end: the last stage
    public void TheListScrollsToTheCurrentStage(int cleared, int itemIndex, bool raised)
    {
        var (rig, body) = Build(cleared);
        using var _ = rig;
        // Height of one row including the gap to the next.
        float row = SelectStageItemTemplate.CellSize.Y + SelectStageItemTemplate.Spacing.Y;
        // Two items share a row, so the integer division gives the row index, and a raised stage
        // adds half a row. Nine cleared means stage 10 at index 8: row 4 plus a half, or 4.5 rows.
        float b = row * (itemIndex / 2) + (raised ? row * 0.5f : 0);
        float c = rig.Scroll.ContentHeight - rig.Scroll.ViewportHeight;
        // The position is the share of the scrollable distance, limited to 0 to 1. When the
        // content fits the viewport there is nothing to scroll, and 0 also avoids dividing by zero
        // or less.
        float expected = c > 0 ? Math.Clamp(b / c, 0, 1) : 0;
        Assert.Equal(expected, rig.Scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>What a title's text covers: its drawn width, centred like the label, one line high.</summary>
    static Rect TitleInk(Brimlow.Engine.UI.Text title)
    {
        // The label's box can be wider than its words, and using it would report overlaps with
        // empty space.
        var box = title.Transform.WorldRect;
        float w = title.PreferredWidth, h = title.PreferredHeight;
        return Rect.MinMax(box.Center.X - w / 2, box.Center.Y - h / 2, box.Center.X + w / 2, box.Center.Y + h / 2);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [InlineData(0)]  // the balloon over stage 1
    [InlineData(3)]  // clear stamps on stages 1 to 3
    [InlineData(12)] // every stage cleared
    public void NoBalloonOrStampCoversANumberOrATitle(int cleared)
    {
        var (rig, body) = Build(cleared);
        using var _ = rig;
        var items = body.Items.ToList();
        // For numbers the parent's rectangle is taken, so the area around the digits must stay
        // free too.
        var covered = items.SelectMany(i => new[]
        {
            ($"number of {i.StageNum}", i.stageNumText!.Transform.Parent!.WorldRect),
            ($"title of {i.StageNum}", TitleInk(i.titleText!)),
        }).ToList();
        // Hidden balloons, tails and stamps are skipped, since they cover nothing.
        var covers = items.SelectMany(i => new[] { ("balloon", i.tutorialText!), ("tail", i.tutorialFinger!), ("stamp", i.clearMark!) }
            .Where(c => c.Item2.ActiveInHierarchy).Select(c => ($"{c.Item1} of {i.StageNum}", c.Item2.Transform.WorldRect))).ToList();
        // Without a visible cover the loops below would check nothing and pass.
        Assert.NotEmpty(covers);
        // Compares across items as well, because a stamp or balloon may reach into a neighbouring
        // cell.
        foreach (var (what, rect) in covers)
        foreach (var (under, target) in covered)
            Assert.False(Overlap(rect, target), $"the {what} covers the {under}");
    }

    [Fact]
    public void TheBalloonsTailIsTheBalloonsColour()
    {
        var (rig, body) = Build(0);
        using var _ = rig;
        var first = body.Items.First();
        var balloon = first.tutorialText!.GetComponent<Brimlow.Engine.UI.Image>()!;
        var tail = first.tutorialFinger!.GetComponent<Brimlow.Engine.UI.Image>()!;
        Assert.Equal(balloon.Color, tail.Color);
        // it hangs from the balloon's lower edge toward the card
        float edge = first.tutorialText.Transform.WorldRect.YMin;
        // The tail's top may rise at most 2 units into the balloon and may not start below its
        // edge, which would leave a gap.
        Assert.InRange(first.tutorialFinger.Transform.WorldRect.YMax, edge, edge + 2);
    }

    [Fact]
    public void OnlyAnOpenStageStartsAPlay()
    {
        var (rig, body) = Build(1);
        using var _ = rig;
        var started = new List<(uint, Const.DIFFICULTY, bool, int)>();
        // Stands in for the hub: it records what would be started and returns a completed task.
        body.OnStageSelected = (song, d, mode, stage, n) => { started.Add((song.id, d, stage, n)); return Task.CompletedTask; };
        var items = body.Items.ToList();
        items[2].OnPlayButtonClicked(); // stage 4: locked
        items[1].OnPlayButtonClicked();
        // Exactly one entry: the locked press left none. The list's difficulty 1 arrives as
        // NORMAL, with stage mode on and stage number 2.
        Assert.Equal(new[] { (2u, Const.DIFFICULTY.NORMAL, true, 2) }, started);
    }
}
