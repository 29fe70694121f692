using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Event;

/// <summary>
/// One telemetry record: a category and typed properties, committed to the event folder. Every operation but
/// the commit logs a failing hook and answers a neutral value.
/// </summary>
/// <remarks>Threads: filled by one thread; after <see cref="CommitInBackground"/> the caller no longer touches it.</remarks>
public abstract class UserEvent
{
    public const string UnknownCategory = "unknown_category";

    protected UserEvent(string? category)
    {
        Category = string.IsNullOrWhiteSpace(category) ? UnknownCategory : category;
    }

    public string Category { get; }

    private static Logger Log => Logger.GetInstance(typeof(UserEvent));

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

    public bool IsReservedKey(string? key)
    {
        try
        {
            return OnIsReservedKey(key);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "IsReservedKey");
            return false;
        }
    }

    public UserEvent Put(string? key, bool value) => Guarded(() => OnPutBool(key, value));

    public UserEvent Put(string? key, double value) => Guarded(() => OnPutDouble(key, value));

    public UserEvent Put(string? key, float value) => Guarded(() => OnPutFloat(key, value));

    public UserEvent Put(string? key, int value) => Guarded(() => OnPutInt(key, value));

    public UserEvent Put(string? key, long value) => Guarded(() => OnPutLong(key, value));

    public UserEvent Put(string? key, string? value) => Guarded(() => OnPutString(key, value));

    /// <summary>Stores the event on the caller's thread; true when this event was stored.</summary>
    public bool Commit() => OnCommit();

    /// <summary>Commits on the thread pool; a failure there is logged, since nobody waits for the task.</summary>
    public Task CommitInBackground() => Task.Run(() =>
    {
        try
        {
            OnCommit();
        }
        catch (Exception e)
        {
            Log.Error("Committing in background failed: " + e, "CommitInBackground");
        }
    });

    private UserEvent Guarded(Func<UserEvent> put)
    {
        try
        {
            return put() ?? this;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString(), "Put");
            return this;
        }
    }

    protected abstract ICollection<string>? OnAllKeys();
    protected abstract bool OnHasKey(string? key);
    protected abstract bool OnIsReservedKey(string? key);
    protected abstract UserEvent OnPutBool(string? key, bool value);
    protected abstract UserEvent OnPutDouble(string? key, double value);
    protected abstract UserEvent OnPutFloat(string? key, float value);
    protected abstract UserEvent OnPutInt(string? key, int value);
    protected abstract UserEvent OnPutLong(string? key, long value);
    protected abstract UserEvent OnPutString(string? key, string? value);
    protected abstract bool OnCommit();
}
