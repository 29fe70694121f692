namespace Orvo.Halyard.Apis.Util;

/// <summary>An enumeration value's description (its wire string). Stateless; any thread.</summary>
public static class EnumExtension
{
    /// <summary>The description of the member holding the value; null when no member holds it or it has none.</summary>
    public static string? GetDescription<T>(this T value) where T : struct, Enum
    {
        CheckIsEnum<T>(false);
        return EnumFacts<T>.Find(value)?.Description;
    }

    public static void CheckIsEnum<T>(bool withFlags)
    {
        Type type = typeof(T);
        if (!type.IsEnum)
            throw new ArgumentException("Type '" + type.FullName + "' is not an enum");
        if (withFlags && !type.IsDefined(typeof(FlagsAttribute), false))
            throw new ArgumentException("Type '" + type.FullName + "' doesn't have the 'Flags' attribute");
    }
}
