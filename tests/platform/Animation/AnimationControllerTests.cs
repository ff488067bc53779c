/*
 * Drives an AnimationController frame by frame on a headless host and checks states, triggers,
 * clip events and animated properties. Build creates a small object tree and lets each test author
 * its states before the first frame. The test then sets parameters, steps the host by fixed frame
 * lengths and reads the controller or the animated objects. Events write into a shared call list,
 * often with the frame number, so both order and timing can be compared. Frames are counted from
 * 1, and a state entered in a frame already plays that frame's time.
 */
using System.Numerics;
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Animation;

public sealed class AnimationControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so host, call list and object tree
    /// are not shared between cases.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = [];
    private SceneObject _root = null!;
    private SceneObject _inner = null!;
    private AnimationController _anim = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds root, Card and Inner, one below the other. Clip paths are relative to the
    /// controller's object: "" is the root, "Card" its child and "Card/Inner" the grandchild. The
    /// author callback runs after the controller has been added but still inside the host's build
    /// step, so the states exist when the first one is entered.
    /// </summary>
    private void Build(Action<AnimationController> author)
    {
        _host.Build(e =>
        {
            _root = e.CreateObject("root");
            _root.AddComponent<Image>();
            var card = e.CreateObject("Card", _root);
            _inner = e.CreateObject("Inner", card);
            _inner.AddComponent<Image>();
            _anim = _root.AddComponent<AnimationController>();
            author(_anim);
        });
    }

    /// <summary>
    /// The frame number is read when the event fires, not when the clip is authored, which is what
    /// makes entries such as "SetReady@7" meaningful.
    /// </summary>
    private Action Call(string name) => () => _calls.Add($"{name}@{_host.Clock.FrameCount}");

    /// <summary>Hidden, then on "Enter" a 0.5 s slide ending in SetReady, then Shown at the clip's end.</summary>
    private void BuildEnterExit()
    {
        Build(a =>
        {
            a.AddState("Hidden");
            a.AddState("Enter", new AnimationClip()
                .Anchored("Card", AnimationCurve.Linear(0f, -100f, 0.5f, 0f))
                .Event(0.5f, Call("SetReady")));
            a.AddState("Shown");
            a.AddTransition("Hidden", "Enter").WhenTrigger("Enter");
            // The exit time is a share of the clip, so 1 stands for its end at 0.5 s.
            a.AddTransition("Enter", "Shown").AtExitTime(1f);
        });
    }

    [Fact]
    public void A_trigger_starts_the_clip_whose_event_fires_once_and_exit_time_moves_on()
    {
        BuildEnterExit();
        _host.StepFrames(3, 0.125f);
        Assert.Equal("Hidden", _anim.CurrentState);

        // Set before frame 4: frame 4 takes the transition and plays 0.125 s; frame 7 reaches 0.5 s;
        // frame 8 sees the end of the clip and moves on.
        _anim.SetTrigger("Enter");
        _host.Step(0.125f);
        Assert.Equal("Enter", _anim.CurrentState);
        Assert.False(_anim.IsTriggerSet("Enter"));
        // Card is reached as the parent of Inner. After 0.125 s of 0.5 s a quarter of the way is
        // done: −100 + 25 = −75.
        Assert.Equal(-75f, _inner.Parent!.Transform.AnchoredPosition.X, 3);

        _host.StepFrames(3, 0.125f);
        Assert.Equal(["SetReady@7"], _calls);
        Assert.Equal(0f, _inner.Parent!.Transform.AnchoredPosition.X, 3);

        _host.Step(0.125f);
        Assert.Equal("Shown", _anim.CurrentState);
        _host.StepFrames(5, 0.125f);
        Assert.Equal(["SetReady@7"], _calls);
    }

    [Fact]
    public void A_trigger_without_a_matching_transition_waits_until_one_can_take_it()
    {
        BuildEnterExit();
        _host.Step(0.1f);
        // Shown has no transition that uses the trigger, so the trigger is not consumed there and
        // stays set over several frames.
        _anim.Play("Shown");
        _anim.SetTrigger("Enter");
        _host.StepFrames(3, 0.1f);
        Assert.True(_anim.IsTriggerSet("Enter"));

        // Back in Hidden, the waiting trigger is taken in the next frame without being set again.
        _anim.Play("Hidden");
        _host.Step(0.1f);
        Assert.Equal("Enter", _anim.CurrentState);
        Assert.False(_anim.IsTriggerSet("Enter"));
    }

    [Fact]
    public void Leaving_a_state_drops_the_events_it_has_not_reached()
    {
        Build(a =>
        {
            a.AddState("Long", new AnimationClip().Event(1f, Call("late")));
            a.AddState("Other");
            a.AddTransition("Long", "Other").WhenTrigger("Skip");
        });
        // The state is left after 0.5 s, before its event at 1 s. The 20 frames that follow run 2
        // s, long enough for an event that had survived the change to show up.
        _host.StepFrames(5, 0.1f);
        _anim.SetTrigger("Skip");
        _host.StepFrames(20, 0.1f);
        Assert.Empty(_calls);
        Assert.Equal("Other", _anim.CurrentState);
    }

    [Theory]
    // A 0.3 s looping clip with events at 0 and 0.1, played for 0.95 s: passes start at 0, 0.3, 0.6, 0.9
    // (4 at time 0) and reach 0.1, 0.4, 0.7 (3 at time 0.1), however the time is cut into frames.
    [InlineData(0.05f, 19)]
    [InlineData(0.19f, 5)]
    [InlineData(0.95f, 1)]
    public void Looping_events_fire_once_per_pass_whatever_the_frame_length(float frame, int frames)
    {
        Build(a =>
        {
            a.AddState("Idle");
            a.AddState("Loop", new AnimationClip().Looping().WithLength(0.3f).Event(0f, () => _calls.Add("start")).Event(0.1f, () => _calls.Add("beat")));
            a.AddTransition("Idle", "Loop").WhenTrigger("Go");
        });
        // One frame in Idle first, so that the looping clip starts at the beginning of the
        // measured frames. Each row then plays 0.95 s in total, for example 5 × 0.19.
        _host.Step(0.1f);
        _anim.SetTrigger("Go");
        _host.StepFrames(frames, frame);
        Assert.Equal(4, _calls.Count(c => c == "start"));
        Assert.Equal(3, _calls.Count(c => c == "beat"));
        // In the row with a single long frame all seven events fall into one step, and the pass
        // must still begin with its event at 0.
        Assert.Equal("start", _calls[0]);
    }

    [Theory]
    // An event exactly on a frame boundary fires in that frame and never again.
    [InlineData(0.25f, 0.0625f, 5)]
    [InlineData(0.25f, 0.25f, 2)]
    [InlineData(0f, 0.1f, 2)]
    public void A_non_looping_event_fires_exactly_once(float at, float frame, int firingFrame)
    {
        Build(a =>
        {
            a.AddState("Idle");
            a.AddState("Play", new AnimationClip().WithLength(0.5f).Event(at, Call("e")));
            a.AddTransition("Idle", "Play").WhenTrigger("Go");
        });
        // This Idle frame is frame 1, so the clip starts in frame 2. An event at 0.25 s with
        // frames of 0.0625 s needs four of them and fires in frame 5; with one frame of 0.25 s it
        // fires in frame 2.
        _host.Step(frame);
        _anim.SetTrigger("Go");
        // Forty frames run far past the clip's 0.5 s in most rows and at least four seconds' worth
        // of frames in the 0.1 s row, so a second firing would be recorded.
        _host.StepFrames(40, frame);
        Assert.Equal([$"e@{firingFrame}"], _calls);
    }

    [Fact]
    public void An_any_state_bool_transition_holds_its_state_instead_of_restarting_it()
    {
        Build(a =>
        {
            a.AddState("Alive");
            a.AddState("Dead", new AnimationClip().Event(0f, () => _calls.Add("died")));
            // The condition stays true as long as the flag is set. Without the rule that a state
            // does not re-enter itself, the clip would restart each frame, its time would not
            // reach 1 s and "died" would be added repeatedly.
            a.AddAnyStateTransition("Dead").WhenBool("dead");
            a.AddTransition("Dead", "Alive").WhenBool("dead", false);
        });
        _host.Step(0.1f);
        _anim.SetBool("dead", true);
        _host.StepFrames(10, 0.1f);
        Assert.Equal("Dead", _anim.CurrentState);
        Assert.Equal(1f, _anim.StateTime, 3);
        Assert.Equal(["died"], _calls);

        _anim.SetBool("dead", false);
        _host.Step(0.1f);
        Assert.Equal("Alive", _anim.CurrentState);
    }

    [Fact]
    public void A_trigger_from_any_state_may_restart_its_state_when_allowed()
    {
        Build(a =>
        {
            a.AddState("Pulse", new AnimationClip().Event(0f, () => _calls.Add("pulse")));
            // ToSelf lifts that rule for this transition. The trigger is consumed when taken, so
            // setting it once gives one restart: one pulse from the first entry and one from the
            // trigger.
            a.AddAnyStateTransition("Pulse").WhenTrigger("Again").ToSelf();
        });
        _host.StepFrames(3, 0.1f);
        _anim.SetTrigger("Again");
        _host.StepFrames(3, 0.1f);
        Assert.Equal(["pulse", "pulse"], _calls);
    }

    /// <summary>
    /// Active is left out because it drives an on/off flag, not a number that could be compared
    /// with 0.25. It has its own check together with the colour track.
    /// </summary>
    public static TheoryData<AnimatedProperty> Properties() => new(Enum.GetValues<AnimatedProperty>().Where(p => p != AnimatedProperty.Active));

    [Theory]
    [MemberData(nameof(Properties))]
    public void Each_property_follows_its_curve_on_the_object_found_by_path(AnimatedProperty property)
    {
        // 0 to 1 over 1 s, sampled after 0.25 s.
        Build(a => a.AddState("S", new AnimationClip().Animate("Card/Inner", property, AnimationCurve.Linear(0f, 0f, 1f, 1f))));
        _host.Step(0.25f);
        var t = _inner.Transform;
        var image = _inner.GetComponent<Image>()!;
        // Maps each enum value to the place where its effect is visible. A value without an arm
        // here yields NaN and fails the comparison, so a new animated property needs an arm as
        // well.
        var value = property switch
        {
            AnimatedProperty.PositionX => t.LocalPosition.X,
            AnimatedProperty.PositionY => t.LocalPosition.Y,
            AnimatedProperty.PositionZ => t.LocalPosition.Z,
            AnimatedProperty.AnchoredX => t.AnchoredPosition.X,
            AnimatedProperty.AnchoredY => t.AnchoredPosition.Y,
            AnimatedProperty.ScaleX => t.LocalScale.X,
            AnimatedProperty.ScaleY => t.LocalScale.Y,
            AnimatedProperty.ScaleZ => t.LocalScale.Z,
            AnimatedProperty.RotationZ => t.LocalRotationZDegrees,
            AnimatedProperty.ColorR => image.Color.R,
            AnimatedProperty.ColorG => image.Color.G,
            AnimatedProperty.ColorB => image.Color.B,
            AnimatedProperty.ColorA => image.Color.A,
            AnimatedProperty.FillAmount => image.FillAmount,
            _ => float.NaN,
        };
        Assert.Equal(0.25f, value, 4);
        // Only the animated object moves.
        Assert.Equal(Color.White, _root.GetComponent<Image>()!.Color);
        // The root also carries an Image and a transform, so a track applied to the wrong object
        // would show up here.
        Assert.Equal(Vector3.One, _root.Transform.LocalScale);
    }

    [Fact]
    public void Color_and_active_tracks_drive_the_image_and_the_flag()
    {
        var from = new Color(1f, 0f, 0f, 0f);
        var to = new Color(0f, 0f, 1f, 1f);
        // After 0.25 s red has fallen from 1 to 0.75, while blue and alpha have risen from 0 to
        // 0.25. The Active curve stands at 0.75, which still counts as on.
        Build(a => a.AddState("S", new AnimationClip()
            .Color("", from, to, AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .Active("Card", AnimationCurve.Linear(0f, 1f, 1f, 0f))));
        _host.Step(0.25f);
        var color = _root.GetComponent<Image>()!.Color;
        Assert.Equal(0.75f, color.R, 4);
        Assert.Equal(0.25f, color.B, 4);
        Assert.Equal(0.25f, color.A, 4);
        Assert.True(_inner.ActiveInHierarchy);
        // At 0.75 s the Active curve is down to 0.25, which counts as off.
        _host.Step(0.5f);
        Assert.False(_inner.Parent!.ActiveSelf);
    }

    [Fact]
    public void A_looping_clip_wraps_its_pose_and_a_finished_one_holds_its_last()
    {
        Build(a =>
        {
            a.AddState("Once", new AnimationClip().Rotation("", AnimationCurve.Linear(0f, 0f, 1f, 90f)));
            a.AddState("Loop", new AnimationClip().Looping().Rotation("Card/Inner", AnimationCurve.Linear(0f, 0f, 1f, 90f)));
            a.AddTransition("Once", "Loop").WhenTrigger("Loop");
        });
        // 2.5 s on a clip of 1 s: the pose stays at the final 90 degrees.
        _host.StepFrames(5, 0.5f);
        Assert.Equal(90f, _root.Transform.LocalRotationZDegrees, 3);
        _anim.SetTrigger("Loop");
        // 1.25 s on a looping clip of 1 s leaves 0.25 s into the second pass, and a quarter of 90
        // degrees is 22.5.
        _host.StepFrames(5, 0.25f);
        Assert.Equal(22.5f, _inner.Transform.LocalRotationZDegrees, 3);
    }

    [Fact]
    public void Reactivation_starts_over_in_the_default_state_and_keeps_parameters()
    {
        BuildEnterExit();
        _anim.SetTrigger("Enter");
        _host.StepFrames(3, 0.1f);
        Assert.Equal("Enter", _anim.CurrentState);

        _root.SetActive(false);
        _host.StepFrames(2, 0.1f);
        // Set while the object is inactive, to show that parameters are kept apart from the state,
        // which starts over.
        _anim.SetBool("seen", true);
        _root.SetActive(true);
        // No frame is stepped in between: activation itself enters the default state and resets
        // its time.
        Assert.Equal("Hidden", _anim.CurrentState);
        Assert.Equal(0f, _anim.StateTime);
        Assert.True(_anim.GetBool("seen"));
    }

    [Fact]
    public void A_failing_event_is_logged_and_the_next_events_still_fire_once()
    {
        // Both events share the time 0.1, so the second has to fire right after the first one has
        // thrown, in the same frame. The label "Broken" has to appear in the log line.
        Build(a => a.AddState("S", new AnimationClip()
            .Event(0.1f, () => throw new InvalidOperationException("boom"), "Broken")
            .Event(0.1f, Call("after"))));
        _host.StepFrames(5, 0.1f);
        Assert.Equal(["after@1"], _calls);
        Assert.Single(_host.Lines(LogLevel.Error), l => l.Contains("Broken", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_that_switches_state_ends_the_events_of_the_old_clip()
    {
        Build(a =>
        {
            // The first event changes the state while the events of its own clip are being fired.
            // "second" is due at the same time but belongs to the state just left, so it is
            // dropped.
            a.AddState("A", new AnimationClip().Event(0.1f, () => _anim.Play("B")).Event(0.1f, Call("second")));
            a.AddState("B", new AnimationClip().Event(0f, Call("b")));
        });
        _host.StepFrames(3, 0.1f);
        // The switch happens during frame 1, and the event at time 0 of the new clip follows in
        // frame 2.
        Assert.Equal(["b@2"], _calls);
    }

    [Fact]
    public void State_and_controller_speeds_scale_clip_time()
    {
        Build(a =>
        {
            // The two speeds multiply: 4 × 0.5 = 2.
            a.AddState("S", new AnimationClip().Event(1f, Call("e"))).WithSpeed(4f);
            a.Speed = 0.5f;
        });
        // Clip time runs twice as fast as the clock: 0.25 s of clip per 0.125 s frame.
        _host.StepFrames(3, 0.125f);
        // Three frames give 0.75 s of clip time, short of the event at 1 s; the fourth reaches it
        // exactly.
        Assert.Empty(_calls);
        _host.Step(0.125f);
        Assert.Equal(["e@4"], _calls);
    }

    [Fact]
    public void Events_added_out_of_order_fire_in_time_order_and_the_latest_one_sets_the_length()
    {
        var clip = new AnimationClip()
            .Anchored("Card", AnimationCurve.Linear(0f, 0f, 0.2f, 10f))
            .Event(0.3f, Call("late"))
            .Event(0.1f, Call("early"))
            .Event(0.2f, Call("middle"));
        // The curve ends at 0.2 s, so the length comes from the event at 0.3 s, although that one
        // was added first.
        Assert.Equal(0.3f, clip.Length);
        Build(a => a.AddState("S", clip));
        // One frame of 0.5 s passes all three events, so the order of the calls has to come from
        // their times and not from the frames.
        _host.Step(0.5f);
        Assert.Equal(["early@1", "middle@1", "late@1"], _calls);
    }

    [Fact]
    public void The_default_state_is_entered_on_activation_else_the_first_one_added()
    {
        Build(a =>
        {
            a.AddState("First");
            a.AddState("Chosen");
            a.DefaultState = "Chosen";
        });
        Assert.Equal("Chosen", _anim.CurrentState);

        _anim.DefaultState = "Missing";
        // DefaultState is consulted on activation, so the object is switched off and on to apply
        // the new name. An unknown name falls back to the first state added.
        _root.SetActive(false);
        _root.SetActive(true);
        Assert.Equal("First", _anim.CurrentState);
    }

    [Fact]
    public void Without_states_the_controller_stays_idle_and_playing_an_unknown_state_changes_nothing()
    {
        Build(_ => { });
        _host.StepFrames(2);
        Assert.Null(_anim.CurrentState);
        Assert.Equal(0f, _anim.NormalizedTime);
        Assert.Empty(_host.Lines(LogLevel.Error));

        // States can also be added after the controller has become active; Play then enters this
        // one.
        _anim.AddState("S");
        _anim.Play("S");
        _anim.Play("Nope");
        Assert.True(_anim.IsInState("S"));
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.Contains("Nope", StringComparison.Ordinal));
    }

    [Fact]
    public void Normalised_time_is_the_share_of_the_clip_played_and_one_for_an_empty_clip()
    {
        Build(a =>
        {
            a.AddState("Half", new AnimationClip().WithLength(0.5f));
            a.AddState("Empty");
        });
        _host.Step(0.125f);
        // 0.125 s of a clip set to 0.5 s is a quarter.
        Assert.Equal(0.25f, _anim.NormalizedTime, 5);
        _anim.Play("Empty");
        _host.Step(0.125f);
        // A state without a clip has no length to divide by and counts as fully played, unlike a
        // controller without states, which reports 0.
        Assert.Equal(1f, _anim.NormalizedTime);
    }
}
