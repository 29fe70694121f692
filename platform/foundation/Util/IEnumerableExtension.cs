/*
 * Copies sequences into new JSON arrays, one overload per element type. Each returns null for a
 * null sequence; otherwise it takes an array from JsonFactory and appends the elements in the
 * order the sequence yields them. Nothing is filtered, so null elements reach Append as well. The
 * sequence is walked once, so a lazy one runs during the call and its exceptions reach the caller.
 */
using Orvo.Halyard.Apis.Json;

namespace Orvo.Halyard.Apis.Util;

/// <summary>JSON arrays from sequences. Stateless; the sequence must not change during a call.</summary>
public static class IEnumerableExtension
{
    /// <summary>
    /// An empty sequence gives an empty array, which keeps it distinct from null.
    /// </summary>
    public static JsonArray? ToJsonArray(this IEnumerable<bool>? data)
    {
        if (data == null)
            return null;
        JsonArray result = JsonFactory.GetInstance().CreateJsonArray();
        foreach (bool element in data)
            result.Append((bool)element);
        return result;
    }

    public static JsonArray? ToJsonArray(this IEnumerable<double>? data)
    {
        if (data == null)
            return null;
        JsonArray result = JsonFactory.GetInstance().CreateJsonArray();
        // NaN and the infinities are not checked before Append.
        foreach (double element in data)
            result.Append((double)element);
        return result;
    }

    public static JsonArray? ToJsonArray(this IEnumerable<float>? data)
    {
        if (data == null)
            return null;
        JsonArray result = JsonFactory.GetInstance().CreateJsonArray();
        // The argument's type is float when Append is chosen, with no widening beforehand.
        foreach (float element in data)
            result.Append((float)element);
        return result;
    }

    public static JsonArray? ToJsonArray(this IEnumerable<int>? data)
    {
        if (data == null)
            return null;
        JsonArray result = JsonFactory.GetInstance().CreateJsonArray();
        foreach (int element in data)
            result.Append((int)element);
        return result;
    }

    public static JsonArray? ToJsonArray(this IEnumerable<long>? data)
    {
        if (data == null)
            return null;
        JsonArray result = JsonFactory.GetInstance().CreateJsonArray();
        // Passing the long itself avoids the rounding that a double would bring beyond 2^53.
        foreach (long element in data)
            result.Append((long)element);
        return result;
    }

    public static JsonArray? ToJsonArray(this IEnumerable<string?>? data)
    {
        if (data == null)
            return null;
        JsonArray result = JsonFactory.GetInstance().CreateJsonArray();
        // Null texts are passed on too, so later elements keep their positions.
        foreach (string? element in data)
            result.Append((string?)element);
        return result;
    }

    public static JsonArray? ToJsonArray(this IEnumerable<JsonArray>? data)
    {
        if (data == null)
            return null;
        JsonArray result = JsonFactory.GetInstance().CreateJsonArray();
        // A null inner array is handed to Append, not skipped.
        foreach (JsonArray element in data)
            result.Append((JsonArray?)element);
        return result;
    }

    public static JsonArray? ToJsonArray(this IEnumerable<JsonObject>? data)
    {
        if (data == null)
            return null;
        JsonArray result = JsonFactory.GetInstance().CreateJsonArray();
        // The same holds for a null object.
        foreach (JsonObject element in data)
            result.Append((JsonObject?)element);
        return result;
    }
}
