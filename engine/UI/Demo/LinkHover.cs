/*
 * Compares the link under the mouse with the remembered one in each late update and, on a change,
 * recolours the label's characters in place. A click looks the link up again at the event's own
 * position and raises Clicked with its id. Both paths need a RichTextLabel on the same object and
 * do nothing without one.
 */
using Engine.UI.Events;
using Engine.UI.Widgets;

namespace Engine.UI.Demo;

/// <summary>Paints the link under the pointer and reports clicks on links (what a legal-links screen does).</summary>
internal sealed class LinkHover : UIBehaviour, IPointerClickHandler
{
    /// <summary>
    /// Index of the link painted last; -1 means none.
    /// </summary>
    private int _hover = -1;
    public Color HoverColor = new(0.1f, 0.45f, 0.9f);
    public event Action<string>? Clicked;

    protected override void OnCreate()
    {
        var label = GetComponent<RichTextLabel>();
        if (label != null) label.RaycastTarget = true;
    }

    protected override void OnLateUpdate()
    {
        var label = GetComponent<RichTextLabel>();
        if (label == null) return;
        int link = label.FindIntersectingLink(Input.MousePosition);
        if (link == _hover) return;
        Paint(label, _hover, null);
        _hover = link;
        Paint(label, link, HoverColor);
        label.UpdateVertexData();
    }

    private static void Paint(RichTextLabel label, int link, Color? color)
    {
        if (link < 0) return;
        var info = label.TextInfo;
        // The remembered index can outlive the text it came from, so it is checked against the
        // current link count.
        if (link >= info.LinkCount) return;
        var range = info.Links[link];
        for (int i = range.FirstCharacterIndex; i < range.FirstCharacterIndex + range.CharacterCount && i < info.CharacterCount; i++)
        {
            var ch = info.Characters[i];
            if (!ch.IsVisible) continue;
            for (int v = 0; v < 4; v++) ch.VertexColors[v] = color ?? label.Color;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var label = GetComponent<RichTextLabel>();
        int link = label?.FindIntersectingLink(eventData.Position) ?? -1;
        if (link >= 0) Clicked?.Invoke(label!.TextInfo.Links[link].Id);
    }
}
