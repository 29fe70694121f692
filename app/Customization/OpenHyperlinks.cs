using Engine;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Widgets;

/// <summary>
/// Serves the legal-document links of a rich text: the link under the pointer takes the hover colour, a click opens
/// its document in the system browser. Main thread only.
/// </summary>
internal sealed class OpenHyperlinks : UIBehaviour, IPointerClickHandler
{
    public Label? pLinkText;
    public Camera? pCamera;

    /// <summary>The maker's terms page (a setting).</summary>
    public string orvoTerms = ServiceHosts.Url("account/legaldoc/terms-and-conditions");

    /// <summary>The app's licence agreement, a PDF on the maker's asset host (a setting).</summary>
    public string EULA = ServiceHosts.Url("assets/eula/AvatarCreator_EULA.pdf");

    /// <summary>The maker's privacy page (a setting).</summary>
    public string orvoPrivacy = ServiceHosts.Url("web/us/terms/privacy/");

    public int hoverColor = 0xFFFFFF;
    public int normalColor = 0xD5E2F2;
    public int hoverIndex = -1;
    public int exitIndex = -1;

    protected override void OnStart() => pCamera = GetComponentInParent<Canvas>()?.WorldCamera;

    protected override void OnLateUpdate()
    {
        if (pCamera == null || pLinkText == null)
            return;
        var link = pLinkText.FindIntersectingLink(Input.MousePosition, pCamera);
        if (link == -1)
        {
            hoverIndex = -1;
            if (exitIndex != -1)
                OnPointerExit();
        }
        else if (link != hoverIndex)
        {
            if (exitIndex != -1)
                OnPointerExit();
            hoverIndex = exitIndex = link;
            OnPointerEnter(link);
        }
    }

    public void OnPointerEnter(int linkIndex)
    {
        if (linkIndex == -1)
            return;
        Paint(linkIndex, ToColor(hoverColor));
    }

    public void OnPointerExit()
    {
        Paint(exitIndex, ToColor(normalColor));
        exitIndex = -1;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (pCamera == null || pLinkText == null)
            return;
        var link = pLinkText.FindIntersectingLink(eventData.Position, pCamera);
        if (link == -1)
            return;
        switch (pLinkText.TextInfo.Links[link].Id)
        {
            case "id_0": Conclave.NoneVR.UICanvas.LinkNotice.Open(orvoTerms); break;
            case "id_1": Conclave.NoneVR.UICanvas.LinkNotice.Open(EULA); break;
            case "id_2": Conclave.NoneVR.UICanvas.LinkNotice.Open(orvoPrivacy); break;
            default: EngineLog.Info("================= No link! ==================="); break;
        }
    }

    /// <summary>The opaque colour of 0xRRGGBB.</summary>
    public static Color32 ToColor(int hex) => new((byte)(hex >> 16 & 0xFF), (byte)(hex >> 8 & 0xFF), (byte)(hex & 0xFF), 255);

    // Whitespace draws no ink and keeps its colour.
    private void Paint(int linkIndex, Color color)
    {
        if (pLinkText == null || linkIndex < 0)
            return;
        var info = pLinkText.TextInfo;
        if (linkIndex >= info.LinkCount)
            return;
        var range = info.Links[linkIndex];
        for (var i = range.FirstCharacterIndex; i < range.FirstCharacterIndex + range.CharacterCount && i < info.CharacterCount; i++)
        {
            var character = info.Characters[i];
            if (!character.IsVisible)
                continue;
            for (var v = 0; v < 4; v++)
                character.VertexColors[v] = color;
        }
        pLinkText.UpdateVertexData();
    }
}
