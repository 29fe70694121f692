/*
 * Pins down colour text parsing and formatting, the conversion from float colours to bytes, and
 * gradient evaluation. Expected values are exact bytes for the text forms and four decimals for
 * blended gradients. The tests share no state and need no running engine.
 */
namespace Engine.Tests.Graphics;

public class ColorTests
{
    /// <summary>
    /// Short forms double each digit: in #F0A8 the A becomes AA, which is 170, and the 8 becomes
    /// 88, which is 136. Without alpha digits the result is opaque, 255.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("#F0A", 255, 0, 170, 255)]
    [InlineData("#F0A8", 255, 0, 170, 136)]
    [InlineData("#1a2B3c", 26, 43, 60, 255)]
    public void Parses_every_html_hex_form(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out Color c));
        Assert.Equal(new Color32(r, g, b, a), (Color32)c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FF0000")]
    [InlineData("#FF0000F")]
    [InlineData("#FF000")]
    [InlineData("#GG0000")]
    [InlineData("#FF0000000")]
    [InlineData("# FF000")]
    public void Refuses_texts_that_are_no_html_colour(string? text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out Color c));
        // A refused text still sets the out value, to black, so callers get a defined colour.
        Assert.Equal(Color.Black, c);
    }

    [Fact]
    public void Html_text_round_trips()
    {
        // In hex these bytes are 12, 34, 56 and 78, so a swapped channel would show in the text.
        var c = new Color32(18, 52, 86, 120);
        Assert.Equal("12345678", ColorUtility.ToHtmlStringRGBA(c));
        Assert.Equal("123456", ColorUtility.ToHtmlStringRGB(c));
        Assert.True(ColorUtility.TryParseHtmlString("#" + ColorUtility.ToHtmlStringRGBA(c), out Color back));
        Assert.Equal(c, (Color32)back);
    }

    [Fact]
    public void Byte_conversion_rounds_and_clamps()
    {
        // 0.5 × 255 is 127.5, which rounds up to 128; 2 and -1 clamp to 255 and 0.
        Assert.Equal(new Color32(255, 0, 128, 255), (Color32)new Color(2f, -1f, 0.5f, 1f));
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0f, 0.5f, 0.75f)]
    [InlineData(0.5f, 0f, 0f, 1f, 0.5f)]
    [InlineData(2f, 0f, 0f, 1f, 0.5f)]
    public void Gradient_evaluates_between_keys(float t, float r, float g, float b, float a)
    {
        var gradient = new Gradient();
        // The colour keys are given out of order, so evaluation must sort them. At t = 0.25,
        // halfway from red at 0 to blue at 0.5, the colour is (0.5, 0, 0.5) and alpha is 0.75.
        gradient.SetKeys(
            [new GradientColorKey(Color.Blue, 0.5f), new GradientColorKey(Color.Red, 0f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.5f, 0.5f)]);
        Color c = gradient.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void Fixed_gradient_steps_at_keys()
    {
        var gradient = new Gradient { Mode = GradientMode.Fixed };
        gradient.ColorKeys = [new GradientColorKey(Color.Red, 0.3f), new GradientColorKey(Color.Green, 1f)];
        // A fixed gradient takes the next key at or after t: 0.2 gives the key at 0.3, and 0.31
        // already gives the key at 1.
        Assert.Equal(Color.Red, gradient.Evaluate(0.2f));
        Assert.Equal(Color.Green, gradient.Evaluate(0.31f));
        Assert.Throws<ArgumentException>(() => gradient.ColorKeys = []);
    }
}
