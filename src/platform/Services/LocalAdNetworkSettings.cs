namespace Palabras.Platform;

/// <summary>
/// One of the network's own house ads: a title, a line of text, a shape and a colour; and the topic
/// it advertises, if any, which a request can keep off its ad (<see cref="LocalAdNetwork.ExcludeTopicExtra"/>).
/// </summary>
public sealed record HouseAd(string Title, string Body, string Shape, Color Color, string? Topic = null);

/// <summary>
/// How the local ad network behaves: the "AdNetwork" object of the settings file. A value of the
/// wrong type or out of range is reported with its field and keeps its default; a missing object
/// leaves every default.
/// </summary>
public sealed class LocalAdNetworkSettings
{
    public const string Section = "AdNetwork";

    /// <summary>Instant and deterministic: no latency, every request fills (a forced failure still fails).</summary>
    public bool TestMode;

    /// <summary>Share of requests that fill, 0 to 1; the test ad units always fill.</summary>
    public float FillRate = 1f;

    /// <summary>Seconds a load takes, drawn between the two bounds.</summary>
    public float LoadLatencyMin = 0.4f;
    public float LoadLatencyMax = 1.2f;

    /// <summary>Seconds between a show request and the ad on screen.</summary>
    public float ShowLatency = 0.3f;

    /// <summary>Seconds a show waits for the network before it gives up and the game goes on.</summary>
    public float ShowTimeout = 5f;

    /// <summary>Every load fails (to try the game's handling of a network that never fills).</summary>
    public bool ForceFailure;

    /// <summary>Seconds an interstitial stays up before it can be closed.</summary>
    public float InterstitialCloseDelay = 3f;

    /// <summary>Seconds of a rewarded video; closed earlier, it earns nothing.</summary>
    public float RewardedDuration = 5f;

    /// <summary>Seed of the fill and latency draws, so that a run can be repeated.</summary>
    public int Seed = 1;

    /// <summary>House ads as "title|text", shown in turn; empty keeps the built-in ones.</summary>
    public string[] HouseAds = [];

    /// <summary>The house ads in use: those of the settings, with the looks of <paramref name="builtIn"/> in turn; else the built-in ones.</summary>
    public HouseAd[] Ads(IReadOnlyList<HouseAd> builtIn)
    {
        if (HouseAds.Length == 0)
            return [.. builtIn];
        return HouseAds.Select((text, i) =>
        {
            var bar = text.IndexOf('|');
            var look = builtIn[i % builtIn.Count];
            // A text of the settings' own advertises what it says, not the topic of the look it borrows.
            return bar < 0 ? look with { Title = text, Body = "", Topic = null } : look with { Title = text[..bar].Trim(), Body = text[(bar + 1)..].Trim(), Topic = null };
        }).ToArray();
    }

    /// <summary>Reads the "AdNetwork" object of the engine's settings file; defaults where it is missing.</summary>
    public static LocalAdNetworkSettings Read(ContentRoot content)
    {
        var settings = new LocalAdNetworkSettings();
        content.ReadSection(Section, settings.Apply);
        return settings;
    }

    public void Apply(SettingsReader s)
    {
        s.Bool(nameof(TestMode), ref TestMode);
        Fraction(s, nameof(FillRate), ref FillRate);
        Seconds(s, nameof(LoadLatencyMin), ref LoadLatencyMin, allowZero: true);
        Seconds(s, nameof(LoadLatencyMax), ref LoadLatencyMax, allowZero: true);
        if (LoadLatencyMax < LoadLatencyMin)
        {
            s.Errors.Add($"{s.File}: \"{Qualify(s, nameof(LoadLatencyMax))}\" ({LoadLatencyMax}) is below \"{nameof(LoadLatencyMin)}\" ({LoadLatencyMin}); both are taken as {LoadLatencyMin}.");
            LoadLatencyMax = LoadLatencyMin;
        }

        Seconds(s, nameof(ShowLatency), ref ShowLatency, allowZero: true);
        Seconds(s, nameof(ShowTimeout), ref ShowTimeout, allowZero: false);
        s.Bool(nameof(ForceFailure), ref ForceFailure);
        Seconds(s, nameof(InterstitialCloseDelay), ref InterstitialCloseDelay, allowZero: true);
        Seconds(s, nameof(RewardedDuration), ref RewardedDuration, allowZero: false);
        s.Int(nameof(Seed), ref Seed);
        s.StringArray(nameof(HouseAds), ref HouseAds);
    }

    private static void Fraction(SettingsReader s, string name, ref float field)
    {
        var value = field;
        s.Float(name, ref value);
        if (value is >= 0f and <= 1f)
            field = value;
        else
            s.Errors.Add($"{s.File}: \"{Qualify(s, name)}\" must be between 0 and 1 (it is {value}); it keeps its default {field}.");
    }

    private static void Seconds(SettingsReader s, string name, ref float field, bool allowZero)
    {
        var value = field;
        s.Float(name, ref value);
        if (float.IsFinite(value) && (value > 0f || (allowZero && value == 0f)))
            field = value;
        else
            s.Errors.Add($"{s.File}: \"{Qualify(s, name)}\" must be a number of seconds {(allowZero ? "of 0 or more" : "above 0")} (it is {value}); it keeps its default {field}.");
    }

    private static string Qualify(SettingsReader s, string name) => s.PathPrefix.Length == 0 ? name : $"{s.PathPrefix}.{name}";
}
