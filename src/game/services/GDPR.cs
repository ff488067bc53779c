using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The privacy-consent gate: at the first launches of a device whose locale names one of the listed
/// countries it opens the consent window, until the player accepts or cancels; elsewhere it settles
/// the question at once. The outcome is stored under "GDPR_SHOWN" and reported to analytics.
/// </summary>
internal class GDPR : Component
{
    public const string ShownKey = "GDPR_SHOWN";

    public Image? blackCurtain;
    public SceneObject? GDPRWindow;
    public Label? acceptButtonText;
    public RichTextLabel? GDPRText;
    private string? localeCountry;

    /// <summary>The two policy addresses, from the "Privacy" settings.</summary>
    public PrivacyLinks Links = new();

    private static readonly string[] Countries =
    [
        "AT", "BE", "BG", "HR", "CY", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT",
        "LV", "LT", "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "GB",
    ];

    /// <summary>The country read from the device by the last check, null when none.</summary>
    public string? LocaleCountry => localeCountry;

    private string privacyLinkUrl => Links.LinkAddress(Engine.App);

    private string privacyPolicyUrl => Links.PolicyAddress(Engine.App);

    protected override void OnCreated()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(ShownKey, 0) != 0)
        {
            EnableGDPRWindow(false);
            return;
        }

        if (IsUserInEurope())
        {
            Log.Info("USER IS IN EUROPE");
            EnableGDPRWindow(true);
            return;
        }

        Log.Info("USER IS NOT IN EUROPE");
        EnableGDPRWindow(false);
        prefs.SetInt(ShownKey, 1);
        prefs.Save();
    }

    public void AcceptGDPR()
    {
        Engine.Prefs.SetInt(ShownKey, 1);
        Engine.Prefs.Save();
        EnableGDPRWindow(false);
        SendEvent("Aceptar");
    }

    public void CancelGDPR()
    {
        Engine.Prefs.SetInt(ShownKey, 1);
        Engine.Prefs.Save();
        EnableGDPRWindow(false);
    }

    public void OpenPrivacyPolicy() => Engine.App.OpenUrl(privacyPolicyUrl);

    private bool IsUserInEurope()
    {
        var countries = Countries.ToList();
        localeCountry = GetLocaleCode();
        if (localeCountry is null)
            return false;
        return countries.Exists(isEu);
    }

    private bool isEu(string i) => string.Equals(i, localeCountry, StringComparison.Ordinal);

    private static string? GetLocaleCode()
    {
        Log.Info("GETTING_LOCALE_INFO");
        string? country = null;
        var runtime = Engine.Current!.Services.AndroidRuntime;
        using (var localeClass = runtime.FindClass("java.util.Locale"))
        using (var locale = localeClass.CallStaticObject("getDefault"))
        {
            if (locale is null)
            {
                Log.Info("COUNTRY IN LOCALE: NULL");
            }
            else
            {
                country = locale.CallString("getCountry");
                Log.Info("COUNTRY IN LOCALE: " + country);
            }
        }

        Log.Info(country is null ? "LOCALE COUNTRY: NULL" : "LOCALE COUNTRY: " + country);
        return country;
    }

    private void EnableGDPRWindow(bool enable)
    {
        if (enable)
        {
            SetGDPRTexts();
            SendEvent("Mostrar");
        }

        if (blackCurtain is not null)
            blackCurtain.Enabled = enable;
        if (GDPRWindow is not null)
        {
            GDPRWindow.SetActive(enable);
            // While it is open, the window takes every pointer and key from what lies under it.
            if (enable)
                Engine.Input.PushModal(SceneObject);
            else
                Engine.Input.PopModal(SceneObject);
        }
    }

    private void SendEvent(string value)
    {
        if (FirebaseManager.Instance is { } analytics)
            analytics.FirebaseEvent("GDPR", value);
        else
            Log.Warning($"Consent event (\"GDPR\", \"{value}\") not sent: the analytics manager is not in the scene.");
    }

    private void SetGDPRTexts()
    {
        if (GDPRText is not null)
            GDPRText.Text = ConsentText(privacyLinkUrl);
        if (acceptButtonText is not null)
            acceptButtonText.Text = "Aceptar";
    }

    /// <summary>The consent text in the label's markup, with the policy link's address as the link id.</summary>
    public static string ConsentText(string linkUrl) =>
        "Nos tomamos muy en serio la protección de tus datos personales, por lo que no recopilamos datos confidenciales. Puedes jugar y divertirte de forma segura."
        + "<br><br>"
        + "Usamos identificadores para proporcionar soporte técnico, analizar errores, ofrecer estadísticas del juego y mostrar anuncios relevantes."
        + "<br><br>"
        + "Para continuar, por favor acepta nuestra "
        + "<link=\"" + linkUrl + "\">"
        + "<color=\"blue\">"
        + "Política de Uso de datos."
        + "</color></link>";
}
