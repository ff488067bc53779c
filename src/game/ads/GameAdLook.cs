/*
 * Builds one shared object of Spanish texts, colours and house ads when the class is initialised,
 * and keeps it for the life of the process. After that only the two countdown lambdas run, putting
 * the seconds they are given into their text.
 */
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>The game's words and colours in the local network's ads, and its house ads: the categories and tips about the rules.</summary>
internal static class GameAdLook
{
    /// <summary>
    /// The number given to BannerTopic must match the category its ad names (0 Gramática, 1
    /// Sinónimos, 2 Antónimos, 3 Definiciones), because the topic ties the ad to a category; the
    /// two tips carry none, as they advertise no category. The scoring tip spells out its 6 points
    /// as plain text, so it does not follow a change in the scoring rules. With 5 seconds,
    /// CallToActionIn gives "¡A jugar! (5)".
    /// </summary>
    public static readonly AdLook Look = new()
    {
        HouseAds =
        [
            new("¿Dominas los sinónimos?", "Pon a prueba tu vocabulario en la categoría Sinónimos: cuatro respuestas y solo una es la buena.", ShapeNames.Star, new Color(0.23f, 0.69f, 0.66f), PlayPanel.BannerTopic(1)),
            new("Consejo: cada estrella cuenta", "Responde rápido: con las cuatro estrellas un acierto vale 6 puntos; después, un punto por estrella.", ShapeNames.Tip, new Color(0.96f, 0.78f, 0.37f)),
            new("Antónimos: di lo contrario", "¿Frío o caliente? ¿Día o noche? Juega a Antónimos y suma puntos con cada acierto.", ShapeNames.Ring, new Color(0.48f, 0.42f, 0.96f), PlayPanel.BannerTopic(2)),
            new("Consejo: la ayuda 50/50", "Mira un anuncio corto y dos respuestas incorrectas desaparecerán de la pregunta.", ShapeNames.Check, new Color(0.94f, 0.44f, 0.42f)),
            new("¿Qué significa «efímero»?", "Descúbrelo en la categoría Definiciones y bate tu récord.", ShapeNames.Trophy, new Color(0.36f, 0.66f, 0.91f), PlayPanel.BannerTopic(3)),
            new("¿«Haber» o «a ver»?", "Demuestra lo que sabes en la categoría Gramática. ¡Cada ronda, un reto nuevo!", ShapeNames.Play, new Color(0.94f, 0.44f, 0.42f), PlayPanel.BannerTopic(0)),
        ],
        Loading = "Cargando anuncio…",
        Tag = "Anuncio",
        BannerContentTag = "Anuncio · banner",
        RewardedTag = "Anuncio con premio",
        CallToAction = "¡A jugar!",
        CallToActionIn = seconds => $"¡A jugar! ({seconds})",
        EnterKey = "Intro",
        EscapeKey = "Esc",
        RewardEarned = "¡Premio conseguido! Ya puedes cerrar el anuncio.",
        RewardIn = seconds => $"El premio llega en {seconds} s · si cierras ahora, no hay premio",
        Paper = new Color(1f, 0.973f, 0.925f),
        Ink = new Color(0.17f, 0.18f, 0.26f),
        Night = new Color(0.08f, 0.1f, 0.17f),
        Accent = Palette.CoralDeep,
        Focus = Palette.Gold,
    };
}
