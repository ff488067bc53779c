using System.Collections;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// A link that could not be opened (no browser on the machine, the opener failed) says so on screen
/// for a moment, and its address goes on the clipboard so the player can paste it into a browser.
/// The reason stays in the log.
/// </summary>
internal sealed class LinkProblemNotice : Component
{
    public const string Message = "No se pudo abrir el navegador";

    /// <summary>How long the line stays.</summary>
    public const float Seconds = 4f;

    public RichTextLabel? Text;

    private Routine? _hiding;
    private Application? _app;

    protected override void OnCreated()
    {
        _app = Engine.App;
        _app.UrlOpenFailed += OnFailed;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_app is not null)
            _app.UrlOpenFailed -= OnFailed;
    }

    private void OnFailed(string url) => Engine.MainThread.Post(() => Show(url));

    private void Show(string url)
    {
        if (SceneObject.IsDestroyed)
            return;
        var copied = Engine.App.Clipboard?.SetText(url) == true;
        Log.Info(copied ? $"The address {url} is on the clipboard." : $"The address {url} could not be put on the clipboard.");
        if (Text is not null)
            Text.Text = Message;
        SceneObject.SetActive(true);
        if (_hiding is { IsRunning: true })
            StopRoutine(_hiding);
        _hiding = StartRoutine(Hide());
    }

    private IEnumerator Hide()
    {
        yield return RoutineWait.UnscaledSeconds(Seconds);
        SceneObject.SetActive(false);
    }
}
