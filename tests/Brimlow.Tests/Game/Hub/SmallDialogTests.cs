/*
 * Tests the hub's smaller dialogs: the tutorial pages, the video confirmation, the licence and
 * song request dialogs, and the fallback shown when no browser opens. Each test opens a dialog on
 * a `HubDialogRig`, presses its buttons by path, and checks the page, the close callback or the
 * addresses recorded in `Application.OpenedUrls`. That list is static, so tests that compare it
 * clear it before pressing anything. `PressLink` serves the fallback test by opening the right
 * dialog for a link and returning the address expected from it.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;

namespace Brimlow.Tests.Game.Hub;

[Collection("Settings")]
public class SmallDialogTests
{
    // account type -> tutorial pages (the last one the stage tips)
    [Theory]
    [InlineData("stage", 4)]
    [InlineData("songs", 3)]
    public void TheTutorialShowsTheStageTipsOnlyToStagePlayersAndItsButtonsFollowThePage(string userType, int pages)
    {
        using var rig = new HubDialogRig(userType);
        var dialog = rig.Open<HowToPlayDialog>(HowToPlayDialog.TemplatePath);
        Assert.Equal(userType == "stage", dialog._stageModeTips!.ActiveSelf);
        Assert.Equal(pages, dialog._scrollView!.PageCount);

        var seen = new List<string>();
        for (int page = 0; page < pages; page++)
        {
            // The buttons are noted before each press, so `seen` holds one entry per page. The
            // last page gets no press, which leaves the dialog there for the checks below.
            seen.Add(Buttons(dialog));
            if (page < pages - 1) rig.Press(dialog.GameObject, "NextButton");
            rig.Host.Run(0.5);
        }
        Assert.Equal(pages - 1, dialog._scrollView.CurrentPage);
        // For 4 pages this expects "next", "back next", "back next", "back exit"; for 3 pages
        // there is one "back next" fewer.
        Assert.Equal(new[] { "next" }.Concat(Enumerable.Repeat("back next", pages - 2)).Append("back exit"), seen);
        rig.Press(dialog.GameObject, "BackButton");
        Assert.Equal(pages - 2, dialog._scrollView.CurrentPage);
    }

    /// <summary>
    /// Lists the visible buttons in the fixed order back, next, exit, whatever their order in the
    /// dialog, so the results can be compared as plain strings.
    /// </summary>
    static string Buttons(HowToPlayDialog d) => string.Join(" ",
        new[] { ("back", d._backButton!), ("next", d._nextButton!), ("exit", d._exitButton!) }.Where(b => b.Item2.ActiveSelf).Select(b => b.Item1));

    [Fact]
    public void AOnePageTutorialShowsOnlyTheExitButton()
    {
        using var rig = new HubDialogRig("songs");
        var dialog = rig.Open<HowToPlayDialog>(HowToPlayDialog.TemplatePath);
        // Hiding all pages but the first leaves a tutorial of one page. The buttons were set for
        // the full page list on opening, so `SetupButton` is called again by hand.
        foreach (var page in dialog._scrollView!.Content!.Children.Skip(1)) page.GameObject.SetActive(false);
        dialog.SetupButton();
        Assert.Equal("exit", Buttons(dialog));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("background")]
    [InlineData("background then button")]
    public void ClosingTheTutorialTellsTheOpenerOnce(string how)
    {
        using var rig = new HubDialogRig();
        var dialog = rig.Open<HowToPlayDialog>(HowToPlayDialog.TemplatePath);
        int closed = 0;
        dialog.ClickCloseButton = () => closed++;
        // "background then button" meets both conditions, so the close path is entered twice, the
        // second time while the first close may still be running. The opener must still be told
        // just once.
        if (how.StartsWith("background")) rig.TapBackground();
        if (how.EndsWith("button")) dialog.OnCloseButton();
        rig.Host.Run(0.5);
        Assert.Equal(1, closed);
        Assert.False(rig.DialogOpen);
    }

    // video id -> the page opened
    [Theory]
    [InlineData("v001", "https://www.youtube.com/watch?v=v001")]
    [InlineData("a1_B-2", "https://www.youtube.com/watch?v=a1_B-2")]
    [InlineData("x&list=evil#y", "https://www.youtube.com/watch?v=x%26list%3Devil%23y")]
    public void TheVideoConfirmationOpensTheWatchPageWithTheIdAsItsValue(string id, string url)
    {
        // The third case shows why the id is escaped: `&`, `=` and `#` become %26, %3D and %23, so
        // the whole id stays the value of `v` and cannot add a parameter or a fragment.
        using var rig = new HubDialogRig();
        Application.OpenedUrls.Clear();
        var dialog = rig.Host.Await(YouTubeConfirmDialog.Open(id, rig.Canvas.Transform), realTime: false);
        rig.Host.Frames(15);
        rig.Press(dialog.GameObject, "Buttons/Open");
        rig.Host.Run(0.5);
        Assert.Equal(new[] { url }, Application.OpenedUrls);
        Assert.False(rig.DialogOpen);
    }

    [Theory]
    [InlineData("Buttons/Cancel")]
    [InlineData(null)]
    public void CancellingTheVideoOpensNothing(string? button)
    {
        using var rig = new HubDialogRig();
        Application.OpenedUrls.Clear();
        var dialog = rig.Host.Await(YouTubeConfirmDialog.Open("v001", rig.Canvas.Transform), realTime: false);
        rig.Host.Frames(15);
        // A null path stands for a tap on the background. That branch checks the closed state
        // straight after the tap, while the button is given half a second first.
        if (button != null) { rig.Press(dialog.GameObject, button); rig.Host.Run(0.5); }
        else rig.TapBackground();
        Assert.Empty(Application.OpenedUrls);
        Assert.False(rig.DialogOpen);
    }

    [Fact]
    public void TheLicenceAndRequestDialogsOpenTheirPages()
    {
        using var rig = new HubDialogRig();
        Application.OpenedUrls.Clear();
        var license = rig.Open<LicenseDialog>(LicenseDialog.TemplatePath);
        rig.Press(license.GameObject, "Links/JasracButton");
        rig.TapBackground();
        // The first dialog must be gone before the second opens, as `DialogOpen` is used again
        // below for the request dialog alone.
        Assert.False(rig.DialogOpen);

        var request = rig.Open<RequestSongDialog>(RequestSongDialog.TemplatePath);
        rig.Press(request.GameObject, "Links/StoreButton");
        Assert.True(rig.DialogOpen); // it stays open
        // One list covers both presses, so this checks the order as well as the addresses, and
        // that neither press opened a page twice.
        Assert.Equal(new[]
        {
            "https://www.jasrac.or.jp/news/20/ugc.html",
            "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(Application.Identifier),
        }, Application.OpenedUrls);
        rig.Press(request.GameObject, "Buttons/CloseButton");
        rig.Host.Run(0.5);
        Assert.False(rig.DialogOpen);
    }

    /// <summary>Presses a link button of a hub dialog; the address it opens.</summary>
    static string PressLink(HubDialogRig rig, string link)
    {
        // The expected addresses are written out here instead of being taken from `HubLinks`, so a
        // wrong address there would show up as a difference. The video case waits for its dialog
        // because `YouTubeConfirmDialog.Open` is asynchronous.
        switch (link)
        {
            case "licence":
                rig.Press(rig.Open<LicenseDialog>(LicenseDialog.TemplatePath).GameObject, "Links/JasracButton");
                return "https://www.jasrac.or.jp/news/20/ugc.html";
            case "request":
                rig.Press(rig.Open<RequestSongDialog>(RequestSongDialog.TemplatePath).GameObject, "Links/StoreButton");
                return "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(Application.Identifier);
            case "video":
                var video = rig.Host.Await(YouTubeConfirmDialog.Open("v001", rig.Canvas.Transform), realTime: false);
                rig.Host.Frames(15);
                rig.Press(video.GameObject, "Buttons/Open");
                return "https://www.youtube.com/watch?v=v001";
            default:
                const string url = "https://brimlow.example/news/2";
                // The notification is added before the dialog opens, so that the list is built
                // with it. The test then waits for `Built` and takes the first entry's link
                // button.
                rig.World.Catalogue.notifications.Add(new Notification { id = 2, headline = "見出し", body = "本文", released_at = 1, url = url });
                var news = rig.Open<NotificationsDialog>(NotificationsDialog.TemplatePath);
                rig.Host.Await(news.Built!, realTime: false);
                rig.Host.Frames(5);
                news._scrollContents!.Children[0].GameObject.GetComponent<NotificationItem>()!._urlButton!.Press();
                return url;
        }
    }

    [Theory]
    [InlineData("licence")]
    [InlineData("request")]
    [InlineData("video")]
    [InlineData("news")]
    public void WithNoBrowserALinkShowsItsAddressAndCopiesIt(string link)
    {
        using var rig = new HubDialogRig();
        var copied = new List<string>();
        // The clipboard and the browser switch are static and must be set before the link is
        // pressed, since the press is what tries to open the page.
        Clipboard.SetText = copied.Add;
        Application.HeadlessBrowserOpens = false;
        string url = PressLink(rig, link);
        rig.Host.Frames(15);

        // A list of one address means the link was copied exactly once.
        Assert.Equal([url], copied);
        // `Single` throws unless there is exactly one message, so a doubled message also fails the
        // test.
        var dialog = rig.Canvas.GetComponentsInChildren<CommonDialog>().Single();
        Assert.Equal(HubLinks.NoBrowserTitle, dialog._title!.Value);
        Assert.Equal(HubLinks.NoBrowserText(url), dialog._text!.Value);
        Assert.EndsWith("\n" + url, dialog._text.Value);
        // it sits over the dialog that had the link
        Assert.Equal(rig.Canvas.Transform.ChildCount - 1, dialog.GetComponentInParent<DialogBase>()!.Transform.GetSiblingIndex());
        dialog.OnClickOK();
        rig.Host.Run(0.5);
        Assert.Empty(rig.Canvas.GetComponentsInChildren<CommonDialog>());
    }

    [Fact]
    public void TheLicencesCornerTapAreasDoNothing()
    {
        using var rig = new HubDialogRig();
        Application.OpenedUrls.Clear();
        var license = rig.Open<LicenseDialog>(LicenseDialog.TemplatePath);
        foreach (var area in new[] { "LeftButton", "RightButton" })
        {
            // Each area has one listener of its own, so the press does reach a handler; the checks
            // after the loop show that it neither closes the dialog nor opens a page.
            Assert.Equal(1, license.GameObject.Find(area)!.GetComponent<Button>()!.OnClick.ListenerCount);
            rig.Press(license.GameObject, area);
            rig.Host.Run(0.5);
        }
        Assert.True(rig.DialogOpen);   // a tap there is no background tap
        Assert.Empty(Application.OpenedUrls);
    }

    [Fact]
    public void TheStoreAddressEscapesTheApplicationId()
    {
        // The dot is kept while `&` and `=` are escaped, so "com.x&y=z" becomes "com.x%26y%3Dz"
        // and remains one `id` value.
        Assert.EndsWith("/store/apps/details?id=com.x%26y%3Dz", HubLinks.StorePage("com.x&y=z"));
    }
}
