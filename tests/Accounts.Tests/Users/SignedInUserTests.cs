/*
 * Checks the signed-in user record reached through ConclaveDataManager's static instance, and the
 * default environment settings. The first two tests add the manager to a scene object and step one
 * frame before reading the instance, inside an AccountsState that resets the engine.
 */
using Accounts.Tests.Support;
using Conclave;
using Conclave.Data;
using Engine;

namespace Accounts.Tests.Users;

[Collection(AccountsCollection.Name)]
public class SignedInUserTests
{
    [Fact]
    public void The_user_record_starts_empty_and_keeps_what_is_written()
    {
        using var state = new AccountsState();
        var manager = new SceneObject("Data").AddComponent<ConclaveDataManager>();
        EngineRuntime.Step(0.016f);

        Assert.Same(manager, ConclaveDataManager.instance);
        var profile = ConclaveDataManager.instance!.UsersData.Me.Profile;
        Assert.Null(profile.BrellisToken);
        // The test adds only the manager, so the users handler on the same scene object came with
        // it.
        Assert.Same(manager.GetComponent<UsersDataHandler>(), manager.UsersData);

        profile.BrellisToken = "token";
        // Read again through the static instance, which shows that the write reached the shared
        // record and not a copy.
        Assert.Equal("token", ConclaveDataManager.instance.UsersData.Me.Profile.BrellisToken);
    }

    [Fact]
    public void A_destroyed_manager_is_searched_again_and_missed_with_an_error()
    {
        using var state = new AccountsState();
        var holder = new SceneObject("Data");
        holder.AddComponent<ConclaveDataManager>();
        EngineRuntime.Step(0.016f);
        Assert.NotNull(ConclaveDataManager.instance);
        // Checked while the manager still exists, so the error expected below can only come from
        // after its destruction.
        Assert.DoesNotContain(state.Log.Entries, e => e.Level == EngineLogLevel.Error);

        // Takes effect without a frame step, so the very next read of the instance has to notice
        // the loss.
        SceneObject.DestroyImmediate(holder);

        Assert.Null(ConclaveDataManager.instance);
        Assert.True(state.Log.Contains(EngineLogLevel.Error, "ConclaveDataManager"));
    }

    [Fact]
    public void A_new_environment_record_is_production()
    {
        Assert.Equal(RemoteConnectionSettings.Server.Production, new RemoteConnectionSettings().server);
        // Pins the numeric values as well as the names, so reordering the enum members fails here.
        Assert.Equal((0, 1, 2), ((int)RemoteConnectionSettings.Server.Production, (int)RemoteConnectionSettings.Server.Stage, (int)RemoteConnectionSettings.Server.Dev));
    }
}
