using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The level control of the menu: each press moves to the next level (the whole bank, Inicial,
/// Intermedio, Avanzado, and round again), stores it and refreshes the badges, which show the
/// chosen level's best scores.
/// </summary>
internal sealed class LevelChoice : Component
{
    public RichTextLabel? Caption;

    /// <summary>The marks of the level, easiest first: the first n shine at level n; all of them, white, for the whole bank.</summary>
    public Image[] Marks = [];

    public MenuCategoryData[] Badges = [];

    public Color On = Palette.Gold;
    public Color Off = Palette.Card.WithAlpha(0.25f);
    public Color All = Palette.Card;

    protected override void OnEnabled() => Show(GameData.GetLevel());

    public void Next()
    {
        var level = Levels.Next(GameData.GetLevel());
        GameData.SetLevel(level);
        Log.Info($"Level: {Levels.Name(level)}");
        Show(level);
        foreach (var badge in Badges)
            badge.Refresh();
    }

    private void Show(GameLevel level)
    {
        if (Caption is not null)
        {
            var band = Levels.Band(level);
            Caption.Text = band.Length == 0 ? $"Nivel: <b>{Levels.Name(level)}</b>" : $"Nivel: <b>{Levels.Name(level)}</b> ({band})";
        }

        // The whole bank: every mark, in the card's colour; a level: as many gold marks as its rank.
        for (var i = 0; i < Marks.Length; i++)
            Marks[i].Color = level == GameLevel.All ? All : i < (int)level ? On : Off;
    }
}
