using System.Collections;
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Engine;

/// <summary>
/// A game left running for days: a float sum of frame times stops growing once a frame is below half
/// its unit of precision (about 36 h at 144 Hz), and drifts long before. The clocks must stay exact.
/// </summary>
public sealed class LongRunClockTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Owner _owner = null!;

    public LongRunClockTests() => _host.Build(e => _owner = e.CreateObject("owner").AddComponent<Owner>());

    public void Dispose() => _host.Dispose();

    private sealed class Owner : Component;

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void After_a_million_seconds_waits_end_on_the_same_frame_as_at_the_start(int hz)
    {
        var frame = 1f / hz;
        var early = FramesOfWait(frame, 0.5f, unscaled: false);
        _host.Step(1e6f);
        var late = FramesOfWait(frame, 0.5f, unscaled: false);
        var lateUnscaled = FramesOfWait(frame, 0.5f, unscaled: true);

        Assert.Equal(early.Frames, late.Frames);
        Assert.Equal(early.Frames, lateUnscaled.Frames);
        Assert.Equal(early.Elapsed, late.Elapsed, 0.001);
        Assert.Equal(early.Elapsed, lateUnscaled.Elapsed, 0.001);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void The_clock_keeps_growing_by_every_frame_far_past_the_point_a_float_sum_stops(int hz)
    {
        // 2^27 s (about four years): a float sum of 1/144 s frames stopped growing long before.
        var frame = 1f / hz;
        _host.Step(134_217_728f);
        var before = _host.Clock.PreciseTime;
        var beforeUnscaled = _host.Clock.PreciseUnscaledTime;
        _host.StepFrames(hz, frame);

        Assert.Equal(hz * (double)frame, _host.Clock.PreciseTime - before, 1e-6);
        Assert.Equal(hz * (double)frame, _host.Clock.PreciseUnscaledTime - beforeUnscaled, 1e-6);
    }

    [Fact]
    public void RunFor_returns_after_a_million_seconds()
    {
        _host.Step(1e6f);
        var frames = _host.Clock.FrameCount;
        _host.RunFor(1f, 1f / 144);
        Assert.InRange(_host.Clock.FrameCount - frames, 144, 145);
    }

    private (int Frames, double Elapsed) FramesOfWait(float frame, float seconds, bool unscaled)
    {
        var done = false;
        var start = _host.Clock.PreciseNow(unscaled);
        var startFrame = _host.Clock.FrameCount;
        _owner.StartRoutine(Wait());
        Assert.True(_host.RunUntil(() => done, 10_000, frame));
        return (_host.Clock.FrameCount - startFrame, _host.Clock.PreciseNow(unscaled) - start);

        IEnumerator Wait()
        {
            yield return unscaled ? RoutineWait.UnscaledSeconds(seconds) : RoutineWait.Seconds(seconds);
            done = true;
        }
    }
}
