using System.Collections;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// Moves from one panel to another behind a full-screen fade: the image fades from
/// <see cref="OffColor"/> to <see cref="OnColor"/>, the panels are swapped while the screen is
/// covered, and the image fades back. Each call runs its own fade; calls are not queued.
/// </summary>
internal class TransitionManager : Component
{
    public static TransitionManager? Instance;

    public Image? TransitionImage;
    public Color OffColor = Color.Clear;
    public Color OnColor = Color.White;

    static TransitionManager() => StaticReset.Register(() => Instance = null);

    protected override void OnCreated()
    {
        Instance = this;
        TransitionImage?.SceneObject.SetActive(false);
    }

    /// <summary>Starts the fade on this manager, so closing <paramref name="fromWindow"/> does not stop it; returns at once.</summary>
    public void DoWindowTransition(UIBasePanel fromWindow, UIBasePanel toWindow) =>
        StartRoutine(DoTransition(fromWindow, toWindow, GameConfiguration.Current.TransitionDelay));

    private IEnumerator DoTransition(UIBasePanel fromWindow, UIBasePanel toWindow, float transitionTime)
    {
        SetColor(OffColor);
        TransitionImage?.SceneObject.SetActive(true);
        yield return null;

        var halfTime = transitionTime * 0.5f;
        var timeLeft = halfTime;
        while (timeLeft > 0f)
        {
            timeLeft -= DeltaTime;
            SetColor(Color.Lerp(OnColor, OffColor, timeLeft / halfTime));
            yield return null;
        }

        SetColor(OnColor);
        fromWindow.Close();
        toWindow.Open();
        timeLeft = halfTime;
        yield return null;

        while (timeLeft > 0f)
        {
            timeLeft -= DeltaTime;
            SetColor(Color.Lerp(OffColor, OnColor, timeLeft / halfTime));
            yield return null;
        }

        TransitionImage?.SceneObject.SetActive(false);
    }

    private void SetColor(Color color)
    {
        if (TransitionImage is not null)
            TransitionImage.Color = color;
    }
}
