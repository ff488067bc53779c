namespace Palabras.Platform;

public sealed partial class EngineServices
{
    private IMessaging? _messaging;

    /// <summary>The push-messaging SDK; by default <see cref="LocalMessaging"/>.</summary>
    public IMessaging Messaging
    {
        get => _messaging ??= new LocalMessaging(Worker, LocalSettings);
        set => _messaging = value;
    }
}
