namespace Palabras.Platform;

public sealed partial class EngineServices
{
    private IAdNetwork? _ads;

    /// <summary>The house ads, words and colours of the local network; set it before the first ad is asked for.</summary>
    public AdLook AdLook { get; set; } = AdLook.Plain;

    /// <summary>The ads network; on the desktop the local network, with the "AdNetwork" settings.</summary>
    public IAdNetwork Ads
    {
        get => _ads ??= new LocalAdNetwork(Engine, Worker, LocalAdNetworkSettings.Read(Engine.Content));
        set => _ads = value;
    }
}
