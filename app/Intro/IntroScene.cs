namespace Tandry.AvatarCreator;

/// <summary>Builds the intro scene.</summary>
internal static class IntroScene
{
    /// <summary>Fills the freshly loaded scene.</summary>
    public static void Build(Engine.Scene scene)
    {
    }
}
