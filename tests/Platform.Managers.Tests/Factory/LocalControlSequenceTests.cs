/*
 * Tests the sequence a user manager runs against the local client for each operation: set the
 * identity, ask for readiness, then make the call. The first tests check how the client's status
 * and payload are carried into the manager's result, and that an unready service stops the
 * sequence before the call. The last one races two identities on two threads, since the client is
 * shared and one thread could replace the identity between another's steps. It uses an echoing
 * transport to make such a swap visible and a deliberately unlocked manager to prove that the race
 * can detect it.
 */
using ManagersTests.Support;
using Orvo.Halyard.Apis;
using TestSupport.PlatformSdk;
using static Orvo.Halyard.Apis.Console.LocalControl;
using ManagerIdentity = Orvo.Halyard.Apis.ClientIdentityInfo;
using LocalIdentity = Orvo.Halyard.Apis.Console.LocalControl.ClientIdentityInfo;

namespace ManagersTests.Factory;

public sealed class LocalControlSequenceTests : ManagerTest
{
    /// <summary>
    /// The cases are read from the enum, so a status added later is tested without a change here.
    /// </summary>
    public static TheoryData<ClientGenericStatus> NonOkStatuses()
    {
        var data = new TheoryData<ClientGenericStatus>();
        foreach (var status in Enum.GetValues<ClientGenericStatus>().Where(s => s != ClientGenericStatus.Ok))
            data.Add(status);
        return data;
    }

    /// <summary>
    /// Both hooks send "leaked" with a failing status, so an id or list that is not empty means the
    /// payload was copied without a look at the status.
    /// </summary>
    [Theory]
    [MemberData(nameof(NonOkStatuses))]
    public void A_client_status_other_than_ok_is_carried_over_by_name_with_an_empty_payload(ClientGenericStatus status)
    {
        var transport = PlatformSdkState.InstallScriptedClient()
            .On("OnGetUserV1UserInternalId", _ => new ClientGetUserV1UserInternalIdResult { Status = status, InternalId = "leaked" })
            .On("OnGetUserV1List", _ => new ClientGetUserV1ListResult { Status = status, UserList = ["leaked"] });
        var manager = NewUserManager();

        var id = manager.GetUserInternalId("user-1");
        var list = manager.GetUserList();

        Assert.Equal(status.ToString(), id.Status.ToString());
        // The number is compared as well as the name, so the two enums must stay aligned in both.
        Assert.Equal((int)status, (int)id.Status);
        Assert.Equal("", id.InternalId);
        Assert.Equal((int)status, (int)list.Status);
        Assert.Empty(list.UserList);
        Assert.Contains("OnGetUserV1UserInternalId", transport.Hooks);
    }

    [Fact]
    public void Ok_fills_the_payload()
    {
        var users = new List<string> { "u1", "u2" };
        PlatformSdkState.InstallScriptedClient()
            .On("OnGetUserV1List", _ => new ClientGetUserV1ListResult { Status = ClientGenericStatus.Ok, UserList = users });

        var result = NewUserManager().GetUserList();

        Assert.Equal(GenericStatus.Ok, result.Status);
        // The same list object must come through, so a manager that copied it would fail here.
        Assert.Same(users, result.UserList);
    }

    [Fact]
    public void When_the_service_is_not_ready_only_identity_and_readiness_reach_the_client()
    {
        var transport = PlatformSdkState.InstallScriptedClient().On("OnIsReady", _ => false);
        var manager = NewUserManager();

        // These nine operations and GetUserAccessToken below, which has a status type of its own,
        // make the ten calls counted at the end.
        var results = new object[]
        {
            manager.GetUserList(), manager.GetUserInternalId("u"), manager.GetUserInternalDetails("u"),
            manager.GetUserAccessTokenLegacyV1("u"), manager.GetUserLoginStatus("t"), manager.GetUserLogoutStatus("t"),
            manager.RequestUserLogin(), manager.RequestUserLogout("u"), manager.CancelUserLogin("t"),
        };

        // The results have different types, so Status is read by reflection.
        Assert.All(results, r => Assert.Equal(GenericStatus.ConnectionNotReady, (GenericStatus)r.GetType().GetProperty("Status")!.GetValue(r)!));
        Assert.Equal(GetUserAccessTokenStatus.ConnectionNotReady, manager.GetUserAccessToken("u", null).Status);
        Assert.All(transport.Hooks, h => Assert.Contains(h, new[] { "OnSetName", "OnSetIdentity", "OnIsReady" }));
        // Each of the ten operations must set the identity and ask for readiness exactly once; a
        // cached answer or a retry would change the counts.
        Assert.Equal(10, transport.Hooks.Count(h => h == "OnIsReady"));
        Assert.Equal(10, transport.Hooks.Count(h => h == "OnSetIdentity"));
    }

    [Fact]
    public void Managers_of_two_identities_on_two_threads_never_act_under_each_others_identity()
    {
        // One transport serves both races. The unlocked managers run first and must show at least
        // one swap, because a count of zero from the real managers means nothing if the race
        // cannot produce any.
        var transport = InstallIdentityEcho();
        // The race must be able to see a swap: a sequence that sets the identity outside the client's lock shows one.
        using (var rendezvous = new Barrier(2))
            Assert.True(RaceTwoIdentities(identity => (UserManager)new UnlockedUserManager(rendezvous).SetClientIdentity(identity)) > 0,
                "the race did not catch the planted swap");

        var swaps = RaceTwoIdentities(identity => NewUserManager(identity));

        Assert.Equal(0, swaps);
        Assert.True(transport.Calls.Count > 0);
    }

    // The transport answers each internal-id request with the client id it was last given.
    private static ScriptedTransport InstallIdentityEcho()
    {
        // Both threads share this variable through the hooks, as they share the client. The spin
        // waits stretch the time between setting the identity and answering, which gives an
        // unlocked sequence more chance to be interrupted.
        string? current = null;
        return PlatformSdkState.InstallScriptedClient()
            .On("OnSetIdentity", args =>
            {
                current = ((LocalIdentity)args[0]!).ClientId;
                Thread.SpinWait(2000);
                return true;
            })
            .On("OnGetUserV1UserInternalId", _ =>
            {
                Thread.SpinWait(2000);
                return new ClientGetUserV1UserInternalIdResult { Status = ClientGenericStatus.Ok, InternalId = current ?? "" };
            });
    }

    /// <summary>
    /// Each thread asks 20 times and expects its own client id back, so the result lies between 0
    /// and 40. With thread-b's identity set last, an answer of "thread-b" to thread-a counts as one
    /// swap.
    /// </summary>
    private static int RaceTwoIdentities(Func<ManagerIdentity, UserManager> managerFor)
    {
        int swaps = 0;
        var threads = new[] { "thread-a", "thread-b" }.Select(id => new Thread(() =>
        {
            var manager = managerFor(new ManagerIdentity { ClientId = id, ClientSecret = "s-" + id });
            for (int i = 0; i < 20; i++)
            {
                var result = manager.GetUserInternalId("user");
                // Both threads add to the same counter, so a plain increment could lose a swap.
                if (result.InternalId != id)
                    Interlocked.Increment(ref swaps);
            }
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        // The time limit turns a deadlock into a failed test instead of a hanging run. Joining
        // both threads also makes the counter final before it is returned.
        foreach (var thread in threads) Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "a racing thread did not finish");
        return swaps;
    }

    /// <summary>The unsynchronised sequence: identity, readiness and operation as separate client calls.</summary>
    private sealed class UnlockedUserManager(Barrier rendezvous) : DefaultUserManager
    {
        /// <summary>
        /// Kept here because the override below sends the identity to the client itself.
        /// </summary>
        private ManagerIdentity? _identity;

        protected override UserManager? OnSetClientIdentity(ManagerIdentity clientIdentity)
        {
            _identity = clientIdentity;
            return base.OnSetClientIdentity(clientIdentity);
        }

        protected override GetUserInternalIdResult? OnOverrideGetUserInternalId(string? userId)
        {
            // Each client call stands alone, so the other thread can get in between them. The
            // barrier then holds both threads until each has set its identity, but for two seconds
            // at most, so a thread whose partner has stopped still goes on.
            var client = Client.GetInstance();
            client.SetClientIdentity(new LocalIdentity { ClientId = _identity!.ClientId, ClientSecret = _identity.ClientSecret });
            client.IsReady();
            // Both threads have set their identity before either asks: the first one now acts under the other's.
            rendezvous.SignalAndWait(TimeSpan.FromSeconds(2));
            var answer = client.GetUserV1UserInternalId(userId);
            return new GetUserInternalIdResult { InternalId = answer.InternalId, Status = GenericStatus.Ok };
        }
    }
}
