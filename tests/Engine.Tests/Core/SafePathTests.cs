/*
 * Checks that SafePath.Inside resolves a relative name to a path below the folder, or gives null
 * when it would lead outside or to the folder itself.
 */
namespace Engine.Tests.Core;

public sealed class SafePathTests
{
    /// <summary>
    /// "sub/../a.png" climbs but stays inside, so it passes. "../content-evil/a.png" resolves to a
    /// sibling whose name begins like the folder's, which a bare prefix comparison would let
    /// through.
    /// </summary>
    [Theory]
    [InlineData("a.png", true)]
    [InlineData("sub/a.png", true)]
    [InlineData("sub/../a.png", true)]
    [InlineData("../a.png", false)]
    [InlineData("sub/../../a.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("../content-evil/a.png", false)]
    public void A_name_resolves_inside_the_folder_or_not_at_all(string relative, bool inside)
    {
        var folder = Path.Combine(Path.GetTempPath(), "content");
        var path = SafePath.Inside(folder, relative);

        Assert.Equal(inside, path != null);
        if (path != null)
            Assert.True(SafePath.IsInside(path, folder));
    }
}
