namespace Palabras.Platform;

public sealed partial class EngineServices
{
    private LearningLog? _learning;

    /// <summary>The clock the review's boxes and the days played are counted by; tests put a clock of their own here.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>The missed questions and the rounds, in <see cref="Database"/>, on <see cref="Worker"/>, by <see cref="Time"/>.</summary>
    public LearningLog Learning
    {
        get
        {
            lock (_localGate)
                return _learning ??= new LearningLog(_database ??= ServiceDatabase.For(Engine.DataDir), Worker, Time);
        }
        set
        {
            lock (_localGate)
                _learning = value;
        }
    }
}
