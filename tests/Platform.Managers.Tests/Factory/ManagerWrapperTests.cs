/*
 * Tests the public methods of UserManager as wrappers around overridable hooks. A wrapper calls
 * its hook and passes the result on; a hook that returns null or throws is turned into a neutral
 * result, so callers get no null and no exception. ScriptedUserManager replaces the hooks, so each
 * test picks the outcome by setting Answer or IdentityFailure before it calls the wrapper.
 */
using ManagersTests.Support;
using Orvo.Halyard.Apis;
using TestSupport.PlatformSdk;

namespace ManagersTests.Factory;

public sealed class ManagerWrapperTests : ManagerTest
{
    /// <summary>
    /// Null counts as "no answer" and not as a failure, which is why the log has to stay empty.
    /// </summary>
    [Fact]
    public void A_hook_that_returns_nothing_gives_the_neutral_result_without_a_log_record()
    {
        var manager = new ScriptedUserManager { Answer = () => null };
        manager.SetClientIdentity(Identity);

        var list = manager.GetUserList();
        var id = manager.GetUserInternalId("u");

        Assert.Equal((GenericStatus.Unknown, 0), (list.Status, list.UserList.Count));
        Assert.Equal((GenericStatus.Unknown, ""), (id.Status, id.InternalId));
        Assert.Empty(LogLines);
    }

    [Fact]
    public void A_hook_that_throws_gives_the_neutral_result_after_one_error_without_the_secret()
    {
        // The exception text holds the secret on purpose, to show that the wrapper masks it before
        // it writes the record.
        var manager = new ScriptedUserManager { Answer = () => throw new InvalidOperationException("refused secret-of-a-7731") };
        manager.SetClientIdentity(Identity);

        var list = manager.GetUserList();
        var token = manager.GetUserAccessToken("u", new HashSet<string>());

        Assert.Equal(GenericStatus.Unknown, list.Status);
        Assert.Equal((GetUserAccessTokenStatus.Unknown, null), (token.Status, token.UserAccessToken));
        Assert.Single(LogLines, l => l.StartsWith("[UserManager][Error][GetUserList] System.InvalidOperationException: refused ***"));
        Assert.Single(LogLines, l => l.StartsWith("[UserManager][Error][GetUserAccessToken] "));
        Assert.All(LogLines, l => Assert.DoesNotContain("secret-of-a-7731", l));
    }

    [Fact]
    public void A_null_identity_keeps_the_managers_identity()
    {
        var transport = PlatformSdkState.InstallScriptedClient();
        var manager = NewUserManager();

        // Null is ignored and the manager itself is returned, so a chained call still works and
        // the next operation is sent under client-a.
        Assert.Same(manager, manager.SetClientIdentity(null));
        manager.GetUserList();

        var sent = (Orvo.Halyard.Apis.Console.LocalControl.ClientIdentityInfo)transport.Calls.Single(c => c.Hook == "OnSetIdentity").Args[0]!;
        Assert.Equal("client-a", sent.ClientId);
    }

    [Fact]
    public void A_failing_identity_hook_is_logged_and_the_manager_returned()
    {
        // The hook fails before the base class has taken the identity, and the secret must be
        // masked in the record even so.
        var manager = new ScriptedUserManager { IdentityFailure = new InvalidOperationException("bad secret-of-a-7731") };

        Assert.Same(manager, manager.SetClientIdentity(Identity));
        Assert.Single(LogLines, l => l.StartsWith("[UserManager][Error][SetClientIdentity] ") && l.Contains("bad ***"));
    }

    /// <summary>A user manager whose every hook answers <see cref="Answer"/>.</summary>
    private sealed class ScriptedUserManager : DefaultUserManager
    {
        /// <summary>
        /// Runs anew on each hook call. It must give null or the result type of the hook that was
        /// called, since the overrides cast it and another type would throw inside the hook.
        /// </summary>
        public Func<object?> Answer { get; set; } = () => null;

        public Exception? IdentityFailure { get; set; }

        /// <summary>
        /// The failure is thrown instead of calling the base hook, so the base class does not
        /// receive the identity in that case.
        /// </summary>
        protected override UserManager? OnSetClientIdentity(Orvo.Halyard.Apis.ClientIdentityInfo clientIdentity) =>
            IdentityFailure != null ? throw IdentityFailure : base.OnSetClientIdentity(clientIdentity);

        protected override GetUserListResult? OnOverrideGetUserList() => (GetUserListResult?)Answer();
        protected override GetUserInternalIdResult? OnOverrideGetUserInternalId(string? userId) => (GetUserInternalIdResult?)Answer();
        protected override GetUserAccessTokenResult? OnOverrideGetUserAccessToken(string? userId, ISet<string>? accessTokenScope, string? internalAccountClientId) =>
            (GetUserAccessTokenResult?)Answer();
    }
}
