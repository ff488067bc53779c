using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// Sits on a rich-text label: colours the link under the pointer with <see cref="hoverColor"/>,
/// restores its exact colours when the pointer leaves it, and opens a clicked link's id as an
/// address through the application's safe opener.
/// </summary>
internal class OpenHyperlinks : Component, IPointerClickHandler
{
    public bool doesColorChangeOnHover = true;
    public Color hoverColor = new(60f / 255f, 120f / 255f, 1f, 1f);

    private RichTextLabel? pTextLabel;
    private Canvas? pCanvas;
    private Camera? pCamera;
    private int pCurrentLink = -1;
    private List<Color32[]> pOriginalVertexColors = [];

    public bool isLinkHighlighted => pCurrentLink != -1;

    protected override void OnCreated()
    {
        pTextLabel = GetComponent<RichTextLabel>();
        pCanvas = UiLayout.FindCanvas(SceneObject);
        pCamera = pCanvas is null || pCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : pCanvas.WorldCamera;
        // The label has to be hit for clicks to reach this component.
        if (pTextLabel is not null)
            pTextLabel.RaycastTarget = true;
    }

    protected override void OnAfterFrame()
    {
        if (pTextLabel is null)
            return;
        var input = Engine.Input;
        var isHoveringOver = input.HasPointer && pTextLabel.ContainsScreenPoint(input.PointerPosition, pCamera);
        var linkIndex = isHoveringOver ? pTextLabel.FindIntersectingLink(input.PointerPosition, pCamera) : -1;

        if (pCurrentLink != -1 && linkIndex != pCurrentLink)
        {
            var saved = pOriginalVertexColors;
            var info = pTextLabel.TextInfo;
            var first = pCurrentLink < info.LinkCount ? info.LinkInfo[pCurrentLink].FirstCharacterIndex : 0;
            // Arrays a later layout has resized hold the style colours again; those stand in for the saved ones.
            SetLinkToColor(pCurrentLink, (i, v) => i < saved.Count && v < saved[i].Length ? saved[i][v] : info.CharacterInfo[first + i].StyleColor);
            pOriginalVertexColors = [];
            pCurrentLink = -1;
        }

        if (linkIndex != -1 && linkIndex != pCurrentLink)
        {
            pCurrentLink = linkIndex;
            if (doesColorChangeOnHover)
            {
                var hover = hoverColor.ToColor32();
                pOriginalVertexColors = SetLinkToColor(linkIndex, (_, _) => hover);
            }
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (pTextLabel is null)
            return;
        var linkIndex = pTextLabel.FindIntersectingLink(Engine.Input.PointerPosition, pCamera);
        if (linkIndex != -1)
            Engine.App.OpenUrl(pTextLabel.TextInfo.LinkInfo[linkIndex].Id);
    }

    private List<Color32[]> SetLinkToColor(int linkIndex, Func<int, int, Color32> colorForLinkAndVert)
    {
        var info = pTextLabel!.TextInfo;
        var saved = new List<Color32[]>();
        if (linkIndex >= info.LinkCount)
            return saved;
        var link = info.LinkInfo[linkIndex];
        var characters = info.CharacterInfo;
        for (var i = 0; i < link.CharacterCount; i++)
        {
            var at = link.FirstCharacterIndex + i;
            if (at >= characters.Length)
                break;
            var c = characters[at];
            var colors = info.MeshInfo[c.SubMeshIndex].Colors32;
            saved.Add([.. colors]);
            // A layout since the colours were saved leaves arrays of another size: nothing to put back then.
            if (!c.IsVisible || c.VertexIndex + 3 >= colors.Length)
                continue;
            for (var v = c.VertexIndex; v < c.VertexIndex + 4; v++)
                colors[v] = colorForLinkAndVert(i, v);
        }

        pTextLabel.UpdateVertexData();
        return saved;
    }
}
