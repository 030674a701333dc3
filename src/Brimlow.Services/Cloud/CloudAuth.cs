using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brimlow.Engine;
using Microsoft.Data.Sqlite;

namespace Brimlow.Services.Cloud;

public enum AuthError
{
    MissingEmail,
    InvalidEmail,
    MissingPassword,
    WeakPassword,
    EmailAlreadyInUse,
    ProviderAlreadyLinked,
    UserNotFound,
    WrongPassword,
    NoSignedInUser,
    /// <summary>The service could not be reached (here: its store is closed).</summary>
    NetworkRequestFailed,
}

/// <summary>
/// A failed authentication request: the service's own English message, which callers match on and the log
/// keeps, and a short Japanese sentence for the player.
/// </summary>
public sealed class CloudAuthException(AuthError error, string message, Exception? inner = null) : Exception(message, inner)
{
    public AuthError Error { get; } = error;

    /// <summary>What the player is told.</summary>
    public string PlayerMessage => PlayerMessageOf(Error);

    public static string PlayerMessageOf(AuthError error) => error switch
    {
        AuthError.MissingEmail => "メールアドレスが空です。",
        AuthError.InvalidEmail => "メールアドレスは name@example.com の形で入力してください。",
        AuthError.MissingPassword => "パスワードが空です。",
        AuthError.WeakPassword => "パスワードは6文字以上にしてください。",
        AuthError.EmailAlreadyInUse => "このメールアドレスは別のアカウントで使われています。",
        AuthError.ProviderAlreadyLinked => "このアカウントにはメールアドレスが登録済みです。",
        AuthError.UserNotFound => "このメールアドレスのアカウントは見つかりません。",
        AuthError.WrongPassword => "パスワードが違います。",
        AuthError.NoSignedInUser => "ログインしていません。",
        AuthError.NetworkRequestFailed => "サーバーに接続できませんでした。通信環境を確認してください。",
        _ => "うまくいきませんでした。もう一度お試しください。",
    };

    internal static CloudAuthException NetworkFailure(Exception inner) => new(AuthError.NetworkRequestFailed,
        "A network error (such as timeout, interrupted connection or unreachable host) has occurred.", inner);
}

/// <summary>An e-mail and password to sign in with or to link to an account. The password is never shown.</summary>
public sealed class EmailCredential
{
    internal EmailCredential(string email, string password)
    {
        Email = email;
        Password = password;
    }

    public string Email { get; }
    internal string Password { get; }
    public override string ToString() => "EmailCredential(" + Email + ")";
}

public static class EmailAuthProvider
{
    /// <summary>
    /// Turns nulls into empty strings, so LinkAsync can test the lengths and answer with an
    /// AuthError.
    /// </summary>
    public static EmailCredential GetCredential(string email, string password) => new(email ?? "", password ?? "");
}

/// <summary>A signed-in account.</summary>
public sealed class CloudUser
{
    readonly CloudAuth _auth;
    /// <summary>
    /// Held in memory by this object only; a new sign-in creates a new CloudUser and with it a new
    /// token.
    /// </summary>
    string? _token;

    internal CloudUser(CloudAuth auth, string userId, string? email)
    {
        _auth = auth;
        UserId = userId;
        Email = email;
    }

    /// <summary>The account id: 28 characters [A-Za-z0-9].</summary>
    public string UserId { get; }
    /// <summary>The linked e-mail address, or null for an anonymous account.</summary>
    public string? Email { get; internal set; }
    /// <summary>
    /// Email changes only once a link has been committed and its posted action has run, so this
    /// stays true while the link is in progress.
    /// </summary>
    public bool IsAnonymous => string.IsNullOrEmpty(Email);

    /// <summary>The account's access token; a forced refresh issues a new one.</summary>
    public Task<string> TokenAsync(bool forceRefresh)
    {
        // The first call creates a token, later calls return the same one, and a forced refresh
        // replaces it.
        if (forceRefresh || _token == null) _token = CloudPaths.RandomId(40);
        return _auth.Complete(_token);
    }

    /// <summary>Links an e-mail and password to this account so that it can be signed in elsewhere.</summary>
    public Task<CloudUser> LinkWithCredentialAsync(EmailCredential credential) => _auth.LinkAsync(this, credential);

    public override string ToString() => UserId;
}

/// <summary>
/// Accounts live in the shared store (every profile sees them); the signed-in account is per profile, kept in the
/// profile folder. Passwords are kept only as salted PBKDF2-SHA256 hashes.
/// </summary>
public sealed class CloudAuth
{
    /// <summary>
    /// The count is stored with each hash and read back at sign-in, so changing it affects new
    /// links only and existing passwords still verify.
    /// </summary>
    internal const int Pbkdf2Iterations = 210_000;
    /// <summary>
    /// Sign-in derives HashBytes bytes and compares them with the stored hash. Arrays of different
    /// lengths never match, so changing HashBytes would lock out existing accounts.
    /// </summary>
    const int SaltBytes = 16, HashBytes = 32, MinPasswordLength = 6;
    /// <summary>
    /// A plausibility check only: it wants text before the @ and a dot with text after it in the
    /// domain, so a domain with no dot, or ending in one, is refused.
    /// </summary>
    static readonly Regex EmailShape = new(@"^[^@\s]+@[^@\s]+\.[^@\s.]+$", RegexOptions.CultureInvariant);

    readonly CloudStoreFile _file;
    readonly Action<Action> _post;
    readonly string _sessionFile;

    internal CloudAuth(CloudStoreFile file, Action<Action> post, string profileFolder)
    {
        _file = file;
        _post = post;
        _sessionFile = Path.Combine(profileFolder, "cloud_session.json");
        // Must come last, because LoadSession uses both _file and _sessionFile. It also waits for
        // the store, so construction blocks when a session file names an account.
        CurrentUser = LoadSession();
    }

    /// <summary>The account signed in on this profile, or null.</summary>
    public CloudUser? CurrentUser { get; private set; }

    /// <summary>
    /// The profile's signed-in account could not be read at start-up (the file was damaged or names no account here).
    /// The file is kept aside; the start is a first start on this device as far as the account goes.
    /// </summary>
    public bool SessionLost { get; private set; }

    /// <summary>When <see cref="SessionLost"/>: the account the file named, or null when it named none readably.</summary>
    public string? LostAccountId { get; private set; }

    /// <summary>When <see cref="SessionLost"/>: where the unusable session file is kept, or null when it could not be kept.</summary>
    public string? LostSessionKeptAt { get; private set; }

    public Task<CloudUser> SignInAnonymouslyAsync()
    {
        var tcs = new TaskCompletionSource<CloudUser>();
        Submit(tcs, conn =>
        {
            try
            {
                string uid = CloudPaths.RandomId(28);
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "INSERT INTO accounts (uid, created_at) VALUES ($u, $t)";
                cmd.Parameters.AddWithValue("$u", uid);
                cmd.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                cmd.ExecuteNonQuery();
                var user = new CloudUser(this, uid, null);
                _post(() => { SetCurrent(user); tcs.SetResult(user); });
            }
            catch (Exception e) { _post(() => tcs.SetException(e)); }
        });
        return tcs.Task;
    }

    public Task<CloudUser> SignInWithEmailAndPasswordAsync(string email, string password)
    {
        var tcs = new TaskCompletionSource<CloudUser>();
        email ??= "";
        password ??= "";
        if (CheckEmail(email) is { } bad) return Fail(tcs, bad);
        if (password.Length == 0) return Fail(tcs, new CloudAuthException(AuthError.MissingPassword, "A password must be provided."));
        string key = EmailKey(email);
        Submit(tcs, conn =>
        {
            try
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "SELECT uid, email, salt, hash, iterations FROM accounts WHERE email_key = $k";
                cmd.Parameters.AddWithValue("$k", key);
                using var r = cmd.ExecuteReader();
                if (!r.Read())
                    throw new CloudAuthException(AuthError.UserNotFound,
                        "There is no user record corresponding to this identifier. The user may have been deleted.");
                string uid = r.GetString(0), stored = r.GetString(1);
                byte[] salt = (byte[])r[2], hash = (byte[])r[3];
                int iterations = r.GetInt32(4);
                r.Close();
                // the slow hash runs off the store's worker so other reads and writes go on meanwhile
                OffWorker(tcs, () =>
                {
                    byte[] attempt = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
                    if (!CryptographicOperations.FixedTimeEquals(attempt, hash))
                        throw new CloudAuthException(AuthError.WrongPassword, "The password is invalid or the user does not have a password.");
                    var user = new CloudUser(this, uid, stored);
                    _post(() => { SetCurrent(user); tcs.SetResult(user); });
                });
            }
            catch (Exception e) { _post(() => tcs.SetException(e)); }
        });
        return tcs.Task;
    }

    internal Task<CloudUser> LinkAsync(CloudUser user, EmailCredential credential)
    {
        var tcs = new TaskCompletionSource<CloudUser>();
        if (CheckEmail(credential.Email) is { } bad) return Fail(tcs, bad);
        if (credential.Password.Length < MinPasswordLength)
            return Fail(tcs, new CloudAuthException(AuthError.WeakPassword, "The password must be 6 characters long or more."));
        if (!user.IsAnonymous)
            return Fail(tcs, new CloudAuthException(AuthError.ProviderAlreadyLinked, "User has already been linked to the given provider."));
        string email = credential.Email, password = credential.Password;
        OffWorker(tcs, () =>
        {
            byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
            byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Pbkdf2Iterations, HashAlgorithmName.SHA256, HashBytes);
            Submit(tcs, conn =>
            {
                try
                {
                    using var tx = conn.BeginTransaction(deferred: false);
                    using var cmd = conn.CreateCommand();
                    cmd.Transaction = tx;
                    cmd.CommandText = "SELECT uid, email FROM accounts WHERE uid = $u OR email_key = $k";
                    cmd.Parameters.AddWithValue("$u", user.UserId);
                    cmd.Parameters.AddWithValue("$k", EmailKey(email));
                    bool found = false;
                    using (var r = cmd.ExecuteReader())
                        while (r.Read())
                        {
                            if (r.GetString(0) != user.UserId)
                                throw new CloudAuthException(AuthError.EmailAlreadyInUse, "The email address is already in use by another account.");
                            if (!r.IsDBNull(1))
                                throw new CloudAuthException(AuthError.ProviderAlreadyLinked, "User has already been linked to the given provider.");
                            found = true;
                        }
                    if (!found) throw new CloudAuthException(AuthError.UserNotFound,
                        "There is no user record corresponding to this identifier. The user may have been deleted.");
                    cmd.CommandText = "UPDATE accounts SET email = $e, email_key = $k, salt = $s, hash = $h, iterations = $n WHERE uid = $u";
                    cmd.Parameters.AddWithValue("$e", email);
                    cmd.Parameters.AddWithValue("$s", salt);
                    cmd.Parameters.AddWithValue("$h", hash);
                    cmd.Parameters.AddWithValue("$n", Pbkdf2Iterations);
                    cmd.ExecuteNonQuery();
                    tx.Commit();
                    _post(() => { user.Email = email; tcs.SetResult(user); });
                }
                catch (Exception e) { _post(() => tcs.SetException(e)); }
            });
        });
        return tcs.Task;
    }

    /// <summary>Signs the account out of this profile; the account itself stays in the store.</summary>
    public void SignOut() => SetCurrent(null);

    /// <summary>Queues a request's work on the store; a closed store fails the request as an unreachable service.</summary>
    void Submit<T>(TaskCompletionSource<T> tcs, Action<SqliteConnection> job)
    {
        try { _file.Enqueue(job); }
        catch (ObjectDisposedException e) { Fail(tcs, CloudAuthException.NetworkFailure(e)); }
    }

    /// <summary>Runs slow work on the thread pool; its failure fails the request.</summary>
    void OffWorker<T>(TaskCompletionSource<T> tcs, Action work) => Task.Run(() =>
    {
        // Nobody awaits the Task.Run, so without this catch a wrong password would leave the
        // caller's task pending forever.
        try { work(); }
        catch (Exception e) { _post(() => tcs.SetException(e)); }
    });

    /// <summary>
    /// Returns the error instead of throwing it, or null when the address passes, so callers can
    /// hand it to Fail. Blank text counts as missing, not as badly formatted.
    /// </summary>
    static CloudAuthException? CheckEmail(string email)
    {
        if (string.IsNullOrWhiteSpace(email)) return new CloudAuthException(AuthError.MissingEmail, "An email address must be provided.");
        if (!EmailShape.IsMatch(email)) return new CloudAuthException(AuthError.InvalidEmail, "The email address is badly formatted.");
        return null;
    }

    /// <summary>
    /// Sign-in and linking must build the key in the same way, or a linked account could not be
    /// found. Changing the rule would also orphan the keys already stored.
    /// </summary>
    static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    Task<T> Fail<T>(TaskCompletionSource<T> tcs, Exception e)
    {
        _post(() => tcs.SetException(e));
        return tcs.Task;
    }

    internal Task<T> Complete<T>(T value)
    {
        var tcs = new TaskCompletionSource<T>();
        _post(() => tcs.SetResult(value));
        return tcs.Task;
    }

    /// <summary>
    /// Memory changes first and a file failure is only logged, so the sign-in holds for this run,
    /// but the next start goes by whatever the file then contains.
    /// </summary>
    void SetCurrent(CloudUser? user)
    {
        CurrentUser = user;
        try
        {
            if (user == null)
            {
                File.Delete(_sessionFile);
                return;
            }
            DataFiles.CreateFolder(Path.GetDirectoryName(_sessionFile)!);
            // Only the uid is stored; LoadSession takes the e-mail from the store, so an address
            // linked later appears at the next start.
            AtomicFile.WriteAllBytes(_sessionFile, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["uid"] = user.UserId }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not keep the signed-in account for this profile: " + e.Message);
        }
    }

    /// <summary>The account the profile's session file names, or null (no file, or one that cannot be read); changes nothing.</summary>
    internal static string? SessionAccount(string profileFolder) =>
        ReadSession(Path.Combine(profileFolder, "cloud_session.json"), out var uid) == null && !string.IsNullOrEmpty(uid) ? uid : null;

    /// <summary>Reads a session file: null when it was read (uid null without a file, empty when it names none), else why not.</summary>
    static string? ReadSession(string file, out string? uid)
    {
        uid = null;
        try
        {
            if (!File.Exists(file)) return null;
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file));
            uid = map != null && map.TryGetValue("uid", out var u) && !string.IsNullOrEmpty(u) ? u : "";
            return null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            return "it could not be read: " + e.Message;
        }
    }

    CloudUser? LoadSession()
    {
        if (ReadSession(_sessionFile, out var uid) is { } unreadable) return LoseSession(unreadable);
        if (uid == null) return null;
        if (uid.Length == 0) return LoseSession("it names no account");
        var row = _file.RunAndWait(conn => ReadAccount(conn, uid));
        if (row == null)
        {
            LostAccountId = uid;
            return LoseSession($"the account {uid} it names is not in the local cloud store");
        }
        return new CloudUser(this, uid, row.Value.email);
    }

    /// <summary>Keeps an unusable session file aside (never deleted), so the account it named can still be found.</summary>
    CloudUser? LoseSession(string why)
    {
        SessionLost = true;
        string kept = _sessionFile + ".unreadable-" + CloudStoreFile.Stamp();
        for (int n = 2; File.Exists(kept); n++) kept = kept.Split('~')[0] + "~" + n;
        try
        {
            File.Move(_sessionFile, kept, overwrite: false);
            LostSessionKeptAt = kept;
            Log.Error($"the signed-in account of this profile ({_sessionFile}) is lost: {why}. The file is kept as {kept}; " +
                      "this start is treated as a first start, so the account can be taken over again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the signed-in account of this profile ({_sessionFile}) is lost: {why}. It could not be kept aside " +
                      $"({e.Message}); this start is treated as a first start");
        }
        return null;
    }

    /// <summary>
    /// A null result means there is no such account, while a row with a null email is an anonymous
    /// account.
    /// </summary>
    static (string uid, string? email)? ReadAccount(SqliteConnection conn, string uid)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT email FROM accounts WHERE uid = $u";
        cmd.Parameters.AddWithValue("$u", uid);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return (uid, r.IsDBNull(0) ? null : r.GetString(0));
    }
}
