using Orvo.Halyard.Apis.Registry;

namespace Orvo.Halyard.Apis.Preference;

/// <summary>
/// Loads labelled preference sets. Stateless apart from its registry (which locks as
/// <see cref="InstanceRegistry{TService}"/> says); any thread.
/// </summary>
public abstract class PreferenceFactory
{
    private static readonly InstanceRegistry<PreferenceFactory> Registry = new(
        typeof(DefaultPreferenceFactory), "Invalid arguments to get PreferenceFactory instance", new RegistryReporter(typeof(PreferenceFactory)));

    protected PreferenceFactory()
    {
    }

    public static PreferenceFactory GetInstance() => Registry.GetInstance(Registry.DefaultType);

    public static PreferenceFactory GetInstance<T>() => Registry.GetInstance(typeof(T));

    public static void Register<T>() => Registry.Register(typeof(T));

    internal static IReadOnlyDictionary<string, PreferenceFactory> Instances => Registry.Instances;

    public Preferences LoadPreferences() => LoadPreferences(string.Empty);

    /// <summary>A new set that reads its file anew; a blank label means "default".</summary>
    public Preferences LoadPreferences(string? label) => OnLoadPreferences(Normalize(label));

    public Task<Preferences> LoadPreferencesAsync() => LoadPreferencesAsync(string.Empty);

    public Task<Preferences> LoadPreferencesAsync(string? label) => OnLoadPreferencesAsync(Normalize(label));

    private static string Normalize(string? label) => string.IsNullOrWhiteSpace(label) ? "default" : label;

    protected abstract Preferences OnLoadPreferences(string label);
    protected abstract Task<Preferences> OnLoadPreferencesAsync(string label);
}
