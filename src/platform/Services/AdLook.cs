namespace Palabras.Platform;

/// <summary>
/// What the local ad network shows around its ads: its own house ads, the words of its controls and
/// its colours. The engine's own is plain; a game gives its own through
/// <see cref="EngineServices.AdLook"/> before the first ad is asked for.
/// </summary>
public sealed record AdLook
{
    /// <summary>The house ads, shown in turn; house ads named in the settings take their shapes and colours in turn.</summary>
    public IReadOnlyList<HouseAd> HouseAds { get; init; } = [new("House ad", "", ShapeNames.Star, new Color(0.3f, 0.5f, 0.9f))];

    public string Loading { get; init; } = "Loading ad…";

    /// <summary>The tag of an interstitial, and of a banner's content opened full screen.</summary>
    public string Tag { get; init; } = "Ad";
    public string BannerContentTag { get; init; } = "Ad · banner";
    public string RewardedTag { get; init; } = "Rewarded video";

    /// <summary>The caption of an interstitial's call to action.</summary>
    public string CallToAction { get; init; } = "Play";

    /// <summary>The call to action while the ad cannot be closed yet, with the whole seconds left.</summary>
    public Func<int, string> CallToActionIn { get; init; } = seconds => $"Play ({seconds})";

    /// <summary>The names of the keys the hints show: the one that presses the control in the ring, and the one that closes.</summary>
    public string EnterKey { get; init; } = "Enter";
    public string EscapeKey { get; init; } = "Esc";

    /// <summary>The line under a rewarded video once its reward is earned.</summary>
    public string RewardEarned { get; init; } = "Reward earned: the video can be closed.";

    /// <summary>The line under a rewarded video with the whole seconds left before its reward.</summary>
    public Func<int, string> RewardIn { get; init; } = seconds => $"Reward in {seconds} s · closing now earns nothing";

    /// <summary>Light ground and its text, dark ground, and the colour of calls to action.</summary>
    public Color Paper { get; init; } = Color.White;
    public Color Ink { get; init; } = new(0.1f, 0.1f, 0.1f);
    public Color Night { get; init; } = new(0.05f, 0.05f, 0.08f);
    public Color Accent { get; init; } = new(0.3f, 0.5f, 0.9f);

    /// <summary>The ring around the control the keyboard would press.</summary>
    public Color Focus { get; init; } = new(0.96f, 0.78f, 0.37f);

    public static AdLook Plain { get; } = new();
}
