using System.Numerics;
using Palabras.Paths;
using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>
/// The first seconds: the game's name grows in over the night-blue ground with its stars, the
/// jingle sounds at the animation's event, and at its end the game scene takes over.
/// </summary>
internal static class LaunchScene
{
    /// <summary>The animation's length: the hand-over comes at its end.</summary>
    public const float Length = 2.6f;

    /// <summary>When the jingle sounds, as the title lands.</summary>
    public const float JingleAt = 0.35f;

    /// <summary>Canvas units a second at which the stars fly in along their paths.</summary>
    public const float StarSpeed = 1100f;

    /// <summary>When the first star sets off; each next one leaves this much later.</summary>
    public const float StarDelay = 0.25f, StarInterval = 0.12f;

    /// <summary>
    /// The stars' flights, in the logo's coordinates: from below the screen, swinging out and in, to their
    /// places over the title (the last point of each).
    /// </summary>
    public static readonly Vector3[][] StarFlights =
    [
        [new(-280f, -470f, 0f), new(-240f, 40f, 0f), new(-160f, 240f, 0f), new(-90f, 170f, 0f)],
        [new(20f, -480f, 0f), new(150f, -40f, 0f), new(90f, 270f, 0f), new(0f, 200f, 0f)],
        [new(280f, -470f, 0f), new(240f, 40f, 0f), new(160f, 240f, 0f), new(90f, 170f, 0f)],
    ];

    public static void Build(Engine engine)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Add(engine, canvas, "Background", Fill, Palette.Night, raycast: false);

        var logo = Group(engine, canvas, "Logo", At(Anchors.Center, new(0f, 60f), new(640f, 420f)));
        Text(engine, logo, "Title", "<b>Palabras</b>", 120f, Palette.Card.WithAlpha(0f), At(Anchors.Center, new(0f, 40f), new(640f, 170f)));
        Text(engine, logo, "Subtitle", "Juega con el español", 40f, Palette.Gold.WithAlpha(0f), At(Anchors.Center, new(0f, -80f), new(640f, 60f)));
        var stars = new Image[3];
        var flights = new PathFlight[3];
        for (var i = 0; i < stars.Length; i++)
        {
            Vector3 start = StarFlights[i][0];
            stars[i] = Add(engine, logo, "Star" + i, At(Anchors.Center, new(start.X, start.Y), new(56f, 56f)), Palette.Gold, ShapeNames.Star, raycast: false);
            stars[i].Transform.LocalScale = Vector3.Zero;
            var points = StarFlights[i];
            var delay = StarDelay + i * StarInterval;
            flights[i] = stars[i].SceneObject.AddComponent<PathFlight>(f =>
            {
                f.Points = points;
                f.Speed = StarSpeed;
                f.Delay = delay;
            });
        }

        var splash = logo.AddComponent<SplashAnimFunctions>(s => s.sound = SoundLibrary.Get(SoundLibrary.Jingle));
        var clip = new AnimationClip("Intro")
            .Scale("Title", AnimationCurve.Smooth((0f, 0.55f), (0.35f, 1.08f), (0.6f, 1f)))
            .Animate("Title", AnimationCurve.Linear(0f, 0f, 0.35f, 1f), (o, a) => SetAlpha(o, a))
            .Animate("Subtitle", AnimationCurve.Linear(0.7f, 0f, 1.2f, 1f), (o, a) => SetAlpha(o, a))
            .Rotation("Title", AnimationCurve.Smooth((0f, -6f), (0.35f, 2f), (0.6f, 0f)));
        for (var i = 0; i < stars.Length; i++)
        {
            // Small as it sets off, full size as it lands, then the pop.
            var off = flights[i].Delay;
            var land = off + flights[i].Duration;
            clip.Scale("Star" + i, AnimationCurve.Smooth((off - 0.01f, 0f), (off, 0.55f), (land, 1f), (land + 0.12f, 1.25f), (land + 0.24f, 1f)));
        }

        clip.WithLength(Length)
            .Event(JingleAt, splash.PlaySound, nameof(SplashAnimFunctions.PlaySound))
            .Event(Length, splash.GoToScene, nameof(SplashAnimFunctions.GoToScene));
        logo.AddComponent<AnimationController>().AddState("Intro", clip);
    }

    private static void SetAlpha(SceneObject o, float alpha)
    {
        if (o.GetComponent<Label>() is { } label)
            label.Color = label.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }
}

/// <summary>
/// The launch animation's targets: the jingle at the animation's event, then the hand-over to the
/// game scene at its end. A click or a key once the jingle has begun skips the rest. The hand-over
/// happens once, however often it is asked for while the next scene loads.
/// </summary>
internal class SplashAnimFunctions : Component
{
    public const string LaunchedKey = "Launched";
    public const string SoundAndMusicKey = "SoundAndMusic";

    public SoundClip? sound;
    public string sceneToGo = SceneRegistry.Game;

    private AudioSource? AS;
    private bool _leaving;
    private bool _jingleReached;

    /// <summary>Whether a click or a key would skip the animation now: from the jingle's moment on.</summary>
    public bool Skippable => _jingleReached && !_leaving;

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (Skippable && (input.AnyKeyDown || input.PointerPressedThisFrame))
        {
            Log.Info("Launch animation skipped.");
            GoToScene();
        }
    }

    protected override void OnCreated()
    {
        AS = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        AS.PlayOnCreation = false;
        AS.Clip = sound;
    }

    public void PlaySound()
    {
        _jingleReached = true;
        // A player who switched sound off hears nothing from the first second on either.
        if (Engine.Prefs.GetInt(GameData.VolumeKey, 1) == 0)
            return;
        if (Engine.Prefs.GetInt(LaunchedKey, 0) == 0 || Engine.Prefs.GetInt(SoundAndMusicKey, 0) == 1)
            AS?.Play();
    }

    public void GoToScene()
    {
        if (_leaving)
            return;
        _leaving = true;
        Engine.LoadScene(sceneToGo);
    }
}
