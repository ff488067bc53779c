using System.Collections;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// Tells the player, on screen, that what the game stores could not be written (a full disk, a folder
/// that cannot be written): the new best is shown on the menu but would be lost at the next start
/// without a word. Once per failure: it comes back only after a save has gone through again. The store
/// keeps everything and each later save tries again.
/// </summary>
internal sealed class SaveProblemNotice : Component
{
    public const string Prefix = "No se pudo guardar: ";

    /// <summary>How long the notice stays.</summary>
    public const float Seconds = 6f;

    public RichTextLabel? Text;

    private volatile Exception? _failure;
    private bool _shown;
    private PreferencesStore? _store;

    protected override void OnCreated()
    {
        _store = Engine.Prefs;
        _store.SaveFailed += OnSaveFailed;
        _store.Saved += OnSaved;
        SceneObject.SetActive(false);
        // A save that failed before this scene came (during the launch) is told as well.
        if (_store.LastSaveFailure is { } earlier)
            OnSaveFailed(earlier);
    }

    protected override void OnDestroyed()
    {
        if (_store is null)
            return;
        _store.SaveFailed -= OnSaveFailed;
        _store.Saved -= OnSaved;
    }

    private void OnSaveFailed(Exception e)
    {
        _failure = e;
        Engine.MainThread.Post(Show);
    }

    private void Show()
    {
        if (_failure is not { } e || _shown)
            return;
        _shown = true;
        if (Text is not null)
            Text.Text = Prefix + Reason(e);
        SceneObject.SetActive(true);
        StartRoutine(Hide());
    }

    private IEnumerator Hide()
    {
        yield return RoutineWait.UnscaledSeconds(Seconds);
        SceneObject.SetActive(false);
    }

    // A save went through: a later failure is told again.
    private void OnSaved() => Engine.MainThread.Post(() => _shown = false);

    /// <summary>The reason in the player's words; the system's own is in the log.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "no hay permiso para escribir en la carpeta de datos.",
        IOException io when IsDiskFull(io) => "no queda espacio en el disco.",
        _ => "la carpeta de datos no admite escritura.",
    };

    // ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.
    private static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 112 or 39;
}
