namespace Morphic.Common;

/// <summary>Avatar gender as the app stores it; the native face library numbers its own values the other way round.</summary>
public enum Gender
{
    Female = 0,
    Male = 1,
}
