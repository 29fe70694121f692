namespace Morphic.Chat;

/// <summary>Where the face generation of the chat's photo step stands.</summary>
internal enum AvatarGenerationStatus
{
    PENDING = 0,
    SUCCESS = 1,
    FAILED = 2,
}
