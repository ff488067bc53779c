using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The privacy-policy addresses: the id of the link inside the consent text and the page the policy
/// button opens. Set in the "Privacy" object of the settings file; an address left empty opens the
/// policy page shipped in the assets.
/// </summary>
internal sealed class PrivacyLinks
{
    public const string Section = "Privacy";

    /// <summary>The policy page shipped with the game, relative to the assets folder.</summary>
    public const string ShippedPage = "legal/privacidad.html";

    public string privacyLinkUrl = "";
    public string privacyPolicyUrl = "";

    /// <summary>Reads the "Privacy" object; problems are added with file, line and field.</summary>
    public void ApplySettings(SettingsReader settings)
    {
        settings.String(nameof(privacyLinkUrl), ref privacyLinkUrl);
        settings.String(nameof(privacyPolicyUrl), ref privacyPolicyUrl);
    }

    /// <summary>The address for the link inside the consent text.</summary>
    public string LinkAddress(Application app) => OrShippedPage(privacyLinkUrl, app);

    /// <summary>The address the policy button opens.</summary>
    public string PolicyAddress(Application app) => OrShippedPage(privacyPolicyUrl, app);

    // With no assets folder to point into (tests), an empty address stays empty and the opener refuses it.
    private static string OrShippedPage(string address, Application app) =>
        address.Trim().Length > 0 ? address.Trim() : app.AssetPageUrl(ShippedPage) ?? "";
}
