namespace Tandry.AvatarCreator.Chat;

/// <summary>Builds the chat-style creation scene.</summary>
internal static class ChatScene
{
    /// <summary>Fills the freshly loaded scene; the new avatar goes on to customisation.</summary>
    public static void Build(Engine.Scene scene) => ChatScreen.Build(Scene.Customization);
}
