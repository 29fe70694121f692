/*
 * Wraps typed access to one JSON object, leaving the storage to a subclass. A public read or write
 * calls its protected On counterpart inside a try block; an exception is logged under the public
 * method's name and turned into a fallback value. Shorter overloads pass a fixed default to the
 * longer ones, the IfKeyExists forms ask HasKey first, and the PutIfNot forms filter the value
 * before it reaches Put. Writes return an object so that calls can be chained, and a failed write
 * shows only in the log.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Json;

/// <summary>
/// One JSON object with typed reads and writes by member name. No read or write lets a failure escape:
/// it is logged and the caller gets the default, null or the object itself.
/// Threads: not safe for concurrent use; one thread at a time reads or changes an object and what it reaches.
/// </summary>
public abstract class JsonObject
{
    /// <summary>
    /// Looked up at each use rather than kept in a field. Its uses are in catch blocks, so a read
    /// or write that succeeds never asks for the logger.
    /// </summary>
    private static Logger Log => Logger.GetInstance(typeof(JsonObject));

    /// <summary>
    /// The result is never null: a null from OnAllKeys and an exception both become a new empty
    /// list, and only the exception is logged.
    /// </summary>
    public ICollection<string> AllKeys()
    {
        try
        {
            return OnAllKeys() ?? new List<string>();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "AllKeys");
            return new List<string>();
        }
    }

    /// <summary>
    /// An exception counts as "not present", so the IfKeyExists methods then return their default
    /// without trying the read.
    /// </summary>
    public bool HasKey(string? key)
    {
        try
        {
            return OnHasKey(key);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "HasKey");
            return false;
        }
    }

    public bool ParseBool(string? key) => ParseBool(key, false);

    /// <summary>
    /// The default has two routes: OnParseBool receives it and applies it by its own rules, and the
    /// catch block returns it when that method throws. The other typed reads that take a default
    /// work the same way.
    /// </summary>
    public bool ParseBool(string? key, bool defaultValue)
    {
        try
        {
            return OnParseBool(key, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseBool");
            return defaultValue;
        }
    }

    /// <summary>
    /// When HasKey says no, the default comes back at once and OnParseBool is not called. A present
    /// key costs two lookups, one for the test and one for the read.
    /// </summary>
    public bool ParseBoolIfKeyExist(string? key, bool defaultValue = false) => HasKey(key) ? ParseBool(key, defaultValue) : defaultValue;

    public double ParseDouble(string? key) => ParseDouble(key, 0d);

    public double ParseDouble(string? key, double defaultValue)
    {
        try
        {
            return OnParseDouble(key, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseDouble");
            return defaultValue;
        }
    }

    public double ParseDoubleIfKeyExists(string? key, double defaultValue = 0d) => HasKey(key) ? ParseDouble(key, defaultValue) : defaultValue;

    public float ParseFloat(string? key) => ParseFloat(key, 0f);

    /// <summary>
    /// Has its own hook instead of narrowing the result of ParseDouble, so the subclass decides how
    /// a stored number becomes a float.
    /// </summary>
    public float ParseFloat(string? key, float defaultValue)
    {
        try
        {
            return OnParseFloat(key, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseFloat");
            return defaultValue;
        }
    }

    public float ParseFloatIfKeyExists(string? key, float defaultValue = 0f) => HasKey(key) ? ParseFloat(key, defaultValue) : defaultValue;

    /// <summary>
    /// A result of 0 may be a stored 0 or a failed read. A caller that must tell them apart passes
    /// a default that can not be a real value, such as ParseInt(key, -1) for a count.
    /// </summary>
    public int ParseInt(string? key) => ParseInt(key, 0);

    public int ParseInt(string? key, int defaultValue)
    {
        try
        {
            return OnParseInt(key, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseInt");
            return defaultValue;
        }
    }

    public int ParseIntIfKeyExists(string? key, int defaultValue = 0) => HasKey(key) ? ParseInt(key, defaultValue) : defaultValue;

    public long ParseLong(string? key) => ParseLong(key, 0L);

    public long ParseLong(string? key, long defaultValue)
    {
        try
        {
            return OnParseLong(key, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseLong");
            return defaultValue;
        }
    }

    public long ParseLongIfKeyExists(string? key, long defaultValue = 0L) => HasKey(key) ? ParseLong(key, defaultValue) : defaultValue;

    public string? ParseString(string? key) => ParseString(key, null);

    public string? ParseString(string? key, string? defaultValue)
    {
        try
        {
            return OnParseString(key, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseString");
            return defaultValue;
        }
    }

    public string? ParseStringIfKeyExists(string? key, string? defaultValue = null) => HasKey(key) ? ParseString(key, defaultValue) : defaultValue;

    /// <summary>
    /// Has no hook of its own but builds on ParseString. A failed string read is therefore logged
    /// there as "ParseString" and arrives here as null, while an exception from AbsoluteUri.Parse
    /// is logged as "ParseUri".
    /// </summary>
    public Uri? ParseUri(string? key)
    {
        try
        {
            string? text = ParseString(key, null);
            // Null or blank text is sorted out before the URI parser sees it, so it gives null
            // without a log entry.
            return string.IsNullOrWhiteSpace(text) ? null : Util.AbsoluteUri.Parse(text);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseUri");
            return null;
        }
    }

    public Uri? ParseUriIfKeyExists(string? key) => HasKey(key) ? ParseUri(key) : null;

    public JsonArray? ParseJsonArray(string? key)
    {
        try
        {
            return OnParseJsonArray(key);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseJsonArray");
            return null;
        }
    }

    public JsonArray? ParseJsonArrayIfKeyExists(string? key) => HasKey(key) ? ParseJsonArray(key) : null;

    /// <summary>
    /// Takes no default, so null is the fallback. Check for it before chaining a read on the
    /// result: the nested object guards its own reads, but not a call on null.
    /// </summary>
    public JsonObject? ParseJsonObject(string? key)
    {
        try
        {
            return OnParseJsonObject(key);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseJsonObject");
            return null;
        }
    }

    public JsonObject? ParseJsonObjectIfKeyExists(string? key) => HasKey(key) ? ParseJsonObject(key) : null;

    /// <summary>
    /// The chain goes on with whatever OnPutBool returns, or with this object when it throws. A
    /// chain thus runs to its end even if one of its writes failed.
    /// </summary>
    public JsonObject Put(string? key, bool value)
    {
        try
        {
            return OnPutBool(key, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Put");
            return this;
        }
    }

    public JsonObject Put(string? key, double value)
    {
        try
        {
            return OnPutDouble(key, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Put");
            return this;
        }
    }

    public JsonObject Put(string? key, float value)
    {
        try
        {
            return OnPutFloat(key, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Put");
            return this;
        }
    }

    /// <summary>
    /// The static type of the argument picks the overload and so the hook: 5 goes to OnPutInt, 5L
    /// to OnPutLong, 5f to OnPutFloat and 5.0 to OnPutDouble.
    /// </summary>
    public JsonObject Put(string? key, int value)
    {
        try
        {
            return OnPutInt(key, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Put");
            return this;
        }
    }

    public JsonObject Put(string? key, long value)
    {
        try
        {
            return OnPutLong(key, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Put");
            return this;
        }
    }

    /// <summary>
    /// A null value is passed on to OnPutString, not skipped; PutIfNotNull is the form that skips
    /// it. A bare null literal does not compile here, as it fits the string, array and object
    /// overloads alike.
    /// </summary>
    public JsonObject Put(string? key, string? value)
    {
        try
        {
            return OnPutString(key, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Put");
            return this;
        }
    }

    public JsonObject Put(string? key, JsonArray? value)
    {
        try
        {
            return OnPutJsonArray(key, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Put");
            return this;
        }
    }

    public JsonObject Put(string? key, JsonObject? value)
    {
        try
        {
            return OnPutJsonObject(key, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Put");
            return this;
        }
    }

    /// <summary>
    /// A null value means no write at all: a member already stored under the key is neither
    /// replaced nor removed.
    /// </summary>
    public JsonObject PutIfNotNull(string? key, string? value) => value == null ? this : Put(key, value);

    public JsonObject PutIfNotNull(string? key, JsonArray? value) => value == null ? this : Put(key, value);

    public JsonObject PutIfNotNull(string? key, JsonObject? value) => value == null ? this : Put(key, value);

    /// <summary>
    /// White space only decides whether to write. Text that passes the test is handed to Put
    /// untrimmed.
    /// </summary>
    public JsonObject PutIfNotNullAndNotWhiteSpace(string? key, string? value) =>
        string.IsNullOrWhiteSpace(value) ? this : Put(key, value);

    public JsonObject PutIfNotNullAndNotEmpty(string? key, JsonArray? value) =>
        value != null && value.Size() > 0 ? Put(key, value) : this;

    /// <summary>
    /// AllKeys gives an empty list when it fails, so an object whose keys can not be read counts as
    /// empty and is not put.
    /// </summary>
    public JsonObject PutIfNotNullAndNotEmpty(string? key, JsonObject? value) =>
        value != null && value.AllKeys().Count > 0 ? Put(key, value) : this;

    /// <summary>
    /// A null from OnToPrettyString and an exception give the same result, but only the exception
    /// leaves a log entry.
    /// </summary>
    public string ToPrettyString()
    {
        try
        {
            return OnToPrettyString()?.Trim() ?? string.Empty;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ToPrettyString");
            return string.Empty;
        }
    }

    /// <summary>
    /// The hooks below may throw, since the public methods catch it. Null may be returned only
    /// where the return type allows it.
    /// </summary>
    protected abstract ICollection<string>? OnAllKeys();
    protected abstract bool OnHasKey(string? key);
    protected abstract bool OnParseBool(string? key, bool defaultValue);
    protected abstract double OnParseDouble(string? key, double defaultValue);
    protected abstract float OnParseFloat(string? key, float defaultValue);
    protected abstract int OnParseInt(string? key, int defaultValue);
    protected abstract long OnParseLong(string? key, long defaultValue);
    protected abstract string? OnParseString(string? key, string? defaultValue);
    protected abstract JsonArray? OnParseJsonArray(string? key);
    protected abstract JsonObject? OnParseJsonObject(string? key);
    /// <summary>
    /// The put hooks must return an object, not null, because Put hands their result straight to a
    /// caller who may chain on it.
    /// </summary>
    protected abstract JsonObject OnPutBool(string? key, bool value);
    protected abstract JsonObject OnPutDouble(string? key, double value);
    protected abstract JsonObject OnPutFloat(string? key, float value);
    protected abstract JsonObject OnPutInt(string? key, int value);
    protected abstract JsonObject OnPutLong(string? key, long value);
    protected abstract JsonObject OnPutString(string? key, string? value);
    protected abstract JsonObject OnPutJsonArray(string? key, JsonArray? value);
    protected abstract JsonObject OnPutJsonObject(string? key, JsonObject? value);
    protected abstract string? OnToPrettyString();
}
