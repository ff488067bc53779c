using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// Sends the game's analytics events. Until the SDK confirms its dependencies, events wait in a
/// queue and are sent in order on confirmation. The confirmation arrives on a worker thread and is
/// handed to the main thread, where every send happens too: setting the flag and emptying the
/// queue cannot interleave with a send, so no event is lost or sent twice.
/// </summary>
internal class FirebaseManager : Component
{
    public static FirebaseManager? Instance;

    private bool isFirebaseReady_;
    public bool USE_SELECT_CONTENT_EVENTS = true;
    private readonly List<FirebaseEvent> eventList = [];

    static FirebaseManager() => StaticReset.Register(() => Instance = null);

    /// <summary>Whether the SDK has confirmed its dependencies.</summary>
    public bool IsReady => isFirebaseReady_;

    /// <summary>Events waiting for the confirmation.</summary>
    public int QueuedEvents => eventList.Count;

    protected override void OnCreated() => Instance = this;

    protected override void OnStarted() => InitFirebaseSDK();

    private void InitFirebaseSDK()
    {
        var engine = Engine;
        engine.Services.Analytics.CheckAndFixDependencies(status => engine.MainThread.Post(() => OnDependenciesChecked(status)));
    }

    private void OnDependenciesChecked(DependencyStatus status)
    {
        if (!Engine.RequireMainThread("The analytics confirmation"))
            return;
        if (status != DependencyStatus.Available)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            isFirebaseReady_ = false;
            return;
        }

        isFirebaseReady_ = true;
        Log.Info("Firebase correctly initialized: " + status);
        FirebaseNotifController.InitFirebaseNotif();
        if (eventList.Count > 0)
        {
            foreach (var eventFB in eventList.ToArray())
                FirebaseEvent(eventFB);
            eventList.Clear();
        }
    }

    public void FirebaseEvent(string eventName, string eventValue)
    {
        Log.Info("Enviando Evento Firebase: '" + eventName + ", " + eventValue + "'");
        if (isFirebaseReady_)
        {
            var analytics = Engine.Services.Analytics;
            if (USE_SELECT_CONTENT_EVENTS)
                analytics.LogEvent(analytics.SelectContentEventName, new AnalyticsParameter(eventName, eventValue));
            else
                analytics.LogEvent(eventName + "_" + eventValue);
            Log.Info("FIREBASE EVENT: ENVIADO");
            return;
        }

        Queue(new FirebaseEvent(true, eventName, eventValue));
    }

    public void FirebaseEvent(string eventName)
    {
        Log.Info("Enviando Evento Firebase: '" + eventName + "'");
        if (isFirebaseReady_)
        {
            Engine.Services.Analytics.LogEvent(eventName);
            Log.Info("FIREBASE EVENT: ENVIADO");
            return;
        }

        Queue(new FirebaseEvent(false, eventName, string.Empty));
    }

    public void FirebaseEvent(FirebaseEvent eventFB)
    {
        if (eventFB.isSelectContent())
            FirebaseEvent(eventFB.GetStr1(), eventFB.GetStr2());
        else
            FirebaseEvent(eventFB.GetStr1());
    }

    private void Queue(FirebaseEvent e)
    {
        Log.Info("FIREBASE EVENT: NO ENVIADO (FIREBASE NO INICIALIZADO)");
        Log.Info("FIREBASE: Guardando evento para enviar después");
        eventList.Add(e);
    }
}

/// <summary>Listens to push messages and writes what arrives to the log; the registration token is never written.</summary>
internal class FirebaseNotifController : Component
{
    public static void InitFirebaseNotif()
    {
        var messaging = Engine.Current?.Services.Messaging;
        if (messaging is null)
            return;
        // A second manager's confirmation must not double the listeners.
        messaging.TokenReceived -= OnTokenRecieved;
        messaging.MessageReceived -= OnMessageReceived;
        messaging.TokenReceived += OnTokenRecieved;
        messaging.MessageReceived += OnMessageReceived;
    }

    public static void OnTokenRecieved(object? sender, TokenReceivedEventArgs token) => Log.Info("Recieved registration Token");

    public static void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        Log.Info("From: " + e.Message.From);
        Log.Info("Message ID: " + e.Message.MessageId);
    }
}
