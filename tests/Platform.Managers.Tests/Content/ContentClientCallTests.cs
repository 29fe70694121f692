/*
 * Follows ContentManager calls down to the client hooks they trigger. A table pairs each public
 * call with the one hook and the exact arguments expected, with enumerations given in their
 * LocalControl types so that conversion is checked too. The other tests script the answers: a
 * client that is not ready, and launches where the second version of the operation answers with
 * different statuses. Each test installs the scripted client before it fetches the manager, then
 * inspects the recorded calls.
 */
using ManagersTests.Support;
using Orvo.Halyard.Apis;
using TestSupport.PlatformSdk;
using Local = Orvo.Halyard.Apis.Console.LocalControl;

namespace ManagersTests.Content;

public sealed class ContentClientCallTests : ManagerTest
{
    /// <summary>
    /// Kept as one shared instance because the theory compares lists by reference; a fresh list in
    /// each row would fail that check.
    /// </summary>
    private static readonly IList<string> Ids = ["c1", "c2"];
    /// <summary>
    /// Building a DirectoryInfo does not touch the disk, so the folder need not exist.
    /// </summary>
    private static readonly DirectoryInfo Root = new(Path.Combine(Path.GetTempPath(), "content-root"));

    /// <summary>
    /// Each row holds a label, the call, the expected hook and its arguments in order. The short
    /// overloads show the defaults: a null branch and the Brellis source, and for a launch also the
    /// Disabled argument mode with null arguments. Source Unknown in the details list row is
    /// forwarded, not refused.
    /// </summary>
    public static TheoryData<string, Func<ContentManager, object>, string, object?[]> Calls() => new()
    {
        { "details", m => m.GetContentDetails("c1", "en_US"), "OnGetContentV1ContentDetails", ["c1", null, "en_US", Local.ContentSourceType.Brellis] },
        { "details steam", m => m.GetContentDetails("c1", "b", "de_DE", ContentSourceType.Steam), "OnGetContentV1ContentDetails", ["c1", "b", "de_DE", Local.ContentSourceType.Steam] },
        { "details extra", m => m.GetContentDetailsExtra("c1", "en_US"), "OnGetContentV1ContentDetailsExtra", ["c1", null, "en_US", Local.ContentSourceType.Brellis] },
        { "details extra list", m => m.GetContentDetailsExtraList(Ids, "en_US"), "OnGetContentV1ContentDetailsExtraList", [Ids, null, "en_US", Local.ContentSourceType.Brellis] },
        { "details list", m => m.GetContentDetailsList(Ids, "b", null, ContentSourceType.Unknown), "OnGetContentV1ContentDetailsList", [Ids, "b", null, Local.ContentSourceType.Unknown] },
        { "check list", m => m.CheckContentList(), "OnCheckContentV1List", [] },
        { "install status", m => m.GetContentInstallStatus("c1", null, null), "OnGetContentV1ContentInstallStatus", ["c1", null, null] },
        { "download root", m => m.GetContentLatestDownloadRoot(), "OnGetContentV1LatestDownloadRoot", [] },
        { "list", m => m.GetContentList(), "OnGetContentV1List", [] },
        { "update policy", m => m.GetContentOverallUpdatePolicy(), "OnGetContentV1OverallUpdatePolicy", [] },
        { "ownership", m => m.GetContentOwnership("u1", "c1"), "OnGetContentV1ContentOwnership", ["u1", "c1", null, Local.ContentSourceType.Brellis] },
        { "ownership list", m => m.GetContentOwnershipList("u1", Ids), "OnGetContentV1ContentOwnershipList", ["u1", Ids, null, Local.ContentSourceType.Brellis] },
        { "running", m => m.GetContentRunningStatus("c1"), "OnGetContentV1ContentRunningStatus", ["c1", Local.ContentSourceType.Brellis] },
        { "usage", m => m.GetContentUsage("u1", "c1", "b", ContentSourceType.Steam), "OnGetContentV1ContentUsage", ["u1", "c1", "b", Local.ContentSourceType.Steam] },
        { "usage list", m => m.GetContentUsageList("u1", Ids), "OnGetContentV1ContentUsageList", ["u1", Ids, null, Local.ContentSourceType.Brellis] },
        { "launch status", m => m.GetLaunchStatus("L1"), "OnGetContentV1LaunchStatus", ["L1"] },
        { "terminate status", m => m.GetTerminateStatus("T1"), "OnGetContentV1TerminateStatus", ["T1"] },
        { "launch short", m => m.LaunchContent("u1", "c1"), "OnLaunchContentV2", ["u1", "c1", null, Local.ContentSourceType.Brellis, Local.ContentCustomLaunchArgumentMode.Disabled, null] },
        { "launch full", m => m.LaunchContent("u1", "c1", "b", ContentSourceType.Steam, ContentCustomLaunchArgumentMode.Override, "-vr"), "OnLaunchContentV2", ["u1", "c1", "b", Local.ContentSourceType.Steam, Local.ContentCustomLaunchArgumentMode.Override, "-vr"] },
        { "install action", m => m.SetContentInstallAction("c1", null, ContentInstallActionType.Install), "OnSetContentV1ContentInstallAction", ["c1", null, Local.ContentInstallActionType.Install] },
        { "set download root", m => m.SetContentLatestDownloadRoot(Root), "OnSetContentV1LatestDownloadRoot", [Root] },
        { "set update policy", m => m.SetContentOverallUpdatePolicy(ContentUpdatePolicyType.Manual), "OnSetContentV1OverallUpdatePolicy", [Local.ContentUpdatePolicyType.Manual] },
        { "terminate", m => m.TerminateContent("u1", "c1"), "OnTerminateContentV1", ["u1", "c1", null, Local.ContentSourceType.Brellis] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_operation_sends_exactly_one_client_operation_with_its_arguments(string name, Func<ContentManager, object> call, string hook, object?[] args)
    {
        var transport = PlatformSdkState.InstallScriptedClient();
        var manager = PlatformManagerFactory.GetInstance(Identity).GetPlatformManager<ContentManager>()!;

        call(manager);

        // The three excluded hooks set up and probe the connection. Exactly one other call must
        // remain, so a launch that also tried the first version after a successful second one
        // would fail here.
        var sent = Assert.Single(transport.Calls, c => c.Hook is not ("OnSetName" or "OnSetIdentity" or "OnIsReady"));
        Assert.True(hook == sent.Hook, $"{name} sent {sent.Hook}");
        // The last identity sent is the one in force; it must carry the id and secret of the
        // identity given to the factory.
        var identity = (Local.ClientIdentityInfo)transport.Calls.Last(c => c.Hook == "OnSetIdentity").Args[0]!;
        Assert.Equal((Identity.ClientId, Identity.ClientSecret), (identity.ClientId, identity.ClientSecret));
        // Comparing lengths first keeps the loop within bounds and catches an additional trailing
        // argument that the loop would not visit.
        Assert.Equal(args.Length, sent.Args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            // Lists and directories must arrive as the very object the caller passed, so a manager
            // that copied them would fail even with equal contents. Strings and enumerations are
            // compared by value.
            if (args[i] is IList<string> or DirectoryInfo)
                Assert.Same(args[i], sent.Args[i]);
            else
                Assert.Equal(args[i], sent.Args[i]);
        }
    }

    /// <summary>
    /// One call with a list result and one launch stand for the rest. Both must stop at the
    /// readiness answer, and the launch must not treat it as a reason to try the first version.
    /// </summary>
    [Fact]
    public void Not_ready_sends_nothing_but_identity_and_readiness()
    {
        var transport = PlatformSdkState.InstallScriptedClient().On("OnIsReady", _ => false);
        var manager = PlatformManagerFactory.GetInstance(Identity).GetPlatformManager<ContentManager>()!;

        var usage = manager.GetContentUsageList("u1", Ids);
        var launch = manager.LaunchContent("u1", "c1");

        // Reading Count also proves that the list is there, though empty, when the connection is
        // not ready.
        Assert.Equal((GenericStatus.ConnectionNotReady, 0), (usage.Status, usage.ContentUsageList.Count));
        Assert.Equal(GenericStatus.ConnectionNotReady, launch.Status);
        Assert.All(transport.Hooks, h => Assert.Contains(h, new[] { "OnSetName", "OnSetIdentity", "OnIsReady" }));
    }

    /// <summary>
    /// Columns: the second version's status, the first version's status or null where it must not
    /// be called, the expected status, the expected tracking id, and whether a warning is logged.
    /// For example, NotAvailable followed by Ok gives Ok with v1-id and a warning, while
    /// InsufficientPermission is returned at once without a fallback.
    /// </summary>
    public static TheoryData<Local.ClientGenericStatus, Local.ClientGenericStatus?, GenericStatus, string?, bool> LaunchCases() => new()
    {
        { Local.ClientGenericStatus.Ok, null, GenericStatus.Ok, "v2-id", false },
        { Local.ClientGenericStatus.NotAvailable, Local.ClientGenericStatus.Ok, GenericStatus.Ok, "v1-id", true },
        { Local.ClientGenericStatus.InsufficientPermission, null, GenericStatus.InsufficientPermission, null, false },
        { Local.ClientGenericStatus.NotAvailable, Local.ClientGenericStatus.NotAvailable, GenericStatus.NotAvailable, null, true },
    };

    [Theory]
    [MemberData(nameof(LaunchCases))]
    public void A_launch_falls_back_to_the_first_version_only_where_the_second_is_not_available(
        Local.ClientGenericStatus second, Local.ClientGenericStatus? first, GenericStatus expected, string? trackingId, bool warned)
    {
        // Both hooks hand out an id whatever their status, so a null id in the expected column
        // shows that the manager drops the id of a failed launch. The Unknown default for the
        // first version matters only if it is called against expectation, and the call count then
        // fails the test.
        var transport = PlatformSdkState.InstallScriptedClient()
            .On("OnLaunchContentV2", _ => new Local.ClientLaunchContentV2Result { Status = second, LaunchStatusTrackingId = "v2-id" })
            .On("OnLaunchContentV1", _ => new Local.ClientLaunchContentV1Result { Status = first ?? Local.ClientGenericStatus.Unknown, LaunchStatusTrackingId = "v1-id" });
        var manager = PlatformManagerFactory.GetInstance(Identity).GetPlatformManager<ContentManager>()!;
        PlatformSdkState.ClearLog();

        // Append and -x are passed on purpose: the first version takes only user, content, branch
        // and source, so the fallback goes out without the mode and the arguments, as the check on
        // its four arguments shows.
        var result = manager.LaunchContent("u1", "c1", null, ContentSourceType.Brellis, ContentCustomLaunchArgumentMode.Append, "-x");

        Assert.Equal((expected, trackingId), (result.Status, result.LaunchStatusTrackingId));
        var v1 = transport.Calls.Where(c => c.Hook == "OnLaunchContentV1").ToArray();
        Assert.Equal(first != null ? 1 : 0, v1.Length);
        if (v1.Length == 1)
            Assert.Equal(["u1", "c1", null, Local.ContentSourceType.Brellis], v1[0].Args);
        // The whole log is compared, so exactly one warning is allowed. It is expected even when
        // the first version fails as well, because it reports the attempt and not its success.
        if (warned)
            Assert.Equal(["[DefaultContentManager][Warn][OnOverrideLaunchContent] Fallback to LaunchContentV1() to launch content"], LogLines);
        else
            Assert.Empty(LogLines);
    }
}
