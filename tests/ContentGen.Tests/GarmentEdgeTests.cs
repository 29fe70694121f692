using ContentGen.Bodies;
using ContentGen.Catalogue;

namespace ContentGen.Tests;

/// <summary>Outlines painted in garment textures blend over a texel or two, so magnified they are smooth, not stair-stepped.</summary>
public sealed class GarmentEdgeTests
{
    [Theory]
    [InlineData(2, 0.3f)]
    [InlineData(3, 0.3f)]
    [InlineData(3, 0.2f)]
    public void The_blazers_v_and_tie_blend_between_shirt_and_cloth_along_their_edges(int topType, float v)
    {
        var tex = GarmentTextures.Upper(BodyBuilder.TopKind.Blazer, topType, 3);
        int y = (int)(v * tex.Height);
        // The torso's front is at u 0.25; going out from it along a row, the shirt (or tie) gives way to the jacket.
        float Lum(int x) => (tex[x, y].X + tex[x, y].Y + tex[x, y].Z) / 3;
        int centre = tex.Width / 4;
        var row = Enumerable.Range(centre, tex.Width / 8).Select(Lum).ToList();
        float hi = row.Max(), lo = row.Min();
        // Between the light front and the dark cloth, each edge crossed has texels part way between.
        int between = row.Count(l => l > lo + 0.2f * (hi - lo) && l < hi - 0.2f * (hi - lo));
        Assert.True(between >= 2, $"top type {topType} at v {v}: only {between} texels between {lo:0.00} and {hi:0.00} across the edge");
    }
}
