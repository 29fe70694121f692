/*
 * Checks that PackagedSettings takes its asset from Resources once and then keeps that one
 * instance, or falls back to default values with a single logged error when nothing is registered
 * under the path. Each test opens its own AccountsState, whose log holds the entries the
 * assertions count.
 */
using Accounts.Tests.Support;
using CommonComponent;
using Engine;

namespace Accounts.Tests.Settings;

[Collection(AccountsCollection.Name)]
public class PackagedSettingsTests
{
    [Fact]
    public void A_missing_asset_reads_as_defaults_with_one_error_saying_what_waits()
    {
        using var state = new AccountsState();
        var settings = new PackagedSettings<ServerSelectionSwitch>("Missing/Settings", "nothing can be chosen");

        Assert.False(settings.Values.EnableServerSelect);
        // Values is read three times in all, yet the log below may hold only one error.
        Assert.Same(settings.Values, settings.Values);

        var error = Assert.Single(state.Log.Entries, e => e.Level == EngineLogLevel.Error);
        Assert.Equal("The packaged asset \"Missing/Settings\" is missing or unreadable; nothing can be chosen until the build carries it.", error.Message);
    }

    [Fact]
    public void A_packaged_asset_is_read_once_and_logs_nothing()
    {
        using var state = new AccountsState();
        var packaged = new ServerSelectionSwitch { EnableServerSelect = true };
        Resources.Register("Packaged/Settings", packaged);
        var settings = new PackagedSettings<ServerSelectionSwitch>("Packaged/Settings", "nothing can be chosen");

        Assert.Same(packaged, settings.Values);
        // Registering another object under the same path would change the result if Values looked
        // it up again.
        Resources.Register("Packaged/Settings", new ServerSelectionSwitch());
        Assert.Same(packaged, settings.Values);
        Assert.DoesNotContain(state.Log.Entries, e => e.Level == EngineLogLevel.Error);
    }
}
