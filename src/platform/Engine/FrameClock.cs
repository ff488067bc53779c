namespace Palabras.Platform;

/// <summary>Which clock a scene object's components, routines and animations follow.</summary>
public enum TimeMode
{
    /// <summary>The parent's clock; a root object with it follows game time.</summary>
    Inherit,

    /// <summary>Game time: stops while the game is paused (<see cref="FrameClock.GamePaused"/>) and follows <see cref="FrameClock.TimeScale"/>.</summary>
    Game,

    /// <summary>Real time: runs on while the game is paused, for overlays shown over a paused game.</summary>
    Unscaled,
}

/// <summary>
/// Two clocks advanced together at the start of each frame. Game time (<see cref="Time"/>,
/// <see cref="DeltaTime"/>) is what the round runs on: it stops while <see cref="GamePaused"/> is
/// set (a full-screen ad over the game) and follows <see cref="TimeScale"/>. Unscaled time runs on
/// meanwhile, for whatever is shown over a paused game. While <see cref="Paused"/> is set (the
/// window is minimised) neither clock advances.
/// Both clocks add up in double: a float sum stops growing once a frame falls below half its unit of
/// precision (about 36 hours at 144 Hz), and drifts long before. The float properties are views of them.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Fixed duration of one physics step, in game time.</summary>
    public const float PhysicsStep = 0.02f;

    private bool _paused;
    private bool _gamePaused;
    private float _timeScale = 1f;

    /// <summary>Game seconds since the start, as the float the components read.</summary>
    public float Time => (float)PreciseTime;

    /// <summary>Game seconds since the start, exact enough to compare after weeks of play.</summary>
    public double PreciseTime { get; private set; }

    /// <summary>Game seconds of the current frame: 0 while the game is paused.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the start, less the time spent minimised.</summary>
    public float UnscaledTime => (float)PreciseUnscaledTime;

    /// <summary>Real seconds since the start, less the time spent minimised, in double.</summary>
    public double PreciseUnscaledTime { get; private set; }

    /// <summary>Real seconds of the current frame: 0 only while minimised.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Game seconds per real second; 0 stops game time like a pause. Negative and NaN read as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>Everything stands still while set (the window is minimised).</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
                return;
            _paused = value;
            PausedChanged?.Invoke(value);
        }
    }

    /// <summary>Game time stands still while set; unscaled time runs on.</summary>
    public bool GamePaused
    {
        get => _gamePaused;
        set
        {
            if (_gamePaused == value)
                return;
            _gamePaused = value;
            GamePausedChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="Paused"/> changes, with the new value.</summary>
    public event Action<bool>? PausedChanged;

    /// <summary>Raised when <see cref="GamePaused"/> changes, with the new value.</summary>
    public event Action<bool>? GamePausedChanged;

    /// <summary>The delta of the chosen clock.</summary>
    public float Delta(bool unscaled) => unscaled ? UnscaledDeltaTime : DeltaTime;

    /// <summary>The time of the chosen clock.</summary>
    public float Now(bool unscaled) => unscaled ? UnscaledTime : Time;

    /// <summary>The time of the chosen clock, in double: what waits and timers compare against.</summary>
    public double PreciseNow(bool unscaled) => unscaled ? PreciseUnscaledTime : PreciseTime;

    internal void Advance(float seconds)
    {
        if (Paused || !(seconds > 0f) || float.IsInfinity(seconds))
            seconds = 0f;
        UnscaledDeltaTime = seconds;
        PreciseUnscaledTime += seconds;
        DeltaTime = GamePaused ? 0f : seconds * _timeScale;
        PreciseTime += DeltaTime;
        FrameCount++;
    }
}
