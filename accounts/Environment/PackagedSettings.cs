using Engine;

namespace CommonComponent;

/// <summary>
/// A build-configuration asset read once on first use; a missing or unreadable asset is logged as an error (saying
/// what cannot work without it) and read as <typeparamref name="T"/>'s defaults, so callers see empty values, not a
/// crash. The values may be keys: nothing here logs them.
/// </summary>
/// <remarks>Threads: first use on the main thread (the engine's resources live there); the values never change after.</remarks>
internal sealed class PackagedSettings<T>(string resourceName, string whatWaits) where T : class, new()
{
    private T? _values;

    public T Values
    {
        get
        {
            if (_values != null)
                return _values;
            var asset = Resources.Load<T>(resourceName);
            if (asset == null)
                EngineLog.Error($"The packaged asset \"{resourceName}\" is missing or unreadable; {whatWaits} until the build carries it.");
            return _values = asset ?? new T();
        }
    }
}
