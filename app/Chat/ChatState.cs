namespace Morphic.Chat;

/// <summary>The steps a chat message can belong to.</summary>
internal enum ChatState
{
    Start = 0,
    Gender = 1,
    Selfie = 2,
    HairColor = 3,
    HairStyle = 4,
    EyeColor = 5,
    Glasses = 6,
    End = 7,
}
