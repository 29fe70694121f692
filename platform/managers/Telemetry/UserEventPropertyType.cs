namespace Orvo.Halyard.Apis;

/// <summary>Value type of one property of a <see cref="UserEventInfo"/>.</summary>
public enum UserEventPropertyType
{
    String = 0,
    Bool = 1,
    Double = 2,
    Float = 3,
    Integer = 4,
    Long = 5,
}
