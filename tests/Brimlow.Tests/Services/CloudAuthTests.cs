/*
 * Checks sign-in, account linking, the saved session and token refresh against real files in a
 * temporary setup. xUnit builds the class anew for each test, so every test starts with its own
 * CloudFixture and folder. Backends opened from one fixture share the account store, while the
 * signed-in session belongs to a profile name. Async calls go through the fixture's loop, which
 * hands the result, or the exception itself, back to the test thread.
 */
using System.Text;
using System.Text.RegularExpressions;
using Brimlow.Services.Cloud;

namespace Brimlow.Tests.Services;

public sealed class CloudAuthTests : IDisposable
{
    readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void AnonymousAccountIsKeptPerProfileAcrossRestarts()
    {
        string uid;
        // This backend is closed before the profile is opened again, so the id compared below must
        // come from disk and not from memory.
        using (var first = new CloudBackend(_fx.Options("a"), _fx.Loop.Poster))
        {
            Assert.Null(first.Auth.CurrentUser);
            var user = _fx.Loop.Run(() => first.Auth.SignInAnonymouslyAsync());
            Assert.Matches(new Regex("^[A-Za-z0-9]{28}$"), user.UserId);
            Assert.True(user.IsAnonymous);
            uid = user.UserId;
        }
        using var again = new CloudBackend(_fx.Options("a"), _fx.Loop.Poster);
        Assert.Equal(uid, again.Auth.CurrentUser?.UserId);
        // Profile b uses the same store, where the account exists, yet starts signed out: the
        // session is looked up by profile, not by store.
        using var otherProfile = new CloudBackend(_fx.Options("b"), _fx.Loop.Poster);
        Assert.Null(otherProfile.Auth.CurrentUser);
        again.Auth.SignOut();
        Assert.Null(again.Auth.CurrentUser);
        // Opened while the previous backend is still alive, so the sign-out must have reached the
        // disk by the time SignOut returned, not at dispose.
        using var afterSignOut = new CloudBackend(_fx.Options("a"), _fx.Loop.Poster);
        Assert.Null(afterSignOut.Auth.CurrentUser);
    }

    [Theory]
    [InlineData("{\"uid\": \"abc")]                                 // cut short
    [InlineData("{\"uid\": 12}")]                                    // not text
    [InlineData("{}")]                                                // no account named
    [InlineData("{\"uid\": \"AAAAAAAAAAAAAAAAAAAAAAAAAAAA\"}")]      // an account this store does not have
    public void AnUnusableSessionFileIsKeptAsideAndTheStartIsAFirstStart(string content)
    {
        using var errors = new LogLines(Brimlow.Engine.LogLevel.Error);
        // The path is built by hand because the bad file has to be in place before the backend
        // reads its session on opening.
        string session = Path.Combine(_fx.Options("a").ProfileFolder, "cloud_session.json");
        Directory.CreateDirectory(Path.GetDirectoryName(session)!);
        File.WriteAllText(session, content);

        var cloud = _fx.Open("a");
        Assert.Null(cloud.Auth.CurrentUser);
        // CurrentUser is null on a plain first start too; SessionLost is what tells the two cases
        // apart.
        Assert.True(cloud.Auth.SessionLost);
        Assert.Contains(errors.Lines, e => e.Contains(session));
        // The end of the kept file's name varies, hence the wildcard, and Single fails if the
        // content was set aside twice.
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(session)!, "cloud_session.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(kept));

        // a new account does not write over what was kept
        var user = _fx.Loop.Run(() => cloud.Auth.SignInAnonymouslyAsync());
        Assert.Contains(user.UserId, File.ReadAllText(session));
        Assert.Equal(content, File.ReadAllText(kept));
        using var again = new CloudBackend(_fx.Options("a"), _fx.Loop.Poster);
        // The flag describes the current start, so a valid session written after the loss clears
        // it for the next one.
        Assert.False(again.Auth.SessionLost);
    }

    [Fact]
    public void LinkedAccountCanBeTakenOverOnAnotherProfileAndThePasswordIsOnlyHashed()
    {
        var a = _fx.Open("phoneA");
        var b = _fx.Open("phoneB");
        const string password = "correct-horse-42";
        var linked = _fx.Loop.Run(async () =>
        {
            var u = await a.Auth.SignInAnonymouslyAsync();
            return await u.LinkWithCredentialAsync(EmailAuthProvider.GetCredential("Player@Example.com", password));
        });
        Assert.Equal("Player@Example.com", linked.Email);
        Assert.False(linked.IsAnonymous);

        var wrong = Assert.Throws<CloudAuthException>(() => _fx.Loop.Run(() => b.Auth.SignInWithEmailAndPasswordAsync("player@example.com", "wrong-pass")));
        Assert.Equal(AuthError.WrongPassword, wrong.Error);
        Assert.Null(b.Auth.CurrentUser);

        var taken = _fx.Loop.Run(() => b.Auth.SignInWithEmailAndPasswordAsync("player@example.com", password));
        Assert.Equal(linked.UserId, taken.UserId);
        Assert.Equal(linked.UserId, b.Auth.CurrentUser?.UserId);

        // Searches each file under the fixture folder, databases and sessions alike. Decoding
        // binary data as UTF-8 is enough, since an ASCII password stays readable between bytes
        // that do not decode.
        foreach (var f in Directory.GetFiles(_fx.Folder, "*", SearchOption.AllDirectories))
        {
            var text = Encoding.UTF8.GetString(File.ReadAllBytes(f));
            Assert.DoesNotContain(password, text);
        }
    }

    /// <summary>
    /// Each row breaks one rule: "12345" has five characters where six are needed, and "a@b" is
    /// refused although it contains an @. The last row fails just because of the account linked
    /// first in the test body.
    /// </summary>
    [Theory]
    [InlineData("", "secret1", AuthError.MissingEmail, "An email address must be provided.")]
    [InlineData("not-an-address", "secret1", AuthError.InvalidEmail, "The email address is badly formatted.")]
    [InlineData("a@b", "secret1", AuthError.InvalidEmail, "The email address is badly formatted.")]
    [InlineData("new@example.com", "12345", AuthError.WeakPassword, "The password must be 6 characters long or more.")]
    [InlineData("taken@example.com", "secret1", AuthError.EmailAlreadyInUse, "The email address is already in use by another account.")]
    public void LinkFailuresCarryTheServiceMessages(string email, string password, AuthError error, string message)
    {
        var cloud = _fx.Open();
        var other = _fx.Open("other");
        _fx.Loop.Run(async () =>
        {
            var o = await other.Auth.SignInAnonymouslyAsync();
            await o.LinkWithCredentialAsync(EmailAuthProvider.GetCredential("taken@example.com", "secret1"));
        });
        var user = _fx.Loop.Run(() => cloud.Auth.SignInAnonymouslyAsync());
        var e = Assert.Throws<CloudAuthException>(() => _fx.Loop.Run(() => user.LinkWithCredentialAsync(EmailAuthProvider.GetCredential(email, password))));
        Assert.Equal(error, e.Error);
        Assert.Equal(message, e.Message);
        // A failed link must leave the account as it was, still anonymous.
        Assert.True(user.IsAnonymous);
    }

    [Fact]
    public void LinkingTwiceFailsAsAlreadyLinked()
    {
        var cloud = _fx.Open();
        // The second link uses a different, free address, so the failure comes from the account
        // already having a credential and not from a clash of addresses.
        var e = Assert.Throws<CloudAuthException>(() => _fx.Loop.Run(async () =>
        {
            var u = await cloud.Auth.SignInAnonymouslyAsync();
            await u.LinkWithCredentialAsync(EmailAuthProvider.GetCredential("one@example.com", "secret1"));
            await u.LinkWithCredentialAsync(EmailAuthProvider.GetCredential("two@example.com", "secret1"));
        }));
        Assert.Equal(AuthError.ProviderAlreadyLinked, e.Error);
        Assert.Contains("already", e.Message);
    }

    [Fact]
    public void UnknownAddressFailsSignIn()
    {
        var cloud = _fx.Open();
        var e = Assert.Throws<CloudAuthException>(() => _fx.Loop.Run(() => cloud.Auth.SignInWithEmailAndPasswordAsync("ghost@example.com", "secret1")));
        // An unknown address has its own error, distinct from the WrongPassword given for a known
        // one.
        Assert.Equal(AuthError.UserNotFound, e.Error);
    }

    [Fact]
    public void TokenRefreshIssuesANewToken()
    {
        var cloud = _fx.Open();
        var (t1, t2, t3) = _fx.Loop.Run(async () =>
        {
            var u = await cloud.Auth.SignInAnonymouslyAsync();
            // Tuple elements are evaluated left to right: the first two calls must give the same
            // token, and passing true forces a different one.
            return (await u.TokenAsync(false), await u.TokenAsync(false), await u.TokenAsync(true));
        });
        Assert.Equal(t1, t2);
        Assert.NotEqual(t2, t3);
    }
}
