namespace Engine.UI.Widgets;

/// <summary>A label with rich text on: &lt;b&gt;, &lt;color&gt; and &lt;link="id"&gt; tags, links found by a window point.</summary>
public class RichTextLabel : Label
{
    public RichTextLabel() => RichText = true;
}
