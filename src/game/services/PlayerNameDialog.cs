using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The dialog of a first online sign-in: the player types the name the leaderboards will show.
/// It waits for any other window over the game (the privacy notice, a fade) to close before it
/// opens. Enter or "Aceptar" takes the name when the server's rule allows it; Escape or
/// "Ahora no" declines, and the sign-in fails until the next attempt.
/// </summary>
internal class PlayerNameDialog : Component, INamePrompt
{
    public SceneObject? Window;
    public Label? Field;
    public Label? Problem;

    private string _text = "";
    private Func<string, string?>? _check;
    private Action<string?>? _done;

    public bool IsOpen => Window is { ActiveSelf: true };

    /// <summary>A request is waiting for the dialog to open or be answered.</summary>
    public bool IsAsking => _done is not null;

    public string Text => _text;

    protected override void OnCreated()
    {
        if (Engine.Services.GameServices is OnlineGameServices online)
            online.NamePrompt = this;
        Window?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Engine.Services.GameServices is OnlineGameServices online && online.NamePrompt == this)
            online.NamePrompt = null;
    }

    public void Ask(Func<string, string?> check, Action<string?> done)
    {
        _check = check;
        _done = done;
        _text = "";
    }

    protected override void OnFrame()
    {
        if (_done is null)
            return;
        if (!IsOpen)
        {
            if (Engine.Input.Modal is null)
                Open();
            return;
        }

        var input = Engine.Input;
        if (!input.Reaches(SceneObject))
            return;
        var before = _text;
        foreach (var c in input.TextThisFrame)
        {
            if (!char.IsControl(c) && _text.Length < PlayerNameRules.MaxLength)
                _text += c;
        }

        if (input.GetKeyDown(Key.Backspace, SceneObject) && _text.Length > 0)
            _text = _text[..^1];
        // The last refusal was about the text as it was.
        if (_text != before && Problem is not null)
            Problem.Text = "";
        Show();
        if (input.GetKeyDown(Key.Enter, SceneObject))
            Accept();
        else if (input.GetKeyDown(Key.Escape, SceneObject))
            Decline();
    }

    private void Open()
    {
        Window!.SetActive(true);
        Engine.Input.PushModal(SceneObject);
        if (Problem is not null)
            Problem.Text = "";
        Show();
    }

    private void Show()
    {
        if (Field is not null)
            Field.Text = _text + "|";
    }

    public void Accept()
    {
        if (_done is null)
            return;
        if (_check?.Invoke(_text) is { } why)
        {
            if (Problem is not null)
                Problem.Text = why;
            return;
        }

        Answer(_text);
    }

    public void Decline()
    {
        if (_done is not null)
            Answer(null);
    }

    private void Answer(string? name)
    {
        var done = _done!;
        _done = null;
        Window?.SetActive(false);
        Engine.Input.PopModal(SceneObject);
        done(name);
    }
}
