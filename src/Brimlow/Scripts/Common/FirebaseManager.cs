using Brimlow.Engine;
using Brimlow.Scripts.Services;
using Brimlow.Services.Cloud;

namespace Brimlow.Scripts.Common;

/// <summary>
/// The app's front of the cloud backend's account, configuration and messaging services: start-up, sign-in,
/// e-mail linking and push messaging. Failures of the e-mail operations carry hints for the player.
/// </summary>
public sealed class FirebaseManager : IRemoteConfig
{
    /// <summary>An e-mail sign-in or link failed; the message is meant for the player, the inner failure for the log.</summary>
    public sealed class AccountException(string message, Exception inner) : Exception(message, inner);

    readonly Dictionary<string, string> _debugRemoteConfigs = new();

    public static FirebaseManager Instance { get; } = new();

    FirebaseManager() { }

    /// <summary>The cloud services' default application object.</summary>
    public static CloudBackend App => CloudBackend.Default;

    /// <summary>The authentication client.</summary>
    public static CloudAuth Auth => App.Auth;

    static RemoteConfig RemoteConfig => App.RemoteConfig;
    static PushMessaging Messaging => App.Messaging;

    /// <summary>Registers the remote-configuration defaults, then fetches and activates remote configuration.</summary>
    public async Task Initialize(Dictionary<string, object> defaults)
    {
        await App.CheckAndFixDependenciesAsync();
        await RemoteConfig.SetDefaultsAsync(defaults);
        if (Const.isDebug)
        {
            // debug builds always read the newest values
            await RemoteConfig.FetchAsync(TimeSpan.Zero);
            await RemoteConfig.ActivateAsync();
        }
        else
        {
            await RemoteConfig.FetchAndActivateAsync();
        }
    }

    /// <summary>The signed-in account, or a new anonymous one when nobody is signed in on this device.</summary>
    public async Task<CloudUser> LoginAsAnonymous()
    {
        if (Auth.CurrentUser is { } current) return current;
        return await Auth.SignInAnonymouslyAsync();
    }

    /// <summary>Signs in with an e-mail and password to take over an account from another device.</summary>
    public async Task<CloudUser> LoginAsUser(string email, string password)
    {
        try
        {
            return await Auth.SignInWithEmailAndPasswordAsync(email, password);
        }
        catch (Exception e)
        {
            throw new AccountException(LoginFailureMessage(ServiceFailure(e)), e);
        }
    }

    /// <summary>Links an e-mail and password to the current account so that it can be taken over later.</summary>
    public async Task<CloudUser> LinkUserInfo(string email, string password)
    {
        try
        {
            var user = Auth.CurrentUser ?? throw new CloudAuthException(AuthError.NoSignedInUser, "There is no signed-in user.");
            return await user.LinkWithCredentialAsync(EmailAuthProvider.GetCredential(email, password));
        }
        catch (Exception e)
        {
            throw new AccountException(LinkFailureMessage(ServiceFailure(e)), e);
        }
    }

    /// <summary>Said when a failure carries no sentence for the player (not the service's answer).</summary>
    internal const string UnknownFailureText = "うまくいきませんでした。しばらく待って、もう一度お試しください。";

    /// <summary>The failure itself, out of any wrapper (a wrapper's own message, "One or more errors occurred", tells nothing).</summary>
    static Exception ServiceFailure(Exception e)
    {
        while (e is AggregateException { InnerExceptions.Count: 1 } or System.Reflection.TargetInvocationException && e.InnerException != null)
            e = e.InnerException!;
        return e;
    }

    /// <summary>The service's sentence for the player; its English message stays in the log.</summary>
    static string PlayerText(Exception failure) => failure is CloudAuthException a ? a.PlayerMessage : UnknownFailureText;

    /// <summary>A refused sign-in asks the player to check the address and password; an unreachable service says so alone.</summary>
    internal static string LoginFailureMessage(Exception failure) =>
        failure is CloudAuthException { Error: not AuthError.NetworkRequestFailed } a
            ? "メールアドレスとパスワードが正しいか確認してください\n(" + a.PlayerMessage + ")"
            : PlayerText(failure);

    /// <summary>The hint for the service's English message (first matching rule), with the service's sentence for the player.</summary>
    internal static string LinkFailureMessage(Exception failure)
    {
        if (failure is not CloudAuthException) return UnknownFailureText;
        string m = failure.Message, shown = PlayerText(failure);
        bool Has(string word) => m.Contains(word, StringComparison.Ordinal);
        if (Has("already") || Has("sensitive")) return "すでに登録されています\n(" + shown + ")";
        if (Has("email") && Has("format")) return "メールアドレスの形式が正しくありません\n(" + shown + ")";
        if (Has("email") && Has("provide")) return "メールアドレスを入力してください\n(" + shown + ")";
        return shown;
    }

    /// <summary>Starts push messaging. The handlers are attached once however often the start-up runs.</summary>
    public void InitMessaging()
    {
        var messaging = Messaging;
        messaging.TokenReceived -= OnTokenReceived;
        messaging.TokenReceived += OnTokenReceived;
        messaging.MessageReceived -= OnMessageReceived;
        messaging.MessageReceived += OnMessageReceived;
        messaging.SubscribeAsync("all").Forget("push topic subscription");
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) =>
        // the token addresses this device: it stays out of the log
        Log.Info("Received Registration Token: (" + token.Token.Length + " characters, not shown)");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) =>
        Log.Info("Received a new message from: " + e.Message.From);

    public string GetRemoteConfigValue(string key) => GetValue(key).StringValue;

    /// <summary>The value in use: a debug build's own value for the key, else the fetched or default one.</summary>
    public ConfigValue GetValue(string key) =>
        Const.isDebug && _debugRemoteConfigs.TryGetValue(key, out var value) ? new ConfigValue(value, ConfigSource.Remote) : RemoteConfig.GetValue(key);

    /// <summary>The value as text; null where no default or fetched value sets it, or the service cannot be reached.</summary>
    public string? GetText(string key)
    {
        try
        {
            var config = GetValue(key);
            return config.Source == ConfigSource.Static ? null : config.StringValue;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Log.Info($"remote value {key}: {e.Message}; unset");
            return null;
        }
    }

    public void AddRemoteConfigValueForDebug(string key, string value) => _debugRemoteConfigs[key] = value;
}
