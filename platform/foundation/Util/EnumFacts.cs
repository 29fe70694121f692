using System.ComponentModel;
using System.Reflection;

namespace Orvo.Halyard.Apis.Util;

/// <summary>
/// Names, values and descriptions of an enumeration, in ascending order of the values taken as unsigned
/// numbers (the order the lookups walk). A member's wire string is its <see cref="DescriptionAttribute"/>.
/// Built once per type; immutable afterwards, so any thread may read it.
/// </summary>
internal static class EnumFacts<T> where T : struct, Enum
{
    internal readonly record struct Member(string Name, T Value, string? Description);

    // Enum.GetValues sorts by unsigned magnitude, which is the walk order wanted here.
    public static readonly Member[] Members = Build();

    private static Member[] Build()
    {
        T[] values = Enum.GetValues<T>();
        string[] names = Enum.GetNames<T>();
        var members = new Member[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            FieldInfo? field = typeof(T).GetField(names[i], BindingFlags.Public | BindingFlags.Static);
            string? description = field?.GetCustomAttribute<DescriptionAttribute>()?.Description;
            members[i] = new Member(names[i], values[i], description);
        }
        return members;
    }

    /// <summary>The member holding the value, or null when no member holds it.</summary>
    public static Member? Find(T value)
    {
        foreach (Member member in Members)
        {
            if (EqualityComparer<T>.Default.Equals(member.Value, value))
                return member;
        }
        return null;
    }
}
