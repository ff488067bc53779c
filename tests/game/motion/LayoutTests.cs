/*
 * Checks small layout, random and timed scene components on a headless host: targets spread on a
 * circle, a ring-shaped edge collider, random sprites, tilts and drifts, delayed removal, and two
 * vector conversions. Most tests build objects through the host, configure the component under
 * test, then trigger it by a direct call, a reactivation or a counted number of frames, and read
 * the scene back. Randomness comes from the host's fixed seed, and timing from one exact frame
 * length, so results can be pinned to single draws and single frames.
 */
using System.Numerics;
using Assets.Code.Misc;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Motion;

public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so eight frames add up to exactly 1 s and a delay
    /// ends in a predictable frame.
    /// </summary>
    private const float Frame = 0.125f;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts with its own host and an
    /// unused random sequence. The draw-order test below replays this seed, so the two sevens must
    /// change together.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 7);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sines and cosines in single precision miss zero by a little at quarter turns, so positions
    /// are compared by distance, not for equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row gives the targets' own active flags, the angle offset and the expected world
    /// positions. The k-th active target stands at offset + 2π·k / (number of active ones). With
    /// one of four off, the step is 2π/3, so the third target is the second on the circle and
    /// stands at 120 degrees. In the row with offset 1, cos(1 + π/2) = -sin 1 gives the second
    /// target's x.
    /// </summary>
    public static TheoryData<bool[], float, Vector3[]> Circles() => new()
    {
        // Radius 2 around (0, 0, 3), first target at angle 0.
        { [true, true, true, true], 0f, [new(2f, 0f, 3f), new(0f, 2f, 3f), new(-2f, 0f, 3f), new(0f, -2f, 3f)] },
        // The offset is in radians: a quarter turn puts the first target on top.
        { [true, true, true, true], MathF.PI / 2f, [new(0f, 2f, 3f), new(-2f, 0f, 3f), new(0f, -2f, 3f), new(2f, 0f, 3f)] },
        { [true, true, true, true], 1f, [new(2f * MathF.Cos(1f), 2f * MathF.Sin(1f), 3f), new(-2f * MathF.Sin(1f), 2f * MathF.Cos(1f), 3f), new(-2f * MathF.Cos(1f), -2f * MathF.Sin(1f), 3f), new(2f * MathF.Sin(1f), -2f * MathF.Cos(1f), 3f)] },
        // The second target is off: the other three share the circle, it stays at (9, 9, 9).
        {
            [true, false, true, true],
            0f,
            [new(2f, 0f, 3f), new(9f, 9f, 9f), new(2f * MathF.Cos(2f * MathF.PI / 3f), 2f * MathF.Sin(2f * MathF.PI / 3f), 3f), new(2f * MathF.Cos(4f * MathF.PI / 3f), 2f * MathF.Sin(4f * MathF.PI / 3f), 3f)]
        },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void CirclePosition_spreads_the_active_targets_evenly(bool[] active, float offset, Vector3[] expected)
    {
        CirclePosition circle = null!;
        var targets = new List<SceneObject>();
        _host.Build(e =>
        {
            var root = e.CreateObject("root");
            root.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
            // The last target's parent is inactive: its own flag is what counts.
            var hidden = e.CreateObject("hidden");
            hidden.SetActive(false);
            for (var i = 0; i < active.Length; i++)
            {
                var t = e.CreateObject($"t{i}", i == active.Length - 1 ? hidden : null);
                // Starts away from the circle, so a target that was not moved can be told from one
                // that was placed.
                t.Transform.Position = new Vector3(9f);
                t.SetActive(active[i]);
                targets.Add(t);
            }

            circle = e.CreateObject("layout").AddComponent<CirclePosition>(c =>
            {
                c.Targets = [.. targets.Select(t => t.Transform)];
                c.Root = root.Transform;
                c.Radius = 2f;
                c.AngleOffset = offset;
            });
        });
        // Called directly, with no frame stepped: the new positions must be there as soon as it
        // returns.
        circle.Relocate();
        for (var i = 0; i < expected.Length; i++)
            Near(expected[i], targets[i].Transform.Position);
    }

    [Fact]
    public void CirclePosition_without_a_root_moves_nothing()
    {
        // Targets and Radius are set and only Root is missing, so the call must return without
        // moving the target or logging an error.
        CirclePosition circle = null!;
        SceneObject target = null!;
        _host.Build(e =>
        {
            target = e.CreateObject("t");
            target.Transform.Position = new Vector3(9f);
            circle = e.CreateObject("layout").AddComponent<CirclePosition>(c => { c.Targets = [target.Transform]; c.Radius = 2f; });
        });
        circle.Relocate();
        Assert.Equal(new Vector3(9f), target.Transform.Position);
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    [Fact]
    public void CircleEdgeCollider2D_builds_a_closed_circle_and_rebuilds_once_after_a_change()
    {
        EdgeCollider2D edge = null!;
        CircleEdgeCollider2D circle = null!;
        _host.Build(e =>
        {
            var o = e.CreateObject("ring");
            edge = o.AddComponent<EdgeCollider2D>();
            circle = o.AddComponent<CircleEdgeCollider2D>();
        });
        _host.Step(Frame);
        // 32 segments by default, plus a last point that closes the ring on the first. Point i
        // lies at (sin, cos) of 2π·i/32, so the ring starts at the top and runs clockwise.
        Assert.Equal(33, edge.PointCount);
        Assert.Equal(new Vector2(0f, 1f), edge.Points[0]);
        // The closing point is compared with a tolerance because the sine of a full turn is not
        // exactly zero in floats.
        Assert.True(Vector2.Distance(new Vector2(0f, 1f), edge.Points[32]) < 1e-5f);
        Assert.True(Vector2.Distance(new Vector2(MathF.Sin(2f * MathF.PI / 32f), MathF.Cos(2f * MathF.PI / 32f)), edge.Points[1]) < 1e-6f);

        // The array's identity stands for "not rebuilt": a rebuild puts a new array in Points,
        // even if its values are equal.
        var built = edge.Points;
        _host.StepFrames(3, Frame);
        Assert.Same(built, edge.Points);

        circle.Radius = 2f;
        _host.Step(Frame);
        var rebuilt = edge.Points;
        Assert.NotSame(built, rebuilt);
        Assert.Equal(new Vector2(0f, 2f), rebuilt[0]);
        _host.StepFrames(3, Frame);
        Assert.Same(rebuilt, edge.Points);

        // Four segments need five points, the last closing the ring.
        circle.NumPoints = 4;
        _host.Step(Frame);
        Assert.Equal(5, edge.PointCount);
    }

    /// <summary>
    /// Builds an object with an Image and the configured component. No frame is stepped here, so a
    /// caller sees just what building and activation did.
    /// </summary>
    private (SceneObject Object, T Component) One<T>(Action<T> configure) where T : Component, new()
    {
        SceneObject o = null!;
        T c = null!;
        _host.Build(e =>
        {
            o = e.CreateObject("thing");
            o.AddComponent<Image>();
            c = o.AddComponent(configure);
        });
        return (o, c);
    }

    /// <summary>
    /// Switches the object off and on without a frame between, so the component's activation work
    /// runs again before this returns.
    /// </summary>
    private static void Reactivate(SceneObject o)
    {
        o.SetActive(false);
        o.SetActive(true);
    }

    /// <summary>
    /// The second number is how many different sprites must turn up. With three icons, 60 even
    /// picks would miss one with a chance of about 1 in 10 billion, and the fixed seed makes the
    /// outcome repeatable.
    /// </summary>
    [Theory]
    [InlineData(new[] { ShapeNames.Star }, 1)]
    [InlineData(new[] { ShapeNames.Circle, ShapeNames.Star, ShapeNames.Rounded }, 3)]
    public void RandomImage_picks_from_every_icon_and_only_from_them(string[] icons, int distinct)
    {
        var (o, random) = One<RandomImage>(r => r.Icons = icons);
        random.Target = o.GetComponent<Image>();
        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            Reactivate(o);
            seen.Add(random.Target!.Sprite);
        }

        Assert.Equal(distinct, seen.Count);
        Assert.Subset(icons.ToHashSet(), seen);
    }

    /// <summary>
    /// The first row has an icon but no target, the second a target but no icons. Either way the
    /// sprite set beforehand must survive the reactivation.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { ShapeNames.Star })]
    [InlineData(true, new string[0])]
    public void RandomImage_without_a_target_or_icons_leaves_the_sprite(bool withTarget, string[] icons)
    {
        var (o, random) = One<RandomImage>(r => r.Icons = icons);
        var image = o.GetComponent<Image>()!;
        image.Sprite = "authored";
        random.Target = withTarget ? image : null;
        Reactivate(o);
        Assert.Equal("authored", image.Sprite);
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    [Fact]
    public void RandomRotation_tilts_about_the_chosen_axis_only_within_the_range()
    {
        var (o, _) = One<RandomRotation>(r => { r.AngleRange = 15f; r.AngleAxis = new Vector3(0f, 0f, 1f); });
        var angles = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            Reactivate(o);
            var q = o.Transform.Rotation;
            // The axis has zero x and y, which cancels the draws for those axes and leaves a pure
            // turn about z.
            Assert.Equal(0f, q.X, 6);
            Assert.Equal(0f, q.Y, 6);
            var angle = o.Transform.LocalRotationZDegrees;
            // The small margin allows for rounding when the quaternion is turned back into
            // degrees.
            Assert.InRange(angle, -15.0001f, 15.0001f);
            angles.Add(angle);
        }

        // Many different angles, with some beyond 5 degrees on both sides, rule out a fixed tilt
        // or a one-sided range.
        Assert.True(angles.Count > 20);
        Assert.Contains(angles, a => a < -5f);
        Assert.Contains(angles, a => a > 5f);
    }

    [Fact]
    public void RandomRotation_draws_x_y_z_in_order_and_applies_them_about_z_then_x_then_y()
    {
        var (o, _) = One<RandomRotation>(r => { r.AngleRange = 40f; r.AngleAxis = new Vector3(1f, 0.5f, 2f); });

        // The same seed replays the three draws.
        var replay = new SeededRandomSource(7);
        // Each draw covers the full range and is then scaled by its axis component, so y reaches
        // 20 degrees and z 80. Nothing else may draw from the host's source before the component
        // does, or this replay no longer matches.
        var x = replay.Range(-40f, 40f) * 1f;
        var y = replay.Range(-40f, 40f) * 0.5f;
        var z = replay.Range(-40f, 40f) * 2f;
        const float rad = MathF.PI / 180f;
        // In System.Numerics the right-hand factor of a quaternion product acts first, so this
        // reads z, then x, then y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * rad);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(Math.Abs(Quaternion.Dot(expected, o.Transform.Rotation)) > 0.99999f, $"expected {expected}, got {o.Transform.Rotation}");
    }

    [Fact]
    public void RandomUIMove_drifts_within_its_speed_bounds_and_starts_again_from_home_on_reactivation()
    {
        var (o, _) = One<RandomUIMove>(m => { m.MinSpeed = new Vector2(10f, -5f); m.MaxSpeed = new Vector2(20f, 5f); });
        var home = new Vector2(0f, 0f);
        _host.StepFrames(4, Frame);
        var first = Velocity();

        // The fastest speed is √(20² + 5²) ≈ 20.6, so one frame stays under 21 × 0.125 = 2.6
        // units. Four frames at the slowest x speed would already be 5 units from home, so a run
        // that merely continued would fail.
        Reactivate(o);
        // The new run moves at once by one frame of the last duration.
        Assert.True(Vector2.Distance(home, o.Transform.AnchoredPosition) <= 21f * Frame);
        var second = Velocity();
        Assert.NotEqual(first, second);

        // Measures the speed over one further frame, so each call also advances the scene.
        Vector2 Velocity()
        {
            var before = o.Transform.AnchoredPosition;
            _host.Step(Frame);
            var v = (o.Transform.AnchoredPosition - before) / Frame;
            Assert.InRange(v.X, 10f, 20f);
            Assert.InRange(v.Y, -5f, 5f);
            return v;
        }
    }

    [Fact]
    public void RandomUIMove_stops_when_disabled()
    {
        // Equal bounds fix the speed at 10 on both axes, so a move that went on after disabling
        // would surely show.
        var (o, move) = One<RandomUIMove>(m => { m.MinSpeed = new Vector2(10f); m.MaxSpeed = new Vector2(10f); });
        _host.StepFrames(2, Frame);
        move.Enabled = false;
        var at = o.Transform.AnchoredPosition;
        _host.StepFrames(4, Frame);
        Assert.Equal(at, o.Transform.AnchoredPosition);
    }

    /// <summary>
    /// 1 s is eight frames, and the object goes in the ninth. Zero and negative delays both end in
    /// frame 2.
    /// </summary>
    [Theory]
    // Frames of 0.125 s; the object is destroyed at the end of the frame in which the wait ends.
    [InlineData(1f, 9)]
    [InlineData(0f, 2)]
    [InlineData(-1f, 2)]
    public void AutoDestroy_removes_its_object_after_the_delay_and_never_in_the_first_frame(float delay, int frame)
    {
        var (o, _) = One<AutoDestroy>(d => d.Delay = delay);
        _host.StepFrames(frame - 1, Frame);
        Assert.False(o.IsDestroyed);
        _host.Step(Frame);
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// 0.5 s is four frames, so removal comes in the fifth; with no delay it comes in the first
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 5)]
    public void DisableComponents_destroys_the_listed_components_after_the_delay(float delay, int frame)
    {
        SceneObject target = null!;
        _host.Build(e =>
        {
            target = e.CreateObject("target");
            var image = target.AddComponent<Image>();
            var edge = target.AddComponent<EdgeCollider2D>();
            target.AddComponent<RandomRotation>();
            // The cleaner sits on another object, and RandomRotation is left off its list to show
            // that unlisted components stay.
            e.CreateObject("cleaner").AddComponent<DisableComponents>(d => { d.Delay = delay; d.Components = [image, edge]; });
        });
        _host.StepFrames(frame - 1, Frame);
        Assert.NotNull(target.GetComponent<Image>());
        _host.Step(Frame);
        Assert.Null(target.GetComponent<Image>());
        Assert.Null(target.GetComponent<EdgeCollider2D>());
        Assert.NotNull(target.GetComponent<RandomRotation>());
    }

    [Fact]
    public void Vector3_arrays_lose_their_z_in_order()
    {
        Assert.Empty(Array.Empty<Vector3>().ToVector2Array());
        Assert.Equal([new Vector2(1f, 2f), new Vector2(4f, 5f)], new[] { new Vector3(1f, 2f, 3f), new Vector3(4f, 5f, 6f) }.ToVector2Array());
        // Takes a Vector3 and gives back its x and y.
        Assert.Equal(new Vector2(7f, 8f), new Vector3(7f, 8f, 9f).GetV3fromV2());
    }
}
