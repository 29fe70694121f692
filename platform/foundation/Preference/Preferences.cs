/*
 * Puts a catching, logging public method in front of each protected hook that reads or changes
 * keys, so a failing hook costs the caller a fallback value, not an exception.
 * DefaultPreferenceFactory builds a set and runs Initialize or InitializeAsync before handing it
 * out; reads and Put calls follow, and Commit or CommitAsync saves them. Those four go straight to
 * their hooks, so what these throw reaches the caller. Parsing, storage and the treatment of a
 * missing key belong to the subclass.
 */
using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Preference;

/// <summary>
/// One labelled key/value set, every value held as text; changes stay in memory until <see cref="Commit"/>.
/// Threads: not synchronised; one thread at a time uses a set.
/// </summary>
public abstract class Preferences
{
    protected Preferences(string? label)
    {
        // A blank label is kept as empty text here, while the factory turns a blank one into
        // "default" before it builds a set.
        Label = string.IsNullOrWhiteSpace(label) ? string.Empty : label;
    }

    public string Label { get; }

    private static Logger Log => Logger.GetInstance(typeof(Preferences));

    public IList<string> AllKeys()
    {
        try
        {
            // A null from the hook becomes an empty list, so callers can enumerate the result
            // without a check.
            return OnAllKeys() ?? new List<string>();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "AllKeys");
            return new List<string>();
        }
    }

    public bool HasKey(string? key)
    {
        try
        {
            return OnHasKey(key);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "HasKey");
            // False here means the lookup failed, not that the key is absent; only the log tells
            // the two apart.
            return false;
        }
    }

    public Preferences Clear()
    {
        try
        {
            return OnClear();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Clear");
            // Returning the set keeps a call chain going; the hook may already have removed some
            // entries before it threw.
            return this;
        }
    }

    /// <summary>
    /// The default has two routes: the hook receives it for its own use, and the catch returns it
    /// when the hook throws.
    /// </summary>
    public bool ParseBool(string? key, bool defaultValue = false)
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

    public double ParseDouble(string? key, double defaultValue = 0d)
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

    public float ParseFloat(string? key, float defaultValue = 0f)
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

    /// <summary>
    /// If the hook throws on text such as "abc" or "3000000000", which exceeds the int range, the
    /// failure is logged and ParseInt(key, 5) gives 5.
    /// </summary>
    public int ParseInt(string? key, int defaultValue = 0)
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

    public long ParseLong(string? key, long defaultValue = 0L)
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

    public string? ParseString(string? key, string? defaultValue = null)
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

    /// <summary>
    /// The compile-time type of the value picks the overload and so the hook: 1 goes to OnPutInt,
    /// 1L to OnPutLong, 1f to OnPutFloat and 1.0 to OnPutDouble.
    /// </summary>
    public Preferences Put(string? key, bool value)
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

    public Preferences Put(string? key, double value)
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

    public Preferences Put(string? key, float value)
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

    public Preferences Put(string? key, int value)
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

    public Preferences Put(string? key, long value)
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
    /// A literal null binds here, the only overload whose value can be null; what a null does to
    /// the key is the hook's choice.
    /// </summary>
    public Preferences Put(string? key, string? value)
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

    public Preferences Initialize() => OnInitialize();

    public Task<Preferences> InitializeAsync() => OnInitializeAsync();

    /// <summary>Writes the whole set to its file; false when it could not (the storage logs why).</summary>
    public bool Commit() => OnSave();

    /// <summary>
    /// The storage's asynchronous save walks the map it is given on a pool thread, so await the
    /// result before changing the set again.
    /// </summary>
    public Task<bool> CommitAsync() => OnSaveAsync();

    protected abstract IList<string>? OnAllKeys();
    protected abstract Preferences OnClear();
    protected abstract bool OnHasKey(string? key);
    /// <summary>
    /// LoadPreferences hands out what this hook returns, so it must return the ready set, not null.
    /// </summary>
    protected abstract Preferences OnInitialize();
    protected abstract bool OnParseBool(string? key, bool defaultValue);
    protected abstract double OnParseDouble(string? key, double defaultValue);
    protected abstract float OnParseFloat(string? key, float defaultValue);
    protected abstract int OnParseInt(string? key, int defaultValue);
    protected abstract long OnParseLong(string? key, long defaultValue);
    protected abstract string? OnParseString(string? key, string? defaultValue);
    protected abstract Preferences OnPutBool(string? key, bool value);
    protected abstract Preferences OnPutDouble(string? key, double value);
    protected abstract Preferences OnPutFloat(string? key, float value);
    protected abstract Preferences OnPutInt(string? key, int value);
    protected abstract Preferences OnPutLong(string? key, long value);
    protected abstract Preferences OnPutString(string? key, string? value);
    protected abstract bool OnSave();
    protected abstract Task<Preferences> OnInitializeAsync();
    protected abstract Task<bool> OnSaveAsync();
}
