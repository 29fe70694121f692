namespace Morphic.Common;

/// <summary>Hair length reported with a generated face.</summary>
[Flags]
public enum HairType
{
    Bald = 0,
    Short = 4,
    Medium = 8,
    Long = 16,
}
