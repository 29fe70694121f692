/*
 * Offers Convert's lookup by description as a call on the text.
 */
namespace Orvo.Halyard.Apis.Util;

public static class StringExtension
{
    public static T ToTypeByDescription<T>(this string? data) where T : struct, Enum => Convert.ToTypeByDescription<T>(data);
}
