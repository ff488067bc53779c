namespace Palabras.Platform;

/// <summary>
/// How the local stand-ins of the outside services behave: their latencies, and failures that can
/// be switched on to see the game cope. Read from the "Services" object of the settings file.
/// </summary>
public sealed class LocalServiceSettings
{
    public const string Section = "Services";
    private const float MaxSeconds = 60f;

    /// <summary>Name of the status the analytics dependency check completes with ("Available" or a failure).</summary>
    public string DependencyStatus = nameof(Platform.DependencyStatus.Available);
    public float DependencyCheckSeconds = 0.5f;

    /// <summary>Seconds from the start of push messaging to its registration token.</summary>
    public float TokenSeconds = 1f;

    public float SignInSeconds = 0.8f;
    public bool SignInFails;

    /// <summary>The local player's name; empty takes the user's name from the system.</summary>
    public string PlayerName = "";

    /// <summary>The status parsed from <see cref="DependencyStatus"/>.</summary>
    public DependencyStatus Status { get; set; } = Platform.DependencyStatus.Available;

    /// <summary>The settings of the engine's content root; the defaults where it has none.</summary>
    public static LocalServiceSettings Read(ContentRoot content)
    {
        var settings = new LocalServiceSettings();
        content.ReadSection(Section, settings.Apply);
        return settings;
    }

    /// <summary>Reads the "Services" object; problems are added with file, line and field, and keep the default.</summary>
    public void Apply(SettingsReader reader)
    {
        reader.String(nameof(DependencyStatus), ref DependencyStatus);
        if (Enum.TryParse<DependencyStatus>(DependencyStatus, ignoreCase: false, out var status) && Enum.IsDefined(status) && !int.TryParse(DependencyStatus, out _))
        {
            Status = status;
        }
        else
        {
            reader.Errors.Add($"{reader.File}:{reader.Line}: \"{Section}.{nameof(DependencyStatus)}\" must be one of {string.Join(", ", Enum.GetNames<DependencyStatus>())}; it keeps its default.");
            DependencyStatus = nameof(Platform.DependencyStatus.Available);
        }

        Seconds(reader, nameof(DependencyCheckSeconds), ref DependencyCheckSeconds);
        Seconds(reader, nameof(TokenSeconds), ref TokenSeconds);
        Seconds(reader, nameof(SignInSeconds), ref SignInSeconds);
        reader.Bool(nameof(SignInFails), ref SignInFails);
        reader.String(nameof(PlayerName), ref PlayerName);
    }

    private static void Seconds(SettingsReader reader, string name, ref float field)
    {
        var value = field;
        reader.Float(name, ref value);
        if (value is >= 0f and <= MaxSeconds)
            field = value;
        else
            reader.Errors.Add($"{reader.File}:{reader.Line}: \"{Section}.{name}\" must be from 0 to {MaxSeconds} seconds; it keeps its default.");
    }

    /// <summary>The player the local game services sign in.</summary>
    public string LocalPlayerName() => PlayerName.Length > 0 ? PlayerName : Environment.UserName;
}
