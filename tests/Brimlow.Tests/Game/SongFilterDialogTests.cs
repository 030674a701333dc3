/*
 * Drives the song filter dialog through taps on a headless host and checks what it writes into the
 * shared SongFilterCondition. Catalogue builds a song list whose levels are out of order, Open
 * shows the dialog over it and collects the filters passed to the OK callback, and IsOpen looks
 * for the dialog in the scene. The last test leaves the dialog out and checks how the shared
 * filter adapts when the catalogue is replaced. The filter is a single instance obtained through
 * GetInstance, so each test starts by building a fresh rig.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;

namespace Brimlow.Tests.Game;

[Collection("Engine")]
public sealed class SongFilterDialogTests
{
    /// <summary>The rig's songs (levels 3, 5 and 7) after a first song of levels 9 and 2: the catalogue lists 9, 2, 3, 5, 7.</summary>
    static TabContentRig Catalogue()
    {
        // Must come before the inserts below: the rig supplies the ordinary songs, and the odd one
        // goes ahead of them.
        var rig = new TabContentRig(4);
        var odd = TabContentRig.Song(100);
        // Levels are packed one per byte, lowest byte first: 0x0209 reads as 9, then 2. That puts
        // the catalogue's levels out of order, so a sorted dialog cannot be a mere copy of the
        // list.
        odd.difficulty_levels = 0x0209;
        rig.masterData.releasedSongs.Insert(0, odd);
        rig.masterData.songs.Insert(0, odd);
        return rig;
    }

    static SongFilterDialog Open(TabContentRig rig, List<SongFilterCondition> oks)
    {
        // The dialog is attached beside the scroll view, under the same parent that IsOpen
        // searches.
        var parent = rig.Scroll.Transform.Parent!;
        var dialog = rig.Host.Await(SongFilterDialog.Open(parent, rig.masterData, oks.Add), realTime: false);
        rig.Host.Run(0.5);
        return dialog;
    }

    /// <summary>
    /// The dialog is recognised by its object name, so renaming "DialogBase" would make this report
    /// closed for a dialog still on screen. A destroyed object that is still listed among the
    /// children counts as closed.
    /// </summary>
    static bool IsOpen(TabContentRig rig) => rig.Scroll.Transform.Parent!.Children.Any(c => c.GameObject.Name == "DialogBase" && !c.GameObject.IsDestroyed);

    static void Tap(TabContentRig rig, Component what) => rig.Host.Tap(what.GameObject);

    [Fact]
    public void LevelsAreListedInOrderAndTheAllLevelsSwitchLeavesTheOthersAsTheyAre()
    {
        using var rig = Catalogue();
        // Establishes the precondition: the source order is unsorted, so the ascending keys
        // checked below come from the dialog.
        Assert.Equal(new[] { 9, 2, 3, 5, 7 }, rig.masterData.GetDifficultyLevelsFromReleasedSongs());
        var oks = new List<SongFilterCondition>();
        var dialog = Open(rig, oks);
        Assert.Equal(new[] { 2, 3, 5, 7, 9 }, dialog.DifficultyToggles.Keys);
        Assert.Equal(new[] { "2", "3", "5", "7", "9" }, dialog.DifficultyToggles.Values.Select(t => t.GameObject.Find("Label")!.GetComponent<Text>()!.Value));
        Assert.All(dialog.DifficultyToggles.Values, t => Assert.True(t.IsOn));
        Assert.True(dialog._allDifficultyToggle!.IsOn);

        // One level going off must take the all-levels switch with it while the other four keep
        // their state.
        Tap(rig, dialog.DifficultyToggles[5]);
        Assert.False(dialog._allDifficultyToggle.IsOn);
        Assert.Equal(new[] { 2, 3, 7, 9 }, dialog.DifficultyToggles.Where(p => p.Value.IsOn).Select(p => p.Key));
        Tap(rig, dialog.DifficultyToggles[5]); // back on: the all-levels switch stays off
        Assert.False(dialog._allDifficultyToggle.IsOn);

        // The switch is off here, so this tap turns it on and sets the five levels. The next tap
        // turns it off and clears them.
        Tap(rig, dialog._allDifficultyToggle);
        Assert.All(dialog.DifficultyToggles.Values, t => Assert.True(t.IsOn));
        Tap(rig, dialog._allDifficultyToggle);
        Assert.All(dialog.DifficultyToggles.Values, t => Assert.False(t.IsOn));
        // Tapped as 7 then 2, yet the filter is expected to hold 2, 7: the stored order is the
        // dialog's, not that of the taps.
        Tap(rig, dialog.DifficultyToggles[7]);
        Tap(rig, dialog.DifficultyToggles[2]);

        dialog.OnClickOK();
        var filter = Assert.Single(oks);
        // OK fills in the shared filter and hands over that same object, so code holding
        // GetInstance sees the choice without the callback.
        Assert.Same(SongFilterCondition.GetInstance(), filter);
        Assert.Equal(new[] { 2, 7 }, filter.difficultyLevels);
        rig.Host.Run(0.5);
        Assert.False(IsOpen(rig));
    }

    [Theory]
    [InlineData("All", true, false, false)]
    [InlineData("NotPlay", false, true, false)]
    [InlineData("NotFullCombo", false, false, true)]
    public void OkStoresTheChosenConditions(string choice, bool all, bool notPlay, bool notFullCombo)
    {
        using var rig = Catalogue();
        var oks = new List<SongFilterCondition>();
        var dialog = Open(rig, oks);
        Assert.True(dialog._clearConditionAll!.IsOn);
        var chip = choice switch { "All" => dialog._clearConditionAll, "NotPlay" => dialog._clearConditionNotPlay!, _ => dialog._clearConditionNotFullCombo! };
        // For "All" this taps a chip that is already on. The stored result must still be "All", so
        // a second tap may not switch it off.
        Tap(rig, chip);
        Tap(rig, dialog._gekimuzuSongs!);
        Tap(rig, dialog._skillTargetSongs!);

        // a tap beside the card changes and closes nothing
        rig.Host.Tap(Canvas.CanvasToScreen(new Vector2(Canvas.Size.X / 2, 30)));
        // Gives a closing dialog the same half second that suffices after OK, so the check below
        // would notice one.
        rig.Host.Run(0.5);
        Assert.True(IsOpen(rig));
        Assert.Empty(oks);

        dialog.OnClickOK();
        var f = Assert.Single(oks);
        // The last two values became true through one tap each, whichever clear condition was
        // chosen.
        Assert.Equal((all, notPlay, notFullCombo, true, true), (f.isClearConditionAll, f.isClearConditionNotPlay, f.isClearConditionNotFullCombo, f.isGekimuzu, f.isSkillTarget));

        // opened again, the dialog shows what the filter holds
        rig.Host.Run(0.5);
        var again = Open(rig, oks);
        Assert.Equal((all, notPlay, notFullCombo), (again._clearConditionAll!.IsOn, again._clearConditionNotPlay!.IsOn, again._clearConditionNotFullCombo!.IsOn));
        Assert.True(again._gekimuzuSongs!.IsOn && again._skillTargetSongs!.IsOn);
    }

    [Theory]
    [InlineData(new int[0], new int[0])]            // no level filter stays none
    [InlineData(new[] { 3, 5, 7 }, new[] { 5, 7, 11 })] // every level stays every level
    [InlineData(new[] { 3, 7 }, new[] { 7 })]         // a choice keeps the levels still there
    [InlineData(new[] { 3 }, new[] { 5, 7, 11 })]      // none left: every level
    public void TheFilterFollowsANewCatalogue(int[] chosen, int[] after)
    {
        // Songs 1 and 2 are enough to give levels 3, 5 and 7, since song 2 has a hard chart.
        using var rig = new TabContentRig(2);
        var filter = SongFilterCondition.GetInstance();
        Assert.Equal(new[] { 3, 5, 7 }, filter.difficultyLevels.Order());
        filter.difficultyLevels = chosen.ToList();

        // a return to the title: a new catalogue whose songs have levels 5, 7 and 11
        rig.World.Services.Change(s => s with { Catalogue = new() });
        var song = TabContentRig.Song(2);
        // Read from the lowest byte up: 5, 7, 11.
        song.difficulty_levels = 0x0B0705;
        MasterData.GetInstance().releasedSongs.Add(song);
        // Asking for the instance again brings the filter in line with the new catalogue. Choosing
        // 3, 5, 7 must give 5, 7, 11: keeping just the surviving levels would lose 11, so a full
        // choice is treated differently from a partial one such as 3, 7, which becomes 7.
        Assert.Equal(after, SongFilterCondition.GetInstance().difficultyLevels.Order());
    }
}
