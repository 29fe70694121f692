/*
 * Exercises text fitting, the progress bar and link colouring by putting each widget on a bare
 * scene object, with no app scene loaded. Fitting is checked through two helpers: one builds a
 * label with a fit range of 12 to 22, the other measures whether a given size would fit. Fits are
 * triggered directly with Fit(), except in one step that lets a frame do it.
 */
using System.Numerics;
using Engine;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;

namespace App.Tests.Shell;

/// <summary>The small shared widgets of the screens, on bare scene objects: text fitting, the progress bar, link texts.</summary>
public sealed class ShellWidgetTests : AppTest
{
    private const string Long = "A translation much longer than the button it has to fit into";

    private static (Label Label, TextFit Fit) FittedLabel(float width, float height, bool wrap = false)
    {
        var label = new SceneObject("label").AddComponent<Label>();
        label.RectTransform.SizeDelta = new Vector2(width, height);
        label.WordWrap = wrap;
        var fit = label.SceneObject.AddComponent<TextFit>();
        fit.DesignSize = 22;
        fit.MinimumSize = 12;
        return (label, fit);
    }

    /// <summary>
    /// Tries a size on the label itself, since the preferred width and height depend on the current
    /// font size, and puts the old size back so that the result under test survives. The half pixel
    /// of slack absorbs rounding in the measurement.
    /// </summary>
    private static bool FitsAt(Label label, float size, bool wrap)
    {
        var kept = label.FontSize;
        label.FontSize = size;
        var fits = wrap ? label.PreferredHeight <= label.RectTransform.Size.Y + 0.5f : label.PreferredWidth <= label.RectTransform.Size.X + 0.5f;
        label.FontSize = kept;
        return fits;
    }

    [Theory]
    [InlineData("Go", 400f, 40f, false)] // fits at its design size
    [InlineData(Long, 400f, 40f, false)] // one line: shrunk to the largest size whose width fits
    [InlineData(Long, 20f, 40f, false)] // never fits: the floor
    [InlineData(Long, 160f, 60f, true)] // wrapping: shrunk until the lines fit the height
    public void A_label_takes_the_largest_size_that_fits_between_its_design_size_and_the_floor(string text, float width, float height, bool wrap)
    {
        var (label, fit) = FittedLabel(width, height, wrap);
        label.Text = text;
        fit.Fit();

        var size = label.FontSize;
        Assert.InRange(size, 12f, 22f);
        if (size > 12f)
            Assert.True(FitsAt(label, size, wrap), $"{size} does not fit");
        // Fitting alone would also hold for a size that is too small. One size up must overflow,
        // which proves the result is the largest in whole steps.
        if (size < 22f)
            Assert.False(FitsAt(label, size + 1, wrap), $"{size + 1} would have fitted too");
        // At the floor the text may overflow even at 12, as the long text does in a 20 wide label.
        // If 12 does fit, 13 must not.
        if (size == 12f)
            Assert.False(FitsAt(label, 12f, wrap) && FitsAt(label, 13f, wrap));
    }

    [Fact]
    public void A_fit_follows_a_new_text_and_a_new_size_and_waits_for_a_width()
    {
        var (label, fit) = FittedLabel(0f, 40f);
        label.Text = Long;
        // 30 lies outside the range of 12 to 22, so a fit that ran despite the zero width would be
        // seen.
        label.FontSize = 30;
        fit.Fit();
        Assert.Equal(30f, label.FontSize); // no width yet: left alone

        label.RectTransform.SizeDelta = new Vector2(400f, 40f);
        // No call to Fit() here: the new width alone has to lead to a fit during the frame.
        Frames(1); // fitted after the frame's layout
        var shrunk = label.FontSize;
        Assert.True(shrunk < 22f, $"a long text stayed at {shrunk}");

        label.Text = "Go";
        fit.Fit();
        Assert.Equal(22f, label.FontSize);
        label.Text = Long;
        label.RectTransform.SizeDelta = new Vector2(800f, 40f);
        fit.Fit();
        Assert.True(label.FontSize > shrunk, "a wider label keeps the smaller size");
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void The_progress_bar_fills_its_value_clamped_and_nothing_for_a_value_that_is_no_number(float value, float shown)
    {
        var bar = new SceneObject("bar").AddComponent<ProgressBar>();
        bar.Fill = new SceneObject("fill").AddComponent<Engine.UI.RectTransform>();
        // The clamped value becomes the right anchor of the fill: 3 is stored as 1 and gives the
        // anchor (1, 1). Infinity counts as no number and gives 0, not a full bar.
        bar.Value = value;
        Assert.Equal(shown, bar.Value);
        Assert.Equal(new Vector2(shown, 1f), bar.Fill.AnchorMax);
    }

    [Theory]
    [InlineData("Read <link=\"terms\">the terms</link>.", "Read <link=\"terms\"><color=#2166D1>the terms</color></link>.")]
    [InlineData("<link=\"a\">one</link> and <link=\"b\">two</link>", "<link=\"a\"><color=#2166D1>one</color></link> and <link=\"b\"><color=#2166D1>two</color></link>")]
    [InlineData("No links here", "No links here")]
    [InlineData(null, "")]
    public void Every_link_of_a_text_is_shown_in_the_link_colour_and_the_label_takes_clicks(string? text, string shown)
    {
        var label = new SceneObject("legal").AddComponent<RichTextLabel>();
        var links = label.SceneObject.AddComponent<LinkText>();
        links.Show(text!);
        Assert.Equal(shown, label.Text);
        Assert.True(label.RaycastTarget);
    }
}
