namespace Palabras.BankLint;

public enum CheckKind
{
    Format,
    Spelling,
    Thesaurus,

    /// <summary>The right answer shows in its question: the cue inside the key, the key's stem in the definition.</summary>
    Giveaway,

    /// <summary>Two grammar questions that read the same once filled in.</summary>
    SameSentence,

    /// <summary>A question offering fewer answers than a fair choice needs.</summary>
    FewAnswers,

    /// <summary>One set of wrong answers, or of all answers, serving too many questions of a bank.</summary>
    ReusedAnswers,

    /// <summary>The same word asked about twice in one bank.</summary>
    RepeatedCue,

    /// <summary>A bank a player who knows no Spanish wins too often by one fixed rule (longest option, rarest…).</summary>
    BlindStrategy,

    /// <summary>A wrong answer offered in many questions and never right, so a player learns to skip it.</summary>
    OverusedDistractor,

    /// <summary>One opposition asked twice through a synonym (rápido → lento, veloz → lento).</summary>
    RepeatedOpposition,

    /// <summary>The notes beside a bank: a level and an explanation for every question.</summary>
    Notes,
}

/// <summary>One fault found in a bank; line 0 means the file as a whole.</summary>
public sealed record Problem(string File, int Line, CheckKind Check, string Reason)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Reason}" : $"{File}: {Reason}";
}

/// <summary>A check that could not run, and why.</summary>
public sealed record SkippedCheck(CheckKind Check, string Reason)
{
    public override string ToString() => $"{Name(Check)} checks skipped: {Reason}";

    private static string Name(CheckKind check) => check switch
    {
        CheckKind.BlindStrategy => "blind-strategy",
        _ => check.ToString().ToLowerInvariant(),
    };
}

/// <summary>A synonym or antonym question the thesaurus could not judge.</summary>
public sealed record UncheckedQuestion(string File, int Line, string Reason)
{
    public override string ToString() => $"{File}:{Line}: {Reason}";
}
