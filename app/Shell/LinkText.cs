using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator;

/// <summary>
/// Makes the links of a rich label look like links and reports a click on one by its id. Texts go through
/// <see cref="Show"/>, which colours every link span, so translations carry only the link tags. Main thread only.
/// </summary>
internal sealed class LinkText : UIBehaviour, IPointerClickHandler
{
    /// <summary>The colour links are shown in.</summary>
    public Engine.Color LinkColor = AppUI.Link;

    /// <summary>Raised with the id of the link that was clicked.</summary>
    public event Action<string>? Clicked;

    /// <summary>The rich label this component sits on.</summary>
    public RichTextLabel? Label => GetComponent<RichTextLabel>();

    /// <summary>Shows <paramref name="text"/> (the app's own texts, never outside input) with its links coloured.</summary>
    public void Show(string text)
    {
        var label = Label;
        if (label == null)
            return;
        label.RaycastTarget = true;
        var colour = "#" + Engine.ColorUtility.ToHtmlStringRGB(LinkColor);
        label.Text = System.Text.RegularExpressions.Regex.Replace(text ?? "", "<link=(\"[^\"]*\")>(.*?)</link>",
            m => $"<link={m.Groups[1].Value}><color={colour}>{m.Groups[2].Value}</color></link>");
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var label = Label;
        if (label == null || eventData.Button != 0)
            return;
        var link = label.FindIntersectingLink(eventData.Position);
        if (link >= 0)
            Clicked?.Invoke(label.TextInfo.Links[link].Id);
    }
}
