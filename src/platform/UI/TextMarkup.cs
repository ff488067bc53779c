namespace Palabras.Platform;

/// <summary>A character of parsed text with the style the markup gave it.</summary>
internal readonly record struct StyledChar(char Character, Color Color, bool Bold, int LinkIndex);

/// <summary>
/// Rich-text markup: &lt;br&gt;, &lt;color="name"&gt; or &lt;color=#RRGGBB&gt; … &lt;/color&gt;, &lt;link="id"&gt; … &lt;/link&gt;,
/// &lt;b&gt; … &lt;/b&gt;. Quotes around values are optional. A tag that is not one of these, or is not closed,
/// stays in the text as written, as the phone engine's labels show it.
/// </summary>
internal static class TextMarkup
{
    /// <summary>Parses <paramref name="markup"/> into characters and link ids; with <paramref name="rich"/> false every character is literal.</summary>
    public static void Parse(string markup, Color baseColor, bool baseBold, bool rich, List<StyledChar> chars, List<string> linkIds)
    {
        chars.Clear();
        linkIds.Clear();
        Span<Color> colorStack = stackalloc Color[16];
        var colorDepth = 0;
        var boldDepth = 0;
        var link = -1;
        var i = 0;
        while (i < markup.Length)
        {
            var ch = markup[i];
            if (rich && ch == '<')
            {
                var close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = markup.AsSpan(i + 1, close - i - 1);
                    if (ApplyTag(tag, colorStack, ref colorDepth, ref boldDepth, ref link, linkIds, baseColor, chars))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            if (ch == '\r')
            {
                i++;
                continue;
            }

            var color = colorDepth > 0 ? colorStack[Math.Min(colorDepth, colorStack.Length) - 1] : baseColor;
            chars.Add(new StyledChar(ch, color, baseBold || boldDepth > 0, link));
            i++;
        }
    }

    private static bool ApplyTag(ReadOnlySpan<char> tag, Span<Color> colors, ref int colorDepth, ref int boldDepth, ref int link, List<string> linkIds, Color baseColor, List<StyledChar> chars)
    {
        if (tag is "br" or "br/" or "br /")
        {
            var color = colorDepth > 0 ? colors[Math.Min(colorDepth, colors.Length) - 1] : baseColor;
            chars.Add(new StyledChar('\n', color, boldDepth > 0, link));
            return true;
        }

        if (tag is "b")
        {
            boldDepth++;
            return true;
        }

        if (tag is "/b")
        {
            boldDepth = Math.Max(0, boldDepth - 1);
            return true;
        }

        if (tag is "/color")
        {
            colorDepth = Math.Max(0, colorDepth - 1);
            return true;
        }

        if (tag is "/link")
        {
            link = -1;
            return true;
        }

        if (Value(tag, "color") is { } colorName)
        {
            Color parsed;
            if (!Color.TryParseHex(colorName, out parsed) && !Color.TryParseName(colorName, out parsed))
                return false;
            if (colorDepth < colors.Length)
                colors[colorDepth] = parsed;
            colorDepth++;
            return true;
        }

        if (Value(tag, "link") is { } id)
        {
            linkIds.Add(id.ToString());
            link = linkIds.Count - 1;
            return true;
        }

        return false;
    }

    /// <summary>The value of a tag written name=value or name="value"; null when the tag is another one.</summary>
    private static string? Value(ReadOnlySpan<char> tag, string name)
    {
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.Ordinal) || tag[name.Length] != '=')
            return null;
        var value = tag[(name.Length + 1)..];
        if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0])
            value = value[1..^1];
        else if (value.Length > 0 && value[0] is '"' or '\'')
            return null;
        return value.ToString();
    }
}
