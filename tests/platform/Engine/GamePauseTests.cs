/*
 * Checks which clock the parts of a scene follow, by stepping a headless host and comparing values
 * before and after a clock switch. BuildScene makes two sibling panels that differ in time mode,
 * and the small Timer and Fade components turn elapsed time, key presses and routine progress into
 * fields a test can read. The audio tests build their own sources and read the host's voices
 * instead. Clock changes are made between frames, so each one is followed by a step or a timed run
 * before its effect is checked.
 */
using System.Collections;
using System.Numerics;
using Xunit;

namespace Palabras.Platform.Tests.Engine;

/// <summary>
/// A paused game under an overlay on unscaled time: the game's timer, routines, animations and music
/// stand still and it reads no input, while the overlay counts down, fades and takes clicks.
/// </summary>
public sealed class GamePauseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a clock left paused or a modal
    /// left open cannot leak into the next one.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sums the DeltaTime its own object is given, so two of these on objects with different time
    /// modes show which clock each follows.
    /// </summary>
    private sealed class Timer : Component
    {
        public float Elapsed;
        public int Keys;
        public bool RoutineDone;

        protected override void OnFrame()
        {
            Elapsed += DeltaTime;
            if (GetKeyDown(Key.D1))
                Keys++;
        }

        /// <summary>
        /// With unscaled left false the wait still depends on the owner: the overlay's Wait(1f)
        /// goes through RoutineWait.Seconds and finishes during the pause, because its object runs
        /// on unscaled time.
        /// </summary>
        public IEnumerator Wait(float seconds, bool unscaled = false)
        {
            yield return unscaled ? RoutineWait.UnscaledSeconds(seconds) : RoutineWait.Seconds(seconds);
            RoutineDone = true;
        }
    }

    /// <summary>
    /// Adds one unit of alpha per second of its object's time and clamps at 1, so from 0 it is full
    /// after a second and further frames leave exactly 1.
    /// </summary>
    private sealed class Fade : Component
    {
        public Image? Target;

        protected override void OnFrame()
        {
            if (Target is not null)
                Target.Color = Target.Color.WithAlpha(Math.Min(1f, Target.Color.A + DeltaTime));
        }
    }

    private (SceneObject Game, SceneObject Overlay) BuildScene(out Timer game, out Timer overlay, out Image fade, out List<string> clicks)
    {
        // Lambdas cannot capture out parameters, so the scene callback fills these locals and they
        // are copied out after Build has returned.
        Timer? g = null, o = null;
        Image? f = null;
        SceneObject? gameRoot = null, overlayRoot = null;
        var clicked = new List<string>();
        _host.Build(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            gameRoot = Panel(e, canvas, "Game", new Vector2(0f, 0f));
            g = gameRoot.AddComponent<Timer>();
            gameRoot.AddComponent<Button>().OnClick.AddListener(() => clicked.Add("game"));
            var clip = new AnimationClip("grow").Animate("", AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 1f, 2f, 3f));
            gameRoot.AddComponent<AnimationController>().AddState("grow", clip);

            // The panels cover 0 to 200 and 400 to 600 on both axes, so a click at (100, 100) can
            // hit the game alone and one at (500, 500) the overlay alone.
            overlayRoot = Panel(e, canvas, "Overlay", new Vector2(400f, 400f));
            // This is the one setting that separates the two halves; the timer, its routine and
            // the fade on this object all take their time from it.
            overlayRoot.TimeMode = TimeMode.Unscaled;
            o = overlayRoot.AddComponent<Timer>();
            overlayRoot.AddComponent<Button>().OnClick.AddListener(() => clicked.Add("overlay"));
            f = overlayRoot.GetComponent<Image>();
            f!.Color = Color.White.WithAlpha(0f);
            overlayRoot.AddComponent<Fade>().Target = f;
        });
        game = g!;
        overlay = o!;
        fade = f!;
        clicks = clicked;
        return (gameRoot!, overlayRoot!);
    }

    /// <summary>
    /// With anchor and pivot at zero, the anchored position is the panel's corner and the size
    /// extends from there. BuildScene later fetches the Image added here as the target of the fade.
    /// </summary>
    private static SceneObject Panel(Platform.Engine e, SceneObject parent, string name, Vector2 at)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.Anchor = Vector2.Zero;
        o.Transform.Pivot = Vector2.Zero;
        o.Transform.AnchoredPosition = at;
        o.Transform.Size = new Vector2(200f, 200f);
        o.AddComponent<Image>();
        return o;
    }

    [Fact]
    public void Under_a_paused_game_only_the_overlay_runs_and_takes_input()
    {
        var (gameRoot, overlayRoot) = BuildScene(out var game, out var overlay, out var fade, out var clicks);
        var animator = gameRoot.GetComponent<AnimationController>()!;
        // Lets the animation leave its starting scale first; otherwise a frozen animation would
        // look the same as one that had not begun.
        _host.StepFrames(30);
        // Both waits begin just before the pause, with no frame in between, so the game's half
        // second is still wholly unspent when its clock stops.
        game.StartRoutine(game.Wait(0.5f));
        overlay.StartRoutine(overlay.Wait(1f));
        var timerBefore = game.Elapsed;
        var scaleBefore = gameRoot.Transform.LocalScale.X;
        Assert.True(scaleBefore > 1f, "the game's animation runs before the pause");

        _host.Clock.GamePaused = true;
        // Stopping the clock and directing input to the overlay are separate calls, and both have
        // to be undone below before the game responds again.
        _host.Input.PushModal(overlayRoot);
        // Two seconds outlast the overlay's one-second wait and fade, and are four times the
        // game's wait, so game time leaking through the pause would show.
        _host.RunFor(2f);
        _host.Click(100f, 100f);
        _host.Click(500f, 500f);
        _host.PressKey(Key.D1);

        // Exact equality is right for these floats: a paused timer must gain nothing at all, not
        // merely very little.
        Assert.Equal(timerBefore, game.Elapsed);
        Assert.False(game.RoutineDone);
        Assert.Equal(scaleBefore, gameRoot.Transform.LocalScale.X);
        Assert.True(animator.StateTime < 1f);
        Assert.True(overlay.RoutineDone, "the overlay's countdown runs on unscaled time");
        Assert.Equal(1f, fade.Color.A);
        Assert.Equal(["overlay"], clicks);
        Assert.Equal(0, game.Keys);
        Assert.Equal(1, overlay.Keys);

        _host.Input.PopModal(overlayRoot);
        _host.Clock.GamePaused = false;
        // The whole 0.5 seconds of the game's wait is left, so 0.6 is enough to finish it. The
        // upper bound of 0.7 below leaves room for frame rounding and for any frames the click and
        // key press take.
        _host.RunFor(0.6f);
        _host.Click(100f, 100f);
        _host.PressKey(Key.D1);

        Assert.True(game.RoutineDone);
        Assert.InRange(game.Elapsed - timerBefore, 0.6f, 0.7f);
        Assert.True(gameRoot.Transform.LocalScale.X > scaleBefore);
        // Input made during the pause is dropped, not saved up: the earlier click on the game adds
        // no entry here, and Keys counts just the later press.
        Assert.Equal(["overlay", "game"], clicks);
        Assert.Equal(1, game.Keys);
    }

    [Fact]
    public void Minimised_everything_stands_still_and_time_scale_scales_game_time_only()
    {
        BuildScene(out var game, out var overlay, out _, out _);
        // Paused stops unscaled time as well, unlike GamePaused, so the overlay's timer has to
        // stay at zero too.
        _host.Clock.Paused = true;
        _host.StepFrames(60);
        Assert.Equal(0f, game.Elapsed);
        Assert.Equal(0f, overlay.Elapsed);

        _host.Clock.Paused = false;
        // One second at half scale gives the game about 0.5 and the overlay about 1; the ranges
        // allow for time advancing in whole frames.
        _host.Clock.TimeScale = 0.5f;
        _host.RunFor(1f);
        Assert.InRange(game.Elapsed, 0.49f, 0.52f);
        Assert.InRange(overlay.Elapsed, 0.99f, 1.02f);
    }

    [Fact]
    public void Music_on_game_time_pauses_with_the_game_and_goes_on_from_where_it_was()
    {
        // The overlay's source does not loop, so the clip must outlast the four seconds and more
        // that pass before its voice is checked.
        var clip = new SoundClip("loop", new short[44100 * 10]);
        AudioSource music = null!, overlaySound = null!;
        _host.Build(e =>
        {
            music = e.CreateObject("Music").AddComponent<AudioSource>(a => { a.Clip = clip; a.Loop = true; });
            var overlay = e.CreateObject("Ad");
            overlay.TimeMode = TimeMode.Unscaled;
            overlaySound = overlay.AddComponent<AudioSource>(a => a.Clip = clip);
        });
        _host.RunFor(1f);
        // Voices are listed in the order they started, so index 0 is the music and index 1 the
        // overlay's sound.
        var voice = _host.Audio.Voices[0];

        _host.Clock.GamePaused = true;
        // One step lets the pause take hold before the position is sampled; the three seconds
        // after it must then add nothing.
        _host.Step();
        var held = voice.Position;
        _host.RunFor(3f);

        Assert.True(voice.IsPaused);
        Assert.Equal(held, voice.Position);
        Assert.True(_host.Audio.Voices[1].IsPlaying, "the overlay's sound runs on");

        _host.Clock.GamePaused = false;
        _host.RunFor(0.5f);
        Assert.True(voice.IsPlaying);
        // Playback resumes from the held position, so half a second of running moves it by about
        // 0.5. Had the three paused seconds counted, the difference would be near 3.5.
        Assert.InRange(voice.Position - held, 0.45f, 0.55f);
        Assert.False(music.IsPaused);
        Assert.False(overlaySound.IsPaused);
    }

    [Fact]
    public void A_one_shot_played_while_the_game_is_paused_waits_and_a_paused_source_plays_nothing_until_resumed()
    {
        var clip = new SoundClip("ping", new short[4410]);
        AudioSource source = null!;
        _host.Build(e => source = e.CreateObject("Fx").AddComponent<AudioSource>(a => a.PlayOnCreation = false));
        // The pause is the source's own here, while the clock keeps running. The one-shot still
        // gets a voice, but one that is held from the start.
        source.Pause();
        source.PlayOneShot(clip);
        // A second is far longer than the clip, which ends within 0.2 seconds once resumed, so a
        // voice still paused here has really been waiting.
        _host.RunFor(1f);
        Assert.True(_host.Audio.Voices[0].IsPaused);

        source.UnPause();
        _host.RunFor(0.2f);
        Assert.False(_host.Audio.Voices[0].IsAlive, "the one-shot played through once resumed");
    }

    [Fact]
    public void The_master_volume_scales_what_is_heard_without_touching_the_voices()
    {
        _host.Build(e => e.CreateObject("Fx").AddComponent<AudioSource>(a => { a.Clip = new SoundClip("c", new short[441]); a.Volume = 0.8f; }));
        _host.Audio.MasterVolume = 0.5f;

        Assert.Equal(0.8f, _host.Audio.Voices[0].Volume);
        // Heard volume is the product 0.8 × 0.5 = 0.4, compared to five places because the factors
        // are not exact in binary. The voice's own volume stays 0.8.
        Assert.Equal(0.4f, _host.Audio.Voices[0].HeardVolume, 5);
        // Values above 1 are clamped when set, so 3 reads back as 1.
        _host.Audio.MasterVolume = 3f;
        Assert.Equal(1f, _host.Audio.MasterVolume);
    }

    [Fact]
    public void Until_resumes_in_the_first_later_frame_in_which_its_condition_holds()
    {
        var flag = false;
        var resumedAt = -1;
        Timer owner = null!;
        _host.Build(e => owner = e.CreateObject("Owner").AddComponent<Timer>());
        owner.StartRoutine(Body());
        // Five frames take the routine past its first wait and leave it at the second, whose
        // condition is still false, so the marker stays at -1.
        _host.StepFrames(5);
        Assert.Equal(-1, resumedAt);
        flag = true;
        var frame = _host.Clock.FrameCount;
        _host.StepFrames(3);
        // The flag is set between frames and the condition is tested in the next one, so a count
        // of N when it is set gives N + 1 on resuming.
        Assert.Equal(frame + 1, resumedAt);

        IEnumerator Body()
        {
            // Already true at the start: still not before a later frame.
            yield return RoutineWait.Until(() => true);
            // If this failed, the exception would end the routine here and resumedAt would stay at
            // -1, so the final check would fail as well.
            Assert.True(_host.Clock.FrameCount > 0);
            yield return RoutineWait.Until(() => flag);
            resumedAt = _host.Clock.FrameCount;
        }
    }
}
