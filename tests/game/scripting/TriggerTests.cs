/*
 * Exercises BehaviourTrigger, its preference-driven variant and the reactions they run. A raise
 * starts a pass that logs a begin line, serves the first unfinished reaction at once and the
 * following ones a frame apart, then logs an end line a frame after the last. Tests therefore step
 * the host a known number of frames and read both the scene state and the log, which serves as the
 * trace of a pass. HookProbe and CountingReaction, at the end, make visible the lifecycle hooks
 * and the calls that a reaction receives.
 */
using Palabras.Platform;
using Xunit;
using static BehaviourTrigger;

namespace Palabras.Game.Tests.Scripting;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The begin, finish and end lines of a pass are logged at this level, so the list gives their
    /// order across frames.
    /// </summary>
    private List<string> Info() => _host.Lines(LogLevel.Info);

    [Fact]
    public void A_trigger_raised_again_after_its_reactions_finished_only_logs_begin_and_end()
    {
        SceneObject a = null!, b = null!;
        BehaviourTrigger trigger = null!;
        _host.Build(e =>
        {
            a = e.CreateObject("A");
            b = e.CreateObject("B");
            var t = e.CreateObject("T");
            var ra = t.AddComponent<SetActiveReaction>(r => { r.Target = a; r.Active = false; });
            var rb = t.AddComponent<SetActiveReaction>(r => { r.Target = b; r.Active = false; });
            trigger = t.AddComponent<BehaviourTrigger>(tr =>
            {
                tr.EventTriggers = [BehaviourEventType.Enabled];
                tr.TargetReactions = [ra, rb];
            });
        });
        // Raised on activation at the end of the build: the first reaction runs at once.
        Assert.Equal(["T begins processing reactions...", "T reaction has finished."], Info());
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        // One reaction is served per frame: this step runs the second, and the next one finds
        // nothing left and logs the end.
        _host.Step();
        Assert.False(b.ActiveSelf);
        _host.Step();
        Assert.Equal("T has finished processing reactions.", Info()[^1]);

        // Raised again with everything finished: both lines in the same frame, no update.
        a.SetActive(true);
        _host.ClearLog();
        // Switching the object off and on raises the Enabled moment again. Both reactions still
        // count as finished, so A, switched on by hand above, must stay on.
        trigger.SceneObject.SetActive(false);
        trigger.SceneObject.SetActive(true);
        Assert.Equal(["T begins processing reactions...", "T has finished processing reactions."], Info());
        Assert.True(a.ActiveSelf);
    }

    [Fact]
    public void Started_raise_on_a_fresh_trigger_takes_three_frames_for_two_reactions()
    {
        SceneObject a = null!, b = null!;
        _host.Build(e =>
        {
            a = e.CreateObject("A");
            b = e.CreateObject("B");
            var t = e.CreateObject("T");
            // Active is left at its default, which switches the target off.
            var ra = t.AddComponent<SetActiveReaction>(r => r.Target = a);
            var rb = t.AddComponent<SetActiveReaction>(r => r.Target = b);
            t.AddComponent<BehaviourTrigger>(tr =>
            {
                tr.EventTriggers = [BehaviourEventType.Started];
                tr.TargetReactions = [ra, rb];
            });
        });
        // The Started moment comes with the first frame, and the first reaction runs in that same
        // frame. Frame 2 serves the second and frame 3 only logs the end.
        _host.Step();
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        _host.Step();
        Assert.Equal((false, false), (a.ActiveSelf, b.ActiveSelf));
        Assert.DoesNotContain("T has finished processing reactions.", Info());
        _host.Step();
        Assert.Equal(["T begins processing reactions...", "T reaction has finished.", "T reaction has finished.", "T has finished processing reactions."], Info());
    }

    [Fact]
    public void Without_listed_moments_a_trigger_never_raises_and_an_unset_target_is_the_own_object()
    {
        SceneObject t = null!;
        _host.Build(e =>
        {
            t = e.CreateObject("T");
            // No target is given, so when this reaction finally runs it switches off T itself.
            t.AddComponent<SetActiveReaction>();
            t.AddComponent<BehaviourTrigger>(tr => { tr.EventTriggers = []; tr.UseChildReactions = true; });
            e.CreateObject("U").AddComponent<BehaviourTrigger>();
            // Values outside the enumeration name no moment.
            e.CreateObject("V").AddComponent<BehaviourTrigger>(tr => tr.EventTriggers = [(BehaviourEventType)8, (BehaviourEventType)(-1)]);
        });
        _host.StepFrames(3);
        // Read without a level filter, so a warning about the unknown enumeration values would
        // fail the test too.
        Assert.Empty(_host.Lines());
        Assert.True(t.ActiveSelf);

        // Raising by hand needs no listed moment, and the first reaction runs inside the call, so
        // no frame is stepped before the check.
        t.GetComponent<BehaviourTrigger>()!.RaiseTrigger();
        Assert.False(t.ActiveSelf);
    }

    [Fact]
    public void A_reaction_wired_and_collected_is_updated_once_and_an_authored_finished_one_never()
    {
        var updates = 0;
        _host.Build(e =>
        {
            var t = e.CreateObject("T");
            // Reachable twice, through the wired list and through the collection of child
            // reactions; a second update would make the count 2.
            var own = t.AddComponent<CountingReaction>(r => r.OnUpdate = () => updates++);
            // Adds 100 rather than 1, so a wrongly served finished reaction cannot be mistaken for
            // a double update of the other one.
            e.CreateObject("child", t).AddComponent<CountingReaction>(r => { r.HasFinished = true; r.OnUpdate = () => updates += 100; });
            t.AddComponent<BehaviourTrigger>(tr =>
            {
                tr.EventTriggers = [BehaviourEventType.Created];
                // The empty entry must be passed over without stopping the pass.
                tr.TargetReactions = [own, null];
                tr.UseChildReactions = true;
            });
        });
        _host.StepFrames(4);
        Assert.Equal(1, updates);
        Assert.Equal("T has finished processing reactions.", Info()[^1]);
    }

    [Fact]
    public void A_reaction_of_several_steps_is_served_once_per_pass()
    {
        var frames = new List<int>();
        CountingReaction slow = null!;
        _host.Build(e =>
        {
            var t = e.CreateObject("T");
            // Finishes on its third update, so the trigger has to come back to the same reaction
            // in three successive frames.
            slow = t.AddComponent<CountingReaction>(r => { r.Steps = 3; r.OnUpdate = () => frames.Add(_host.Clock.FrameCount); });
            t.AddComponent<BehaviourTrigger>(tr => { tr.EventTriggers = [BehaviourEventType.Started]; tr.TargetReactions = [slow]; });
        });
        // Each step is told the duration of the frame it runs in.
        foreach (var seconds in new[] { 0.25f, 0.5f, 0.125f, 1f, 1f, 1f })
            _host.Step(seconds);
        // Six frames are stepped but the reaction finishes in the third, so the last three
        // durations never reach it.
        Assert.Equal([1, 2, 3], frames);
        Assert.Equal([0.25f, 0.5f, 0.125f], slow.Times);
    }

    [Theory]
    [InlineData(null, PrefKeyBoolTrigger.KeyBoolStatus.False, true)]
    [InlineData(0, PrefKeyBoolTrigger.KeyBoolStatus.False, true)]
    [InlineData(5, PrefKeyBoolTrigger.KeyBoolStatus.False, true)]
    [InlineData(1, PrefKeyBoolTrigger.KeyBoolStatus.False, false)]
    [InlineData(1, PrefKeyBoolTrigger.KeyBoolStatus.True, true)]
    [InlineData(null, PrefKeyBoolTrigger.KeyBoolStatus.True, false)]
    [InlineData(2, PrefKeyBoolTrigger.KeyBoolStatus.True, false)]
    public void Pref_key_trigger_raises_when_the_stored_flag_matches(int? stored, PrefKeyBoolTrigger.KeyBoolStatus value, bool raises)
    {
        // A null row leaves the key out of the store, which counts as false. Only a stored 1
        // counts as true: 5 raises for False, and 2 does not raise for True.
        if (stored is { } s)
            _host.Prefs.SetInt("GDPR_SHOWN", s);
        SceneObject target = null!;
        _host.Build(e =>
        {
            target = e.CreateObject("target");
            var t = e.CreateObject("T");
            var r = t.AddComponent<SetActiveReaction>(x => x.Target = target);
            t.AddComponent<PrefKeyBoolTrigger>(p => { p.PrefKey = "GDPR_SHOWN"; p.PrefValue = value; p.TargetReactions = [r]; });
        });
        // The check runs on activation and the reaction in the same call chain, so the result is
        // visible without stepping a frame.
        Assert.Equal(raises, !target.ActiveSelf);
    }

    /// <summary>
    /// Pairs a moment with the probe hooks after which the trigger must raise. Created maps to
    /// "enabled" because the probe has already been enabled when the trigger is created. Two
    /// entries mean the moment comes twice: once per frame for the frame hooks, at the build and
    /// the switching on for Enabled, at the switching off and the destruction for Disabled. Started
    /// comes once, as enabling again does not repeat it.
    /// </summary>
    public static TheoryData<BehaviourEventType, string[]> Moments() => new()
    {
        // Each component is created and enabled before the next one is created.
        { BehaviourEventType.Created, ["enabled"] },
        { BehaviourEventType.Started, ["started"] },
        { BehaviourEventType.Frame, ["frame", "frame"] },
        { BehaviourEventType.PhysicsStep, ["physics", "physics"] },
        { BehaviourEventType.AfterFrame, ["after", "after"] },
        { BehaviourEventType.Enabled, ["enabled", "enabled"] },
        { BehaviourEventType.Disabled, ["disabled", "disabled"] },
        { BehaviourEventType.Destroyed, ["destroyed"] },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_listed_moment_raises_right_after_that_lifecycle_hook_and_at_no_other(BehaviourEventType moment, string[] raisedAfter)
    {
        SceneObject t = null!;
        HookProbe probe = null!;
        BehaviourTrigger trigger = null!;
        _host.Build(e =>
        {
            t = e.CreateObject("T");
            // Added first, so each of its hooks runs just before the trigger's own.
            probe = t.AddComponent<HookProbe>();
            trigger = t.AddComponent<BehaviourTrigger>(tr => tr.EventTriggers = [moment]);
        });
        // Frames of 0.025 s owe one physics step each. Frame 1 starts; both components are switched
        // off and on; frame 2 destroys the object at its end.
        _host.Step(0.025f);
        // The probe is switched before the trigger each time, so the latest probe line names the
        // same hook when the trigger raises.
        probe.Enabled = false;
        trigger.Enabled = false;
        probe.Enabled = true;
        trigger.Enabled = true;
        // Requested before the step, yet frame 2 still runs its frame, physics and after-frame
        // hooks; the object goes only at the end.
        _host.Engine.Destroy(t);
        _host.Step(0.025f);

        // A raise shows as the run's first line, or as the refusal to start a routine on a dying object.
        var hooks = new List<string>();
        // Holds the newest probe hook while the log is walked in order; a raise is credited to
        // that hook.
        var last = "";
        foreach (var line in _host.Lines())
        {
            if (line.StartsWith("probe ", StringComparison.Ordinal))
                last = line["probe ".Length..];
            else if (line is "T begins processing reactions..." or "Routine not started: T is inactive.")
                hooks.Add(last);
        }

        Assert.Equal(raisedAfter, hooks);
    }

    [Fact]
    public void Collected_reactions_are_those_active_on_creation_own_object_first_then_descendants_after_the_wired_ones()
    {
        var served = new List<string>();
        SceneObject late = null!;
        BehaviourTrigger trigger = null!;
        _host.Build(e =>
        {
            var t = e.CreateObject("T");
            // The child gets its reaction before T gets its own, so the expected order can come
            // only from the hierarchy and not from the order of creation.
            var child = e.CreateObject("child", t);
            child.AddComponent<CountingReaction>(r => r.OnUpdate = () => served.Add("child"));
            e.CreateObject("grandchild", child).AddComponent<CountingReaction>(r => r.OnUpdate = () => served.Add("grandchild"));
            late = e.CreateObject("late", t);
            late.SetActive(false);
            late.AddComponent<CountingReaction>(r => r.OnUpdate = () => served.Add("late"));
            var hiddenParent = e.CreateObject("hiddenParent", t);
            hiddenParent.SetActive(false);
            // This object is itself switched on, but its parent is not, so it does not count as
            // active and is not collected.
            e.CreateObject("under hidden", hiddenParent).AddComponent<CountingReaction>(r => r.OnUpdate = () => served.Add("under hidden"));
            t.AddComponent<CountingReaction>(r => r.OnUpdate = () => served.Add("own"));
            var wired = e.CreateObject("elsewhere").AddComponent<CountingReaction>(r => r.OnUpdate = () => served.Add("wired"));
            // Added last because the list is taken on creation: reactions attached to active
            // objects later would be missed.
            trigger = t.AddComponent<BehaviourTrigger>(tr => { tr.UseChildReactions = true; tr.TargetReactions = [wired]; });
        });
        // Shown after the trigger took its list: still not served.
        late.SetActive(true);
        trigger.RaiseTrigger();
        // The raise serves the wired reaction, three frames serve the other three and the fourth
        // logs the end; the fifth is spare.
        _host.StepFrames(5);
        // The wired list is served first.
        Assert.Equal(["wired", "own", "child", "grandchild"], served);
        Assert.Equal("T has finished processing reactions.", Info()[^1]);
    }

    [Fact]
    public void Animator_reactions_set_the_bool_and_fire_the_trigger_that_the_controller_acts_on()
    {
        AnimationController anim = null!;
        _host.Build(e =>
        {
            var t = e.CreateObject("T");
            anim = t.AddComponent<AnimationController>(a =>
            {
                a.AddState("Idle");
                a.AddState("Open");
                a.AddState("Gone");
                a.AddTransition("Idle", "Open").WhenBool("IsOpen");
                // Gone can be reached only through Open, so arriving there proves that both the
                // bool and the trigger had their effect.
                a.AddTransition("Open", "Gone").WhenTrigger("Leave");
            });
            var open = t.AddComponent<SetAnimatorBoolReaction>(r => { r.Target = anim; r.BoolParameterName = "IsOpen"; r.BoolParameterStatus = true; });
            var leave = t.AddComponent<SetAnimatorTriggerReaction>(r => { r.Target = anim; r.TriggerParameterName = "Leave"; });
            t.AddComponent<BehaviourTrigger>(tr => { tr.EventTriggers = [BehaviourEventType.Started]; tr.TargetReactions = [open, leave]; });
        });
        // Runs the first reaction only; the one that fires the trigger is served in the next
        // frame.
        _host.Step();
        Assert.True(anim.GetBool("IsOpen"));
        // Leaves a few frames for the second reaction and for the controller to take its two
        // transitions.
        Assert.True(_host.RunUntil(() => anim.IsInState("Gone"), maxFrames: 5), $"state is {anim.CurrentState}");
        Assert.Equal(2, Info().Count(l => l == "T reaction has finished."));
    }

    [Fact]
    public void An_animator_bool_reaction_can_clear_the_bool()
    {
        AnimationController anim = null!;
        _host.Build(e =>
        {
            var t = e.CreateObject("T");
            anim = t.AddComponent<AnimationController>(a =>
            {
                a.AddState("Open");
                a.AddState("Closed");
                a.AddTransition("Open", "Closed").WhenBool("IsOpen", false);
            });
            // Set before any frame runs, because the transition out of Open waits for the value
            // false.
            anim.SetBool("IsOpen", true);
            var close = t.AddComponent<SetAnimatorBoolReaction>(r => { r.Target = anim; r.BoolParameterName = "IsOpen"; r.BoolParameterStatus = false; });
            t.AddComponent<BehaviourTrigger>(tr => tr.TargetReactions = [close]);
        });
        // No moment is listed that would set the bool, so the state must hold until the raise
        // below.
        _host.StepFrames(3);
        Assert.True(anim.IsInState("Open"));
        anim.GetComponent<BehaviourTrigger>()!.RaiseTrigger();
        // The bool changes inside the raise, while the controller needs a frame to act on it,
        // hence the wait in the next line.
        Assert.False(anim.GetBool("IsOpen"));
        Assert.True(_host.RunUntil(() => anim.IsInState("Closed"), maxFrames: 3), $"state is {anim.CurrentState}");
    }

    [Fact]
    public void Pref_key_trigger_checks_the_store_again_at_every_activation()
    {
        // Stored before the build, as the trigger reads the flag while it is being activated.
        GameData.SetHasRated(true);
        SceneObject t = null!;
        _host.Build(e =>
        {
            t = e.CreateObject("T");
            t.AddComponent<PrefKeyBoolTrigger>(p => p.PrefKey = GameData.RateKey);
        });
        // The log is not cleared in between, so this is the running total of raises since the
        // build.
        int Raises() => Info().Count(l => l == "T begins processing reactions...");
        Assert.Equal(1, Raises());

        GameData.SetHasRated(false);
        // Changing the store raises nothing by itself; the flag is read again when the object is
        // switched back on.
        t.SetActive(false);
        t.SetActive(true);
        Assert.Equal(1, Raises());

        GameData.SetHasRated(true);
        t.SetActive(false);
        t.SetActive(true);
        Assert.Equal(2, Raises());
    }
}

/// <summary>Logs each of its own lifecycle hooks, to show where a neighbour's hook runs.</summary>
public sealed class HookProbe : Component
{
    /// <summary>
    /// The lifecycle test cuts off the "probe " prefix and compares the remainder with its table,
    /// so these texts have to match the names there.
    /// </summary>
    protected override void OnCreated() => Log.Info("probe created");
    protected override void OnStarted() => Log.Info("probe started");
    protected override void OnFrame() => Log.Info("probe frame");
    protected override void OnPhysicsStep() => Log.Info("probe physics");
    protected override void OnAfterFrame() => Log.Info("probe after");
    protected override void OnEnabled() => Log.Info("probe enabled");
    protected override void OnDisabled() => Log.Info("probe disabled");
    protected override void OnDestroyed() => Log.Info("probe destroyed");
}

/// <summary>
/// Stands in for a real reaction: it notes each call, runs a callback and reports itself finished
/// after a set number of updates.
/// </summary>
public sealed class CountingReaction : BaseReaction
{
    /// <summary>
    /// Counts updates over the life of the instance and is not reset when the trigger raises again.
    /// </summary>
    private int _done;

    public Action? OnUpdate { get; set; }
    public int Steps { get; set; } = 1;

    public List<float> Times { get; } = [];

    public override void UpdateReaction(float time)
    {
        Times.Add(time);
        OnUpdate?.Invoke();
        // Counts first and compares afterwards: with Steps at 3 the calls give 1, 2 and 3, and the
        // third finishes. Zero or a negative number finishes on the first call, like 1.
        if (++_done >= Steps)
            FinishReaction();
    }
}
