namespace Palabras.Platform;

/// <summary>
/// The "GameServices" object of the settings: the address of a leaderboard server. Empty keeps the
/// leaderboards on this machine; an address puts them on that server.
/// </summary>
public sealed class OnlineServiceSettings
{
    public const string Section = "GameServices";

    public string ServerUrl = "";

    public static OnlineServiceSettings Read(ContentRoot content)
    {
        var settings = new OnlineServiceSettings();
        content.ReadSection(Section, settings.Apply);
        return settings;
    }

    public void Apply(SettingsReader reader)
    {
        var url = ServerUrl;
        reader.String(nameof(ServerUrl), ref url);
        if (url.Length == 0 || ParseServer(url) is not null)
            ServerUrl = url;
        else
            reader.Errors.Add($"{reader.File}:{reader.Line}: \"{Section}.{nameof(ServerUrl)}\" must be an http or https address; the leaderboards stay on this machine.");
    }

    /// <summary>The address as the client uses it (ending in "/"), or null when it is not an http(s) address.</summary>
    public static Uri? ParseServer(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            return null;
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }
}
