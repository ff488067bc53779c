using Palabras.Platform;

namespace Assets.Code.Misc;

/// <summary>Shows one of its sprites, drawn at random, on every activation.</summary>
internal class RandomImage : Component
{
    public string[] Icons = [];
    public Image? Target;

    protected override void OnEnabled()
    {
        if (Target is null || Icons.Length == 0)
            return;
        Target.Sprite = Icons[Random.Range(0, Icons.Length)];
    }
}
