using System.Collections;
using Palabras.Platform;

namespace Assets.Code.Misc;

/// <summary>Fades the colour of the image on its object once, from its first frame, after a delay; ends exactly on <see cref="ToColor"/>.</summary>
internal class ChangeColor : Component
{
    public float Delay = 1f;
    public float ChangeTime = 2f;
    public Color FromColor;
    public Color ToColor;

    protected override void OnStarted() => StartRoutine(Fade());

    private IEnumerator Fade()
    {
        var image = GetComponent<Image>();
        if (Delay > 0f)
            yield return RoutineWait.Seconds(Delay);
        var time = 0f;
        while (time < ChangeTime)
        {
            time += DeltaTime;
            if (image is not null)
                image.Color = Color.Lerp(FromColor, ToColor, time / ChangeTime);
            yield return RoutineWait.EndOfFrame;
        }

        if (image is not null)
            image.Color = ToColor;
    }
}
