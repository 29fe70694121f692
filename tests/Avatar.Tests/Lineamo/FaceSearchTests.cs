using Lineamo;

namespace Avatar.Tests.Lineamo;

/// <summary>Which face the library takes when a photo holds more than one candidate.</summary>
public sealed class FaceSearchTests
{
    // The camera hands the portrait on as a JPEG; in that copy the round badge on the suit also passes for a larger
    // face, and the largest candidate used to win: the face texture was the badge.
    [Fact]
    public void TheSurestFaceWinsOverALargerFainterOne()
    {
        var still = new Engine.Texture2D(2, 2);
        Assert.True(still.LoadImage(File.ReadAllBytes(FaceTestData.Photo("astronaut.png"))));
        using var context = new Context(FaceTestData.ModelFolder, 512, Flags.All);
        using var avatar = context.CreateAvatar(still.EncodeToJPG(75));
        var skin = avatar.GetSkinColor();
        Assert.True(skin.Red > 150 && skin.Red > skin.Blue + 20, $"skin {skin.Red},{skin.Green},{skin.Blue}");
    }
}
