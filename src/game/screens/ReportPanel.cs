using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// "Pregunta dudosa": the prompt over the results that marks the missed question as doubtful, with
/// an optional reason, in the services database for the people who edit the banks. The write runs on
/// the services' worker; its answer comes back to the results' control.
/// </summary>
internal sealed class ReportPanel : UIBasePanel
{
    /// <summary>The reasons a player can give, as stored and exported.</summary>
    public static readonly string[] Reasons = ["respuesta incorrecta", "otra respuesta también vale", "errata", "no se entiende"];

    public PlayPanel? PlayWindow;
    public ReportButton? Trigger;

    /// <summary>The question being reported, as the card shows it.</summary>
    public RichTextLabel? QuestionText;

    private (string Bank, string Question, string Key)? _question;

    public override void Open()
    {
        _question = Missed(PlayWindow);
        if (_question is null || Trigger is null || !Trigger.Available)
            return;
        if (QuestionText is not null)
            QuestionText.Text = _question.Value.Question.Replace("_", GameConfiguration.Current.MissingWordText, StringComparison.Ordinal);
        base.Open();
    }

    /// <summary>Sends the report with reason <paramref name="reason"/> (an index of <see cref="Reasons"/>), or none for -1, and closes.</summary>
    public void Send(int reason)
    {
        if (_question is not { } q || Trigger is null)
            return;
        var why = reason >= 0 && reason < Reasons.Length ? Reasons[reason] : "";
        var database = Engine.Services.Database;
        var main = Engine.MainThread;
        var trigger = Trigger;
        trigger.Sending();
        Engine.Services.Worker.Run(TimeSpan.Zero, () =>
        {
            var stored = database.AddReport(q.Bank, q.Question, q.Key, why, DateTimeOffset.UtcNow);
            main.Post(() => trigger.Reported(stored));
        });
        Log.Info(why.Length == 0 ? $"Question reported: {q.Bank}: \"{q.Question}\"" : $"Question reported: {q.Bank}: \"{q.Question}\" ({why})");
        Close();
    }

    public void SendWithoutReason() => Send(-1);

    /// <summary>The bank, question and key of the question that ended the last round; null when there is none to report.</summary>
    public static (string Bank, string Question, string Key)? Missed(PlayPanel? play)
    {
        if (play?.LastMiss is not { } miss || miss.Record.Length < 2)
            return null;
        var data = play.QuestionCategory;
        var bank = data.DataFile is { } file ? Path.GetFileName(file.Name) : data.Name;
        return (bank, miss.Record[0], miss.Record[1].Trim());
    }
}

/// <summary>
/// The results' "Pregunta dudosa" control: opens the prompt, then says the report was kept; with the
/// services database off for the session it is disabled and says why, and the round plays on.
/// </summary>
internal sealed class ReportButton : Component
{
    public const string Caption = "Pregunta dudosa";
    public const string Done = "Reportada";
    public const string Thanks = "¡Gracias! La pregunta queda marcada como dudosa.";
    public const string Off = "Los reportes están desactivados en esta sesión: no se puede usar la base de datos del juego.";
    public const string NotStored = "No se pudo guardar el reporte: la base de datos del juego no se puede usar. Los reportes quedan desactivados en esta sesión.";

    public Button? Button;
    public RichTextLabel? Label;
    public RichTextLabel? Notice;
    public PlayPanel? PlayWindow;

    private static bool _offLogged;

    static ReportButton() => StaticReset.Register(() => _offLogged = false);

    /// <summary>Whether a report can be made now: a missed question, not yet reported, and the database in use.</summary>
    public bool Available => Button is { Interactable: true } && Engine.Services.Database.IsUsable;

    protected override void OnEnabled()
    {
        var usable = Engine.Services.Database.IsUsable;
        var missed = ReportPanel.Missed(PlayWindow) is not null;
        SetLabel(Caption);
        if (Button is not null)
            Button.Interactable = usable && missed;
        Say(usable ? null : Off);
        if (!usable)
            LogOff();
    }

    public void Sending()
    {
        if (Button is not null)
            Button.Interactable = false;
    }

    /// <summary>The answer of the database: kept, or not (reports off for the session).</summary>
    public void Reported(bool stored)
    {
        SetLabel(stored ? Done : Caption);
        Say(stored ? Thanks : NotStored);
        if (!stored)
            LogOff();
    }

    private void LogOff()
    {
        if (_offLogged)
            return;
        _offLogged = true;
        Log.Warning("Question reports are off for this session: the services database cannot be used.");
    }

    private void SetLabel(string text)
    {
        if (Label is not null)
            Label.Text = "<b>" + text + "</b>";
    }

    private void Say(string? text)
    {
        if (Notice is null)
            return;
        Notice.SceneObject.SetActive(text is not null);
        Notice.Text = text ?? "";
    }
}
