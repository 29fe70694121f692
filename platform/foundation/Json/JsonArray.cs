/*
 * Gives callers a chainable array interface that does not throw, and leaves storage to a subclass.
 * Each typed public method calls its protected On hook inside a try block; an exception from the
 * hook is logged under the public method's name and replaced by a fallback value. The conditional
 * methods and the short overloads hold no guard of their own, since they end in these guarded
 * methods. Apart from what the subclass stores, no state is kept here, so no order of calls is
 * required.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Json;

/// <summary>
/// One JSON array with typed reads and writes by position. No read or write lets a failure escape:
/// it is logged and the caller gets the default, null or the array itself.
/// Threads: not safe for concurrent use; one thread at a time reads or changes an array and what it reaches.
/// </summary>
public abstract class JsonArray
{
    private static Logger Log => Logger.GetInstance(typeof(JsonArray));

    /// <summary>
    /// The hook's return value is passed on as the result, so chaining works on whatever the
    /// subclass returns. After a failure the chain goes on with this array, and the log line is the
    /// only sign that the element was not added.
    /// </summary>
    public JsonArray Append(bool value)
    {
        try
        {
            return OnAppendBool(value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Append");
            return this;
        }
    }

    /// <summary>
    /// Fails in the same way as Append, and an index that the subclass rejects by throwing ends up
    /// here too: the array is returned and the error is logged.
    /// </summary>
    public JsonArray Insert(int index, bool value)
    {
        try
        {
            return OnInsertBool(index, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Insert");
            return this;
        }
    }

    /// <summary>
    /// In the default implementation a not-a-number or infinite value throws and is dropped.
    /// Appending 1.0, double.NaN and 2.0 in a chain therefore leaves two elements, with 2.0 at
    /// index 1 and not 2.
    /// </summary>
    public JsonArray Append(double value)
    {
        try
        {
            return OnAppendDouble(value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Append");
            return this;
        }
    }

    public JsonArray Insert(int index, double value)
    {
        try
        {
            return OnInsertDouble(index, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Insert");
            return this;
        }
    }

    public JsonArray Append(float value)
    {
        try
        {
            return OnAppendFloat(value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Append");
            return this;
        }
    }

    public JsonArray Insert(int index, float value)
    {
        try
        {
            return OnInsertFloat(index, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Insert");
            return this;
        }
    }

    /// <summary>
    /// Overload choice decides the stored kind. A short or a char has no overload of its own and is
    /// widened to int here, so Append('a') adds the number 97 and not a text.
    /// </summary>
    public JsonArray Append(int value)
    {
        try
        {
            return OnAppendInt(value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Append");
            return this;
        }
    }

    public JsonArray Insert(int index, int value)
    {
        try
        {
            return OnInsertInt(index, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Insert");
            return this;
        }
    }

    /// <summary>
    /// The default implementation keeps a long node even for a small value; ParseInt can still read
    /// it as long as it fits in 32 bits.
    /// </summary>
    public JsonArray Append(long value)
    {
        try
        {
            return OnAppendLong(value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Append");
            return this;
        }
    }

    public JsonArray Insert(int index, long value)
    {
        try
        {
            return OnInsertLong(index, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Insert");
            return this;
        }
    }

    /// <summary>
    /// A bare null literal does not compile, because the text, array and object overloads fit
    /// equally well; callers need a typed null or a cast. In the default implementation a null text
    /// is added as a null element and is not skipped.
    /// </summary>
    public JsonArray Append(string? value)
    {
        try
        {
            return OnAppendString(value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Append");
            return this;
        }
    }

    public JsonArray Insert(int index, string? value)
    {
        try
        {
            return OnInsertString(index, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Insert");
            return this;
        }
    }

    /// <summary>
    /// The default implementation stores the node of the given array and makes no copy, so a later
    /// change through either wrapper shows in both. A null array adds nothing there, and an array
    /// of another implementation is logged and left out.
    /// </summary>
    public JsonArray Append(JsonArray? value)
    {
        try
        {
            return OnAppendJsonArray(value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Append");
            return this;
        }
    }

    public JsonArray Insert(int index, JsonArray? value)
    {
        try
        {
            return OnInsertJsonArray(index, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Insert");
            return this;
        }
    }

    /// <summary>
    /// Null and foreign objects are treated as in the array overload; the argument's declared type
    /// alone picks between the two.
    /// </summary>
    public JsonArray Append(JsonObject? value)
    {
        try
        {
            return OnAppendJsonObject(value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Append");
            return this;
        }
    }

    public JsonArray Insert(int index, JsonObject? value)
    {
        try
        {
            return OnInsertJsonObject(index, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Insert");
            return this;
        }
    }

    /// <summary>
    /// Only null is skipped here; an empty text is still appended.
    /// </summary>
    public JsonArray AppendIfNotNull(string? value) => value == null ? this : Append(value);

    public JsonArray AppendIfNotNull(JsonArray? value) => value == null ? this : Append(value);

    public JsonArray AppendIfNotNull(JsonObject? value) => value == null ? this : Append(value);

    /// <summary>
    /// Blank text is skipped, but text that passes is appended as it is, without trimming: " a "
    /// keeps its spaces.
    /// </summary>
    public JsonArray AppendIfNotNullAndNotWhiteSpace(string? value) => string.IsNullOrWhiteSpace(value) ? this : Append(value);

    /// <summary>
    /// Size turns its own failures into 0, so an array whose size cannot be read counts as empty
    /// and is skipped.
    /// </summary>
    public JsonArray AppendIfNotNullAndNotEmpty(JsonArray? value) => value != null && value.Size() > 0 ? Append(value) : this;

    public JsonArray AppendIfNotNullAndNotEmpty(JsonObject? value) => value != null && value.AllKeys().Count > 0 ? Append(value) : this;

    /// <summary>
    /// A skipped insert neither looks at the index nor moves later elements. A caller that computes
    /// the next index must not count it: after a skipped insert at 1, the next element still
    /// belongs at 1.
    /// </summary>
    public JsonArray InsertIfNotNull(int index, string? value) => value == null ? this : Insert(index, value);

    public JsonArray InsertIfNotNull(int index, JsonArray? value) => value == null ? this : Insert(index, value);

    public JsonArray InsertIfNotNull(int index, JsonObject? value) => value == null ? this : Insert(index, value);

    public JsonArray InsertIfNotNullAndNotWhiteSpace(int index, string? value) =>
        string.IsNullOrWhiteSpace(value) ? this : Insert(index, value);

    public JsonArray InsertIfNotNullAndNotEmpty(int index, JsonArray? value) =>
        value != null && value.Size() > 0 ? Insert(index, value) : this;

    public JsonArray InsertIfNotNullAndNotEmpty(int index, JsonObject? value) =>
        value != null && value.AllKeys().Count > 0 ? Insert(index, value) : this;

    /// <summary>
    /// The result false does not tell a stored false from a missing or unreadable element; pass a
    /// default of your own where that matters.
    /// </summary>
    public bool ParseBool(int index) => ParseBool(index, false);

    public bool ParseBool(int index, bool defaultValue)
    {
        try
        {
            return OnParseBool(index, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseBool");
            return defaultValue;
        }
    }

    public double ParseDouble(int index) => ParseDouble(index, 0d);

    public double ParseDouble(int index, double defaultValue)
    {
        try
        {
            return OnParseDouble(index, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseDouble");
            return defaultValue;
        }
    }

    public float ParseFloat(int index) => ParseFloat(index, 0f);

    public float ParseFloat(int index, float defaultValue)
    {
        try
        {
            return OnParseFloat(index, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseFloat");
            return defaultValue;
        }
    }

    public int ParseInt(int index) => ParseInt(index, 0);

    /// <summary>
    /// In the default implementation an element of 3000000000 gives the default because it does not
    /// fit in 32 bits, while the text "42" is converted to 42.
    /// </summary>
    public int ParseInt(int index, int defaultValue)
    {
        try
        {
            return OnParseInt(index, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseInt");
            return defaultValue;
        }
    }

    public long ParseLong(int index) => ParseLong(index, 0L);

    public long ParseLong(int index, long defaultValue)
    {
        try
        {
            return OnParseLong(index, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseLong");
            return defaultValue;
        }
    }

    public string? ParseString(int index) => ParseString(index, null);

    /// <summary>
    /// The default is also the answer when the hook throws. In the default implementation a number
    /// is not converted to text, so reading the element 5 gives the default.
    /// </summary>
    public string? ParseString(int index, string? defaultValue)
    {
        try
        {
            return OnParseString(index, defaultValue);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseString");
            return defaultValue;
        }
    }

    public Uri? ParseUri(int index)
    {
        try
        {
            // ParseString has its own guard, so a failed read has already been logged and arrives
            // here as null. Missing and blank texts then give null without a further line, and the
            // catch below is left for errors from the address parser.
            string? text = ParseString(index, null);
            return string.IsNullOrWhiteSpace(text) ? null : Util.AbsoluteUri.Parse(text);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseUri");
            return null;
        }
    }

    /// <summary>
    /// Null covers a missing element, one of another kind and a failure alike. In the default
    /// implementation each call makes a new wrapper around the same child, so compare contents and
    /// not references.
    /// </summary>
    public JsonArray? ParseJsonArray(int index)
    {
        try
        {
            return OnParseJsonArray(index);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseJsonArray");
            return null;
        }
    }

    public JsonObject? ParseJsonObject(int index)
    {
        try
        {
            return OnParseJsonObject(index);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ParseJsonObject");
            return null;
        }
    }

    public int Size()
    {
        try
        {
            int size = OnSize();
            // A negative size from a subclass is logged as Fatal and reported as 0, so a loop that
            // runs up to Size is skipped and does not meet a nonsense bound.
            if (size >= 0)
                return size;
            Log.Fatal($"Size abnormal: {size}", "Size");
            return 0;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Size");
            return 0;
        }
    }

    public string ToPrettyString()
    {
        try
        {
            // White space around the whole text is cut off, that inside it stays, and a null from
            // the hook becomes the empty text.
            return OnToPrettyString()?.Trim() ?? string.Empty;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "ToPrettyString");
            return string.Empty;
        }
    }

    /// <summary>
    /// Write hooks may throw, since the public callers catch and log. They should return the array
    /// that the caller goes on chaining with, normally this one.
    /// </summary>
    protected abstract JsonArray OnAppendBool(bool value);
    protected abstract JsonArray OnAppendDouble(double value);
    protected abstract JsonArray OnAppendFloat(float value);
    protected abstract JsonArray OnAppendInt(int value);
    protected abstract JsonArray OnAppendLong(long value);
    protected abstract JsonArray OnAppendString(string? value);
    protected abstract JsonArray OnAppendJsonArray(JsonArray? value);
    protected abstract JsonArray OnAppendJsonObject(JsonObject? value);
    protected abstract JsonArray OnInsertBool(int index, bool value);
    protected abstract JsonArray OnInsertDouble(int index, double value);
    protected abstract JsonArray OnInsertFloat(int index, float value);
    protected abstract JsonArray OnInsertInt(int index, int value);
    protected abstract JsonArray OnInsertLong(int index, long value);
    protected abstract JsonArray OnInsertString(int index, string? value);
    protected abstract JsonArray OnInsertJsonArray(int index, JsonArray? value);
    protected abstract JsonArray OnInsertJsonObject(int index, JsonObject? value);
    /// <summary>
    /// Read hooks return the given default for an element they cannot supply, or throw to have the
    /// error logged and the same default returned.
    /// </summary>
    protected abstract bool OnParseBool(int index, bool defaultValue);
    protected abstract double OnParseDouble(int index, double defaultValue);
    protected abstract float OnParseFloat(int index, float defaultValue);
    protected abstract int OnParseInt(int index, int defaultValue);
    protected abstract long OnParseLong(int index, long defaultValue);
    protected abstract string? OnParseString(int index, string? defaultValue);
    /// <summary>
    /// Container hooks have no default parameter; they return null where there is nothing to wrap.
    /// </summary>
    protected abstract JsonArray? OnParseJsonArray(int index);
    protected abstract JsonObject? OnParseJsonObject(int index);
    protected abstract int OnSize();
    protected abstract string? OnToPrettyString();
}
