/*
 * Checks the mission card dialog in its two modes: RESULT, which stamps newly cleared missions and
 * closes by OK, and SELECT, which leads from choosing a card to playing a mission's song. Most
 * tests build a card with missions out of order, open the dialog in a headless hub rig, await its
 * set-up and read the active buttons as one string. A complete card holds its set-up open until
 * the celebration is dismissed, so those tests start the set-up themselves and await it later. The
 * last two classes reach the same dialog through the game scene and the hub.
 */
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;

namespace Brimlow.Tests.Game.Hub;

[Collection("Settings")]
public class MissionCardDialogTests
{
    /// <summary>A card whose missions are listed in the catalogue with indexes 3, 1, 2 (ids 103, 101, 102), and more up to <paramref name="missions"/>.</summary>
    static MissionCard Card(int id = 1, int missions = 3, int rewardSongId = 7, int targetSongOfFirst = 9)
    {
        var card = new MissionCard { id = id, title = "テストカード", start_at = 1711929600, end_at = 2082672000 };
        // Out of order on purpose, so that a dialog which listed missions as they come would fail.
        // The five entries are also the limit: asking for more than five missions runs past the
        // array.
        int[] indexes = { 3, 1, 2, 4, 5 };
        for (int i = 0; i < missions; i++)
        {
            int index = indexes[i];
            // The id joins card and index: card 1 with index 3 gives 103. Ids stay distinct
            // between cards as long as an index is below 100.
            var mission = new Mission { id = id * 100 + index, index = index, title = "ミッション" + index, mission_card_id = id };
            // the catalogue's first mission names a song to play; the others any song
            mission.mission_conditions.Add(i == 0 && targetSongOfFirst > 0
                ? new MissionCondition { mission_type = 1002, param1 = targetSongOfFirst.ToString(CultureInfo.InvariantCulture) }
                : new MissionCondition { mission_type = 1001 });
            card.missions.Add(mission);
        }
        // Zero adds no reward entry at all, which differs from an entry whose song is unknown.
        if (rewardSongId != 0) card.mission_rewards.Add(new MissionReward { reward_type = 1, amount = rewardSongId });
        return card;
    }

    /// <summary>Stores missions as cleared the way the cloud holds them, and waits for the store to hear of it.</summary>
    static void StoreCleared(HubDialogRig rig, MissionCard card, IEnumerable<Mission> missions)
    {
        // Missions sit in a collection under the card's document, itself under the user's; ids
        // become invariant text to serve as document keys.
        var cardRef = rig.World.Cloud.Database.Collection("users").Document(rig.World.Uid).Collection("missionCardData")
            .Document(card.id.ToString(CultureInfo.InvariantCulture));
        rig.Host.Await(cardRef.MergeAsync(new Dictionary<string, object> { ["id"] = card.id }));
        foreach (var m in missions)
            rig.Host.Await(cardRef.Collection("missions").Document(m.id.ToString(CultureInfo.InvariantCulture))
                .MergeAsync(new Dictionary<string, object> { ["clear"] = true }));
        rig.World.Settle();
        // Callers pass the store's card data to the set-up straight afterwards, so the helper
        // returns only when the store reports every given mission as cleared, and fails after the
        // time limit otherwise.
        Assert.True(rig.Host.RunUntil(() => missions.All(m =>
            rig.World.Store.GetMissionCardData(card.id).IsClearMission(m.id.ToString(CultureInfo.InvariantCulture))), 10, realTime: true));
    }

    static MissionCardDialog Open(HubDialogRig rig, MissionCard card, MissionCardDialog.Mode mode, List<Mission>? oldClear = null)
    {
        var dialog = rig.Open<MissionCardDialog>(MissionCardDialog.TemplatePath);
        // Awaits the whole set-up, so this helper does not suit a complete card in RESULT mode,
        // whose set-up waits for a tap on the celebration. A null list of cleared missions becomes
        // an empty one.
        rig.Host.Await(dialog.Setup(card, mode, rig.World.Store.GetMissionCardData(card.id), oldClear ?? new List<Mission>()), realTime: false);
        rig.Host.Frames(3);
        return dialog;
    }

    /// <summary>
    /// Joins the names of the active buttons in a fixed order, for example "play close ok". One
    /// comparison thus also proves that the buttons left out are hidden.
    /// </summary>
    static string Shown(MissionCardDialog d) => string.Join(" ",
        new[] { ("select", d._challengeMissioncardButton), ("song", d._challengeSongButton), ("play", d._playButton), ("close", d._closeButton), ("ok", d._OKButton) }
            .Where(b => b.Item2!.ActiveSelf).Select(b => b.Item1));

    [Fact]
    public void NewStampsComeDownInDisplayOrder660MsApartEachWithItsMissionShown()
    {
        using var rig = new HubDialogRig();
        var card = Card();
        var dialog = Open(rig, card, MissionCardDialog.Mode.RESULT);
        // The catalogue order is 3, 1, 2, so this holds only if the dialog sorts by index.
        Assert.Equal(new[] { 1, 2, 3 }, dialog.AllMissionItems.Select(i => i.mission!.index));
        Assert.Equal(new[] { "1", "2", "3" }, dialog.AllMissionItems.Select(i => i._number!.Value));

        // every mission newly cleared, handed over in catalogue order (3, 1, 2)
        var stamping = dialog.PlayMissionItemEffect(card.missions.ToList());
        var stampedAt = new Dictionary<int, double>();
        var textAt = new Dictionary<int, string>();
        // The effect is left running and the frames are stepped by hand, so each stamp can be
        // timed. The cap of 300 frames makes a stuck effect fail below instead of looping forever.
        for (int frame = 0; frame < 300 && !stamping.IsCompleted; frame++)
        {
            // TryAdd succeeds only on the first frame a mission is seen cleared, so its time and
            // the text shown at that moment are recorded once and not overwritten by later frames.
            foreach (var item in dialog.AllMissionItems)
                if (item.IsClear && stampedAt.TryAdd(item.mission!.index, Time.RealtimeSinceStartup))
                    textAt[item.mission.index] = dialog._missionContent!.Value;
            rig.Host.Step();
        }
        Assert.True(stamping.IsCompleted);
        Assert.Equal(new[] { 1, 2, 3 }, stampedAt.OrderBy(p => p.Value).Select(p => p.Key));
        Assert.Equal(new[] { "ミッション1", "ミッション2", "ミッション3" }, new[] { 1, 2, 3 }.Select(i => textAt[i]));
        foreach (var (a, b) in new[] { (1, 2), (2, 3) })
        {
            double gap = stampedAt[b] - stampedAt[a];
            // A stamp is noticed only at a frame boundary, so the gap may run over by up to 2.5
            // frames, but it may not fall short of 660 ms.
            Assert.InRange(gap, 0.660, 0.660 + 2.5 * HeadlessHost.FrameSeconds);
        }
    }

    [Fact]
    public void OnlyTheNewlyClearedMissionsAreStampedAndNoneForAnEmptyList()
    {
        using var rig = new HubDialogRig();
        var card = Card();
        var dialog = Open(rig, card, MissionCardDialog.Mode.RESULT);
        // An empty list and null must both end normally and leave the card unstamped.
        rig.Host.Await(dialog.PlayMissionItemEffect(new List<Mission>()), realTime: false);
        rig.Host.Await(dialog.PlayMissionItemEffect(null), realTime: false);
        Assert.All(dialog.AllMissionItems, i => Assert.False(i.IsClear));

        var second = card.missions.Single(m => m.index == 2);
        rig.Host.Await(dialog.PlayMissionItemEffect(new List<Mission> { second }), realTime: false);
        // Index 2 is stamped although index 1 is still open: the effect follows the list it is
        // given, not the progress of the card.
        Assert.Equal(new[] { 2 }, dialog.AllMissionItems.Where(i => i.IsClear).Select(i => i.mission!.index));
    }

    [Fact]
    public void InResultModeOnlyOkClosesAndItTellsTheOpener()
    {
        using var rig = new HubDialogRig();
        var dialog = Open(rig, Card(), MissionCardDialog.Mode.RESULT);
        Assert.Equal("ok", Shown(dialog));
        // The tap comes first, while the dialog is open, to show that RESULT mode ignores the
        // background.
        rig.TapBackground();
        Assert.True(rig.DialogOpen);
        int ok = 0;
        dialog.ClickOK = () => ok++;
        rig.Press(dialog.GameObject, "Buttons/OKButton");
        rig.Host.Run(0.5);
        // Exactly one call is expected, so a handler that fired twice for one press would fail
        // here.
        Assert.Equal(1, ok);
        Assert.False(rig.DialogOpen);
    }

    [Fact]
    public void ACompleteCardInResultModeCelebratesBeforeItShowsOkAndTheRewardNotice()
    {
        using var rig = new HubDialogRig();
        var card = Card(missions: 5);
        // The clears must be stored before the set-up starts, because it is handed the store's
        // data for the card.
        StoreCleared(rig, card, card.missions);
        var dialog = rig.Open<MissionCardDialog>(MissionCardDialog.TemplatePath);
        // Kept as a task and not awaited: it cannot end before the celebration is closed, and
        // awaiting it here would block the test.
        var setup = dialog.Setup(card, MissionCardDialog.Mode.RESULT, rig.World.Store.GetMissionCardData(card.id), card.missions.ToList());
        rig.Host.Frames(10);
        Assert.False(setup.IsCompleted);
        var celebration = dialog.GameObject.GetComponentInChildren<MissionCardClearDialog>();
        Assert.NotNull(celebration);
        // While the celebration is up, OK stays hidden, so the player cannot close the card from
        // under it.
        Assert.False(dialog._OKButton!.ActiveSelf);
        // Closing the celebration is what lets the pending set-up run on to the buttons and the
        // notice.
        celebration!.OnClickBackGround();
        rig.Host.Await(setup, realTime: false);
        rig.Host.Frames(5);
        Assert.Equal("play close ok", Shown(dialog));
        var notice = dialog.GameObject.GetComponentInChildren<CommonDialog>();
        // The name in the notice is looked up from the reward's song id, 7 by default in the card
        // helper.
        Assert.Equal("ミッションカードから\n「テストの歌」\nがあそべるようになったよ♪", notice!._text!.Value);
        Assert.All(dialog.AllMissionItems, i => Assert.True(i.IsClear));
    }

    // selected?, the chosen mission names a song? -> the buttons of a card not yet complete in SELECT mode
    [Theory]
    [InlineData(false, true, "select")]
    [InlineData(true, true, "song")]
    [InlineData(true, false, "close")]
    public void SelectModeOffersChoosingTheCardThenItsSongOrClose(bool selected, bool targetSong, string buttons)
    {
        using var rig = new HubDialogRig();
        var card = Card();
        // The choice is stored and awaited before the dialog opens, so the dialog starts out
        // knowing that this card is the selected one.
        if (selected) rig.Host.Await(rig.World.Store.SetUserData(UserDataManager.USER_DATA_KEY_SELECTED_MISSION_CARD, card.id));
        rig.World.Settle();
        var dialog = Open(rig, card, MissionCardDialog.Mode.SELECT);
        // the catalogue's first mission (index 3) names song 9; the others none
        dialog.OnSelectMission(card.missions.First(m => (m.GetTargetSongId() > 0) == targetSong));
        // For a card that is not selected, "select" is expected even though the mission names a
        // song: choosing the card comes before its song.
        Assert.Equal(buttons, Shown(dialog));
    }

    [Fact]
    public void ChoosingTheCardHandsItToTheHubAndLeadsToTheMissionSong()
    {
        using var rig = new HubDialogRig();
        var card = Card();
        var dialog = Open(rig, card, MissionCardDialog.Mode.SELECT);
        Assert.Equal("ミッション3", dialog._missionContent!.Value);   // the first mission of the catalogue
        var chosen = new List<int>();
        var songs = new List<int>();
        // Both callbacks are attached after the set-up and before the first press; the lists
        // record the calls and also show that each press makes just one.
        dialog.ChallengeMissionCard = c => chosen.Add(c.id);
        dialog.ChallengeSong = (c, song) => songs.Add(song);
        rig.Press(dialog.GameObject, "Buttons/ChallengeMissionCardButton");
        Assert.Equal(new[] { 1 }, chosen);
        // The same open dialog changes its button once the card is chosen, and offers the song
        // because the mission shown names song 9.
        Assert.Equal("song", Shown(dialog));
        rig.Press(dialog.GameObject, "Buttons/ChallengeSongButton");
        Assert.Equal(new[] { 9 }, songs);
        // Unlike RESULT mode, SELECT mode lets a tap on the background close the dialog.
        rig.TapBackground();
        Assert.False(rig.DialogOpen);
    }

    // a card without rewards, or whose reward the catalogue does not hold, shows the rest and never fails
    [Theory]
    [InlineData(0)]
    [InlineData(4242)]
    public void ACardWithoutAKnownRewardSongShowsTheRest(int rewardSongId)
    {
        using var rig = new HubDialogRig();
        // 0 gives a card with no reward entry, while 4242 gives an entry whose song cannot be
        // found. Both must end in the same state.
        var card = Card(missions: 5, rewardSongId: rewardSongId);
        StoreCleared(rig, card, card.missions);
        var dialog = rig.Open<MissionCardDialog>(MissionCardDialog.TemplatePath);
        var setup = dialog.Setup(card, MissionCardDialog.Mode.RESULT, rig.World.Store.GetMissionCardData(card.id), card.missions.ToList());
        rig.Host.Frames(10);
        // The celebration depends on the cleared missions and not on the reward, so it still has
        // to be dismissed here.
        dialog.GameObject.GetComponentInChildren<MissionCardClearDialog>()!.OnClickBackGround();
        rig.Host.Await(setup, realTime: false);
        rig.Host.Frames(5);
        Assert.Null(dialog.RewardSong);
        Assert.False(dialog.songInfoSetter!.GameObject.ActiveInHierarchy);
        // A known reward song would add "play" to these two buttons.
        Assert.Equal("close ok", Shown(dialog));
        Assert.Equal(5, dialog.AllMissionItems.Count);
        Assert.Equal("テストカード", dialog._missionCardTitle!.Value);
        Assert.Null(dialog.GameObject.GetComponentInChildren<CommonDialog>());
    }
}

/// <summary>
/// Reaches the dialog through the game scene's own opener, which has to pass on the mode and both
/// mission lists.
/// </summary>
[Collection("Engine")]
public sealed class MissionCardResultTests
{
    [Fact]
    public void TheGameScenesResultOpenerStampsTheNewMissionsOverTheOldOnes()
    {
        using var rig = new PlayRig(new TestChart().Note(1000, TestChart.Face1));
        using var world = new ResultTestWorld(rig.Host);
        var card = new MissionCard { id = 3, title = "カード" };
        for (int i = 1; i <= 3; i++) card.missions.Add(new Mission { id = 300 + i, index = i, title = "m" + i, mission_card_id = 3 });
        // Take(1) passes m1 as cleared earlier and Skip(2) passes m3 as newly cleared; m2 is in
        // neither list.
        var task = rig.Game.OpenMissionCardDialog(card, card.missions.Take(1).ToList(), card.missions.Skip(2).ToList());
        rig.Host.Await(task, realTime: false);
        var dialog = rig.Game.GameObject.GetComponentInChildren<MissionCardDialog>()!;
        Assert.Equal(MissionCardDialog.Mode.RESULT, dialog.DialogMode);
        // Polled, so the test does not depend on the stamp being down by the time the opener's
        // task ends. Position 2 is the third mission, m3.
        Assert.True(rig.Host.RunUntil(() => dialog.AllMissionItems[2].IsClear, 5));
        Assert.Equal("m3", dialog._missionContent!.Value);
    }
}

/// <summary>
/// Runs the whole route from the hub: choose the card, store the choice, dismiss the notice, then
/// open the song of a tapped mission.
/// </summary>
[Collection("Engine")]
public sealed class MissionCardSelectTests
{
    [Fact]
    public void ChoosingTheDemoCardFromTheHubStoresItThenLeadsToItsMissionSong()
    {
        using var rig = new SongDialogRig("songs");
        var card = rig.Master.mission_cards.Single(c => c.id == 1);
        var dialog = rig.Host.Await(rig.Hub.OpenMissionCardDialog(card));
        rig.Host.Frames(10);
        Assert.Equal(MissionCardDialog.Mode.SELECT, dialog.DialogMode);
        Assert.Equal(24u, dialog.RewardSong!.id);

        rig.Press(dialog.GameObject, "Buttons/ChallengeMissionCardButton");
        var store = UserDataManager.GetInstance(null);
        // The default of 0 stands for no stored choice, so the wait ends only when card 1 has
        // really been stored.
        Assert.True(rig.Host.RunUntil(() => store.GetUserDataValue(UserDataManager.USER_DATA_KEY_SELECTED_MISSION_CARD, 0) == 1, 10, realTime: true));
        Assert.True(rig.Host.RunUntil(() => rig.Find<CommonDialog>() != null, 10, realTime: true));
        Assert.Equal("「" + card.title + "」をせんたくしました♪", rig.Find<CommonDialog>()!._text!.Value);
        // The notice is dismissed before the test goes on to use the card dialog underneath.
        rig.Find<CommonDialog>()!.OnClickOK();
        rig.Host.Run(0.5);

        // the first mission asks for no song: close; the third (tapped) for song 9
        Assert.True(dialog._closeButton!.ActiveSelf);
        // Items are in display order, so position 2 is the third mission. Tapping it changes the
        // text and swaps the close button for the song button.
        rig.Host.Tap(dialog.AllMissionItems[2].GameObject);
        Assert.Equal("「太鼓の鼓動」をノーミスでクリア", dialog._missionContent!.Value);
        Assert.False(dialog._closeButton.ActiveSelf);
        rig.Press(dialog.GameObject, "Buttons/ChallengeSongButton");
        // The hub opens the song dialog some time after the press, hence the wait before its song
        // and header are read.
        Assert.True(rig.Host.RunUntil(() => rig.Hub.LastSongDialog != null, 20, realTime: true));
        Assert.Equal(9u, rig.Hub.LastSongDialog!.Song!.id);
        Assert.Equal(SelectScene.MissionCardHeader, rig.Hub.LastSongDialog._headerTitle!.Value);
    }
}
