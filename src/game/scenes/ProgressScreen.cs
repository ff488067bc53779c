/*
 * Builds the two menu entries for review and progress, the review's notice, and the progress
 * screen with its tabs, bar plot and level rows. Entries makes both buttons and the ReviewLauncher
 * that answers them; Notice needs that launcher, so it is called afterwards. Build is separate: it
 * lays out the empty parts, then hands them to a ProgressPanel, which it returns. Labels that
 * depend on a player's results are created blank here, and bars get only starting sizes. Arrays
 * handed over together, such as bars and their values, are matched by index.
 */
using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>The menu's "Repaso" and "Tu progreso" entries, and the progress screen over the game.</summary>
internal static class ProgressScreen
{
    /// <summary>
    /// The two entries side by side under the categories, each with its line (questions due,
    /// rounds played) and its key. Returns the buttons, in
    /// the order the keyboard goes over them, and the launcher behind them.
    /// </summary>
    public static (Button Review, Button Progress, ReviewLauncher Launcher) Entries(Engine engine, SceneObject menu, MainMenuPanel panel)
    {
        var review = Entry(engine, menu, "Review", "Repaso", -160f, ShapeNames.Check, "R", out var reviewLine);
        var progress = Entry(engine, menu, "Progress", "Tu progreso", 160f, ShapeNames.Star, "P", out var progressLine);
        // Created after both entries because it takes their line labels. GamePanelReference is
        // read here, so the menu panel must already have it when Entries is called.
        var launcher = menu.AddComponent<ReviewLauncher>(l =>
        {
            l.Menu = panel;
            l.Game = panel.GamePanelReference;
            l.ReviewLine = reviewLine;
            l.ProgressLine = progressLine;
        });
        // Entry has already added GameScene.Click to both buttons, so these listeners are added
        // second.
        review.OnClick.AddListener(() => launcher.Start(panel));
        progress.OnClick.AddListener(launcher.OpenProgress);
        return (review, progress, launcher);
    }

    /// <summary>The notice the review gives on the menu, over the store links: build it after them.</summary>
    public static void Notice(Engine engine, SceneObject menu, ReviewLauncher launcher)
    {
        // It lies over other controls of the menu, so it is kept out of raycasts and does not take
        // their presses.
        var pill = Add(engine, menu, "ReviewNotice", At(Anchors.Bottom, new(0f, 160f), new(660f, 112f)), Palette.Card, ShapeNames.Rounded, 36f, raycast: false);
        var text = Text(engine, pill, "Text", "", 26f, Palette.Ink, Inset(new(36f, 14f)), autoSize: (16f, 26f));
        // This is where the launcher gets its notice, so a menu that skips this call leaves that
        // field as the launcher created it.
        launcher.Notice = pill.SceneObject.AddComponent<MenuNotice>(n => n.Text = text);
    }

    /// <summary>
    /// Makes one entry and gives its still blank second line back through the out parameter. The x
    /// is the centre of a button 300 wide: -160 and 160 give spans of -310 to -10 and 10 to 310, a
    /// gap of 20.
    /// </summary>
    private static Button Entry(Engine engine, SceneObject menu, string name, string caption, float x, string icon, string key, out RichTextLabel line)
    {
        const float height = 88f;
        // Landscape: the same row, under the level control.
        var built = ButtonWith(engine, menu, name, caption, Palette.Card.WithAlpha(0.16f), At(Anchors.Bottom, new(x, 278f), new(300f, height)).Wide(At(Anchors.Bottom, new(x, 150f), new(300f, height))), icon);
        // The caption moves up to leave the lower part to the entry's line.
        Inset(new(height * 0.65f, 24f), offset: new(height * 0.3f, 14f)).ApplyTo(built.Caption.Transform);
        built.Caption.FontSizeMax = 30f;
        built.Caption.FontSize = 30f;
        line = Text(engine, built.Button.SceneObject, "Line", "", 22f, Palette.Card.WithAlpha(0.8f), Inset(new(height * 0.65f, 30f), offset: new(height * 0.3f, -22f)), autoSize: (14f, 22f));
        built.Button.OnClick.AddListener(GameScene.Click);
        GameScene.KeyHint(engine, built.Button.SceneObject, key, At(Anchors.TopLeft, new(22f, -14f), new(34f, 30f)), Palette.Card, Palette.Night);
        return built.Button;
    }

    /// <summary>Builds the progress screen under <paramref name="parent"/> (a canvas), closed, on the object "ProgressScreen", a tab per category (four at most).</summary>
    public static ProgressPanel Build(Engine engine, SceneObject parent, GameConfiguration configuration)
    {
        var root = Group(engine, parent, "ProgressScreen", Fill);
        var window = Group(engine, root, "Window", Fill);
        Add(engine, window, "Curtain", Fill, Color.Black.WithAlpha(0.65f), raycast: true);
        // Landscape: a wide card, the last rounds at the left and the levels at the right; the panel
        // lays the bars out in whatever width the plot and the level bars have.
        var card = Add(engine, window, "Card", At(Anchors.Center, new(0f, 0f), new(680f, 1180f)).Wide(At(Anchors.Center, new(0f, 0f), new(860f, 680f))), Palette.Card, ShapeNames.Rounded, 36f);
        Text(engine, card, "Title", "<b>Tu progreso</b>", 48f, Palette.Ink, Pin(Anchors.Top, new(0f, -28f), new(560f, 66f)).Wide(Pin(Anchors.Top, new(0f, -16f), new(560f, 62f))));
        var summary = Text(engine, card, "Summary", "", 26f, Palette.Ink.WithAlpha(0.8f), Pin(Anchors.Top, new(0f, -96f), new(620f, 40f)).Wide(Pin(Anchors.Top, new(0f, -78f), new(800f, 34f))), autoSize: (18f, 26f));

        // The panel is created before the tabs because their listeners capture it. Its parts are
        // assigned only at the end of Build, so nothing should drive it before then.
        var panel = root.AddComponent<ProgressPanel>(p =>
        {
            p.TabColor = Palette.Ink.WithAlpha(0.1f);
            p.ChosenTabColor = Palette.Gold;
            p.BarColors = GameScene.CategoryColors;
        });
        // The categories' names as the settings give them: the rounds are stored under those.
        var names = configuration.Data.Take(4).Select((d, i) => d.Name.Length > 0 ? d.Name : GameScene.CategoryNames[i]).ToArray();
        // There are as many tabs as configured categories, up to four. A category with an empty
        // name shows the one from GameScene.CategoryNames at the same index.
        var tabs = new Image[names.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // A for loop has one variable for all its rounds, so the listener needs its own copy;
            // with i itself, each tab would ask for the index tabs.Length.
            var index = i;
            // Centres lie 156 apart and tabs are 148 wide, so 8 stays free between them. Four tabs
            // fill x from -308 to 308; with fewer, the row keeps its left start and is not centred
            // again.
            tabs[i] = Add(engine, card, "Tab" + i, Pin(Anchors.Top, new(-234f + i * 156f, -150f), new(148f, 60f)).Wide(Pin(Anchors.Top, new(-234f + i * 156f, -118f), new(148f, 52f))), Palette.Ink.WithAlpha(0.1f), ShapeNames.Rounded, 30f);
            Text(engine, tabs[i], "Caption", "<b>" + names[i] + "</b>", 22f, Palette.Ink, Fill, autoSize: (14f, 22f));
            tabs[i].SceneObject.AddComponent<Button>().OnClick.AddListener(() => panel.SelectTab(index));
        }

        var heading = Text(engine, card, "ScoresHeading", "<b>Tus últimas rondas</b>", 26f, Palette.Ink.WithAlpha(0.75f), Pin(Anchors.Top, new(0f, -226f), new(600f, 40f)).Wide(Pin(Anchors.Top, new(-180f, -184f), new(460f, 36f))), autoSize: (16f, 26f));
        // The heading's box and the legend's share their right edge, at 300 in portrait and 50 in
        // landscape, so the heading must keep to the left to stay clear of the legend.
        heading.HorizontalAlignment = HorizontalAlignment.Left;
        // The best line's legend, beside the heading: in the plot it would meet the bars' values.
        var legend = Group(engine, card.SceneObject, "Legend", Pin(Anchors.Top, new(190f, -226f), new(220f, 40f)).Wide(Pin(Anchors.Top, new(-35f, -184f), new(170f, 36f))));
        var mark = Add(engine, legend, "Mark", Pin(Anchors.Left, new(0f, 0f), new(30f, 4f)), Palette.Red, raycast: false);
        var bestText = Text(engine, legend, "BestText", "", 22f, Palette.Ink, Pin(Anchors.Right, new(0f, 0f), new(178f, 36f)).Wide(Pin(Anchors.Right, new(0f, 0f), new(134f, 36f))), autoSize: (14f, 22f));
        bestText.HorizontalAlignment = HorizontalAlignment.Right;
        // The extra 40 is headroom for the values: one starts 2 above its bar and is 30 high, so
        // it still fits over a bar of PlotHeight. In landscape the plot is 460 wide, whatever
        // PlotWidth says.
        var plot = Group(engine, card.SceneObject, "Plot", Pin(Anchors.Top, new(0f, -276f), new(ProgressPanel.PlotWidth, ProgressPanel.PlotHeight + 40f)).Wide(Pin(Anchors.Top, new(-180f, -232f), new(460f, ProgressPanel.PlotHeight + 40f))));
        Add(engine, plot, "Axis", Across(0f, -3f, 3f, 0f), Palette.Ink.WithAlpha(0.35f), raycast: false);
        var bars = new Image[ProgressFigures.Shown];
        var values = new RichTextLabel[ProgressFigures.Shown];
        for (var i = 0; i < bars.Length; i++)
        {
            // Position and size are only a start, with a step of 50 for a bar 34 wide. The bar is
            // pinned at its bottom left corner, so a greater height grows upwards from the axis.
            bars[i] = Add(engine, plot, "Bar" + i, Pin(Anchors.BottomLeft, new(i * 50f, 0f), new(34f, 10f)), Palette.Teal, ShapeNames.Rounded, 8f, raycast: false);
            values[i] = Text(engine, plot, "Value" + i, "", 22f, Palette.Ink, Pin(Anchors.BottomLeft, new(i * 50f, 12f), new(50f, 30f)), autoSize: (14f, 22f), bold: true);
        }

        // The two captions promise an order, oldest at the left and newest at the right, which
        // whoever fills the bars has to keep.
        var older = Text(engine, plot, "Older", "← más antiguas", 20f, Palette.Ink.WithAlpha(0.75f), Pin(Anchors.BottomLeft, new(0f, -34f), new(260f, 28f)));
        older.HorizontalAlignment = HorizontalAlignment.Left;
        var newer = Text(engine, plot, "Newer", "más recientes →", 20f, Palette.Ink.WithAlpha(0.75f), Pin(Anchors.BottomRight, new(0f, -34f), new(260f, 28f)));
        newer.HorizontalAlignment = HorizontalAlignment.Right;
        // Added after the bars so that it is drawn over them. Its colour has to match the legend's
        // mark, which explains it.
        var best = Add(engine, plot, "Best", Pin(Anchors.BottomLeft, new(0f, 0f), new(ProgressPanel.PlotWidth, 4f)), Palette.Red, raycast: false);
        var status = Text(engine, plot, "Status", "", 28f, Palette.Ink.WithAlpha(0.75f), Inset(new(20f, 60f)), autoSize: (18f, 28f));

        var levelsHeading = Text(engine, card, "LevelsHeading", "<b>Aciertos por nivel</b>", 26f, Palette.Ink.WithAlpha(0.75f), Pin(Anchors.Top, new(0f, -612f), new(600f, 40f)).Wide(Pin(Anchors.Top, new(245f, -184f), new(330f, 36f))));
        levelsHeading.HorizontalAlignment = HorizontalAlignment.Left;
        // One row more than there are levels; the arrays below take their length from this one.
        var rows = new SceneObject[ProgressFigures.Levels.Length + 1];
        var levelNames = new RichTextLabel[rows.Length];
        var levelBars = new Image[rows.Length];
        var levelTexts = new RichTextLabel[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows are 40 high and 46 apart. Seven fit in both layouts: in portrait the seventh
            // ends at -976, above the footer at -990, and in landscape at -548, above the close
            // button. An eighth would run into them.
            rows[i] = Group(engine, card.SceneObject, "Level" + i, Pin(Anchors.Top, new(0f, -660f - i * 46f), new(600f, 40f)).Wide(Pin(Anchors.Top, new(245f, -232f - i * 46f), new(330f, 40f))));
            levelNames[i] = Text(engine, rows[i], "Name", "", 24f, Palette.Ink, Pin(Anchors.Left, new(0f, 0f), new(100f, 36f)).Wide(Pin(Anchors.Left, new(0f, 0f), new(70f, 36f))), autoSize: (14f, 24f));
            levelNames[i].HorizontalAlignment = HorizontalAlignment.Left;
            // In landscape the bar runs from 74 to 214 and the share text starts at 220. In
            // portrait that text starts at 440, so LevelBarWidth can be 336 at most before they
            // meet.
            var back = Add(engine, rows[i], "Back", Pin(Anchors.Left, new(104f, 0f), new(ProgressPanel.LevelBarWidth, 26f)).Wide(Pin(Anchors.Left, new(74f, 0f), new(140f, 26f))), Palette.Ink.WithAlpha(0.1f), ShapeNames.Rounded, 13f, raycast: false);
            // A child of the bar's back, pinned at the left, so a change of width moves only its
            // right end.
            levelBars[i] = Add(engine, back, "Fill", Pin(Anchors.Left, new(0f, 0f), new(8f, 26f)), Palette.Teal, ShapeNames.Rounded, 13f, raycast: false);
            levelTexts[i] = Text(engine, rows[i], "Share", "", 24f, Palette.Ink, Pin(Anchors.Right, new(0f, 0f), new(160f, 36f)).Wide(Pin(Anchors.Right, new(0f, 0f), new(110f, 36f))), autoSize: (14f, 24f));
            levelTexts[i].HorizontalAlignment = HorizontalAlignment.Right;
        }

        // In landscape it ends 550 from the card's left edge, and the close button begins at 580.
        var footer = Text(engine, card, "Footer", "", 26f, Palette.Ink, Pin(Anchors.Top, new(0f, -990f), new(620f, 40f)).Wide(Pin(Anchors.BottomLeft, new(30f, 30f), new(520f, 40f))), autoSize: (16f, 26f), bold: true);
        var close = ButtonWith(engine, card.SceneObject, "Close", "Cerrar", Palette.CoralDeep, At(Anchors.Bottom, new(0f, 56f), new(300f, 88f)).Wide(At(Anchors.BottomRight, new(-150f, 48f), new(260f, 80f))), ShapeNames.Cross).Button;
        close.OnClick.AddListener(GameScene.Click);
        close.OnClick.AddListener(panel.Close);
        GameScene.KeyHint(engine, close.SceneObject, "Esc", At(Anchors.TopRight, new(-44f, -14f), new(54f, 28f)), Palette.Card, Palette.CoralDeep);
        // Placed on the window rather than the root, so it shares the window's active state.
        // Escape goes through the close button, and so runs the same listeners as a press on it.
        window.AddComponent<EscapePresses>(e => e.Target = close);

        // The hand-over: a part added to the layout above reaches the panel only if it is assigned
        // here too.
        panel.Window = window;
        panel.Tabs = tabs;
        panel.Summary = summary;
        panel.Status = status;
        panel.Plot = plot;
        panel.Bars = bars;
        panel.BarValues = values;
        panel.BestLine = best;
        panel.BestText = bestText;
        panel.BestMark = mark;
        panel.LevelRows = rows;
        panel.LevelNames = levelNames;
        panel.LevelBars = levelBars;
        panel.LevelTexts = levelTexts;
        panel.Footer = footer;
        return panel;
    }
}
