namespace Orvo.Halyard.Apis.Console;

public partial class LocalControl
{
    /// <summary>A user's profile image: address and size.</summary>
    public sealed class UserImageInfo
    {
        public int Height { get; set; }
        public Uri? ImageUri { get; set; }
        public int Width { get; set; }
    }
}
