namespace Tandry.AvatarCreator;

/// <summary>Builds the login scene.</summary>
internal static class LoginScene
{
    /// <summary>Fills the freshly loaded scene.</summary>
    public static void Build(Engine.Scene scene)
    {
    }
}
