/*
 * Plays the game's title start-up in a simulated world and checks what the player ends up seeing:
 * a finished start, a question about a lost account, a damaged save or a retry dialog. A scene
 * test makes a GameWorld for a device profile, boots it through OpenTitle, and runs the world
 * until a condition holds before it reads labels, buttons and dialogs. Calling world.Start again
 * with the same profile name plays a restart of that device, and another name plays a second
 * device. Files are damaged between two starts or before the first, so that order matters. The
 * remaining theories call static helpers without a world.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Title;
using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Game;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These need that, because
/// they read process-wide state such as FirebaseManager, UserDataManager, SceneManager and
/// Application.
/// </summary>
[Collection("Engine")]
public class TitleStartupTests
{
    /// <summary>
    /// Boots the game into a world that has already been started. The scene is looked up straight
    /// after the boot, with no frames run in between, so it has to exist by then. Each world.Start
    /// needs another call, because a scene from the earlier start no longer tells anything about
    /// the new one.
    /// </summary>
    static TitleScene OpenTitle(GameWorld world)
    {
        Brimlow.Boot.Start();
        return world.Find<TitleScene>() ?? throw new InvalidOperationException("no title scene");
    }

    /// <summary>
    /// True once the start-up has ended either way: _canNext on success, a raised FailedRuns on
    /// failure. FailedRuns is a count, so after a first failure this can't be used to wait for a
    /// retry.
    /// </summary>
    static bool Settled(TitleScene t) => t._canNext || t.FailedRuns > 0;

    /// <summary>
    /// Null while no dialog is up. Several asserts pass its text as their message, so that a start
    /// that failed reports the error the player would have read.
    /// </summary>
    static CommonDialog? OpenDialog(GameWorld world) => world.Find<CommonDialog>();

    /// <summary>
    /// Follows one device profile through two starts. The account id stays the same, the stored
    /// boot count goes from 1 to 2, and the take-over button shows on the first start but not on
    /// the second.
    /// </summary>
    [Fact]
    public void AFirstStartReachesTapToStartAndASecondReusesTheAccount()
    {
        using var world = new GameWorld("phoneA");
        var title = OpenTitle(world);
        Assert.True(world.RunUntil(() => Settled(title)), "the start-up did not end");
        Assert.True(title._canNext, OpenDialog(world)?._text?.Value);
        Assert.True(title._tapToStart.ActiveSelf);
        Assert.False(title._nowLoading.ActiveSelf);
        Assert.True(title._loginButton.GameObject.ActiveSelf);            // first start on this device
        Assert.StartsWith("UID:", title._userId.Value);
        string uid = FirebaseManager.Auth.CurrentUser!.UserId;
        Assert.Equal("UID:" + uid, title._userId.Value);
        // The version label can still be empty when the start-up settles, so it gets a wait of its
        // own.
        Assert.True(world.RunUntil(() => title._version.Value != ""));
        Assert.Equal("version:" + Application.Version, title._version.Value);
        Assert.Equal(1, UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_BOOT_COUNT, 0));
        // The time limit must lie ahead of the game's clock, not the machine's. Reading that clock
        // is asynchronous, so the host awaits it.
        Assert.True(UserDataManager.GetInstance(null).TimeLimit > world.Host.Await(Velmor.Clock.Instance.Now()));

        // the same device again: same account, no take-over button, counters up
        world.Start("phoneA");
        var again = OpenTitle(world);
        Assert.True(world.RunUntil(() => Settled(again)));
        Assert.True(again._canNext);
        Assert.Equal("UID:" + uid, again._userId.Value);
        Assert.False(again._loginButton.GameObject.ActiveSelf);
        Assert.Equal(2, UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_BOOT_COUNT, 0));

        // one tap opens the hub, a second does nothing
        again.OnClickTitleScene();
        again.OnClickTitleScene();
        Assert.True(world.RunUntil(() => SceneManager.GetSceneByName("SelectScene") != null, 5));
    }

    /// <summary>
    /// A restart with an unreadable session file must keep that file, name its path to the player
    /// and wait for an answer. Cancel stands for the fresh start here, after which the start-up
    /// completes.
    /// </summary>
    [Fact]
    public void ADamagedSignedInAccountFileOffersTheTakeOverAgain()
    {
        using var world = new GameWorld("phoneA");
        var title = OpenTitle(world);
        Assert.True(world.RunUntil(() => Settled(title)) && title._canNext);
        string session = Path.Combine(world.Settings.ProfileFolder, "cloud_session.json");
        // The file still exists but its JSON stops right after the key, so no uid can be read from
        // it.
        File.WriteAllText(session, "{\"uid\": ");

        world.Start("phoneA");
        var again = OpenTitle(world);
        // never a new account unasked: the player chooses
        Assert.True(world.RunUntil(() => OpenDialog(world) != null), "no dialog");
        var ask = OpenDialog(world)!;
        Assert.Equal(TitleScene.LostAccountTitle, ask._title!.Value);
        // Assert.Single hands back the one match, which shows that exactly one copy was put aside.
        // The same path must then appear in the dialog text so the player can find it.
        string kept = Assert.Single(Directory.GetFiles(world.Settings.ProfileFolder, "cloud_session.json.unreadable-*"));
        Assert.Contains(kept, ask._text!.Value);
        ask.OnClickCancel();   // a fresh start
        Assert.True(world.RunUntil(() => Settled(again)));
        Assert.True(again._canNext, OpenDialog(world)?._text?.Value);
        Assert.True(again._loginButton.GameObject.ActiveSelf);   // the device started before, but the account is lost
    }

    /// <summary>
    /// Here the session file parses, but the uid in it has no account behind it. The question must
    /// name that uid and come back until the player really chooses: opening the sign-in dialog and
    /// closing it again counts as no choice.
    /// </summary>
    [Fact]
    public void AnAccountMissingFromTheStoreIsNamedAndItsTakeOverOfferedUntilThePlayerChooses()
    {
        using var world = new GameWorld("phoneA");
        var title = OpenTitle(world);
        Assert.True(world.RunUntil(() => Settled(title)) && title._canNext);
        // the profile names an account this device's store does not hold
        File.WriteAllText(Path.Combine(world.Settings.ProfileFolder, "cloud_session.json"), "{\"uid\":\"AbsentAccount000000000000000\"}");

        world.Start("phoneA");
        var again = OpenTitle(world);
        Assert.True(world.RunUntil(() => OpenDialog(world) != null), "no dialog");
        var ask = OpenDialog(world)!;
        Assert.Contains("UID:AbsentAccount000000000000000", ask._text!.Value);
        // The captions come in hierarchy order, the cancel button first and the OK button second.
        // Below, OnClickCancel therefore means a fresh start and OnClickOK the take-over.
        Assert.Equal(new[] { TitleScene.FreshStartLabel, TitleScene.TakeOverLabel },
            ask.GetComponentsInChildren<Brimlow.Engine.UI.Button>().Select(b => b.GameObject.GetComponentInChildren<Brimlow.Engine.UI.Text>()!.Value));
        // While the question is open nobody is signed in. A new anonymous account made at this
        // point would pre-empt the player's answer.
        Assert.Null(FirebaseManager.Auth.CurrentUser);

        // the take-over: its sign-in dialog; closing it asks again, and nothing was signed in meanwhile
        ask.OnClickOK();
        PersonalDialog? login = null;
        Assert.True(world.RunUntil(() => (login = world.Find<PersonalDialog>()) != null));
        login!.OnClickCancel();
        // The first dialog may still be found for a while after its click, so the wait asks for a
        // different object with the same title.
        Assert.True(world.RunUntil(() => OpenDialog(world) is { } d && d != ask && d._title!.Value == TitleScene.LostAccountTitle));
        Assert.Null(FirebaseManager.Auth.CurrentUser);
        Assert.False(again._canNext);

        OpenDialog(world)!.OnClickCancel();   // a fresh start, chosen
        Assert.True(world.RunUntil(() => again._canNext), OpenDialog(world)?._text?.Value);
        Assert.NotEqual("AbsentAccount000000000000000", FirebaseManager.Auth.CurrentUser!.UserId);
    }

    /// <summary>
    /// Overwrites the stored document with the two bytes 01 FF, going round the game's own backend.
    /// That backend has to be closed first, so that no late write replaces the damage. Pooling is
    /// off so the database file is released when the connection is disposed, and the row count of 1
    /// proves that the uid was really there.
    /// </summary>
    static void DamageUserDocument(GameWorld world, string uid)
    {
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(world.DataDir, "cloud.db")};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "UPDATE documents SET data = x'01FF' WHERE parent = 'users' AND id = $u";
        cmd.Parameters.AddWithValue("$u", uid);
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    /// <summary>
    /// Both answers to the damaged-data dialog share one set-up. With true the player starts afresh
    /// on the same account; with false the player quits and the title stays closed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADamagedUserDocumentIsKeptAsideAndThePlayerChoosesAFreshStartOrQuitting(bool fresh)
    {
        using var world = new GameWorld("phoneA");
        var title = OpenTitle(world);
        Assert.True(world.RunUntil(() => Settled(title)) && title._canNext);
        string uid = FirebaseManager.Auth.CurrentUser!.UserId;
        // the run ends as the game's exit ends it, its writes (the defaults) all in, before the document is damaged
        CloudBackend.CloseDefault();
        DamageUserDocument(world, uid);

        world.Start("phoneA");
        var again = OpenTitle(world);
        Assert.True(world.RunUntil(() => OpenDialog(world) != null), "no dialog");
        var dialog = OpenDialog(world)!;
        Assert.Equal(TitleScene.DamagedDataTitle, dialog._title!.Value);
        // the device's own data, not the server, and where the damaged copy is
        Assert.Contains("この端末に保存されたプレイデータ", dialog._text!.Value);
        Assert.DoesNotContain("サーバーから", dialog._text.Value);
        // The file name carries the uid, and the content must be the very bytes DamageUserDocument
        // wrote, so the copy is unaltered.
        string kept = Assert.Single(Directory.GetFiles(Path.Combine(world.DataDir, "damaged"), "users_" + uid + "-*.bin"));
        Assert.Contains(kept, dialog._text.Value);
        Assert.Equal(new byte[] { 0x01, 0xFF }, File.ReadAllBytes(kept));
        var captions = dialog.GetComponentsInChildren<Brimlow.Engine.UI.Button>()
            .Select(b => b.GameObject.GetComponentInChildren<Brimlow.Engine.UI.Text>()!.Value).ToArray();
        // Cancel is again the first button, but here it quits and OK starts afresh, the reverse of
        // the lost-account dialog where Cancel is the fresh start.
        Assert.Equal(new[] { TitleScene.QuitLabel, TitleScene.FreshStartLabel }, captions);

        if (!fresh)
        {
            dialog.OnClickCancel();
            // Checked without running the world: the quit request must be made within the click
            // itself.
            Assert.True(Application.QuitRequested);
            Assert.False(again._canNext);
            return;
        }
        dialog.OnClickOK();
        Assert.True(world.RunUntil(() => again._canNext), OpenDialog(world)?._text?.Value);
        Assert.Equal(uid, FirebaseManager.Auth.CurrentUser!.UserId);   // the same account, with a new document
        // The first run had stored 1, so a surviving document would show 2 by now. Reading 1 shows
        // that the counter began again with the new document.
        Assert.Equal(1, UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_BOOT_COUNT, 0));
    }

    /// <summary>
    /// Each value is broken before the first start and mended after the second failure. A new value
    /// needs a row in the theory, a step that breaks it and a case in the mending switch, or the
    /// last retry can't succeed.
    /// </summary>
    public enum Breakage { ContentServerDown, CorruptCatalogue, ClockFails, UnreadableDatabase }

    /// <summary>
    /// Runs fail, retry and fail, mend, retry and succeed for each breakage. An empty cause means
    /// that no line for the player is expected, and then the text must not mention the server at
    /// all.
    /// </summary>
    [Theory]
    // the cause a player can act on comes first, then the technical detail
    [InlineData(Breakage.ContentServerDown, "サーバーに接続できませんでした。", "Connection refused")]
    [InlineData(Breakage.CorruptCatalogue, "サーバーから読み取れない\nデータが届きました。", "catalogue is not valid")]
    [InlineData(Breakage.ClockFails, "", "server time")]
    [InlineData(Breakage.UnreadableDatabase, "", "cloud.db")]
    public async Task EachFailureShowsTheRetryDialogAndClosingItRetriesUntilItWorks(Breakage breakage, string cause, string expectedText)
    {
        // A private copy of the content, because one case overwrites master.json and other tests
        // use the same source.
        string tree = CopyContent();
        await using var server = await ContentServer.StartAsync(tree);
        string dataDir = Path.Combine(TestEnvironment.Root, "title-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        string host = server.BaseUrl;
        string master = Path.Combine(tree, "v1", "master.json");
        string masterBackup = File.ReadAllText(master);
        string db = Path.Combine(dataDir, "cloud.db");
        switch (breakage)
        {
            // Nothing is expected to listen on this port, so the connection is refused at once,
            // which the expected text relies on. The real server keeps running for the mending
            // step.
            case Breakage.ContentServerDown: host = "http://127.0.0.1:9"; break;
            case Breakage.CorruptCatalogue: File.WriteAllText(master, "{ \"config\": [1, 2"); break;
            case Breakage.UnreadableDatabase: File.WriteAllBytes(db, System.Text.Encoding.ASCII.GetBytes("not a database, but the player's file")); break;
        }

        using var world = new GameWorld("phoneA", host, dataDir);
        // This breakage needs the world's function host, so it can't be set in the switch above.
        // It still has to come before OpenTitle, which begins the start-up.
        if (breakage == Breakage.ClockFails)
            world.Functions.Failure = _ => new InvalidOperationException("the time service is down");
        var title = OpenTitle(world);
        Assert.True(world.RunUntil(() => OpenDialog(world) != null), "no dialog");
        var dialog = OpenDialog(world)!;
        Assert.Equal("情報の取得に失敗しました", dialog._title!.Value);
        string text = dialog._text!.Value;
        Assert.Contains(expectedText, text);
        if (cause != "") Assert.StartsWith(cause, text);
        else Assert.DoesNotContain("サーバー", text);
        Assert.DoesNotContain("ログイン中", text);
        Assert.False(title._canNext);
        Assert.True(title._nowLoading.ActiveSelf);
        Assert.False(title._spinner!.IsPlaying); // still under the dialog
        if (breakage == Breakage.UnreadableDatabase)
            Assert.Equal("not a database, but the player's file", File.ReadAllText(db)); // never overwritten

        // Closing without a fix fails again; after the fix the retry succeeds.
        int failed = title.FailedRuns;
        dialog.OnClickOK();
        Assert.True(world.RunUntil(() => title.FailedRuns > failed || title._canNext));
        Assert.False(title._canNext);
        switch (breakage)
        {
            // Only the setting changes, not the world. The retry has to read the host again rather
            // than keep the one it began with.
            case Breakage.ContentServerDown: world.Settings.Game().ContentHost = server.BaseUrl; break;
            case Breakage.CorruptCatalogue: File.WriteAllText(master, masterBackup); break;
            case Breakage.ClockFails: world.Functions.Failure = null; break;
            // With nothing left at that path, the retry can create a new database. The player's
            // file lives on under the other name.
            case Breakage.UnreadableDatabase: File.Move(db, db + ".kept"); break;
        }
        // The dialog just clicked may still be closing, and a second click on it would not answer
        // the new failure. The wait therefore takes only one that is neither destroyed nor
        // closing.
        Assert.True(world.RunUntil(() => OpenDialog(world) is { IsDestroyed: false } d && !d.GetComponentInParent<DialogBase>()!.IsClosing));
        OpenDialog(world)!.OnClickOK();
        Assert.True(world.RunUntil(() => title._canNext), OpenDialog(world)?._text?.Value);
        Assert.True(title._tapToStart.ActiveSelf);
    }

    /// <summary>
    /// Pairs a failure with the start of the line shown to the player, or null where there is none.
    /// What is wrapped inside decides: the same "catalogue could not be read" gets a line with an
    /// HttpRequestException inside it and null without. Message words do not count, so an
    /// IOException saying "disk full" gives null while a CloudStoreException with the DiskFull
    /// fault gets the space line.
    /// </summary>
    public static TheoryData<Exception, string?> Causes() => new()
    {
        { new HttpRequestException("request timed out: GET http://h/v1/master.json", new TimeoutException()), "サーバーの応答がありませんでした。" },
        { new HttpRequestException("HTTP 503", null, System.Net.HttpStatusCode.ServiceUnavailable), "サーバーがエラーを返しました（HTTP 503）。" },
        { new InvalidOperationException("the catalogue could not be read", new HttpRequestException(HttpRequestError.ConfigurationLimitExceeded, "too large")), "サーバーから読み取れない" },
        { new InvalidOperationException("the catalogue could not be read", null), null },
        { new IOException("disk full"), null },
        { new InvalidOperationException("open", new Brimlow.Services.Cloud.CloudStoreException("full", null, Brimlow.Services.Cloud.CloudStoreFault.DiskFull)), "この端末の空き容量が足りません。\n保存データは変更していません。" },
        { new Brimlow.Services.Cloud.CloudStoreException("damaged"), null },
    };

    /// <summary>
    /// The ranking file is deleted from the served copy before the world starts. The start-up still
    /// has to reach the tap prompt, and the loss shows only as IsUnreadable on the ranking data.
    /// </summary>
    [Fact]
    public async Task AMissingRankingNeverStopsTheStart()
    {
        string tree = CopyContent();
        File.Delete(Path.Combine(tree, "v1", "song_select_ranking.json"));
        await using var server = await ContentServer.StartAsync(tree);
        using var world = new GameWorld("phoneA", server.BaseUrl);
        var title = OpenTitle(world);
        Assert.True(world.RunUntil(() => Settled(title)));
        Assert.True(title._canNext, OpenDialog(world)?._text?.Value);
        Assert.True(SongRankingData.GetInstance().IsUnreadable);
    }

    /// <summary>
    /// Compares the beginning only, since a line may go on: the row for unreadable server data
    /// gives just the first half of a text that continues after a line break.
    /// </summary>
    [Theory]
    [MemberData(nameof(Causes))]
    public void TheCauseLineFollowsTheFailureThroughItsWrappers(Exception e, string? line)
    {
        string? cause = TitleScene.CauseOf(e);
        if (line == null) Assert.Null(cause);
        else Assert.StartsWith(line, cause);
    }

    /// <summary>
    /// Phone A's anonymous account is linked to an e-mail address. Phone B then starts with an
    /// account of its own and swaps it for A's by logging in.
    /// </summary>
    [Fact]
    public void AnAccountLinkedOnOneDeviceIsTakenOverOnAnother()
    {
        using var world = new GameWorld("phoneA");
        var title = OpenTitle(world);
        Assert.True(world.RunUntil(() => title._canNext));
        string uidA = FirebaseManager.Auth.CurrentUser!.UserId;
        // The link makes progress while the world runs, so it is polled instead of blocked on.
        // IsCompleted is also true after a failure, hence the separate check for success.
        var link = FirebaseManager.Instance.LinkUserInfo("player@example.com", "secret-pass");
        Assert.True(world.RunUntil(() => link.IsCompleted));
        Assert.True(link.IsCompletedSuccessfully, link.Exception?.ToString());

        // Still the same world, so both profiles reach the same accounts, but each has its own
        // sign-in.
        world.Start("phoneB");
        var b = OpenTitle(world);
        Assert.True(world.RunUntil(() => b._canNext));
        Assert.NotEqual("UID:" + uidA, b._userId.Value);
        Assert.True(b._loginButton.GameObject.ActiveSelf);
        b.Login("player@example.com", "secret-pass");
        Assert.True(world.RunUntil(() => OpenDialog(world)?._text?.Value == "ログインしました"));
        OpenDialog(world)!.OnClickOK();
        // Confirming the login loads the title anew. The old scene b already has _canNext set, so
        // the wait must insist on another object.
        Assert.True(world.RunUntil(() => world.Find<TitleScene>() is { } t && t != b && t._canNext));
        // A linked account shows its address in brackets after the uid, unlike the bare "UID:"
        // label of an anonymous one.
        Assert.Equal("UID:" + uidA + "(player@example.com)", world.Find<TitleScene>()!._userId.Value);
    }

    /// <summary>
    /// A refused login must only open a dialog. _canNext stays set, so the player can go on with
    /// the account already signed in.
    /// </summary>
    [Fact]
    public void AWrongPasswordLeavesTheTitleAsItWas()
    {
        using var world = new GameWorld("phoneA");
        var title = OpenTitle(world);
        Assert.True(world.RunUntil(() => title._canNext));
        title.Login("nobody@example.com", "whatever1");
        Assert.True(world.RunUntil(() => OpenDialog(world) != null));
        Assert.Equal("ログインに失敗しました", OpenDialog(world)!._title!.Value);
        Assert.True(title._canNext);
    }

    /// <summary>
    /// The boundary found lies strictly after the given time. 03:59 gives 04:00 of the same day,
    /// while 04:00 itself already gives 04:00 of the next, as 23:10 does.
    /// </summary>
    [Theory]
    [InlineData("02:30", "04:00", 0)]
    [InlineData("03:59", "04:00", 0)]
    [InlineData("04:00", "04:00", 1)]
    [InlineData("23:10", "04:00", 1)]
    public void TheNextDayBoundaryIsFourInTheMorning(string now, string boundary, int days)
    {
        var day = new DateTime(2026, 3, 10);
        Assert.Equal(day.AddDays(days) + TimeSpan.Parse(boundary), TitleScene.NextDayBoundary(day + TimeSpan.Parse(now)));
    }

    /// <summary>
    /// With confirm false, null addresses and empty passwords pass. With confirm true both
    /// addresses must agree letter for letter and contain an at sign, and the password must be
    /// non-empty and typed alike twice.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, "", "", true)]
    [InlineData(true, "a@b.jp", "a@b.jp", "pw1234", "pw1234", true)]
    [InlineData(true, "a@b.jp", "A@b.jp", "pw1234", "pw1234", false)]   // exact comparison
    [InlineData(true, "ab.jp", "ab.jp", "pw1234", "pw1234", false)]     // no at sign
    [InlineData(true, "a@b.jp", "a@b.jp", "", "", false)]               // registration needs a password
    [InlineData(true, "a@b.jp", "a@b.jp", "pw1234", "pw1235", false)]   // typed twice alike
    public void TheEmailDialogChecksItsInput(bool confirm, string? email, string? confirmEmail, string pw, string confirmPw, bool valid) =>
        Assert.Equal(valid, PersonalDialog.IsValid(confirm, email, confirmEmail, pw, confirmPw));

    /// <summary>
    /// Gives a test its own writable content tree. The new Guid in the folder name keeps runs
    /// apart, which matters because File.Copy throws when the target exists.
    /// </summary>
    static string CopyContent()
    {
        string dst = Path.Combine(TestEnvironment.Root, "content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(EmbeddedContent.DefaultRoot, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(EmbeddedContent.DefaultRoot, file);
            // The prefix drops v1/songs and whatever lies below it but keeps
            // v1/song_select_ranking.json, since "song_" differs from "songs" in its last letter.
            // The separator is the platform's, as in the relative path it is compared with.
            if (rel.StartsWith("v1" + Path.DirectorySeparatorChar + "songs", StringComparison.Ordinal)) continue; // songs are not read at start-up
            string target = Path.Combine(dst, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return dst;
    }
}
