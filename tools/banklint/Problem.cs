namespace Palabras.BankLint;

public enum CheckKind
{
    Format,
    Spelling,
    Thesaurus,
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
