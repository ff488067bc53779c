namespace Palabras.Platform;

/// <summary>One character of a laid-out label (line breaks included; markup tags are not characters).</summary>
public struct CharacterInfo
{
    public char Character;

    /// <summary>Sub-mesh that draws it: 0 regular, 1 bold.</summary>
    public int SubMeshIndex;

    /// <summary>First of its four vertices in the sub-mesh's arrays; meaningful when visible.</summary>
    public int VertexIndex;

    /// <summary>Whether it has a glyph on screen (white space and line breaks do not).</summary>
    public bool IsVisible;

    public bool Bold;
    public int LineNumber;

    /// <summary>The link it belongs to, -1 when none.</summary>
    public int LinkIndex;

    /// <summary>Cell of the character in the label's local space (y up): left edge, bottom of its line, advance, line height.</summary>
    public float Left;
    public float Bottom;
    public float Width;
    public float Height;

    /// <summary>Its colour from the markup, before any vertex edit.</summary>
    public Color32 StyleColor;
}

/// <summary>A link tag's span of characters and its id.</summary>
public readonly record struct LinkInfo(int FirstCharacterIndex, int CharacterCount, string Id);

/// <summary>The vertex colours of one sub-mesh, four per visible character.</summary>
public sealed class MeshInfo
{
    internal Color32[] Rendered = [];

    /// <summary>Editable vertex colours; edits reach the screen with <see cref="Label.UpdateVertexData"/>.</summary>
    public Color32[] Colors32 { get; internal set; } = [];

    public int VertexCount { get; internal set; }
}

/// <summary>What layout produced: characters, links, lines and sub-meshes. Rebuilt when the text, size or rectangle changes.</summary>
public sealed class TextInfo
{
    internal CharacterInfo[] Characters = [];
    internal LinkInfo[] Links = [];

    public TextInfo()
    {
        MeshInfo = [new MeshInfo(), new MeshInfo()];
    }

    public int CharacterCount { get; internal set; }
    public int LinkCount { get; internal set; }
    public int LineCount { get; internal set; }

    /// <summary>The size the text was laid out at.</summary>
    public float FontSize { get; internal set; }

    /// <summary>The characters as one string (line breaks as '\n'); the host draws slices of it.</summary>
    public string Text { get; internal set; } = "";

    public MeshInfo[] MeshInfo { get; }

    public ReadOnlySpan<CharacterInfo> CharacterInfo => Characters.AsSpan(0, CharacterCount);

    public ReadOnlySpan<LinkInfo> LinkInfo => Links.AsSpan(0, LinkCount);

    /// <summary>The colour a character is drawn with now: its first vertex as last pushed to the renderer.</summary>
    public Color32 RenderedColor(int characterIndex)
    {
        ref readonly var c = ref Characters[characterIndex];
        var mesh = MeshInfo[c.SubMeshIndex];
        return c.IsVisible && c.VertexIndex < mesh.Rendered.Length ? mesh.Rendered[c.VertexIndex] : c.StyleColor;
    }
}
