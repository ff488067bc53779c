using System.Security.Cryptography;

namespace Palabras.Platform;

/// <summary>A registration token for push messages. It identifies the device to the sender: never log it.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;

    public override string ToString() => "registration token (hidden)";
}

/// <summary>A push message as delivered: who sent it and its id, with its data pairs.</summary>
public sealed record PushMessage(string From, string MessageId, IReadOnlyDictionary<string, string>? Data = null);

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>The push-messaging SDK as the game uses it: a token once registered, then messages. Both are raised off the main thread.</summary>
public interface IMessaging
{
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>
/// Push messaging on the device: the first handler attached to <see cref="TokenReceived"/> starts
/// it, and a random registration token is issued on the worker after a latency (handlers attached
/// later get it too). <see cref="Deliver"/> hands in a message, raised on the worker as a real one.
/// </summary>
internal sealed class LocalMessaging(IWorker worker, LocalServiceSettings settings) : IMessaging
{
    private readonly Lock _gate = new();
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private string? _token;
    private bool _started;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            string? token;
            bool start;
            lock (_gate)
            {
                _tokenReceived += value;
                token = _token;
                start = !_started;
                _started = true;
            }

            if (start)
                worker.Run(TimeSpan.FromSeconds(settings.TokenSeconds), Register);
            else if (token is not null && value is not null)
                worker.Run(TimeSpan.Zero, () => value(this, new TokenReceivedEventArgs(token)));
        }
        remove
        {
            lock (_gate)
                _tokenReceived -= value;
        }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            lock (_gate)
                _messageReceived += value;
        }
        remove
        {
            lock (_gate)
                _messageReceived -= value;
        }
    }

    /// <summary>Whether a token has been issued.</summary>
    public bool HasToken
    {
        get
        {
            lock (_gate)
                return _token is not null;
        }
    }

    /// <summary>Delivers a message to the handlers on the worker, as the service would.</summary>
    public void Deliver(PushMessage message) => worker.Run(TimeSpan.Zero, () =>
    {
        EventHandler<MessageReceivedEventArgs>? handlers;
        lock (_gate)
            handlers = _messageReceived;
        handlers?.Invoke(this, new MessageReceivedEventArgs(message));
    });

    private void Register()
    {
        EventHandler<TokenReceivedEventArgs>? handlers;
        string token;
        lock (_gate)
        {
            _token ??= Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
            token = _token;
            handlers = _tokenReceived;
        }

        handlers?.Invoke(this, new TokenReceivedEventArgs(token));
    }
}
