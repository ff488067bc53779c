using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>
/// Shown instead of the game when another game already uses the data folder: two games saving over
/// each other would lose a best score. It says so, and closes on a key, a click or after a while.
/// </summary>
public static class BusyScene
{
    public const string Name = "DataFolderBusy";
    public const string Title = "Palabras ya está abierto";

    /// <summary>How long the notice stays when nobody closes it.</summary>
    public const float Seconds = 8f;

    public static void Register(Engine engine, string dataDir) => engine.RegisterScene(Name, e => Build(e, dataDir));

    public static void Build(Engine engine, string dataDir)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Add(engine, canvas, "Background", Fill, Palette.Night);
        var card = Add(engine, canvas, "Card", At(Anchors.Center, new(0f, 0f), new(640f, 560f)), Palette.Card, ShapeNames.Rounded, 40f);
        Text(engine, card, "Title", Title, 44f, Palette.Ink, Pin(Anchors.Top, new(0f, -50f), new(580f, 70f)), bold: true);
        Text(engine, card, "Body", $"Otra partida usa la carpeta de datos:<br>{Escape(dataDir)}<br><br>Ciérrala antes de abrir otra, o elige otra carpeta con --data-dir.", 28f, Palette.Ink,
            Pin(Anchors.Top, new(0f, -140f), new(560f, 300f)), autoSize: (16f, 28f));
        Text(engine, card, "Hint", "Pulsa una tecla para cerrar", 24f, Palette.Ink.WithAlpha(0.7f), Pin(Anchors.Bottom, new(0f, 40f), new(560f, 40f)));
        canvas.AddComponent<CloseOnInput>();
    }

    // The folder is shown as text, never read as markup.
    private static string Escape(string text) => text.Replace("<", "‹", StringComparison.Ordinal).Replace(">", "›", StringComparison.Ordinal);

    private sealed class CloseOnInput : Component
    {
        private double _shownAt = -1;

        protected override void OnFrame()
        {
            if (_shownAt < 0)
                _shownAt = PreciseClockTime;
            var input = Engine.Input;
            if (input.AnyKeyDown || input.PointerPressedThisFrame || PreciseClockTime - _shownAt >= Seconds)
                Engine.App.Quit("the data folder is in use by another game");
        }
    }
}
