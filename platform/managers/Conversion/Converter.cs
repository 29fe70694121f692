using Orvo.Halyard.Apis.Console;

namespace Orvo.Halyard.Apis;

/// <summary>
/// The one place where records cross between the managers and the local-control client, field by field.
/// A null record converts to null; enumerations go by member name, ignoring case, and a name the target
/// lacks gives its zero member; lists always come back new, without nulls, in order. No state; any thread.
/// </summary>
/// <remarks>One file per record family; a failure inside a conversion is thrown to the calling manager.</remarks>
internal static partial class Converter
{
    public static LocalControl.ClientIdentityInfo? ConvertFrom(ClientIdentityInfo? clientIdentity) =>
        clientIdentity == null ? null : new LocalControl.ClientIdentityInfo
        {
            ClientId = clientIdentity.ClientId,
            ClientSecret = clientIdentity.ClientSecret,
        };

    private static TTarget ByName<TSource, TTarget>(TSource value) where TSource : struct, Enum where TTarget : struct, Enum =>
        Util.Convert.ToTypeByName<TSource, TTarget>(value);

    /// <summary>A new list of the items' conversions; null items and items that convert to null drop out.</summary>
    private static List<TTarget> ConvertList<TSource, TTarget>(IEnumerable<TSource?>? items, Func<TSource, TTarget?> convert)
        where TSource : class where TTarget : class
    {
        var result = new List<TTarget>();
        if (items == null)
            return result;
        foreach (TSource? item in items)
        {
            if (item != null && convert(item) is { } converted)
                result.Add(converted);
        }
        return result;
    }
}
