namespace Palabras.Server;

/// <summary>
/// The server's settings, from the command line (<c>--database …</c>), environment variables
/// (<c>PALABRAS_LEADERBOARD_DATABASE</c>, …) or appsettings.json.
/// </summary>
public sealed class ServerOptions
{
    public const string EnvironmentPrefix = "PALABRAS_LEADERBOARD_";

    /// <summary>A SQLite file or connection string, or a PostgreSQL connection string ("Host=…;Database=…").</summary>
    /// <summary>Empty means the file leaderboard.db in the server's data folder ($XDG_DATA_HOME/palabras-server).</summary>
    public string Database { get; set; } = "";

    /// <summary>The database to open: <see cref="Database"/>, or the default file (its folder made).</summary>
    public string DatabaseOrDefault()
    {
        if (Database.Length > 0)
            return Database;
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var folder = Path.Combine(data, "palabras-server");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, "leaderboard.db");
    }

    /// <summary>A game settings file whose star thresholds the scores must follow; empty keeps the game's shipped ones.</summary>
    public string GameSettings { get; set; } = "";

    /// <summary>Requests one address may make per minute (and in one burst).</summary>
    public int PerAddressPerMinute { get; set; } = 300;

    /// <summary>Requests one token may make per minute (and in one burst).</summary>
    public int PerTokenPerMinute { get; set; } = 60;

    /// <summary>Players one address may register per hour.</summary>
    public int RegistrationsPerAddressPerHour { get; set; } = 20;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 128 * 1024;

    /// <summary>Addresses of proxies whose X-Forwarded-For is believed, comma-separated; loopback always is.</summary>
    public string TrustedProxies { get; set; } = "";
}
