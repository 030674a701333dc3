using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Game;

[Collection("Settings")]
public sealed class FirebaseManagerTests : PlayerDataTestBase
{
    const string Check = "メールアドレスとパスワードが正しいか確認してください\n";

    [Theory]
    // the rules read the service's English message; the player reads the service's Japanese sentence
    [InlineData(AuthError.EmailAlreadyInUse, "already email format", "すでに登録されています\n(このメールアドレスは別のアカウントで使われています。)")]
    [InlineData(AuthError.ProviderAlreadyLinked, "This operation is sensitive", "すでに登録されています\n(このアカウントにはメールアドレスが登録済みです。)")]
    [InlineData(AuthError.InvalidEmail, "The email address is badly formatted.", "メールアドレスの形式が正しくありません\n(メールアドレスは name@example.com の形で入力してください。)")]
    [InlineData(AuthError.MissingEmail, "An email address must be provided.", "メールアドレスを入力してください\n(メールアドレスが空です。)")]
    [InlineData(AuthError.MissingEmail, "Email must be provided", "メールアドレスが空です。")]
    [InlineData(AuthError.WeakPassword, "The password must be 6 characters long or more.", "パスワードは6文字以上にしてください。")]
    public void LinkFailureHintsFirstMatchingRuleWins(AuthError error, string message, string expected) =>
        Assert.Equal(expected, FirebaseManager.LinkFailureMessage(new CloudAuthException(error, message)));

    [Fact]
    public void AFailureThatIsNotTheServicesAnswerGetsAPlainSentence()
    {
        Assert.Equal(FirebaseManager.UnknownFailureText, FirebaseManager.LoginFailureMessage(new IOException("disk I/O error")));
        Assert.Equal(FirebaseManager.UnknownFailureText, FirebaseManager.LinkFailureMessage(new InvalidOperationException("already broken")));
    }

    public static TheoryData<string, string, string, string> StandInFailures => new()
    {
        // operation, e-mail, password, what the player reads
        { "login", "player@example.com", "wrong-pass", Check + "(パスワードが違います。)" },
        { "login", "nobody@example.com", "secret1", Check + "(このメールアドレスのアカウントは見つかりません。)" },
        { "login", "bad-address", "secret1", Check + "(メールアドレスは name@example.com の形で入力してください。)" },
        { "login", "player@example.com", "", Check + "(パスワードが空です。)" },
        { "login-offline", "player@example.com", "hunter22", "サーバーに接続できませんでした。通信環境を確認してください。" },
        { "link", "player@example.com", "secret1", "すでに登録されています\n(このメールアドレスは別のアカウントで使われています。)" },
        { "link", "fresh@example.com", "123", "パスワードは6文字以上にしてください。" },
        { "link", "bad-address", "secret1", "メールアドレスの形式が正しくありません\n(メールアドレスは name@example.com の形で入力してください。)" },
        { "link", "", "secret1", "メールアドレスを入力してください\n(メールアドレスが空です。)" },
        { "link-offline", "fresh@example.com", "secret1", "サーバーに接続できませんでした。通信環境を確認してください。" },
    };

    [Theory]
    [MemberData(nameof(StandInFailures))]
    public void EachStandInFailureReachesThePlayerAsAShortJapaneseSentence(string operation, string email, string password, string expected)
    {
        Loop.Run(async () =>
        {
            var other = await Fx.Open("other").Auth.SignInAnonymouslyAsync();
            await other.LinkWithCredentialAsync(EmailAuthProvider.GetCredential("player@example.com", "hunter22"));
            await FirebaseManager.Instance.LoginAsAnonymous();
        });
        if (operation.EndsWith("-offline", StringComparison.Ordinal)) Cloud.Dispose(); // the service cannot be reached
        var e = Assert.Throws<FirebaseManager.AccountException>(() => Loop.Run(() => operation.StartsWith("login", StringComparison.Ordinal)
            ? FirebaseManager.Instance.LoginAsUser(email, password)
            : FirebaseManager.Instance.LinkUserInfo(email, password)));
        Assert.Equal(expected, e.Message);
        // the service's own English message stays with the failure, for the log
        var service = Assert.IsType<CloudAuthException>(e.InnerException);
        Assert.Matches("^[ -~]+$", service.Message);
        Assert.DoesNotContain("One or more errors", e.Message);
    }

    [Fact]
    public void LinkWithoutAnAccountFails()
    {
        var e = Assert.Throws<FirebaseManager.AccountException>(() => Loop.Run(() => FirebaseManager.Instance.LinkUserInfo("a@example.com", "secret1")));
        Assert.Equal("ログインしていません。", e.Message);
        Assert.Contains("no signed-in user", e.InnerException!.Message);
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
