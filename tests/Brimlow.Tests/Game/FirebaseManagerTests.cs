/*
 * Covers FirebaseManager's account handling, messaging setup and remote configuration against a
 * backend supplied by the test base class. The message rules are first checked as plain text
 * mappings, then again through failures raised by the service. Asynchronous calls go through
 * Loop.Run, and Settle is called where later work depends on what they left pending. UseProfile
 * changes the active profile part-way through a test, so objects fetched before and after it
 * belong to different devices sharing one cloud.
 */
using Brimlow.Engine;
using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Game;

[Collection("Settings")]
public sealed class FirebaseManagerTests : PlayerDataTestBase
{
    /// <summary>
    /// The rows pin down when the login hint is added: "more" alone, "errors" alone and the
    /// upper-case form all pass through unchanged. When it is added, the hint takes the first line
    /// and the service's text follows in parentheses.
    /// </summary>
    [Theory]
    [InlineData("One or more errors occurred. (x)", "メールアドレスとパスワードが正しいか確認してください\n(One or more errors occurred. (x))")]
    [InlineData("more than one", "more than one")]
    [InlineData("errors only", "errors only")]
    [InlineData("MORE ERRORS", "MORE ERRORS")]
    public void LoginFailureHint(string message, string expected) =>
        Assert.Equal(expected, FirebaseManager.LoginFailureMessage(message));

    /// <summary>
    /// Order decides the first row: "already email format" also has words of the address-format
    /// case, yet gets the "already registered" hint. The last two rows match no rule and must come
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("already email format", "すでに登録されています\n(already email format)")]
    [InlineData("This operation is sensitive", "すでに登録されています\n(This operation is sensitive)")]
    [InlineData("The email address is badly formatted.", "メールアドレスの形式が正しくありません\n(The email address is badly formatted.)")]
    [InlineData("An email address must be provided.", "メールアドレスを入力してください\n(An email address must be provided.)")]
    [InlineData("Email must be provided", "Email must be provided")]
    [InlineData("The password must be 6 characters long or more.", "The password must be 6 characters long or more.")]
    public void LinkFailureHintsFirstMatchingRuleWins(string message, string expected) =>
        Assert.Equal(expected, FirebaseManager.LinkFailureMessage(message));

    [Theory]
    [InlineData("taken@example.com", "secret1", "すでに登録されています")]
    [InlineData("bad-address", "secret1", "メールアドレスの形式が正しくありません")]
    [InlineData("", "secret1", "メールアドレスを入力してください")]
    [InlineData("fresh@example.com", "123", "The password must be 6 characters long or more.")]
    public void LinkFailuresFromTheServiceReachThePlayerWithHints(string email, string password, string expectedStart)
    {
        Loop.Run(async () =>
        {
            // A second profile claims the address first, so linking it from the profile under test
            // collides. The anonymous login afterwards gives that profile an account to link.
            var other = Fx.Open("other");
            var u = await other.Auth.SignInAnonymouslyAsync();
            await u.LinkWithCredentialAsync(EmailAuthProvider.GetCredential("taken@example.com", "secret1"));
            await FirebaseManager.Instance.LoginAsAnonymous();
        });
        // Assert.Throws accepts only the exact type, so an AggregateException around the
        // AccountException would fail here.
        var e = Assert.Throws<FirebaseManager.AccountException>(() => Loop.Run(() => FirebaseManager.Instance.LinkUserInfo(email, password)));
        Assert.Contains(expectedStart, e.Message);
        // A refused link must leave the player on the anonymous account they had.
        Assert.True(FirebaseManager.Auth.CurrentUser!.IsAnonymous);
    }

    [Fact]
    public void WrongPasswordAsksThePlayerToCheckAndKeepsTheServiceMessage()
    {
        var e = Assert.Throws<FirebaseManager.AccountException>(() =>
            Loop.Run(() => FirebaseManager.Instance.LoginAsUser("nobody@example.com", "secret1")));
        // Checks up to the opening bracket only; the service's own text comes after it and is
        // matched separately.
        Assert.StartsWith("メールアドレスとパスワードが正しいか確認してください\n(", e.Message);
        Assert.Contains("There is no user record", e.Message);
    }

    [Fact]
    public void LinkWithoutAnAccountFails()
    {
        // Nobody has signed in at this point, so the valid address and password cannot be what is
        // refused.
        var e = Assert.Throws<FirebaseManager.AccountException>(() => Loop.Run(() => FirebaseManager.Instance.LinkUserInfo("a@example.com", "secret1")));
        Assert.Contains("no signed-in user", e.Message);
    }

    [Fact]
    public void ASecondAnonymousLoginReturnsTheSameAccount()
    {
        // The calls are awaited one after the other, so the second starts with a user already
        // signed in and must hand back that same object.
        var (a, b) = Loop.Run(async () => (await FirebaseManager.Instance.LoginAsAnonymous(), await FirebaseManager.Instance.LoginAsAnonymous()));
        Assert.Same(a, b);
    }

    [Fact]
    public void TakeOverALinkedAccountOnAnotherProfileReadsItsData()
    {
        var store = Store();
        var uidA = SignInAndFetch();
        Settle();
        Loop.Run(async () =>
        {
            // The data is written while the account is still anonymous. Linking afterwards must
            // keep the user id, or the other profile would not find this name and the 120 souls.
            await store.SetUserData(UserDataManager.USER_DATA_KEY_USER_NAME, "Aの名前");
            await store.SetUserData(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, 120);
            await FirebaseManager.Instance.LinkUserInfo("player@example.com", "hunter22");
        });

        UseProfile("phoneB");
        var storeB = Store();
        var uidB = SignInAndFetch();
        Assert.NotEqual(uidA, uidB);
        Loop.Run(async () =>
        {
            var user = await FirebaseManager.Instance.LoginAsUser("player@example.com", "hunter22");
            Assert.Equal(uidA, user.UserId);
            // Logging in changes the account; this fetch then brings the account's data into the
            // store.
            await UserDataManager.GetInstance(null).FetchUserData();
        });
        Settle();
        // The store object stays the same across the change of account, so code holding a
        // reference to it sees the new user id and data.
        Assert.Same(storeB, UserDataManager.GetInstance(null));
        Assert.Equal(uidA, storeB.UserId);
        var data = storeB.GetUserData()!;
        Assert.Equal("Aの名前", data.userName);
        Assert.Equal(120, data.musicSouls);

        // the take-over is kept on profile B across a restart
        using var restarted = new CloudBackend(Fx.Options("phoneB"), Loop.Poster);
        Assert.Equal(uidA, restarted.Auth.CurrentUser?.UserId);
        Assert.Equal("player@example.com", restarted.Auth.CurrentUser?.Email);
    }

    [Fact]
    public void MessagingHandlersAreAttachedOnceAndTheTokenIsNotLogged()
    {
        var lines = new List<string>();
        using var sink = Log.AddSink((_, m) => lines.Add(m));
        Loop.Run(async () =>
        {
            // Three setups with a yield between them give repeated handlers a chance to pile up;
            // the counts below must still be 1.
            for (int run = 0; run < 3; run++)
            {
                FirebaseManager.Instance.InitMessaging();
                await Task.Yield();
            }
        });
        Settle();
        Assert.Equal(1, Cloud.Messaging.TokenHandlerCount);
        Assert.Equal(1, Cloud.Messaging.MessageHandlerCount);
        Assert.Equal(new[] { "all" }, Cloud.Messaging.Topics);
        Assert.Contains(lines, l => l.StartsWith("Received Registration Token: ", StringComparison.Ordinal));
        // The log may say that a token arrived, but no line may contain the token itself.
        Assert.DoesNotContain(lines, l => l.Contains(Cloud.Messaging.Token));

        Cloud.Messaging.Deliver(new PushMessage("sender-1", new Dictionary<string, string>()));
        Settle();
        // A handler attached twice would log this line twice for one delivered message.
        Assert.Single(lines, l => l == "Received a new message from: sender-1");
    }

    [Fact]
    public void InitializeRegistersDefaultsAndAppliesTheFetchedFile()
    {
        // The file sets two keys. The others checked below must come from the registered defaults,
        // which the Source check confirms for stage_difficulty.
        File.WriteAllText(Path.Combine(Fx.Folder, "remote_config.json"), """{ "stage_or_songs": "songs", "unlock_song_items_count": 150 }""");
        Loop.Run(() => FirebaseManager.Instance.Initialize(Defaults()));
        var rc = Cloud.RemoteConfig;
        Assert.Equal("songs", rc.GetValue("stage_or_songs").StringValue);
        Assert.Equal(150, rc.GetValue("unlock_song_items_count").LongValue);
        Assert.True(rc.GetValue("IsSongLocked").BooleanValue);
        Assert.Equal("normal", FirebaseManager.Instance.GetRemoteConfigValue("stage_difficulty"));
        Assert.Equal(ConfigSource.Default, rc.GetValue("stage_difficulty").Source);
    }

    // key -> the text the game reads: fetched, a default, or unset
    [Theory]
    [InlineData("stage_or_songs", "songs")]
    [InlineData("stage_difficulty", "normal")]
    [InlineData("no_such_key", null)]
    public void RemoteTextIsTheFetchedValueThenTheDefaultAndNullWhereNeitherSetsIt(string key, string? expected)
    {
        File.WriteAllText(Path.Combine(Fx.Folder, "remote_config.json"), """{ "stage_or_songs": "songs" }""");
        Loop.Run(() => FirebaseManager.Instance.Initialize(Defaults()));
        // An unknown key must give null, not an empty text, so that callers can tell "unset"
        // apart.
        Assert.Equal(expected, FirebaseManager.Instance.GetText(key));
    }

    [Fact]
    public void AFailedFetchFailsInitializeAndTheDefaultsStillApply()
    {
        Cloud.RemoteConfig.FetchFailure = new InvalidOperationException("no connection");
        var e = Assert.Throws<InvalidOperationException>(() => Loop.Run(() => FirebaseManager.Instance.Initialize(Defaults())));
        Assert.Equal("no connection", e.Message);
        // The defaults must be in place even though the fetch threw, so a player without a
        // connection still gets usable values.
        Assert.Equal("stage", Cloud.RemoteConfig.GetValue("stage_or_songs").StringValue);

        // The second half lets the fetch through but gives it malformed JSON. Initialize must fail
        // again, and the default of 300 must survive.
        Cloud.RemoteConfig.FetchFailure = null;
        File.WriteAllText(Path.Combine(Fx.Folder, "remote_config.json"), "{ broken");
        Assert.Throws<InvalidOperationException>(() => Loop.Run(() => FirebaseManager.Instance.Initialize(Defaults())));
        Assert.Equal(300, Cloud.RemoteConfig.GetValue("unlock_song_items_count").LongValue);
    }
}
