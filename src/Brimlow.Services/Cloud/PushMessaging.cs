namespace Brimlow.Services.Cloud;

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class PushMessage(string from, IReadOnlyDictionary<string, string> data)
{
    public string From { get; } = from;
    public IReadOnlyDictionary<string, string> Data { get; } = data;
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// Push messaging. The desktop receives no messages; it hands out a registration token (on the main thread, after
/// a token handler is added) and records topic subscriptions.
/// </summary>
public sealed class PushMessaging
{
    readonly Action<Action> _post;
    readonly List<string> _topics = new();
    EventHandler<TokenReceivedEventArgs>? _tokenReceived;

    internal PushMessaging(Action<Action> post)
    {
        _post = post;
        Token = CloudPaths.RandomId(32) + ":" + CloudPaths.RandomId(120);
    }

    /// <summary>This installation's registration token: a secret address, not for logs.</summary>
    internal string Token { get; }

    public IReadOnlyList<string> Topics => _topics;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            _tokenReceived += value;
            if (value != null) _post(() => value(this, new TokenReceivedEventArgs(Token)));
        }
        remove => _tokenReceived -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>Handlers currently attached to each event (for checks that nothing is attached twice).</summary>
    public int TokenHandlerCount => _tokenReceived?.GetInvocationList().Length ?? 0;
    public int MessageHandlerCount => MessageReceived?.GetInvocationList().Length ?? 0;

    public Task SubscribeAsync(string topic)
    {
        CloudPaths.CheckSegment(topic, "topic");
        var tcs = new TaskCompletionSource();
        _post(() =>
        {
            if (!_topics.Contains(topic)) _topics.Add(topic);
            tcs.SetResult();
        });
        return tcs.Task;
    }

    /// <summary>Delivers a message as if it came from the service (tests, tools).</summary>
    internal void Deliver(PushMessage message) => _post(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message)));
}
