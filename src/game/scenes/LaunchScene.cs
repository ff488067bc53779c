using System.Numerics;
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

    public static void Build(Engine engine)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Add(engine, canvas, "Background", Fill, Palette.Night, raycast: false);

        var logo = Group(engine, canvas, "Logo", At(Anchors.Center, new(0f, 60f), new(640f, 420f)));
        Text(engine, logo, "Title", "<b>Palabras</b>", 120f, Palette.Card.WithAlpha(0f), At(Anchors.Center, new(0f, 40f), new(640f, 170f)));
        Text(engine, logo, "Subtitle", "Juega con el español", 40f, Palette.Gold.WithAlpha(0f), At(Anchors.Center, new(0f, -80f), new(640f, 60f)));
        var stars = new Image[3];
        for (var i = 0; i < stars.Length; i++)
        {
            var x = (i - 1) * 90f;
            stars[i] = Add(engine, logo, "Star" + i, At(Anchors.Center, new(x, 170f + (i == 1 ? 30f : 0f)), new(56f, 56f)), Palette.Gold, ShapeNames.Star, raycast: false);
            stars[i].Transform.LocalScale = Vector3.Zero;
        }

        var splash = logo.AddComponent<SplashAnimFunctions>(s => s.sound = SoundLibrary.Get(SoundLibrary.Jingle));
        var clip = new AnimationClip("Intro")
            .Scale("Title", AnimationCurve.Smooth((0f, 0.55f), (0.35f, 1.08f), (0.6f, 1f)))
            .Animate("Title", AnimationCurve.Linear(0f, 0f, 0.35f, 1f), (o, a) => SetAlpha(o, a))
            .Animate("Subtitle", AnimationCurve.Linear(0.7f, 0f, 1.2f, 1f), (o, a) => SetAlpha(o, a))
            .Rotation("Title", AnimationCurve.Smooth((0f, -6f), (0.35f, 2f), (0.6f, 0f)));
        for (var i = 0; i < stars.Length; i++)
        {
            var at = 0.45f + i * 0.12f;
            clip.Scale("Star" + i, AnimationCurve.Smooth((at, 0f), (at + 0.18f, 1.25f), (at + 0.3f, 1f)));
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
/// game scene at its end. The hand-over happens once, however often the event is reached while the
/// next scene loads.
/// </summary>
internal class SplashAnimFunctions : Component
{
    public const string LaunchedKey = "Launched";
    public const string SoundAndMusicKey = "SoundAndMusic";

    public SoundClip? sound;
    public string sceneToGo = SceneRegistry.Game;

    private AudioSource? AS;
    private bool _leaving;

    protected override void OnCreated()
    {
        AS = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        AS.PlayOnCreation = false;
        AS.Clip = sound;
    }

    public void PlaySound()
    {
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
