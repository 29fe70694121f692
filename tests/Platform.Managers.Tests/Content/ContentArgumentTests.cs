/*
 * Pins what ContentManager does with arguments it refuses and with a hook that fails. A table of
 * named calls feeds one theory, which runs each call on a manager over a scripted client and reads
 * the outcome by reflection, because the calls return different result types. Two facts cover the
 * neighbouring cases: doubtful values that are still let through, and an override that throws. The
 * scripted client goes in before the manager is fetched, and the log is cleared only after that.
 */
using ManagersTests.Support;
using Orvo.Halyard.Apis;
using TestSupport.PlatformSdk;

namespace ManagersTests.Content;

public sealed class ContentArgumentTests : ManagerTest
{
    private static readonly IList<string> Ids = ["c1"];

    /// <summary>
    /// The name in each row is used only in a failure message; the delegate returns object so that
    /// calls with unrelated result types fit one table. Mixed is a declared policy that may not be
    /// set, while the cast 9 covers a number outside the accepted ones.
    /// </summary>
    public static TheoryData<string, Func<ContentManager, object>> BadArguments() => new()
    {
        { "details blank id", m => m.GetContentDetails("  ", "en_US") },
        { "details null id", m => m.GetContentDetails(null, null, "en_US", ContentSourceType.Steam) },
        { "details extra blank id", m => m.GetContentDetailsExtra("", "en_US") },
        { "details extra list empty", m => m.GetContentDetailsExtraList(new List<string>(), "en_US") },
        { "details list null", m => m.GetContentDetailsList(null, "en_US") },
        { "details list empty", m => m.GetContentDetailsList(new List<string>(), null, null, ContentSourceType.Brellis) },
        { "install status blank id", m => m.GetContentInstallStatus(" ", null, null) },
        { "ownership blank user", m => m.GetContentOwnership("", "c1") },
        { "ownership blank content", m => m.GetContentOwnership("u1", "\t") },
        { "ownership list blank user", m => m.GetContentOwnershipList("", Ids) },
        { "ownership list null list", m => m.GetContentOwnershipList("u1", null) },
        { "running status blank id", m => m.GetContentRunningStatus(" ") },
        { "usage null user", m => m.GetContentUsage(null, "c1") },
        { "usage list empty", m => m.GetContentUsageList("u1", new List<string>()) },
        { "launch status blank", m => m.GetLaunchStatus("") },
        { "terminate status blank", m => m.GetTerminateStatus(" ") },
        { "launch blank user", m => m.LaunchContent("", "c1") },
        { "launch null content", m => m.LaunchContent("u1", null, null, ContentSourceType.Brellis, ContentCustomLaunchArgumentMode.Append, "-x") },
        { "install action blank id", m => m.SetContentInstallAction(" ", null, ContentInstallActionType.Install) },
        { "download root null", m => m.SetContentLatestDownloadRoot(null) },
        { "update policy mixed", m => m.SetContentOverallUpdatePolicy(ContentUpdatePolicyType.Mixed) },
        { "update policy out of range", m => m.SetContentOverallUpdatePolicy((ContentUpdatePolicyType)9) },
        { "terminate blank content", m => m.TerminateContent("u1", "") },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_rejected_argument_is_invalid_data_without_a_hook_call_or_a_log_record(string name, Func<ContentManager, object> call)
    {
        var transport = PlatformSdkState.InstallScriptedClient();
        var manager = PlatformManagerFactory.GetInstance(Identity).GetPlatformManager<ContentManager>()!;
        // Clearing here leaves only what the call itself logs to be judged by the empty-log
        // assertion.
        PlatformSdkState.ClearLog();

        object result = call(manager);

        Assert.Equal(GenericStatus.InvalidData, (GenericStatus)result.GetType().GetProperty("Status")!.GetValue(result)!);
        // Results without a property ending in List skip this loop; the others must hold an empty
        // collection even on rejection, so callers can enumerate without a null check.
        foreach (var list in result.GetType().GetProperties().Where(p => p.Name.EndsWith("List")))
            Assert.Empty((System.Collections.ICollection)list.GetValue(result)!);
        // Zero calls also rules out the identity and readiness hooks, so the argument check has to
        // come before any connection work.
        Assert.True(transport.Calls.Count == 0, name + " reached the client");
        Assert.Empty(LogLines);
    }

    /// <summary>
    /// Only an empty or null list is refused. The two blank ids here are not inspected one by one,
    /// and the call ends as Ok.
    /// </summary>
    [Fact]
    public void Blank_ids_inside_a_list_pass_the_check_and_reach_the_client()
    {
        var transport = PlatformSdkState.InstallScriptedClient();
        var manager = PlatformManagerFactory.GetInstance(Identity).GetPlatformManager<ContentManager>()!;

        Assert.Equal(GenericStatus.Ok, manager.GetContentDetailsList(["", " "], "en_US").Status);
        Assert.Equal(GenericStatus.Ok, manager.SetContentOverallUpdatePolicy(ContentUpdatePolicyType.Automatic).Status);
        Assert.Equal(GenericStatus.Ok, manager.SetContentOverallUpdatePolicy(ContentUpdatePolicyType.Manual).Status);
        Assert.Contains("OnGetContentV1ContentDetailsList", transport.Hooks);
    }

    [Fact]
    public void A_hook_that_throws_gives_unknown_and_one_error_tagged_with_the_operation()
    {
        var manager = new ThrowingContentManager();

        var result = manager.GetContentDetailsExtraList(Ids, "en_US");

        Assert.Equal(GenericStatus.Unknown, result.Status);
        Assert.Empty(result.ContentDetailsExtraList);
        // The line is matched by its start because the exception text may run on into a stack
        // trace. The tag is ContentManager, not the name of the derived class.
        Assert.Single(LogLines, l => l.StartsWith("[ContentManager][Error][GetContentDetailsExtraList] System.InvalidOperationException: broken"));
    }

    /// <summary>
    /// Throws inside the protected hook, so the public method around it has to turn the exception
    /// into a status and a log line.
    /// </summary>
    private sealed class ThrowingContentManager : DefaultContentManager
    {
        protected override GetContentDetailsExtraListResult? OnOverrideGetContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
            throw new InvalidOperationException("broken");
    }
}
