namespace Tandry.AvatarCreator.Customization;

/// <summary>Builds the customisation scene.</summary>
internal static class CustomizationScene
{
    /// <summary>Fills the freshly loaded scene.</summary>
    public static void Build(Engine.Scene scene) => CustomizationScreen.Build();
}
