using ContentGen.Heads;
using ContentGen.Textures;

namespace ContentGen.Tests;

/// <summary>Eyebrows read as strokes of hair along the brow, not as stripes across it.</summary>
public sealed class BrowTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_brow_changes_only_gently_from_one_column_to_the_next(int style)
    {
        var brow = TextureGen.Eyebrow(style);
        var inner = FaceLayout.Pixel(0.016f, FaceLayout.BrowY);
        var outer = FaceLayout.Pixel(0.05f, FaceLayout.BrowY);
        // How much brow each column of its middle part holds: stripes across the brow make it jump between columns.
        var column = Enumerable.Range((int)inner.X, (int)(outer.X - inner.X))
            .Select(x => Enumerable.Range((int)inner.Y - 25, 50).Sum(y => brow[x, y].W)).ToList();
        float step = column.Zip(column.Skip(1), (a, b) => MathF.Abs(a - b)).Average() / column.Average();
        Assert.True(column.Average() > 2, $"style {style}: the brow is hardly there ({column.Average():0.0} texels a column)");
        Assert.True(step < 0.015f, $"style {style}: a column holds {step:P1} more or less brow than the next, on average");
    }
}
