namespace CommonComponent;

/// <summary>The store a build signs in to; this build has one.</summary>
public enum SocialPlatform
{
    Brellis = 0,
}
