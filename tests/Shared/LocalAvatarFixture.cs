using Engine;
using Morphic.Tandry;

namespace TestSupport;

/// <summary>The face image, snapshot and upload record of a local avatar, as the sign-in and meeting tests send them.</summary>
internal static class LocalAvatarFixture
{
    /// <summary>A small face image of one colour, as PNG.</summary>
    public static byte[] FacePng(byte shade)
    {
        var t = new Texture2D(8, 8);
        t.SetPixels32(Enumerable.Repeat(new Color32(shade, 90, 60, 255), 64).ToArray());
        t.Apply();
        return t.EncodeToPNG();
    }

    /// <summary>A small stand-in for the full-body snapshot, of one colour.</summary>
    public static Texture2D Snapshot()
    {
        var t = new Texture2D(6, 12);
        t.SetPixels32(Enumerable.Repeat(new Color32(10, 200, 30, 255), 72).ToArray());
        t.Apply();
        return t;
    }

    /// <summary>The size of a PNG as the engine decodes it; fails the test when it is no image.</summary>
    public static (int Width, int Height) SizeOf(byte[] png)
    {
        var t = new Texture2D(2, 2);
        Xunit.Assert.True(t.LoadImage(png), "not an image");
        return (t.Width, t.Height);
    }

    public static AvatarDataManager.AvatarUploadData UploadOf(AvatarData description, byte[] face) => new()
    {
        avatarData = description,
        binaryData = face,
        binaryDataFileName = "FaceTexture.png",
        snapshot = Snapshot(),
        snapshotFileName = "snapshot.png",
    };
}
