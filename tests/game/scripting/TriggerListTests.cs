/*
 * Checks that a running BehaviourTrigger reads its reaction list afresh at each step, by swapping
 * the list between the first reaction and the second.
 */
using Palabras.Platform;
using Xunit;
using static BehaviourTrigger;

namespace Palabras.Game.Tests.Scripting;

public sealed class TriggerListTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_reaction_list_replaced_while_a_pass_runs_is_the_one_the_next_step_reads()
    {
        SceneObject a = null!, b = null!, c = null!;
        // Attached to the trigger's object but left out of its first list, so it can run only if
        // the replacement is read.
        SetActiveReaction rc = null!;
        BehaviourTrigger trigger = null!;
        _host.Build(e =>
        {
            a = e.CreateObject("A");
            b = e.CreateObject("B");
            c = e.CreateObject("C");
            var t = e.CreateObject("T");
            var ra = t.AddComponent<SetActiveReaction>(r => { r.Target = a; r.Active = false; });
            var rb = t.AddComponent<SetActiveReaction>(r => { r.Target = b; r.Active = false; });
            rc = t.AddComponent<SetActiveReaction>(r => { r.Target = c; r.Active = false; });
            trigger = t.AddComponent<BehaviourTrigger>(tr =>
            {
                tr.EventTriggers = [BehaviourEventType.Enabled];
                tr.TargetReactions = [ra, rb];
            });
        });
        // The first reaction ran on activation; the second is due next frame, from the new list.
        trigger.TargetReactions = [trigger.TargetReactions![0], rc];
        _host.StepFrames(3);

        Assert.False(a.ActiveSelf);
        // Position 1 held the reaction for B in the old list and holds the one for C in the new. B
        // staying active shows that no copy of the old list was used.
        Assert.True(b.ActiveSelf);
        Assert.False(c.ActiveSelf);
    }
}
