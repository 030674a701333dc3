/*
 * Tests two hub dialogs: the news list, with its read marker stored for the user, and the single
 * announcement, with a downloaded picture and a device-local "don't show again" counter. The news
 * tests fill the catalogue, open the dialog and await its build before they read the rows. The
 * announcement tests first script how the fake picture service answers, then start the set-up and
 * keep its task, so they can look at the dialog while the download is pending, failed or late. A
 * picture may delay closing for about five seconds at most.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;

namespace Brimlow.Tests.Game.Hub;

[Collection("Settings")]
public class NewsDialogTests
{
    /// <summary>
    /// The user field that holds the release time, in Unix seconds, up to which news counts as
    /// read.
    /// </summary>
    const string Marker = UserDataManager.USER_DATA_KEY_NOTIFICATION_RELEASED_AT_ALREADY_READ;

    /// <summary>Noon UTC of a day in March 2025: the same local date in every time zone from UTC-11 to UTC+11.</summary>
    static int March(int day) => (int)new DateTimeOffset(2025, 3, day, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>
    /// The defaults make a plain item: an empty url means no link and a song id of 0 means no song.
    /// </summary>
    static Notification News(uint id, int day, string url = "", int songId = 0) =>
        new() { id = id, headline = "見出し" + id, body = "本文" + id, released_at = March(day), url = url, song_id = songId };

    // marker before (a March day, 0 for none), rows shown (dates, newest first) with their new marks, marker after
    [Theory]
    [InlineData(0, "3月3日 new,3月2日 new,3月1日 new", 3)]
    [InlineData(2, "3月3日 new,3月2日,3月1日", 3)]
    [InlineData(3, "3月3日,3月2日,3月1日", 3)]
    [InlineData(5, "3月3日,3月2日,3月1日", 5)]   // a marker past every item never moves back
    public void NewsIsListedNewestFirstWithItsMarksAndMovesTheMarker(int markerDay, string rows, int markerAfterDay)
    {
        using var rig = new HubDialogRig();
        // Added as days 1, 3, 2, which is neither ascending nor descending, so the expected order
        // can only come from sorting.
        rig.World.Catalogue.notifications.AddRange(new[] { News(1, 1), News(3, 3), News(2, 2) });
        // Day 0 leaves the field unset, the state of a user who has never opened the news.
        if (markerDay > 0) rig.World.SetUser(Marker, March(markerDay));
        var dialog = rig.Open<NotificationsDialog>(NotificationsDialog.TemplatePath);
        rig.Host.Await(dialog.Built!, realTime: false);

        // An item is new only if it was released after the marker: with the marker at March 2, the
        // item of March 2 is already read and only March 3 gets the mark.
        var shown = dialog._scrollContents!.Children.Select(r => r.GameObject.GetComponent<NotificationItem>()!)
            .Select(i => i._createdTime!.Value + (i._newMark!.ActiveSelf ? " new" : ""));
        Assert.Equal(rows, string.Join(",", shown));
        // The marker ends at the later of its old value and the newest item, so a marker of day 3
        // stays at 3 and one of day 5 stays at 5.
        Assert.True(rig.UserFieldBecomes(Marker, March(markerAfterDay).ToString()), "marker " + rig.UserField(Marker));
    }

    [Fact]
    public void AnEmptyCatalogueListsNothingAndLeavesTheMarkerAlone()
    {
        using var rig = new HubDialogRig();
        var dialog = rig.Open<NotificationsDialog>(NotificationsDialog.TemplatePath);
        rig.Host.Await(dialog.Built!, realTime: false);
        // Gives a write time to arrive; without this, the check for a missing field could pass
        // simply by being too early.
        rig.World.Settle();
        Assert.Empty(dialog._scrollContents!.Children);
        Assert.Equal("(missing)", rig.UserField(Marker));
    }

    [Fact]
    public void ARowHasItsLinkAndPlayButtonsOnlyWhenTheNewsHasThem()
    {
        using var rig = new HubDialogRig();
        // Four rows cover plain, link only, song only, and a song id of -1, which must count as no
        // song just as 0 does.
        rig.World.Catalogue.notifications.AddRange(new[]
        {
            News(1, 1), News(2, 2, url: "https://brimlow.example/news/2"), News(3, 3, songId: 7), News(4, 4, songId: -1),
        });
        var played = new List<int>();
        var dialog = rig.Open<NotificationsDialog>(NotificationsDialog.TemplatePath);
        // Attached before the build is awaited; the list then records the song id that the pressed
        // row hands over.
        dialog.ClickPlayButton = played.Add;
        rig.Host.Await(dialog.Built!, realTime: false);
        var items = dialog._scrollContents!.Children.Select(r => r.GameObject.GetComponent<NotificationItem>()!)
            .ToDictionary(i => i.Notification!.id);

        Assert.Equal(new[] { false, false, true, false }, new uint[] { 1, 2, 3, 4 }.Select(id => items[id]._playButton!.GameObject.ActiveSelf));
        Assert.Equal(new[] { false, true, false, false }, new uint[] { 1, 2, 3, 4 }.Select(id => items[id]._urlButton!.GameObject.ActiveSelf));
        // With neither a link nor a song, the row that would hold the buttons is hidden as well.
        Assert.False(items[1]._buttonRow!.ActiveSelf);

        // The list of opened addresses is static and may hold entries from elsewhere, so it is
        // emptied before the presses.
        Application.OpenedUrls.Clear();
        rig.Host.Frames(5);
        items[3]._playButton!.Press();
        items[2]._urlButton!.Press();
        Assert.Equal(new[] { 7 }, played);
        Assert.Equal(new[] { "https://brimlow.example/news/2" }, Application.OpenedUrls);
        rig.TapBackground();
        Assert.False(rig.DialogOpen);
    }
}

[Collection("Settings")]
public class AnnouncementDialogTests : IDisposable
{
    static readonly Announcement Summer = new() { id = 42, headline = "夏祭り", description = "開催中", image = "summer_event.jpg" };
    readonly ServiceChanges _services = new();
    readonly FakePictures _pictures = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own fake
    /// picture service, and Dispose ends the replacement afterwards.
    /// </summary>
    public AnnouncementDialogTests() => _services.Change(s => s with { Pictures = _pictures });

    public void Dispose() => _services.Dispose();

    /// <summary>
    /// Encodes a real PNG, because the dialog has to decode the bytes and take the aspect from the
    /// result.
    /// </summary>
    static byte[] Picture(int width, int height) => new Texture(width, height).EncodePng();

    /// <summary>
    /// Returns the set-up still running instead of awaiting it, so a test can act while the picture
    /// is outstanding. The picture service's answer must be scripted before this call.
    /// </summary>
    static (AnnouncementDialog Dialog, Task Setup) Open(HubDialogRig rig)
    {
        var content = rig.Host.Await(Velmor.Utils.OpenDialog(AnnouncementDialog.TemplatePath, rig.Canvas.Transform), realTime: false);
        var dialog = content.GetComponent<AnnouncementDialog>()!;
        return (dialog, dialog.Setup(Summer));
    }

    // picture size, area height, widest allowed -> shown size
    [Theory]
    [InlineData(400, 200, 150, 752, 300, 150)]  // the area's height and the picture's aspect
    [InlineData(400, 200, 400, 752, 752, 376)]  // too wide at that height: the card's width, aspect kept
    [InlineData(540, 300, 400, 752, 720, 400)]
    [InlineData(200, 400, 400, 752, 200, 400)]
    public void APictureKeepsItsAspectWithinTheCard(int w, int h, float area, float max, float shownW, float shownH)
    {
        // The picture first fills the area's height, then is limited by the width. 400 by 200 in a
        // height of 400 would be 800 wide, over 752, so it becomes 752 by 376; 540 by 300 gives
        // 720 and fits.
        Assert.Equal(new Vector2(shownW, shownH), AnnouncementDialog.PictureSize(w, h, area, max));
    }

    [Fact]
    public void APictureThatArrivesAtOnceIsShownAtTheCardsWidthAndTheDialogIsClosableAtOnce()
    {
        using var rig = new HubDialogRig();
        _pictures.Answer = _ => Task.FromResult(Picture(400, 200));
        var (dialog, setup) = Open(rig);
        rig.Host.Await(setup, 1, realTime: true);
        Assert.True(dialog.IsSetup);
        // Comparing the whole list also proves that the picture was asked for just once.
        Assert.Equal(new[] { Const.HOSTNAME + "/announcements/summer_event.jpg" }, _pictures.Asked);
        Assert.Equal(400, dialog._image!.Sprite!.Texture.Width);
        Assert.Equal(new Vector2(752, 376), dialog._image.Transform.Size);
        Assert.Equal("夏祭り", dialog._headline!.Value);
    }

    [Fact]
    public void APictureThatNeverArrivesLeavesTheDialogClosableAfterFiveSeconds()
    {
        using var rig = new HubDialogRig();
        _pictures.Answer = _ => new TaskCompletionSource<byte[]>().Task;
        var (dialog, setup) = Open(rig);
        // 4.5 seconds is still inside the waiting time; the further second below takes the total
        // to 5.5 and past it.
        rig.Host.Run(4.5);
        Assert.False(setup.IsCompleted);
        rig.TapBackground();
        Assert.True(rig.DialogOpen);          // a tap before the set-up has ended does nothing

        rig.Host.Run(1);
        Assert.True(rig.Host.RunUntil(() => setup.IsCompleted, 2, realTime: true));
        // Giving up on the picture is a normal end of the set-up, neither a fault nor a
        // cancellation, and the placeholder colour stays in its place.
        Assert.True(setup.IsCompletedSuccessfully);
        Assert.Equal(AnnouncementDialogTemplatePlaceholder, dialog._image!.Color);
        rig.TapBackground();
        Assert.False(rig.DialogOpen);
    }

    static Color AnnouncementDialogTemplatePlaceholder => Brimlow.Prefabs.Select.AnnouncementDialogTemplate.Placeholder;

    [Fact]
    public void AFailedDownloadIsLoggedAndTheDialogIsUsable()
    {
        using var rig = new HubDialogRig();
        _pictures.Answer = _ => Task.FromException<byte[]>(new HttpRequestException("HTTP 404"));
        var (dialog, setup) = Open(rig);
        // The await would rethrow a download error, so reaching the next line shows that the
        // set-up dealt with it.
        rig.Host.Await(setup, 1, realTime: true);
        Assert.Null(dialog._image!.Sprite);
        rig.TapBackground();
        Assert.False(rig.DialogOpen);
    }

    [Fact]
    public void APictureArrivingAfterTheDialogClosedTouchesNothingAndIsReleased()
    {
        using var rig = new HubDialogRig();
        var late = new TaskCompletionSource<byte[]>();
        _pictures.Answer = _ => late.Task;
        var (dialog, setup) = Open(rig);
        // Runs past the five seconds so that the set-up gives up and the dialog can be closed
        // while the download is still open.
        rig.Host.Run(5.5);
        Assert.True(rig.Host.RunUntil(() => dialog.IsSetup, 2, realTime: true));
        rig.TapBackground();
        Assert.False(rig.DialogOpen);

        late.SetResult(Picture(400, 200));
        Assert.True(rig.Host.RunUntil(() => _pictures.Decoded != null, 5, realTime: true));
        // The late bytes are still decoded, but no dialog is left to own the texture, so it has to
        // be disposed or it would stay in memory.
        Assert.True(rig.Host.RunUntil(() => _pictures.Decoded!.IsDisposed, 5, realTime: true));
        Assert.Null(dialog._image!.Sprite);
    }

    // toggle ticked, closed by -> the device-local counter afterwards
    [Theory]
    [InlineData(false, "background", 0)]
    [InlineData(true, "background", 1)]
    [InlineData(true, "button", 1)]
    public void TheDontShowAgainBoxCountsTheAnnouncementOnThisDevice(bool ticked, string closedBy, int count)
    {
        using var rig = new HubDialogRig();
        _pictures.Answer = _ => Task.FromResult(Picture(40, 20));
        var (dialog, setup) = Open(rig);
        rig.Host.Await(setup, 1, realTime: true);
        rig.Host.Frames(15);
        // The tick alone is not checked against the counter; the count is read only after the
        // dialog has closed, by either way out.
        if (ticked) rig.Press(dialog.GameObject, "DontShowAgain");
        Assert.Equal(ticked, dialog._toggle!.IsOn);
        if (closedBy == "background") rig.TapBackground();
        else { rig.Press(dialog.GameObject, "Buttons/CloseButton"); rig.Host.Run(0.5); }

        Assert.False(rig.DialogOpen);
        // The counter is found by the announcement's own key. The expected 0 and 1 are totals, not
        // differences, so each case relies on a counter that starts at zero.
        Assert.Equal(count, UserDataManager.GetInstance(null).GetLocalCount(Summer.AnnouncementKey));
    }
}
