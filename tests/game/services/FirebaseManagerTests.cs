/*
 * Runs FirebaseManager in a headless host whose worker holds background jobs until a test lets
 * them go. Start adds the component, steps one frame and leaves the dependency check pending on
 * the worker. From there a test decides the interleaving: releasing the worker finishes the check,
 * the next Step lets the main thread act on it, and a further release carries out the storing or
 * push work that this queued. Results are read from the host's stored events and log lines, so a
 * release has to come before those reads.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Services;

public sealed class FirebaseManagerTests : IDisposable
{
    private HeadlessHost _host = ServiceHosts.Make();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Settings are fixed when a host is made, so passing some replaces the field's host and
    /// disposes the old one first. The single pending job asserted at the end is the dependency
    /// check, still unanswered, which is the state the tests start from.
    /// </summary>
    private FirebaseManager Start(LocalServiceSettings? settings = null)
    {
        if (settings is not null)
        {
            _host.Dispose();
            _host = ServiceHosts.Make(settings);
        }

        FirebaseManager? manager = null;
        _host.Build(e => manager = e.CreateObject("Services").AddComponent<FirebaseManager>());
        _host.Step();
        Assert.Same(manager, FirebaseManager.Instance);
        Assert.Equal(1, _host.Worker.Pending);
        return manager!;
    }

    [Fact]
    public void Events_sent_before_while_and_after_the_confirmation_arrives_are_stored_once_in_the_order_sent()
    {
        var manager = Start();
        manager.FirebaseEvent("Gramática");
        manager.FirebaseEvent("GDPR", "Mostrar");

        // The check completes on the worker; the handler waits for the main thread's next frame.
        Assert.True(_host.Worker.ReleaseNext());
        Assert.NotEqual(Environment.CurrentManagedThreadId, _host.Worker.LastThreadId);
        Assert.False(manager.IsReady);
        manager.FirebaseEvent("Sinónimos");
        // Finishing the check on the worker is not enough: until a frame runs the manager is not
        // ready, so this third event is queued behind the other two.
        Assert.Equal(3, manager.QueuedEvents);

        _host.Step();
        Assert.True(manager.IsReady);
        Assert.Equal(0, manager.QueuedEvents);
        manager.FirebaseEvent("GDPR", "Aceptar");
        _host.Worker.ReleaseAll();

        Assert.Equal(["Gramática", "select_content{GDPR=Mostrar}", "Sinónimos", "select_content{GDPR=Aceptar}"], _host.StoredEvents());
        var info = _host.Lines(LogLevel.Info);
        Assert.Contains("Firebase correctly initialized: Available", info);
        // Three events came too early and the fourth went straight out, so there are three
        // refusals but four sends: three replays and one direct.
        Assert.Equal(3, info.Count(l => l == "FIREBASE EVENT: NO ENVIADO (FIREBASE NO INICIALIZADO)"));
        Assert.Equal(3, info.Count(l => l == "FIREBASE: Guardando evento para enviar después"));
        Assert.Equal(4, info.Count(l => l == "FIREBASE EVENT: ENVIADO"));
        // A replayed event writes its sending line a second time.
        Assert.Equal(2, info.Count(l => l == "Enviando Evento Firebase: 'Gramática'"));
        Assert.Equal(2, info.Count(l => l == "Enviando Evento Firebase: 'GDPR, Mostrar'"));
        Assert.Single(info, l => l == "Enviando Evento Firebase: 'GDPR, Aceptar'");
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// With the setting on, the pair becomes a select_content event with GDPR as parameter name and
    /// Mostrar as its value; off, the two are joined by an underscore as the event name.
    /// </summary>
    [Theory]
    [InlineData(true, "select_content{GDPR=Mostrar}")]
    [InlineData(false, "GDPR_Mostrar")]
    public void Two_argument_events_take_the_form_the_setting_names_and_category_events_are_always_plain(bool selectContent, string expected)
    {
        var manager = Start();
        manager.USE_SELECT_CONTENT_EVENTS = selectContent;
        _host.Worker.ReleaseNext();
        _host.Step();
        manager.FirebaseEvent("GDPR", "Mostrar");
        manager.FirebaseEvent("Antónimos");
        _host.Worker.ReleaseAll();

        Assert.Equal([expected, "Antónimos"], _host.StoredEvents());
        Assert.DoesNotContain("FIREBASE EVENT: NO ENVIADO (FIREBASE NO INICIALIZADO)", _host.Lines());
    }

    /// <summary>
    /// The second event is sent after the failure has been handled and still joins the first in the
    /// queue, hence 2; releasing the worker again stores neither.
    /// </summary>
    [Fact]
    public void A_failed_check_is_one_error_and_events_stay_queued_with_no_push_listeners()
    {
        var manager = Start(new LocalServiceSettings { Status = DependencyStatus.UpdateRequired });
        manager.FirebaseEvent("Definiciones");
        _host.Worker.ReleaseAll();
        _host.StepFrames(3);
        manager.FirebaseEvent("GDPR", "Mostrar");
        _host.Worker.ReleaseAll();

        Assert.Equal(["Could not resolve all Firebase dependencies: UpdateRequired"], _host.Lines(LogLevel.Error));
        Assert.False(manager.IsReady);
        Assert.Equal(2, manager.QueuedEvents);
        Assert.Empty(_host.StoredEvents());
        Assert.False(((LocalMessaging)_host.Engine.Services.Messaging).HasToken);
        Assert.DoesNotContain("Recieved registration Token", _host.Lines());
    }

    [Fact]
    public void The_failing_status_can_be_named_in_the_settings_file()
    {
        var dir = Directory.CreateTempSubdirectory("palabras-fb-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "Services": { "DependencyStatus": "Missing", "DependencyCheckSeconds": 2.5 } }""");
            _host.Dispose();
            _host = ServiceHosts.Make(contentRoot: dir);
            _host.Build(e => e.CreateObject("Services").AddComponent<FirebaseManager>());
            _host.Step();
            // The 2.5 seconds from the file show up as a delay asked of the worker, not as time
            // waited, so the test does not have to sleep.
            Assert.Equal([TimeSpan.FromSeconds(2.5)], _host.Worker.Delays);
            _host.Worker.ReleaseAll();
            _host.Step();
            Assert.Equal(["Could not resolve all Firebase dependencies: Missing"], _host.Lines(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Push_messages_are_logged_after_the_confirmation_and_the_token_never_is()
    {
        Start();
        _host.Worker.ReleaseNext();
        _host.Step();
        _host.Worker.ReleaseAll();
        var messaging = (LocalMessaging)_host.Engine.Services.Messaging;
        Assert.True(messaging.HasToken);

        string? token = null;
        // A listener added after the token exists is still given it once the worker runs. That
        // hands the test the real value to search the log for.
        messaging.TokenReceived += (_, e) => token = e.Token;
        messaging.Deliver(new PushMessage("1234567890", "msg-0:42"));
        _host.Worker.ReleaseAll();

        Assert.NotNull(token);
        Assert.Equal(64, token.Length);
        var lines = _host.Lines(LogLevel.Info);
        Assert.Single(lines, l => l == "Recieved registration Token");
        var from = lines.IndexOf("From: 1234567890");
        // IndexOf gives -1 for a missing line, and without this check the next assertion would
        // look at the first line instead.
        Assert.True(from >= 0);
        Assert.Equal("Message ID: msg-0:42", lines[from + 1]);
        Assert.DoesNotContain(_host.LogLines, l => l.Text.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Both managers share one messaging service, so listeners added twice would write the token
    /// line and the From line twice for one delivery.
    /// </summary>
    [Fact]
    public void A_second_confirmation_does_not_double_the_push_listeners()
    {
        Start();
        _host.Build(e => e.CreateObject("Again").AddComponent<FirebaseManager>());
        _host.Step();
        _host.Worker.ReleaseAll();
        _host.Step();
        _host.Worker.ReleaseAll();
        ((LocalMessaging)_host.Engine.Services.Messaging).Deliver(new PushMessage("a", "b"));
        _host.Worker.ReleaseAll();

        Assert.Single(_host.Lines(), l => l == "Recieved registration Token");
        Assert.Single(_host.Lines(), l => l == "From: a");
    }
}
