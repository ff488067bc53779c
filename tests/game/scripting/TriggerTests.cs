using Palabras.Platform;
using Xunit;
using static BehaviourTrigger;

namespace Palabras.Game.Tests.Scripting;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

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
        _host.Step();
        Assert.False(b.ActiveSelf);
        _host.Step();
        Assert.Equal("T has finished processing reactions.", Info()[^1]);

        // Raised again with everything finished: both lines in the same frame, no update.
        a.SetActive(true);
        _host.ClearLog();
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
            var ra = t.AddComponent<SetActiveReaction>(r => r.Target = a);
            var rb = t.AddComponent<SetActiveReaction>(r => r.Target = b);
            t.AddComponent<BehaviourTrigger>(tr =>
            {
                tr.EventTriggers = [BehaviourEventType.Started];
                tr.TargetReactions = [ra, rb];
            });
        });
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
            t.AddComponent<SetActiveReaction>();
            t.AddComponent<BehaviourTrigger>(tr => { tr.EventTriggers = []; tr.UseChildReactions = true; });
            e.CreateObject("U").AddComponent<BehaviourTrigger>();
        });
        _host.StepFrames(3);
        Assert.Empty(Info());
        Assert.True(t.ActiveSelf);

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
            var own = t.AddComponent<CountingReaction>(r => r.OnUpdate = () => updates++);
            e.CreateObject("child", t).AddComponent<CountingReaction>(r => { r.HasFinished = true; r.OnUpdate = () => updates += 100; });
            t.AddComponent<BehaviourTrigger>(tr =>
            {
                tr.EventTriggers = [BehaviourEventType.Created];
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
        _host.Build(e =>
        {
            var t = e.CreateObject("T");
            var slow = t.AddComponent<CountingReaction>(r => { r.Steps = 3; r.OnUpdate = () => frames.Add(_host.Clock.FrameCount); });
            t.AddComponent<BehaviourTrigger>(tr => { tr.EventTriggers = [BehaviourEventType.Started]; tr.TargetReactions = [slow]; });
        });
        _host.StepFrames(6);
        Assert.Equal([1, 2, 3], frames);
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
        Assert.Equal(raises, !target.ActiveSelf);
    }
}

public sealed class CountingReaction : BaseReaction
{
    private int _done;

    public Action? OnUpdate { get; set; }
    public int Steps { get; set; } = 1;

    public override void UpdateReaction(float time)
    {
        OnUpdate?.Invoke();
        if (++_done >= Steps)
            FinishReaction();
    }
}
