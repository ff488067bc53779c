/*
 * Exercises the GDPR consent gate, which at launch decides from a stored flag and the device's
 * country whether to show the consent window. Launch replaces the host with one that has a
 * recorded Android locale, and Build sets up the services and the window and runs one frame, after
 * which the decision has been made. Passing the same preferences store to two launches imitates a
 * restart of the game. The tests then look at the window, the stored flag, the log and the
 * analytics events.
 */
using System.Numerics;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Services;

public sealed class ConsentTests : IDisposable
{
    private HeadlessHost _host = ServiceHosts.Make();
    /// <summary>
    /// Replaced at every Launch, so its recorded calls belong to the newest launch only. Stays null
    /// in tests that make a host without Android.
    /// </summary>
    private RecordingAndroidRuntime? _android;

    public void Dispose() => _host.Dispose();

    private GDPR Launch(string? country, PreferencesStore? prefs = null, bool hasLocale = true, string? contentRoot = null)
    {
        // The previous host is disposed before the next one is made; the field then holds the new
        // one, which Dispose releases at the end.
        _host.Dispose();
        _android = new RecordingAndroidRuntime(country, hasLocale);
        _host = ServiceHosts.Make(android: _android, prefs: prefs, contentRoot: contentRoot);
        return Build();
    }

    private GDPR Build()
    {
        GDPR? gate = null;
        _host.Build(e =>
        {
            // The services are built ahead of the window, as the gate reports its events through
            // them.
            ServicesObject.Build(e);
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            gate = ConsentWindow.Build(e, canvas);
        });
        _host.Step();
        return gate!;
    }

    private bool WindowOpen => _host.Find("Canvas/Consent/Window").ActiveSelf && _host.Find<Image>("Canvas/Consent/Curtain").Enabled;

    // The analytics check is released so that the gate's queued events reach the store.
    private List<string> Events()
    {
        // The first release lets the held check finish, the step gives the game a frame to act on
        // the result, and the second release runs work queued by then. Reading the store earlier
        // could miss events.
        _host.Worker.ReleaseAll();
        _host.Step();
        _host.Worker.ReleaseAll();
        return _host.StoredEvents();
    }

    [Fact]
    public void A_listed_country_opens_the_window_at_every_launch_until_the_player_answers()
    {
        var prefs = PreferencesStore.InMemory();
        var gate = Launch("ES", prefs);
        Assert.True(WindowOpen);
        Assert.Equal("ES", gate.LocaleCountry);
        // Showing the window does not set the flag; only an answer does. That is why the second
        // launch below asks again.
        Assert.Equal(0, prefs.GetInt(GDPR.ShownKey, 0));
        Assert.Equal(["select_content{GDPR=Mostrar}"], Events());
        Assert.Equal(GDPR.ConsentText(""), _host.Find<RichTextLabel>("Canvas/Consent/Window/Text").Text);
        Assert.Equal("Aceptar", _host.Find<RichTextLabel>("Canvas/Consent/Window/Accept/Caption").Text);
        var info = _host.Lines(LogLevel.Info);
        Assert.Equal(["GETTING_LOCALE_INFO", "COUNTRY IN LOCALE: ES", "LOCALE COUNTRY: ES", "USER IS IN EUROPE"],
            info.Where(l => l.Contains("LOCALE", StringComparison.Ordinal) || l.Contains("EUROPE", StringComparison.Ordinal)).ToList());
        // The Java objects are released in the reverse order of their creation, the locale before
        // its class.
        Assert.Equal(["FindClass java.util.Locale", "java.util.Locale.getDefault", "locale.getCountry", "release locale", "release java.util.Locale"], _android!.Calls);

        Launch("ES", prefs);
        Assert.True(WindowOpen);
    }

    [Theory]
    [InlineData("US")]
    [InlineData("CH")]
    [InlineData("CZ")]
    [InlineData("")]
    [InlineData("es")]
    [InlineData(null)]
    public void Any_other_country_settles_the_question_at_once_and_never_shows_the_window(string? country)
    {
        var prefs = PreferencesStore.InMemory();
        var gate = Launch(country, prefs);
        Assert.False(WindowOpen);
        // The flag is stored without any answer from the player. The lower-case "es" lands here
        // too, so the country code is compared with regard to case.
        Assert.Equal(1, prefs.GetInt(GDPR.ShownKey, 0));
        Assert.Contains("USER IS NOT IN EUROPE", _host.Lines());
        Assert.Contains(country is null ? "LOCALE COUNTRY: NULL" : "LOCALE COUNTRY: " + country, _host.Lines());
        Assert.Equal(country, gate.LocaleCountry);
        Assert.Empty(Events());

        // Settled: the next launch does not even read the locale.
        Launch("ES", prefs);
        // The device now reports a listed country, so only the stored flag can be keeping the
        // window shut.
        Assert.False(WindowOpen);
        Assert.Empty(_android!.Calls);
        Assert.Empty(Events());
    }

    [Fact]
    public void A_device_without_a_locale_object_counts_as_outside_the_list()
    {
        // The country is given but cannot be reached: without a locale object getCountry is not
        // called, and only the class is left to release.
        Launch("ES", hasLocale: false);
        Assert.False(WindowOpen);
        Assert.Contains("COUNTRY IN LOCALE: NULL", _host.Lines());
        Assert.Contains("LOCALE COUNTRY: NULL", _host.Lines());
        Assert.Equal(["FindClass java.util.Locale", "java.util.Locale.getDefault", "release java.util.Locale"], _android!.Calls);
    }

    [Fact]
    public void Accepting_stores_the_flag_closes_the_window_and_then_reports_it()
    {
        var prefs = PreferencesStore.InMemory();
        Launch("ES", prefs);
        _host.Click("Canvas/Consent/Window/Accept");
        Assert.False(WindowOpen);
        Assert.Equal(1, prefs.GetInt(GDPR.ShownKey, 0));
        Assert.Equal(["select_content{GDPR=Mostrar}", "select_content{GDPR=Aceptar}"], Events());
    }

    [Fact]
    public void Cancelling_stores_the_flag_and_reports_nothing()
    {
        var prefs = PreferencesStore.InMemory();
        Launch("ES", prefs);
        _host.Click("Canvas/Consent/Window/Cancel");
        Assert.False(WindowOpen);
        Assert.Equal(1, prefs.GetInt(GDPR.ShownKey, 0));
        Assert.Equal(["select_content{GDPR=Mostrar}"], Events());
    }

    [Theory]
    [InlineData("es-ES", true)]
    [InlineData("ES", true)]
    [InlineData("es_ES.UTF-8", true)]
    [InlineData("es", false)]
    [InlineData("en-US", false)]
    public void On_the_desktop_the_country_comes_from_the_engine_locale(string locale, bool shown)
    {
        _host.Dispose();
        // No Android runtime is passed, so the country has to come out of the locale text:
        // "es_ES.UTF-8" gives ES, while "es" names a language without a country.
        _host = ServiceHosts.Make(locale: locale);
        Build();
        Assert.Equal(shown, WindowOpen);
    }

    [Fact]
    public void The_policy_link_and_the_policy_control_open_their_own_addresses()
    {
        // The two addresses are made different in a settings file of its own, so that a mix-up
        // between the link and the control would show.
        var dir = Directory.CreateTempSubdirectory("palabras-consent-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "Privacy": { "privacyLinkUrl": "https://palabras.example/enlace", "privacyPolicyUrl": "https://palabras.example/politica" } }""");
            Launch("ES", contentRoot: dir);
            var text = _host.Find<RichTextLabel>("Canvas/Consent/Window/Text");
            // Link data is filled in by the layout, so it is forced before being read.
            text.ForceLayout();
            Assert.Equal("https://palabras.example/enlace", Assert.Single(text.TextInfo.LinkInfo.ToArray()).Id);

            var link = LinkCharacterOnScreen(text, 0);
            _host.Click(link.X, link.Y);
            _host.Click("Canvas/Consent/Window/Policy");
            Assert.Equal(["https://palabras.example/enlace", "https://palabras.example/politica"], _host.Urls.Opened);
            // Reading the policy is not an answer, so the window must stay open.
            Assert.True(WindowOpen);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void While_the_window_is_open_the_menu_below_does_not_take_clicks()
    {
        // Sets up its own scene because Build has no button beneath the window. The button is
        // created first, which puts the window on top of it.
        _host.Dispose();
        _android = new RecordingAndroidRuntime("FR");
        _host = ServiceHosts.Make(android: _android);
        var clicks = 0;
        _host.Build(e =>
        {
            ServicesObject.Build(e);
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            SceneKit.ButtonWith(e, canvas, "Under", "x", Palette.Teal, Placement.At(Anchors.Bottom, new(0f, 10f), new(720f, 1260f)), ShapeNames.Play).Button.OnClick.AddListener(() => clicks++);
            ConsentWindow.Build(e, canvas);
        });
        _host.Step();
        _host.Click(30f, 30f);
        Assert.Equal(0, clicks);
        _host.Click("Canvas/Consent/Window/Cancel");
        // The same point as before now reaches the button, which shows that the window had been
        // blocking it and that the position was not at fault.
        _host.Click(30f, 30f);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Gives the canvas point at the centre of one character of the label's first link, ready to be
    /// clicked. The label must contain a link, and the position counts from 0 at the link's first
    /// character.
    /// </summary>
    internal static Vector2 LinkCharacterOnScreen(Label label, int positionInLink)
    {
        label.ForceLayout();
        var link = label.TextInfo.LinkInfo[0];
        var c = label.TextInfo.CharacterInfo[link.FirstCharacterIndex + positionInLink];
        // The character box is in the label's own space, so its centre is moved to canvas space. A
        // box with Left 10 and Width 8 has its centre at 14 before that.
        return Vector2.Transform(new Vector2(c.Left + c.Width / 2f, c.Bottom + c.Height / 2f), UiLayout.LocalToCanvas(label.Transform));
    }
}
