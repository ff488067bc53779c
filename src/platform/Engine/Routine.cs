using System.Collections;

namespace Palabras.Platform;

/// <summary>Things a routine may yield. Yielding null waits one frame.</summary>
public abstract class RoutineWait
{
    private RoutineWait()
    {
    }

    /// <summary>
    /// Resumes in the routine phase of the first frame whose clock time reaches start + seconds, on
    /// the owner's clock (game time unless its object runs on unscaled time).
    /// </summary>
    public static RoutineWait Seconds(float seconds) => new SecondsWait(seconds, unscaled: false);

    /// <summary>Like <see cref="Seconds"/>, but always on unscaled time: it runs on while the game is paused.</summary>
    public static RoutineWait UnscaledSeconds(float seconds) => new SecondsWait(seconds, unscaled: true);

    /// <summary>Resumes in the routine phase of the first later frame in which <paramref name="condition"/> holds.</summary>
    public static RoutineWait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Resumes after drawing, at the end of the current frame.</summary>
    public static readonly RoutineWait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resumes in the next frame's routine phase.</summary>
    public static readonly RoutineWait NextFrame = new NextFrameWait();

    internal sealed class SecondsWait(float seconds, bool unscaled) : RoutineWait
    {
        public float Duration { get; } = seconds;
        public bool Unscaled { get; } = unscaled;
    }

    internal sealed class UntilWait(Func<bool> condition) : RoutineWait
    {
        public Func<bool> Condition { get; } = condition;
    }

    internal sealed class EndOfFrameWait : RoutineWait;

    internal sealed class NextFrameWait : RoutineWait;
}

/// <summary>
/// A routine: an iterator owned by a component, stepped by the engine. It may yield null (one frame),
/// a <see cref="RoutineWait"/>, another <see cref="Routine"/> or an <see cref="IEnumerator"/> (waits
/// until that one finishes).
/// </summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        Frame,
        Seconds,
        EndOfFrame,
        Nested,
        Until,
    }

    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal WaitKind Kind { get; private set; }
    internal double ResumeAt { get; private set; }
    internal bool Unscaled { get; private set; }
    internal Func<bool>? Condition { get; private set; }
    internal Routine? WaitingOn { get; private set; }
    internal int YieldFrame { get; private set; }
    internal long YieldPhase { get; private set; }

    internal void Stop() => IsRunning = false;

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal bool Step(FrameClock clock, long phase)
    {
        YieldFrame = clock.FrameCount;
        YieldPhase = phase;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of {Owner.GetType().Name} on {Owner.SceneObject.Name} failed: {e}");
                IsRunning = false;
                return false;
            }

            if (!IsRunning)
                return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                case RoutineWait.NextFrameWait:
                    Kind = WaitKind.Frame;
                    return true;
                case RoutineWait.SecondsWait s:
                    Kind = WaitKind.Seconds;
                    Unscaled = s.Unscaled || Owner.SceneObject.UsesUnscaledTime;
                    ResumeAt = clock.PreciseNow(Unscaled) + s.Duration;
                    return true;
                case RoutineWait.UntilWait u:
                    Kind = WaitKind.Until;
                    Condition = u.Condition;
                    return true;
                case RoutineWait.EndOfFrameWait:
                    Kind = WaitKind.EndOfFrame;
                    return true;
                case Routine other:
                    Kind = WaitKind.Nested;
                    WaitingOn = other;
                    return true;
                case IEnumerator inner:
                    _stack.Push(inner);
                    continue;
                default:
                    Kind = WaitKind.Frame;
                    return true;
            }
        }

        IsRunning = false;
        return false;
    }
}
