namespace Palabras.Platform;

/// <summary>
/// Frame-clock time: seconds since the application started and the duration of the last frame.
/// Advanced only by the engine at the start of a frame; paused while the window is minimised.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Fixed duration of one physics step.</summary>
    public const float PhysicsStep = 0.02f;

    public float Time { get; private set; }
    public float DeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    private bool _paused;

    /// <summary>While paused, frames advance no time (a phone app in the background).</summary>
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

    /// <summary>Raised when <see cref="Paused"/> changes, with the new value (the host pauses while minimised).</summary>
    public event Action<bool>? PausedChanged;

    internal void Advance(float seconds)
    {
        if (Paused || !(seconds > 0f) || float.IsInfinity(seconds))
            seconds = 0f;
        DeltaTime = seconds;
        Time += seconds;
        FrameCount++;
    }
}
