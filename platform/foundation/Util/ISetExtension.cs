namespace Orvo.Halyard.Apis.Util;

public static class ISetExtension
{
    /// <summary>The elements in the set's order joined with the separator; null for a null set or separator.</summary>
    public static string? Join(this ISet<string>? data, string? separator) =>
        data == null || separator == null ? null : string.Join(separator, data.Select(element => (string?)element ?? string.Empty));
}
