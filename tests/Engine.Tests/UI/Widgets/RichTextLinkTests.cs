/*
 * Exercises label widgets through the layout data they expose: links and per-character colours on
 * a rich label, then null text and wrapping on a plain one. Both tests place a label on the
 * inherited canvas and read its TextInfo back after changing it.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class RichTextLinkTests : UITest
{
    [Fact]
    public void The_link_under_a_point_gives_its_id_and_its_visible_characters_take_vertex_colours()
    {
        var label = UIBuilder.RichLabel(Canvas.Transform,
            "I agree to the <link=\"id_0\">Terms</link> and the <link=\"id_2\">Privacy policy</link>.", 24).At(0, 0, 800, 100);
        var info = label.TextInfo;
        Assert.Equal(2, info.LinkCount);
        var privacy = info.Links[1];
        Assert.Equal("id_2", privacy.Id);
        Assert.Equal("Privacy policy".Length, privacy.CharacterCount);

        // The result of the hit test is an index into Links, not the id: a point on "id_2" gives
        // 1, and -1 means that no link is there.
        var inTerms = info.Characters[info.Links[0].FirstCharacterIndex + 1].ScreenRect.Center;
        Assert.Equal(0, label.FindIntersectingLink(inTerms));
        Assert.Equal(1, label.FindIntersectingLink(info.Characters[privacy.FirstCharacterIndex].ScreenRect.Center));
        Assert.Equal(-1, label.FindIntersectingLink(info.Characters[0].ScreenRect.Center));
        Assert.Equal(-1, label.FindIntersectingLink(new Vector2(700, 90)));

        var hover = Color.White;
        for (int i = privacy.FirstCharacterIndex; i < privacy.FirstCharacterIndex + privacy.CharacterCount; i++)
            if (info.Characters[i].IsVisible)
                for (int v = 0; v < 4; v++) info.Characters[i].VertexColors[v] = hover;
        label.UpdateVertexData();
        // The space sits 7 characters into "Privacy policy". The loop skipped it as invisible, so
        // it keeps the label's own colour.
        var space = info.Characters[privacy.FirstCharacterIndex + "Privacy".Length];
        Assert.False(space.IsVisible);
        Assert.Equal(label.Color, space.VertexColors[0]);
        Assert.Equal(hover, info.Characters[privacy.FirstCharacterIndex].VertexColors[3]);
    }

    [Fact]
    public void Null_shows_empty_and_wrapping_labels_grow_in_height()
    {
        var label = UIBuilder.Label(Canvas.Transform, "x").At(0, 0, 120, 30);
        label.Text = null!;
        Assert.Equal("", label.Text);
        Assert.Equal(0, label.TextInfo.CharacterCount);
        label.Text = "a few words that need more than one line";
        float one = label.FontSize * label.LineSpacing;
        Assert.True(label.PreferredHeight >= 3 * one);
        // PreferredWidth exceeds the box's 120 even with wrapping on, so it is not limited by the
        // box.
        Assert.True(label.PreferredWidth > 120);
        label.WordWrap = false;
        Assert.Equal(1, label.TextInfo.LineCount);
    }
}
