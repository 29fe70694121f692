namespace Orvo.Halyard.Apis;

/// <summary>A user's profile image: address and size.</summary>
public class UserImageInfo
{
    public int Height { get; set; }

    public Uri? ImageUri { get; set; }

    public int Width { get; set; }
}
