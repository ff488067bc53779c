namespace Palabras.Platform;

public sealed partial class EngineServices
{
    private IAdNetwork? _ads;

    /// <summary>The ads network; on the desktop the local network, with the "AdNetwork" settings.</summary>
    public IAdNetwork Ads
    {
        get => _ads ??= new LocalAdNetwork(Engine, Worker, LocalAdNetworkSettings.Read(Engine.Content));
        set => _ads = value;
    }
}
