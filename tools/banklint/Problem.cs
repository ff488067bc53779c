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
}

/// <summary>One fault found in a bank; line 0 means the file as a whole.</summary>
public sealed record Problem(string File, int Line, CheckKind Check, string Reason)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Reason}" : $"{File}: {Reason}";
}

/// <summary>A check that could not run, and why.</summary>
public sealed record SkippedCheck(CheckKind Check, string Reason)
{
    public override string ToString() => $"{Check.ToString().ToLowerInvariant()} checks skipped: {Reason}";
}

/// <summary>A synonym or antonym question the thesaurus could not judge.</summary>
public sealed record UncheckedQuestion(string File, int Line, string Reason)
{
    public override string ToString() => $"{File}:{Line}: {Reason}";
}
