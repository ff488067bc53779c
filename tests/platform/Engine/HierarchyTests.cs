/*
 * Checks how scene objects relate through their parents: composed transforms, inherited activity,
 * reparenting and component searches. Most of these tests start from Pair, which builds one parent
 * and one child in the host's scene, and some call Build again to add objects beside them. The
 * last two tests need no hierarchy and cover the main-thread queue and the ranges of the seeded
 * random source.
 */
using System.Numerics;
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Engine;

public sealed class HierarchyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance because turns go through sines and cosines, so a quarter turn leaves
    /// tiny remainders where exact zeros are expected.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Creates an active root with one active child. A later Build call in the same test adds to
    /// this scene and leaves the pair in place.
    /// </summary>
    private (SceneObject Parent, SceneObject Child) Pair()
    {
        SceneObject parent = null!, child = null!;
        _host.Build(e =>
        {
            parent = e.CreateObject("parent");
            child = e.CreateObject("child", parent);
        });
        return (parent, child);
    }

    [Fact]
    public void A_child_is_placed_by_its_parents_scale_then_turn_then_position_and_world_writes_round_trip()
    {
        var (parent, child) = Pair();
        parent.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        parent.Transform.LocalRotationZDegrees = 90f;
        // The uneven scale makes the order visible: turning first would take (1, 0) to (0, 1) and
        // then stretch it to (0, 3), instead of the (0, 2) expected below.
        parent.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        child.Transform.LocalScale = new Vector3(0.5f);
        child.Transform.LocalRotationZDegrees = 30f;

        // (1, 0) scaled to (2, 0), turned a quarter to (0, 2), moved to (1, 4).
        Near(new Vector3(1f, 4f, 0f), child.Transform.Position);
        // Scales multiply axis by axis and ignore the child's own turn: 2 × 0.5, 3 × 0.5 and 1 ×
        // 0.5.
        Near(new Vector3(1f, 1.5f, 0.5f), child.Transform.LossyScale);
        var expectedTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 120f * MathF.PI / 180f);
        // The turns add up to 90 + 30 = 120 degrees. The absolute value is needed because a
        // quaternion and its negative stand for the same rotation.
        Assert.True(Math.Abs(Quaternion.Dot(expectedTurn, child.Transform.Rotation)) > 0.99999f);

        child.Transform.Position = new Vector3(-2f, 2f, 0f);
        // (-3, 0) from the parent, turned back to (0, 3), unscaled to (0, 1).
        Near(new Vector3(0f, 1f, 0f), child.Transform.LocalPosition);
        // To face the world unturned, the child must cancel its parent's 90 degrees, and the angle
        // reads back as -90, not 270.
        child.Transform.Rotation = Quaternion.Identity;
        Assert.Equal(-90f, child.Transform.LocalRotationZDegrees, 3);
    }

    [Fact]
    public void A_world_position_under_a_flat_parent_keeps_the_flat_axis_at_zero()
    {
        var (parent, child) = Pair();
        parent.Transform.LocalScale = new Vector3(2f, 0f, 1f);
        // Undoing the parent's scale gives 4 / 2 = 2 and 6 / 1 = 6, but Y would divide 5 by zero.
        // That axis becomes 0, so no infinity or NaN enters the transform.
        child.Transform.Position = new Vector3(4f, 5f, 6f);
        Assert.Equal(new Vector3(2f, 0f, 6f), child.Transform.LocalPosition);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates_and_the_old_parent_lets_go()
    {
        var (parent, child) = Pair();
        SceneObject hidden = null!;
        _host.Build(e =>
        {
            hidden = e.CreateObject("hidden");
            hidden.SetActive(false);
        });
        var probe = child.AddComponent<Probe>();

        child.SetParent(hidden);
        Assert.Empty(parent.Children);
        Assert.Equal([child], hidden.Children);
        Assert.False(child.ActiveInHierarchy);
        // This probe keeps its default empty Id, so its entries read ".created" and the leading
        // dot is trimmed. The move alone disables it, without a frame being stepped.
        Assert.Equal(["created", "enabled", "disabled"], probe.Journal.Select(j => j.TrimStart('.')));

        // The child's own active flag was not touched by the move, so leaving the inactive parent
        // is enough to make it active again.
        child.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
        Assert.Empty(hidden.Children);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        var (parent, child) = Pair();
        // Either call would close a loop in the parent chain. The refusal must come before any
        // link changes, which the two checks after it confirm.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
        Assert.Equal(parent, child.Parent);
        Assert.Null(parent.Parent);
    }

    [Fact]
    public void Components_in_children_come_in_hierarchy_order_and_skip_inactive_branches_unless_asked()
    {
        var (parent, child) = Pair();
        SceneObject grandchild = null!, off = null!;
        _host.Build(e =>
        {
            grandchild = e.CreateObject("grandchild", child);
            off = e.CreateObject("off", parent);
            off.SetActive(false);
        });
        // Probes are added in a scrambled order, so the order found below can come only from the
        // hierarchy and not from when they were added.
        foreach (var (o, id) in new[] { (off, "off"), (grandchild, "grandchild"), (parent, "parent"), (child, "child") })
            o.AddComponent<Probe>(p => p.Id = id);

        Assert.Equal(["parent", "child", "grandchild"], parent.GetComponentsInChildren<Probe>().Select(p => p.Id));
        // The walk goes depth first: grandchild comes before off, although off is a direct child
        // of the parent.
        Assert.Equal(["parent", "child", "grandchild", "off"], parent.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.Id));
        // The search includes the starting object itself, yet skips it while it is inactive.
        Assert.Null(off.GetComponentInChildren<Probe>());
        Assert.Equal("off", off.GetComponentInChildren<Probe>(includeInactive: true)!.Id);
    }

    [Fact]
    public void Work_posted_by_main_thread_work_waits_for_the_next_frame()
    {
        var ran = new List<string>();
        _host.Engine.MainThread.Post(() =>
        {
            ran.Add("first");
            // Posted while the queue is being run, this must wait for the next step; work that
            // keeps reposting itself would otherwise prevent the frame from ending.
            _host.Engine.MainThread.Post(() => ran.Add("second"));
        });
        _host.Step();
        Assert.Equal(["first"], ran);
        _host.Step();
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void Random_ranges_stay_inside_their_bounds_and_an_empty_range_gives_its_start()
    {
        // A fixed seed makes the draws the same on each run, so the checks on spread below cannot
        // fail by chance.
        var random = new SeededRandomSource(5);
        Assert.Equal(4, random.Range(4, 4));
        // An upper bound below the lower one counts as empty too, and gives the start, 4.
        Assert.Equal(4, random.Range(4, 2));
        var ints = Enumerable.Range(0, 200).Select(_ => random.Range(-2, 3)).ToHashSet();
        // The whole-number upper bound is excluded: Range(-2, 3) gives -2 to 2, and 200 draws are
        // enough to meet all five.
        Assert.Equal([-2, -1, 0, 1, 2], ints.Order());
        var floats = Enumerable.Range(0, 200).Select(_ => random.Range(10f, 12f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 10f, 12f));
        // Staying inside the bounds is not enough; values must also reach the lowest and highest
        // quarter of the range.
        Assert.Contains(floats, f => f < 10.5f);
        Assert.Contains(floats, f => f > 11.5f);
    }
}
