namespace Conclave.Data;

/// <summary>Kind of an avatar record; customised avatars made by this app are Cartoonish.</summary>
public enum AvatarType
{
    Unknown = -1,
    Cartoonish = 0,
    Realistic = 1,
    HandmadeAvatarLocal = 2,
    HandmadeAvatarServer = 3,
}
