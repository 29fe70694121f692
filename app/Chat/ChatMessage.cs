using Engine;

namespace Morphic.Chat;

/// <summary>Scene data of one chat bubble; nothing reads it at run time.</summary>
internal sealed class ChatMessage : Behaviour
{
    public float typeSpeed;
    public bool waitForStateChange;
    public ChatState stateToExit;
    public bool waitForAvatarGeneration;
    public bool hideWritingIndicator;
    public bool showWritingIndicator;
    public SceneObject? buttonToShow;
}
