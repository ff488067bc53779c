using System.Globalization;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The settings over the menu: the music's and the effects' levels in steps of a tenth, shown as a
/// bar and a percentage. The sound switch stays the speaker button, which silences both.
/// </summary>
internal sealed class SettingsPanel : UIBasePanel
{
    public const float Step = 0.1f;

    public Image? MusicBar;
    public Label? MusicValue;
    public Image? EffectsBar;
    public Label? EffectsValue;

    protected override void OnEnabled() => Show();

    public void ChangeMusic(int steps)
    {
        if (SoundManager.Instance is not { } sound)
            return;
        sound.SetMusicLevel(Next(sound.MusicLevel, steps));
        Show();
    }

    /// <summary>A step of the effects' level, and an effect at the new level so that it is heard.</summary>
    public void ChangeEffects(int steps)
    {
        if (SoundManager.Instance is not { } sound)
            return;
        sound.SetEffectsLevel(Next(sound.EffectsLevel, steps));
        GameScene.Click();
        Show();
    }

    // To the next tenth in the direction asked, whatever level was stored.
    private static float Next(float level, int steps) => Math.Clamp(MathF.Round(level / Step + steps) * Step, 0f, 1f);

    public static string Percent(float level) => (MathF.Round(level * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    private void Show()
    {
        if (SoundManager.Instance is not { } sound)
            return;
        Fill(MusicBar, MusicValue, sound.MusicLevel);
        Fill(EffectsBar, EffectsValue, sound.EffectsLevel);
    }

    private static void Fill(Image? bar, Label? value, float level)
    {
        if (bar is not null)
            bar.FillAmount = level;
        if (value is not null)
            value.Text = Percent(level);
    }
}
