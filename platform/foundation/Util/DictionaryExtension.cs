/*
 * Builds JSON objects and URL query text from maps with text keys, and adds optional entries to
 * such a map. The ToJsonObject overloads share one pattern: a null map gives null, otherwise a new
 * object from JsonFactory is filled in the map's own enumeration order, leaving out blank keys.
 * They differ in the value type, which selects the Put call, so a change to the pattern has to be
 * repeated in each. Query text goes through FormUrlEncoding for both keys and values.
 */
using System.Text;
using Orvo.Halyard.Apis.Json;

namespace Orvo.Halyard.Apis.Util;

/// <summary>Query strings and JSON objects from maps keyed by text. Stateless; the map must not change during a call.</summary>
public static class DictionaryExtension
{
    /// <summary>Sets data[key] when the value is not blank; returns the same map (null stays null).</summary>
    public static IDictionary<string, string>? ApplyIfNotNullAndNotWhiteSpace(this IDictionary<string, string>? data, string key, string? value)
    {
        // An existing entry is overwritten, but a blank value leaves it as it was instead of
        // removing it.
        if (data != null && !string.IsNullOrWhiteSpace(value))
            data[key] = value;
        return data;
    }

    /// <summary>Form-URL-encoded key=value pairs joined with "&amp;", leaving out null or empty values; no leading "?".</summary>
    public static string? ToEncodedUriQueryParameters(this IDictionary<string, string>? queryParams)
    {
        // Null is kept apart from an empty map, which gives an empty string.
        if (queryParams == null)
            return null;
        var builder = new StringBuilder();
        foreach (KeyValuePair<string, string> pair in queryParams)
        {
            // Only null and empty values are dropped; a single blank passes and is written as "+".
            if (string.IsNullOrEmpty(pair.Value))
                continue;
            // Testing the builder instead of counting pairs avoids a stray separator after skipped
            // entries: a="" followed by b="x y" gives "b=x+y".
            if (builder.Length > 0)
                builder.Append('&');
            // Both sides are encoded so that a "&" or "=" inside the data cannot be taken for a
            // separator.
            builder.Append(FormUrlEncoding.Encode(pair.Key)).Append('=').Append(FormUrlEncoding.Encode(pair.Value));
        }
        return builder.ToString();
    }

    /// <summary>
    /// An empty map, or one with blank keys only, gives an empty object, not null.
    /// </summary>
    public static JsonObject? ToJsonObject(this IDictionary<string, bool>? data)
    {
        if (data == null)
            return null;
        JsonObject result = JsonFactory.GetInstance().CreateJsonObject();
        foreach (KeyValuePair<string, bool> pair in data)
        {
            if (!string.IsNullOrWhiteSpace(pair.Key))
                result.Put(pair.Key, (bool)pair.Value);
        }
        return result;
    }

    public static JsonObject? ToJsonObject(this IDictionary<string, double>? data)
    {
        if (data == null)
            return null;
        JsonObject result = JsonFactory.GetInstance().CreateJsonObject();
        foreach (KeyValuePair<string, double> pair in data)
        {
            // Only the key is checked; NaN and the infinities reach Put like other numbers.
            if (!string.IsNullOrWhiteSpace(pair.Key))
                result.Put(pair.Key, (double)pair.Value);
        }
        return result;
    }

    public static JsonObject? ToJsonObject(this IDictionary<string, float>? data)
    {
        if (data == null)
            return null;
        JsonObject result = JsonFactory.GetInstance().CreateJsonObject();
        foreach (KeyValuePair<string, float> pair in data)
        {
            // The argument stays a float when Put is chosen; widening 0.1f to double beforehand
            // would turn it into 0.10000000149011612.
            if (!string.IsNullOrWhiteSpace(pair.Key))
                result.Put(pair.Key, (float)pair.Value);
        }
        return result;
    }

    public static JsonObject? ToJsonObject(this IDictionary<string, int>? data)
    {
        if (data == null)
            return null;
        JsonObject result = JsonFactory.GetInstance().CreateJsonObject();
        foreach (KeyValuePair<string, int> pair in data)
        {
            if (!string.IsNullOrWhiteSpace(pair.Key))
                result.Put(pair.Key, (int)pair.Value);
        }
        return result;
    }

    public static JsonObject? ToJsonObject(this IDictionary<string, long>? data)
    {
        if (data == null)
            return null;
        JsonObject result = JsonFactory.GetInstance().CreateJsonObject();
        foreach (KeyValuePair<string, long> pair in data)
        {
            // Kept as a long on the way to Put, since a double cannot hold each integer beyond
            // 2^53 exactly.
            if (!string.IsNullOrWhiteSpace(pair.Key))
                result.Put(pair.Key, (long)pair.Value);
        }
        return result;
    }

    public static JsonObject? ToJsonObject(this IDictionary<string, string>? data)
    {
        if (data == null)
            return null;
        JsonObject result = JsonFactory.GetInstance().CreateJsonObject();
        foreach (KeyValuePair<string, string> pair in data)
        {
            // A null or empty value is still put under its key, unlike in the query text, where
            // such entries are left out.
            if (!string.IsNullOrWhiteSpace(pair.Key))
                result.Put(pair.Key, (string?)pair.Value);
        }
        return result;
    }

    public static JsonObject? ToJsonObject(this IDictionary<string, JsonArray>? data)
    {
        if (data == null)
            return null;
        JsonObject result = JsonFactory.GetInstance().CreateJsonObject();
        foreach (KeyValuePair<string, JsonArray> pair in data)
        {
            // A null array does not cause its key to be skipped; the null is handed to Put.
            if (!string.IsNullOrWhiteSpace(pair.Key))
                result.Put(pair.Key, (JsonArray?)pair.Value);
        }
        return result;
    }

    public static JsonObject? ToJsonObject(this IDictionary<string, JsonObject>? data)
    {
        if (data == null)
            return null;
        JsonObject result = JsonFactory.GetInstance().CreateJsonObject();
        foreach (KeyValuePair<string, JsonObject> pair in data)
        {
            // As with arrays, a null object is passed on under its key.
            if (!string.IsNullOrWhiteSpace(pair.Key))
                result.Put(pair.Key, (JsonObject?)pair.Value);
        }
        return result;
    }
}
