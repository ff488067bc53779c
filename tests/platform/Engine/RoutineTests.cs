/*
 * Pins down when routines run relative to the frame hooks, and how they wait, nest, stop and fail.
 * A Marker component writes its frame and after-frame hooks to a journal, the routines add their
 * own entries, and the tests compare the resulting order. The constructor steps one frame and
 * clears the journal, so test bodies begin at frame 1 and time 0.1 s. Nothing moves on until a
 * test steps the host, which makes the frame numbers exact.
 */
using System.Collections;
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Engine;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];
    private Marker _owner = null!;

    public RoutineTests()
    {
        // The marker is given the shared journal while it is being added, so its hooks and the
        // routines write to one list in order.
        _host.Build(e => _owner = e.CreateObject("owner").AddComponent<Marker>(m => m.Journal = _journal));
        _host.Step(0.1f);
        // Drops the entries of the set-up frame, so expected journals start with the test's own.
        _journal.Clear();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Marker : Component
    {
        /// <summary>
        /// A marker added without configuration keeps this private list and so leaves the shared
        /// journal alone.
        /// </summary>
        public List<string> Journal { get; set; } = [];
        protected override void OnFrame() => Journal.Add($"frame{Clock.FrameCount}");
        protected override void OnAfterFrame() => Journal.Add($"after{Clock.FrameCount}");
    }

    /// <summary>
    /// Takes the frame number at the moment of the call, so a stamp shows when a routine resumed.
    /// </summary>
    private string Stamp(string what) => $"{what}@{_host.Clock.FrameCount}";

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_once_per_frame_between_frame_and_after_frame()
    {
        // frame 1 is done; the routine starts outside a frame and resumes in frames 2 and 3.
        _owner.StartRoutine(Body());
        // No frame has been stepped since the start, so StartRoutine itself ran the body up to its
        // first yield.
        Assert.Equal([Stamp("begin")], _journal);
        _host.StepFrames(2, 0.1f);
        Assert.Equal(["begin@1", "frame2", "second@2", "after2", "frame3", "end@3", "after3"], _journal);

        IEnumerator Body()
        {
            _journal.Add(Stamp("begin"));
            yield return null;
            _journal.Add(Stamp("second"));
            yield return null;
            _journal.Add(Stamp("end"));
        }
    }

    [Theory]
    // frames of 0.1 s from t = 0.1: a 0.25 s wait begun at t = 0.1 ends in the frame reaching t = 0.4.
    [InlineData(0.25f, 4)]
    [InlineData(0.3f, 4)]
    [InlineData(0f, 2)]
    [InlineData(1f, 11)]
    public void Seconds_waits_follow_the_frame_clock(float seconds, int resumeFrame)
    {
        // The wait ends in the first frame whose time reaches start plus seconds. For 1 s that is
        // 0.1 + 1 = 1.1, frame 11. The 0.3 s case lands exactly on frame 4, and rounding must not
        // push it to frame 5. A zero wait still takes until the next frame.
        _owner.StartRoutine(Body());
        _host.RunUntil(() => _journal.Contains("resumed"), 100, 0.1f);
        Assert.Equal(resumeFrame, _host.Clock.FrameCount);

        IEnumerator Body()
        {
            yield return RoutineWait.Seconds(seconds);
            _journal.Add("resumed");
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_after_frame_hooks_every_frame()
    {
        _host.Engine.Drawing += () => _journal.Add("draw");
        _owner.StartRoutine(Body());
        _host.StepFrames(2, 0.1f);
        // The routine begins outside a frame, so its first end of frame is that of frame 2.
        // Waiting again from there must not resume it twice in one frame.
        Assert.Equal(["frame2", "after2", "draw", "eof@2", "frame3", "after3", "draw", "eof@3"], _journal);

        IEnumerator Body()
        {
            while (true)
            {
                yield return RoutineWait.EndOfFrame;
                _journal.Add(Stamp("eof"));
            }
        }
    }

    [Fact]
    public void A_routine_waits_for_a_nested_routine_and_for_a_nested_iterator()
    {
        _owner.StartRoutine(Outer());
        _host.RunUntil(() => _journal.Contains("outer done"), 50, 0.1f);
        // Leaves out the marker's hook entries, as only the order among the routines matters here.
        Assert.Equal(["inner a", "inner b", "iter", "outer done"], _journal.Where(j => !j.StartsWith("frame", StringComparison.Ordinal) && !j.StartsWith("after", StringComparison.Ordinal)));

        IEnumerator Outer()
        {
            // Inner runs as a routine of its own and Outer waits on the handle; the next line
            // yields a bare iterator, which has to be run to its end as well.
            yield return _owner.StartRoutine(Inner());
            yield return Iterator();
            _journal.Add("outer done");
        }

        IEnumerator Inner()
        {
            _journal.Add("inner a");
            yield return RoutineWait.Seconds(0.2f);
            _journal.Add("inner b");
        }

        IEnumerator Iterator()
        {
            yield return null;
            _journal.Add("iter");
        }
    }

    [Fact]
    public void Seconds_and_nested_waits_resume_between_the_frame_and_after_frame_hooks()
    {
        _owner.StartRoutine(Outer());
        _host.StepFrames(6, 0.1f);
        // The entry before each stamp must be that frame's frame hook and the entry after it the
        // after-frame hook. For "inner" this also means that Outer resumes in a later frame, or
        // "outer" would come directly after it.
        foreach (var stamp in new[] { "waited", "inner", "outer" })
        {
            var at = _journal.FindIndex(j => j.StartsWith(stamp + "@", StringComparison.Ordinal));
            // Above 0 and not just found, because the entry before it is read next.
            Assert.True(at > 0, $"{stamp} missing from {string.Join(", ", _journal)}");
            // Cuts the frame number out of the stamp: "waited@3" gives "3".
            var frame = _journal[at][(stamp.Length + 1)..];
            Assert.Equal("frame" + frame, _journal[at - 1]);
            Assert.Equal("after" + frame, _journal[at + 1]);
        }

        IEnumerator Outer()
        {
            yield return RoutineWait.Seconds(0.15f);
            _journal.Add(Stamp("waited"));
            yield return _owner.StartRoutine(Inner());
            _journal.Add(Stamp("outer"));
        }

        IEnumerator Inner()
        {
            yield return null;
            _journal.Add(Stamp("inner"));
        }
    }

    [Fact]
    public void A_component_cannot_stop_a_routine_it_does_not_own()
    {
        Marker other = null!;
        _host.Build(e => other = e.CreateObject("other").AddComponent<Marker>());
        var ticks = 0;
        var r = _owner.StartRoutine(Forever(() => ticks++));
        other.StopRoutine(r);
        other.StopRoutine(null);
        _host.StepFrames(2);
        Assert.True(r.IsRunning);
        // One tick at the start and one in each of the two frames, so neither stop call had an
        // effect.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Stop_one_and_stop_all()
    {
        var a = 0;
        var b = 0;
        var ra = _owner.StartRoutine(Forever(() => a++));
        _owner.StartRoutine(Forever(() => b++));
        _host.Step();
        _owner.StopRoutine(ra);
        _host.StepFrames(2);
        // a ticks at the start and in one frame before it is stopped: 2. b ticks at the start and
        // in three frames: 4.
        Assert.Equal((2, 4), (a, b));
        Assert.False(ra.IsRunning);
        _owner.StopAllRoutines();
        _host.StepFrames(2);
        Assert.Equal((2, 4), (a, b));
    }

    [Fact]
    public void Routines_stop_when_the_object_is_destroyed_and_cannot_start_on_an_inactive_object()
    {
        var a = 0;
        _owner.StartRoutine(Forever(() => a++));
        _host.Engine.Destroy(_owner.SceneObject);
        _host.StepFrames(3);
        // One tick comes from the start and one from the first frame after Destroy, so the
        // destroyed object's routine still runs once more before it ends.
        Assert.Equal(2, a);

        SceneObject hidden = null!;
        Marker m = null!;
        _host.Build(e =>
        {
            hidden = e.CreateObject("hidden");
            m = hidden.AddComponent<Marker>();
        });
        hidden.SetActive(false);
        // The refused start still returns a handle, one that is not running, and the warning names
        // the object.
        var r = m.StartRoutine(Forever(() => a++));
        Assert.False(r.IsRunning);
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.Contains("hidden", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_started_from_a_routine_runs_at_once_and_a_failing_routine_is_logged_and_ended()
    {
        _owner.StartRoutine(Starter());
        // Child is journalled before any frame is stepped: a start made inside a routine runs at
        // once too.
        Assert.Equal(["starter", "child"], _journal);
        _owner.StartRoutine(Failing());
        // The exception is thrown inside the first of these frames and must reach the log instead
        // of this call.
        _host.StepFrames(2);
        Assert.Contains(_host.Lines(LogLevel.Error), l => l.Contains("boom", StringComparison.Ordinal));

        IEnumerator Starter()
        {
            _journal.Add("starter");
            _owner.StartRoutine(Child());
            yield break;
        }

        IEnumerator Child()
        {
            _journal.Add("child");
            yield break;
        }

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// Ticks once when started and once per frame after that, so a count equals one plus the frames
    /// it lived through.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
