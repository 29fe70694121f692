namespace Orvo.Halyard.Apis.Preference;

/// <summary>Preference sets kept as JSON files under the per-user data folder. Stateless; any thread.</summary>
public partial class DefaultPreferenceFactory : PreferenceFactory
{
    protected override Preferences OnLoadPreferences(string label) => new DefaultPreferences(string.Empty, label).Initialize();

    protected override async Task<Preferences> OnLoadPreferencesAsync(string label) =>
        await new DefaultPreferences(string.Empty, label).InitializeAsync().ConfigureAwait(false);
}
