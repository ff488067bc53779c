/*
 * Launches the game with the privacy question still open and checks when the notice appears, what
 * it blocks and how its answer is kept. A Player stands for one launch and the PreferencesStore
 * given to it carries the state from one launch to the next, with GDPR.ShownKey at 0 while the
 * question is open and at 1 once it is settled. The first two tests read that key through the
 * running game. The last two open a real file a second time, so they see only what has already
 * been written to disk.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>The privacy notice as players in and out of the listed countries meet it, launch after launch.</summary>
public sealed class ConsentScenarios
{
    [Fact]
    public void In_a_listed_country_the_notice_comes_at_every_launch_until_answered_and_its_policy_link_opens_the_shipped_page()
    {
        // All three players below share this store, so what one launch writes is what the next one
        // finds.
        var prefs = PreferencesStore.InMemory();
        // The block ends this launch with the notice unanswered before the second player is made.
        using (var first = new Player(accept: false, prefs: prefs))
        {
            Assert.True(first.Shown(Player.Consent));
            Assert.True(first.Host.Find<Image>("Canvas/Consent/Curtain").Enabled);
            var text = first.Text(Player.Consent + "/Text");
            Assert.StartsWith("Nos tomamos muy en serio la protección de tus datos personales", text, StringComparison.Ordinal);
            Assert.Contains("forma segura.<br><br>Usamos identificadores para proporcionar soporte técnico", text, StringComparison.Ordinal);
            Assert.Contains("anuncios relevantes.<br><br>Para continuar, por favor acepta nuestra ", text, StringComparison.Ordinal);
            Assert.EndsWith("\"><color=\"blue\">Política de Uso de datos.</color></link>", text, StringComparison.Ordinal);
            Assert.Equal("<b>Tu privacidad</b>", first.Text(Player.Consent + "/Title"));
            Assert.Equal("<b>Leer la política de privacidad</b>", first.Text(Player.Consent + "/Policy"));
            Assert.Equal("Aceptar", first.Text(Player.Consent + "/Accept/Caption"));
            Assert.True(first.Host.Find<Label>(Player.Consent + "/Accept/Caption").Bold);
            Assert.Equal("<b>Cancelar</b>", first.Text(Player.Consent + "/Cancel/Caption"));
            first.Click(Player.Consent + "/Policy");
            var opened = Assert.Single(first.Host.Urls.Opened);
            Assert.EndsWith("legal/privacidad.html", opened, StringComparison.Ordinal);
            // The link inside the text: it takes the hover colour under the pointer and opens the same page.
            var label = first.Host.Find<RichTextLabel>(Player.Consent + "/Text");
            var info = label.TextInfo;
            // Finds the first drawn character of the first link, skipping the plain text before
            // it. Two further on is still inside the link, on the "l" of "Política", so the
            // pointer does not land on its edge.
            var linked = Enumerable.Range(0, info.CharacterInfo.Length).First(i => info.CharacterInfo[i].LinkIndex == 0 && info.CharacterInfo[i].IsVisible);
            var c = info.CharacterInfo[linked + 2];
            // Half the width from Left and half the height from Bottom give the middle of the
            // character in the label's own space. LocalToCanvas then turns it into the canvas
            // position that the pointer calls need.
            var at = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(c.Left + c.Width / 2f, c.Bottom + c.Height / 2f), UiLayout.LocalToCanvas(label.Transform));
            var before = info.RenderedColor(linked + 2);
            first.Host.PointerMove(at.X, at.Y);
            Assert.NotEqual(before, info.RenderedColor(linked + 2));
            first.Host.Click(at.X, at.Y);
            // The list holds both openings in order, the Policy button's and the link's, and both
            // must be the same address.
            Assert.Equal([opened, opened], first.Host.Urls.Opened);
            // The pointer has to leave the link before its resting colour can be compared with the
            // one read earlier.
            first.Host.PointerMove(5f, 5f);
            Assert.Equal(before, info.RenderedColor(linked + 2));
            // A click on the menu under it does nothing.
            first.Click(Player.Menu + "/Category0");
            first.RunFor(1f);
            Assert.False(first.Shown(Player.Wait));
            // Opening the policy is not an answer. The key stays at 0, and that is why the second
            // launch asks again.
            Assert.Equal(0, prefs.GetInt(GDPR.ShownKey));
        }

        using (var second = new Player(accept: false, prefs: prefs))
        {
            Assert.True(second.Shown(Player.Consent));
            second.Click(Player.Consent + "/Accept");
            Assert.False(second.Shown(Player.Consent));
            Assert.False(second.Host.Find<Image>("Canvas/Consent/Curtain").Enabled);
            Assert.Equal(1, prefs.GetInt(GDPR.ShownKey));
            // Starting a round proves that the menu takes input again, which a hidden window alone
            // would not show.
            second.StartRound(0);
        }

        using var third = new Player(accept: false, prefs: prefs);
        Assert.False(third.Shown(Player.Consent));
        Assert.False(third.Host.Find<Image>("Canvas/Consent/Curtain").Enabled);
        Assert.DoesNotContain(third.Events(), e => e.Contains("GDPR", StringComparison.Ordinal));
        third.StartRound(3);
    }

    /// <summary>
    /// One locale shares the game's language and the other does not, so Spanish text alone must not
    /// bring the notice up.
    /// </summary>
    [Theory]
    [InlineData("es-MX")]
    [InlineData("en-US")]
    public void Elsewhere_there_is_no_notice_the_menu_answers_at_once_and_the_question_is_settled_for_good(string locale)
    {
        using var p = new Player(accept: false, locale: locale);
        Assert.False(p.Shown(Player.Consent));
        Assert.Equal(1, p.Host.Prefs.GetInt(GDPR.ShownKey));
        Assert.Contains("USER IS NOT IN EUROPE", p.Host.Lines(LogLevel.Info));
        Assert.DoesNotContain(p.Events(), e => e.Contains("GDPR", StringComparison.Ordinal));
        // The key press goes in with no answer given first, so a question becomes ready only if
        // nothing is blocking the menu.
        p.Press(Key.D2);
        p.UntilReady();
    }

    /// <summary>
    /// Both buttons store the same 1: the key records that the question was answered, not which
    /// answer was chosen.
    /// </summary>
    [Theory]
    [InlineData("Accept")]
    [InlineData("Cancel")]
    public void The_answer_is_on_disk_as_soon_as_it_is_given(string answer)
    {
        var dir = Directory.CreateTempSubdirectory("palabras-consent-").FullName;
        try
        {
            var file = Path.Combine(dir, "preferences.json");
            // The using declaration ends with the try block, so the player is disposed before
            // finally deletes the folder its store writes to.
            using var p = new Player(accept: false, prefs: PreferencesStore.Open(file));
            p.Click($"{Player.Consent}/{answer}");
            // Read back by another store, as the next launch would, while this one still runs.
            Assert.Equal(1, PreferencesStore.Open(file).GetInt(GDPR.ShownKey));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Outside_the_listed_countries_the_settled_question_is_on_disk_at_once()
    {
        var dir = Directory.CreateTempSubdirectory("palabras-consent-").FullName;
        try
        {
            var file = Path.Combine(dir, "preferences.json");
            using var p = new Player(accept: false, locale: "es-AR", prefs: PreferencesStore.Open(file));
            // No click or frame is requested between making the player and this read, so the value
            // must be written during start-up.
            Assert.Equal(1, PreferencesStore.Open(file).GetInt(GDPR.ShownKey));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
