/*
 * Checks layout results as exact numbers on the 800 x 600 canvas that UITest makes. The tests set
 * the window size through the scripted pointer, then read ScaleFactor, Rect (canvas units) or
 * ScreenRect (window pixels, y down from the top). Anchors and offsets count y upwards, so
 * expected screen positions are flipped. Layout groups and fitters are run by an explicit rebuild
 * before their sizes are read.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Layout;

public class AnchoredLayoutTests : UITest
{
    /// <summary>
    /// The factor blends the width ratio (match 0) and the height ratio (match 1) by powers, not by
    /// a plain average. For 400 x 600 at 0.5 the ratios are 0.5 and 1, giving the square root of
    /// 0.5, 0.7071, where an average would give 0.75.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0f, 1f)]
    [InlineData(1600, 900, 0f, 2f)]
    [InlineData(1600, 900, 1f, 1.5f)]
    [InlineData(400, 600, 0.5f, 0.7071f)]
    public void Scaler_matches_width_or_height(float w, float h, float match, float factor)
    {
        Pointer.ScreenSize = new Vector2(w, h);
        Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        Assert.Equal(factor, Canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Anchored_rectangles_follow_the_canvas_at_two_sizes()
    {
        Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 0;
        var bar = UIBuilder.Panel(Canvas.Transform, "bottom bar", Color.White);
        bar.RectTransform.AnchorMin = new Vector2(0, 0);
        bar.RectTransform.AnchorMax = new Vector2(1, 0);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0);
        // With the anchors stretched across the width, SizeDelta.X is added to the parent's width:
        // 800 - 20 = 780. Both vertical anchors are 0, so SizeDelta.Y is the height itself.
        bar.RectTransform.SizeDelta = new Vector2(-20, 50);     // 10 in from each side
        bar.RectTransform.AnchoredPosition = new Vector2(0, 10);
        var corner = UIBuilder.Panel(Canvas.Transform, "corner", Color.White).At(0, 0, 100, 40);

        // The bar's bottom edge is 10 above the canvas bottom, so its top is at 600 - 10 - 50 =
        // 540.
        Assert.Equal(new Rect(10, 540, 780, 50), bar.RectTransform.ScreenRect);
        Assert.Equal(new Rect(0, 0, 100, 40), corner.RectTransform.ScreenRect);

        Pointer.ScreenSize = new Vector2(1600, 1000);           // scale 2 by width, canvas 800 x 500
        Assert.Equal(new Vector2(800, 500), Canvas.Size);
        // In canvas units the top is 500 - 10 - 50 = 440, which doubles to 880 pixels, and the
        // width 780 doubles to 1560. Rect stays in canvas units and is unchanged.
        Assert.Equal(new Rect(20, 880, 1560, 100), bar.RectTransform.ScreenRect);
        Assert.Equal(new Rect(0, 0, 200, 80), corner.RectTransform.ScreenRect);
        Assert.Equal(780, bar.RectTransform.Rect.Width);

        // The requested size is the final width, whatever the anchors are. Here they still span
        // the canvas.
        bar.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 400);
        Assert.Equal(400, bar.RectTransform.Rect.Width);
    }

    [Fact]
    public void Column_and_fitter_lay_out_children_and_the_display_rectangle_keeps_its_aspect()
    {
        var column = UIBuilder.Node(Canvas.Transform, "column");
        column.AnchorMin = column.AnchorMax = new Vector2(0, 1);
        column.Pivot = new Vector2(0, 1);
        column.SizeDelta = new Vector2(200, 0);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectPadding(5, 5, 5, 5);
        group.ChildControlWidth = group.ChildForceExpandWidth = true;
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            var row = UIBuilder.Panel(column.Transform, $"row{i}", Color.White);
            row.RectTransform.SizeDelta = new Vector2(50, 30);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(column);
        Assert.Equal(5 + 3 * 30 + 2 * 10 + 5, column.Size.Y);
        var third = column.Transform.GetChild(2).SceneObject.GetComponent<RectTransform>()!;
        // Each row takes 30 plus a spacing of 10, so the third starts at 5 + 80 = 85. Its own
        // width of 50 is overridden by the group: 200 less 5 of padding on each side is 190.
        Assert.Equal(new Rect(5, 5 + 2 * 40, 190, 30), third.ScreenRect);

        var frame = UIBuilder.Panel(Canvas.Transform, "frame", Color.White).At(0, 0, 400, 300);
        var feed = UIBuilder.Panel(frame.Transform, "feed", Color.White);
        var fitter = feed.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 16f / 9f;
        fitter.AspectRatio = float.NaN;                      // ignored
        LayoutRebuilder.ForceRebuildLayoutImmediate(frame.RectTransform);
        // Full width gives a height of 400 * 9 / 16 = 225, which fits in 300. Full height would
        // need a width of 533, more than the frame has.
        Assert.Equal(new Vector2(400, 225), feed.RectTransform.Size);
    }
}
