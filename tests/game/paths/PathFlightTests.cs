/*
 * Checks that PathFlight moves an object along a CurvePath by game time. One test plays the real
 * launch scene with uneven frames and compares each star, frame by frame, with the position
 * computed from elapsed time, delay, speed and path length. The other drives a single flight
 * through its wait, a pause, its landing and a reactivation.
 */
using System.Numerics;
using Palabras.Paths;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Paths;

public sealed class PathFlightTests : IDisposable
{
    private readonly HeadlessHost _host = new(locale: "en-US");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_launch_stars_fly_in_along_their_paths_at_constant_speed_and_land_on_their_places()
    {
        // The game scene is registered empty, so the launch scene has a scene to go on to without
        // building the real one.
        _host.Register(SceneRegistry.Launch, LaunchScene.Build).Register(SceneRegistry.Game, _ => { });
        _host.Load(SceneRegistry.Launch);
        var stars = Enumerable.Range(0, 3).Select(i => _host.Find<PathFlight>("Canvas/Logo/Star" + i)).ToArray();
        var travelled = new float[3];
        var last = stars.Select(s => s.Transform.AnchoredPosition).ToArray();
        var moving = new bool[3];

        float time = 0f;
        // Uneven frames, as a loaded machine gives them.
        float[] frames = [1f / 60f, 1f / 30f, 1f / 144f, 0.05f];
        // Stops 0.2 s short of the scene's length. The longest frame is 0.05 s, so the last step
        // still ends before the scene does.
        for (int frame = 0; time < LaunchScene.Length - 0.2f; frame++)
        {
            float dt = frames[frame % frames.Length];
            _host.Step(dt);
            time += dt;
            for (int i = 0; i < 3; i++)
            {
                PathFlight star = stars[i];
                CurvePath path = star.Path!;
                // Each star starts one interval after the one before it. Until then the share
                // below is clamped to 0, and after landing to 1.
                float delay = LaunchScene.StarDelay + i * LaunchScene.StarInterval;
                // The library's own answer for the share of the length that game time has covered.
                float share = Math.Clamp((time - delay) * LaunchScene.StarSpeed / path.pathLength, 0f, 1f);
                Vector3 expected = path.GetPathPosition(share);
                Vector2 at = star.Transform.AnchoredPosition;
                Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), at) < 0.05f,
                    $"star {i} at {time:F3} s: {at}, the path says {expected}");

                // Along the way each frame covers speed × frame time, measured along the path.
                if (share > 0f && share < 1f && moving[i])
                {
                    // The arc between two frames, taken from the shares; the straight line the
                    // star covered is held against it below.
                    float along = path.pathLength * (share - travelled[i]);
                    Assert.InRange(along, LaunchScene.StarSpeed * dt * 0.999f, LaunchScene.StarSpeed * dt * 1.001f);
                    Assert.True(Vector2.Distance(last[i], at) <= along + 1e-3f, "a frame's chord is longer than its arc");
                }
                // Kept for the next frame, so the checks above skip the frames of take-off and
                // landing, where only part of the frame is spent moving.
                moving[i] = share > 0f && share < 1f;
                travelled[i] = share;
                last[i] = at;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            Assert.True(stars[i].Arrived, $"star {i} has not landed");
            // The flight's last waypoint is the star's resting place.
            Vector3 place = LaunchScene.StarFlights[i][^1];
            Assert.True(Vector2.Distance(new Vector2(place.X, place.Y), stars[i].Transform.AnchoredPosition) < 1e-3f);
            Assert.Equal(Vector3.One, stars[i].Transform.LocalScale);
        }
    }

    [Fact]
    public void A_flight_holds_while_game_time_stands_still_and_starts_again_on_activation()
    {
        var path = CurvePath.Create([new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0)]);
        PathFlight flight = null!;
        _host.Build(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            flight = e.CreateObject("Dot", canvas).AddComponent<PathFlight>(f =>
            {
                f.Path = path;
                f.Speed = 50f;
                f.Delay = 0.5f;
            });
        });
        _host.RunFor(0.4f);
        Assert.Equal(Vector2.Zero, flight.Transform.AnchoredPosition); // still waiting at the start

        // 1.5 s have now passed, less the 0.5 s delay: 1 s at 50 a second is 50 units, with 5
        // either way for whole frames.
        _host.RunFor(1.1f);
        float share = flight.Percentage;
        Assert.InRange(share * path.pathLength, 45f, 55f); // about a second of flight at 50 a second
        Vector2 held = flight.Transform.AnchoredPosition;

        // The host goes on stepping frames while paused; only game time stops, so the position
        // must stay exactly equal.
        _host.Engine.Clock.GamePaused = true;
        _host.RunFor(1f);
        Assert.Equal(held, flight.Transform.AnchoredPosition);
        _host.Engine.Clock.GamePaused = false;

        // Ten seconds would cover 500 units, far beyond the path's end, so this also shows that
        // the flight stops there.
        _host.RunFor(10f);
        Assert.True(flight.Arrived);
        Assert.Equal(new Vector2(100, 100), flight.Transform.AnchoredPosition);

        // No frame is stepped before the checks, so activation itself must put the object back at
        // the start and clear its time.
        flight.SceneObject.SetActive(false);
        flight.SceneObject.SetActive(true);
        Assert.Equal(Vector2.Zero, flight.Transform.AnchoredPosition);
        Assert.Equal(0f, flight.Elapsed);
    }
}
