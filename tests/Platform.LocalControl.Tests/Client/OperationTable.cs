/*
 * Supplies the rows behind the operation theories, each pairing a delegate that calls a client
 * with the hook and arguments expected at the transport. A theory receives only a case name from
 * Cases and fetches its row with Get, so the names must be unique. Blanks and EmptyOnes build the
 * calls to be refused by putting each unusable value in one required position while the other
 * arguments stay good. The same constants and objects feed both the call and the expected
 * arguments, because the tests compare reference types by identity. Static fields are initialised
 * from top to bottom, so All has to stay below the fields it reads.
 */
using Orvo.Halyard.Apis.Console;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Client;

/// <summary>
/// Every public operation (and every short form) with arguments that must reach the transport
/// unchanged, the hook they must reach, whether the name goes first, and calls the client must turn away.
/// All texts differ from each other so that a swap of two arguments shows.
/// </summary>
internal static class OperationTable
{
    /// <summary>
    /// Case is the lookup key and tells overloads apart, so several rows may share one Hook.
    /// NameFirst says that OnSetName must come just before the hook. HookArgs lists the hook's own
    /// arguments in order, without the client name, with null where a short form leaves something
    /// out. Each Rejected delegate must be answered with InvalidData before anything reaches the
    /// transport; the array is empty where the row has no argument to refuse.
    /// </summary>
    public sealed record Operation(
        string Case,
        string Hook,
        bool NameFirst,
        Func<LocalControl.Client, object> Call,
        object?[] HookArgs,
        Func<LocalControl.Client, object>[] Rejected);

    /// <summary>
    /// Being compile-time constants, these texts are the same string instance wherever they are
    /// used, which the identity check on hook arguments relies on. A blank user is refused in each
    /// operation here that takes one, apart from RequestUserV1Logout.
    /// </summary>
    private const string User = "user-1";
    /// <summary>
    /// Required wherever it appears: each row that passes it also lists blank replacements for it
    /// among the rejected calls.
    /// </summary>
    private const string Content = "content-1";
    /// <summary>
    /// Optional: no row expects a blank branch to be refused, and the short forms that leave it out
    /// expect null in its position.
    /// </summary>
    private const string Branch = "branch-1";
    /// <summary>
    /// Branch and locale are neighbouring strings, so they are easy to mix up. In the (id, locale)
    /// forms the second public argument has to land in the hook's third position, with null before
    /// it.
    /// </summary>
    private const string Locale = "locale-1";
    /// <summary>
    /// Used by the login, logout, launch and terminate status calls and by CancelUserV1Login, each
    /// of which must refuse a blank one.
    /// </summary>
    private const string Tracking = "tracking-1";
    /// <summary>
    /// Goes to GetDeviceV1Device, which hands over the client name first, and to
    /// RemoveDeviceV1DummyDevice, which does not.
    /// </summary>
    private const string Device = "device-1";
    /// <summary>
    /// Third argument of GetUserV2UserAccessToken. The two shorter forms must pass null for it, and
    /// the form with only a user must pass null for the scopes as well.
    /// </summary>
    private const string AccountClient = "account-client-1";
    /// <summary>
    /// Used only with the six-argument LaunchContentV2, together with Append. The shorter forms
    /// expect Disabled and null in these two positions.
    /// </summary>
    private const string LaunchArguments = "--launch-arg";

    /// <summary>
    /// The transport must receive this very list. A copy with equal items would fail the identity
    /// check, so the client may not rebuild or filter it on the way.
    /// </summary>
    private static readonly IList<string> Ids = new List<string> { "content-a", "content-b" };
    /// <summary>
    /// As with the list of ids, the same set object has to arrive, not an equal one.
    /// </summary>
    private static readonly ISet<string> Scopes = new SortedSet<string>(StringComparer.Ordinal) { "scope-a", "scope-b" };
    /// <summary>
    /// Must reach the hook as the same object; the only value refused in its place is null. The
    /// event below follows the same rule.
    /// </summary>
    private static readonly DummyDeviceInfo Dummy = new() { DisplayName = "dummy" };
    private static readonly UserEventInfo Event = new() { Category = "category" };
    /// <summary>
    /// Creating a DirectoryInfo does not touch the disk, so the folder need not exist and the row
    /// works on any machine.
    /// </summary>
    private static readonly DirectoryInfo Folder = new("/tmp/downloads");

    /// <summary>
    /// The third text is whitespace with a tab, so a check for null or empty alone would let it
    /// through and fail the rejection test.
    /// </summary>
    private static readonly string?[] BlankTexts = [null, "", " \t "];
    /// <summary>
    /// A missing list and a list with no items must be refused alike.
    /// </summary>
    private static readonly IList<string>?[] EmptyLists = [null, new List<string>()];

    /// <summary>
    /// Turns one call with a gap into three delegates, one for each blank text. Blanks((c, b) =&gt;
    /// c.CancelUserV1Login(b)), for example, gives calls with null, "" and " \t ". Nothing runs
    /// while the table is built, since each delegate only keeps its text until a test hands it a
    /// client. The cast is there because Select cannot infer a delegate type from a bare lambda.
    /// </summary>
    private static Func<LocalControl.Client, object>[] Blanks(Func<LocalControl.Client, string?, object> call) =>
        BlankTexts.Select(b => (Func<LocalControl.Client, object>)(c => call(c, b))).ToArray();

    /// <summary>
    /// Does the same for list arguments and gives two delegates, one with null and one with an
    /// empty list.
    /// </summary>
    private static Func<LocalControl.Client, object>[] EmptyOnes(Func<LocalControl.Client, IList<string>?, object> call) =>
        EmptyLists.Select(l => (Func<LocalControl.Client, object>)(c => call(c, l))).ToArray();

    /// <summary>
    /// For rows without a refused argument. The rejection test then loops zero times and passes. As
    /// a property it is evaluated when read, so its position among the fields does not matter.
    /// </summary>
    private static Func<LocalControl.Client, object>[] None => [];

    /// <summary>
    /// The full forms pass this value while the short forms expect Brellis. A full form that
    /// ignored its source argument and used the default would therefore be caught.
    /// </summary>
    private const ContentSourceType Steam = ContentSourceType.Steam;
    /// <summary>
    /// The source the short forms must fill in by themselves; no call in the table passes it
    /// explicitly.
    /// </summary>
    private const ContentSourceType Brellis = ContentSourceType.Brellis;

    /// <summary>
    /// Short forms spell out their defaults: GetContentV1ContentDetails(Content, Locale) must
    /// arrive as Content, null, Locale, Brellis. Rows with two required arguments join two sets of
    /// refused calls, so GetContentV1ContentOwnership has 3 + 3 = 6 and
    /// GetContentV1ContentOwnershipList 3 + 2 = 5. RequestUserV1Logout accepts null, so it has a
    /// second row for null instead of a refused call, and the coverage test subtracts that row. A
    /// new public form needs a row of its own here, or the coverage test fails.
    /// </summary>
    public static readonly Operation[] All =
    [
        new("AddDeviceV1DummyDevice", "OnAddDeviceV1DummyDevice", false,
            c => c.AddDeviceV1DummyDevice(Dummy), [Dummy], [c => c.AddDeviceV1DummyDevice(null)]),
        new("CancelUserV1Login", "OnCancelUserV1Login", false,
            c => c.CancelUserV1Login(Tracking), [Tracking], Blanks((c, b) => c.CancelUserV1Login(b))),
        new("CheckContentV1List", "OnCheckContentV1List", true, c => c.CheckContentV1List(), [], None),
        new("CheckHostV1Update", "OnCheckHostV1Update", true, c => c.CheckHostV1Update(), [], None),
        new("GetContentV1ContentDetails", "OnGetContentV1ContentDetails", true,
            c => c.GetContentV1ContentDetails(Content, Branch, Locale, Steam), [Content, Branch, Locale, Steam],
            Blanks((c, b) => c.GetContentV1ContentDetails(b, Branch, Locale, Steam))),
        new("GetContentV1ContentDetails(id, locale)", "OnGetContentV1ContentDetails", true,
            c => c.GetContentV1ContentDetails(Content, Locale), [Content, null, Locale, Brellis],
            Blanks((c, b) => c.GetContentV1ContentDetails(b, Locale))),
        new("GetContentV1ContentDetailsExtra", "OnGetContentV1ContentDetailsExtra", true,
            c => c.GetContentV1ContentDetailsExtra(Content, Branch, Locale, Steam), [Content, Branch, Locale, Steam],
            Blanks((c, b) => c.GetContentV1ContentDetailsExtra(b, Branch, Locale, Steam))),
        new("GetContentV1ContentDetailsExtra(id, locale)", "OnGetContentV1ContentDetailsExtra", true,
            c => c.GetContentV1ContentDetailsExtra(Content, Locale), [Content, null, Locale, Brellis],
            Blanks((c, b) => c.GetContentV1ContentDetailsExtra(b, Locale))),
        new("GetContentV1ContentDetailsExtraList", "OnGetContentV1ContentDetailsExtraList", true,
            c => c.GetContentV1ContentDetailsExtraList(Ids, Branch, Locale, Steam), [Ids, Branch, Locale, Steam],
            EmptyOnes((c, l) => c.GetContentV1ContentDetailsExtraList(l, Branch, Locale, Steam))),
        new("GetContentV1ContentDetailsExtraList(ids, locale)", "OnGetContentV1ContentDetailsExtraList", true,
            c => c.GetContentV1ContentDetailsExtraList(Ids, Locale), [Ids, null, Locale, Brellis],
            EmptyOnes((c, l) => c.GetContentV1ContentDetailsExtraList(l, Locale))),
        new("GetContentV1ContentDetailsList", "OnGetContentV1ContentDetailsList", true,
            c => c.GetContentV1ContentDetailsList(Ids, Branch, Locale, Steam), [Ids, Branch, Locale, Steam],
            EmptyOnes((c, l) => c.GetContentV1ContentDetailsList(l, Branch, Locale, Steam))),
        new("GetContentV1ContentDetailsList(ids, locale)", "OnGetContentV1ContentDetailsList", true,
            c => c.GetContentV1ContentDetailsList(Ids, Locale), [Ids, null, Locale, Brellis],
            EmptyOnes((c, l) => c.GetContentV1ContentDetailsList(l, Locale))),
        new("GetContentV1ContentInstallStatus", "OnGetContentV1ContentInstallStatus", true,
            c => c.GetContentV1ContentInstallStatus(Content, Branch, Locale), [Content, Branch, Locale],
            Blanks((c, b) => c.GetContentV1ContentInstallStatus(b, Branch, Locale))),
        new("GetContentV1ContentOwnership", "OnGetContentV1ContentOwnership", true,
            c => c.GetContentV1ContentOwnership(User, Content, Branch, Steam), [User, Content, Branch, Steam],
            [.. Blanks((c, b) => c.GetContentV1ContentOwnership(b, Content, Branch, Steam)),
             .. Blanks((c, b) => c.GetContentV1ContentOwnership(User, b, Branch, Steam))]),
        new("GetContentV1ContentOwnership(user, id)", "OnGetContentV1ContentOwnership", true,
            c => c.GetContentV1ContentOwnership(User, Content), [User, Content, null, Brellis],
            [.. Blanks((c, b) => c.GetContentV1ContentOwnership(b, Content)),
             .. Blanks((c, b) => c.GetContentV1ContentOwnership(User, b))]),
        new("GetContentV1ContentOwnershipList", "OnGetContentV1ContentOwnershipList", true,
            c => c.GetContentV1ContentOwnershipList(User, Ids, Branch, Steam), [User, Ids, Branch, Steam],
            [.. Blanks((c, b) => c.GetContentV1ContentOwnershipList(b, Ids, Branch, Steam)),
             .. EmptyOnes((c, l) => c.GetContentV1ContentOwnershipList(User, l, Branch, Steam))]),
        new("GetContentV1ContentOwnershipList(user, ids)", "OnGetContentV1ContentOwnershipList", true,
            c => c.GetContentV1ContentOwnershipList(User, Ids), [User, Ids, null, Brellis],
            [.. Blanks((c, b) => c.GetContentV1ContentOwnershipList(b, Ids)),
             .. EmptyOnes((c, l) => c.GetContentV1ContentOwnershipList(User, l))]),
        new("GetContentV1ContentRunningStatus", "OnGetContentV1ContentRunningStatus", false,
            c => c.GetContentV1ContentRunningStatus(Content, Steam), [Content, Steam],
            Blanks((c, b) => c.GetContentV1ContentRunningStatus(b, Steam))),
        new("GetContentV1ContentUsage", "OnGetContentV1ContentUsage", true,
            c => c.GetContentV1ContentUsage(User, Content, Branch, Steam), [User, Content, Branch, Steam],
            [.. Blanks((c, b) => c.GetContentV1ContentUsage(b, Content, Branch, Steam)),
             .. Blanks((c, b) => c.GetContentV1ContentUsage(User, b, Branch, Steam))]),
        new("GetContentV1ContentUsage(user, id)", "OnGetContentV1ContentUsage", true,
            c => c.GetContentV1ContentUsage(User, Content), [User, Content, null, Brellis],
            [.. Blanks((c, b) => c.GetContentV1ContentUsage(b, Content)),
             .. Blanks((c, b) => c.GetContentV1ContentUsage(User, b))]),
        new("GetContentV1ContentUsageList", "OnGetContentV1ContentUsageList", true,
            c => c.GetContentV1ContentUsageList(User, Ids, Branch, Steam), [User, Ids, Branch, Steam],
            [.. Blanks((c, b) => c.GetContentV1ContentUsageList(b, Ids, Branch, Steam)),
             .. EmptyOnes((c, l) => c.GetContentV1ContentUsageList(User, l, Branch, Steam))]),
        new("GetContentV1ContentUsageList(user, ids)", "OnGetContentV1ContentUsageList", true,
            c => c.GetContentV1ContentUsageList(User, Ids), [User, Ids, null, Brellis],
            [.. Blanks((c, b) => c.GetContentV1ContentUsageList(b, Ids)),
             .. EmptyOnes((c, l) => c.GetContentV1ContentUsageList(User, l))]),
        new("GetContentV1LatestDownloadRoot", "OnGetContentV1LatestDownloadRoot", false, c => c.GetContentV1LatestDownloadRoot(), [], None),
        new("GetContentV1LaunchStatus", "OnGetContentV1LaunchStatus", true,
            c => c.GetContentV1LaunchStatus(Tracking), [Tracking], Blanks((c, b) => c.GetContentV1LaunchStatus(b))),
        new("GetContentV1List", "OnGetContentV1List", true, c => c.GetContentV1List(), [], None),
        new("GetContentV1OverallUpdatePolicy", "OnGetContentV1OverallUpdatePolicy", false, c => c.GetContentV1OverallUpdatePolicy(), [], None),
        new("GetContentV1TerminateStatus", "OnGetContentV1TerminateStatus", true,
            c => c.GetContentV1TerminateStatus(Tracking), [Tracking], Blanks((c, b) => c.GetContentV1TerminateStatus(b))),
        new("GetDeviceV1Device", "OnGetDeviceV1Device", true,
            c => c.GetDeviceV1Device(Device), [Device], Blanks((c, b) => c.GetDeviceV1Device(b))),
        new("GetDeviceV1List", "OnGetDeviceV1List", true, c => c.GetDeviceV1List(), [], None),
        new("GetHostV1Locale", "OnGetHostV1Locale", true, c => c.GetHostV1Locale(), [], None),
        new("GetHostV1ServiceConfig", "OnGetHostV1ServiceConfig", true, c => c.GetHostV1ServiceConfig(), [], None),
        new("GetHostV1Version", "OnGetHostV1Version", true, c => c.GetHostV1Version(), [], None),
        new("GetUserV1List", "OnGetUserV1List", true, c => c.GetUserV1List(), [], None),
        new("GetUserV1LoginStatus", "OnGetUserV1LoginStatus", false,
            c => c.GetUserV1LoginStatus(Tracking), [Tracking], Blanks((c, b) => c.GetUserV1LoginStatus(b))),
        new("GetUserV1LogoutStatus", "OnGetUserV1LogoutStatus", false,
            c => c.GetUserV1LogoutStatus(Tracking), [Tracking], Blanks((c, b) => c.GetUserV1LogoutStatus(b))),
        new("GetUserV1UserAccessToken", "OnGetUserV1UserAccessToken", true,
            c => c.GetUserV1UserAccessToken(User), [User], Blanks((c, b) => c.GetUserV1UserAccessToken(b))),
        new("GetUserV1UserInternalDetails", "OnGetUserV1UserInternalDetails", true,
            c => c.GetUserV1UserInternalDetails(User), [User], Blanks((c, b) => c.GetUserV1UserInternalDetails(b))),
        new("GetUserV1UserInternalId", "OnGetUserV1UserInternalId", true,
            c => c.GetUserV1UserInternalId(User), [User], Blanks((c, b) => c.GetUserV1UserInternalId(b))),
        new("GetUserV2UserAccessToken", "OnGetUserV2UserAccessToken", false,
            c => c.GetUserV2UserAccessToken(User, Scopes, AccountClient), [User, Scopes, AccountClient],
            Blanks((c, b) => c.GetUserV2UserAccessToken(b, Scopes, AccountClient))),
        new("GetUserV2UserAccessToken(user)", "OnGetUserV2UserAccessToken", false,
            c => c.GetUserV2UserAccessToken(User), [User, null, null], Blanks((c, b) => c.GetUserV2UserAccessToken(b))),
        new("GetUserV2UserAccessToken(user, scopes)", "OnGetUserV2UserAccessToken", false,
            c => c.GetUserV2UserAccessToken(User, Scopes), [User, Scopes, null], Blanks((c, b) => c.GetUserV2UserAccessToken(b, Scopes))),
        new("LaunchContentV1", "OnLaunchContentV1", true,
            c => c.LaunchContentV1(User, Content, Branch, Steam), [User, Content, Branch, Steam],
            [.. Blanks((c, b) => c.LaunchContentV1(b, Content, Branch, Steam)),
             .. Blanks((c, b) => c.LaunchContentV1(User, b, Branch, Steam))]),
        new("LaunchContentV1(user, id)", "OnLaunchContentV1", true,
            c => c.LaunchContentV1(User, Content), [User, Content, null, Brellis],
            [.. Blanks((c, b) => c.LaunchContentV1(b, Content)), .. Blanks((c, b) => c.LaunchContentV1(User, b))]),
        new("LaunchContentV2", "OnLaunchContentV2", false,
            c => c.LaunchContentV2(User, Content, Branch, Steam, ContentCustomLaunchArgumentMode.Append, LaunchArguments),
            [User, Content, Branch, Steam, ContentCustomLaunchArgumentMode.Append, LaunchArguments],
            [.. Blanks((c, b) => c.LaunchContentV2(b, Content, Branch, Steam, ContentCustomLaunchArgumentMode.Append, LaunchArguments)),
             .. Blanks((c, b) => c.LaunchContentV2(User, b, Branch, Steam, ContentCustomLaunchArgumentMode.Append, LaunchArguments))]),
        new("LaunchContentV2(user, id)", "OnLaunchContentV2", false,
            c => c.LaunchContentV2(User, Content), [User, Content, null, Brellis, ContentCustomLaunchArgumentMode.Disabled, null],
            [.. Blanks((c, b) => c.LaunchContentV2(b, Content)), .. Blanks((c, b) => c.LaunchContentV2(User, b))]),
        new("LaunchContentV2(user, id, branch, source)", "OnLaunchContentV2", false,
            c => c.LaunchContentV2(User, Content, Branch, Steam), [User, Content, Branch, Steam, ContentCustomLaunchArgumentMode.Disabled, null],
            [.. Blanks((c, b) => c.LaunchContentV2(b, Content, Branch, Steam)), .. Blanks((c, b) => c.LaunchContentV2(User, b, Branch, Steam))]),
        new("RequestUserV1Login", "OnRequestUserV1Login", false, c => c.RequestUserV1Login(), [], None),
        new("RequestUserV1Logout", "OnRequestUserV1Logout", false, c => c.RequestUserV1Logout(User), [User], None),
        new("RequestUserV1Logout(null)", "OnRequestUserV1Logout", false, c => c.RequestUserV1Logout(null), [null], None),
        new("RemoveDeviceV1DummyDevice", "OnRemoveDeviceV1DummyDevice", false,
            c => c.RemoveDeviceV1DummyDevice(Device), [Device], Blanks((c, b) => c.RemoveDeviceV1DummyDevice(b))),
        new("SendEventV1UserEvent", "OnSendEventV1UserEvent", false,
            c => c.SendEventV1UserEvent(Event), [Event], [c => c.SendEventV1UserEvent(null)]),
        new("SetContentV1ContentInstallAction", "OnSetContentV1ContentInstallAction", true,
            c => c.SetContentV1ContentInstallAction(Content, Branch, ContentInstallActionType.Remove), [Content, Branch, ContentInstallActionType.Remove],
            Blanks((c, b) => c.SetContentV1ContentInstallAction(b, Branch, ContentInstallActionType.Remove))),
        new("SetContentV1LatestDownloadRoot", "OnSetContentV1LatestDownloadRoot", false,
            c => c.SetContentV1LatestDownloadRoot(Folder), [Folder], [c => c.SetContentV1LatestDownloadRoot(null)]),
        new("SetContentV1OverallUpdatePolicy", "OnSetContentV1OverallUpdatePolicy", false,
            c => c.SetContentV1OverallUpdatePolicy(ContentUpdatePolicyType.Mixed), [ContentUpdatePolicyType.Mixed], None),
        new("TerminateContentV1", "OnTerminateContentV1", false,
            c => c.TerminateContentV1(User, Content, Branch, Steam), [User, Content, Branch, Steam],
            [.. Blanks((c, b) => c.TerminateContentV1(b, Content, Branch, Steam)),
             .. Blanks((c, b) => c.TerminateContentV1(User, b, Branch, Steam))]),
        new("TerminateContentV1(user, id)", "OnTerminateContentV1", false,
            c => c.TerminateContentV1(User, Content), [User, Content, null, Brellis],
            [.. Blanks((c, b) => c.TerminateContentV1(b, Content)), .. Blanks((c, b) => c.TerminateContentV1(User, b))]),
        new("UpdateHostV1", "OnUpdateHostV1", true, c => c.UpdateHostV1(), [], None),
    ];

    /// <summary>
    /// Single throws both when no row matches and when two share a name, so a duplicated Case fails
    /// the theories instead of hiding a row.
    /// </summary>
    public static Operation Get(string name) => All.Single(o => o.Case == name);

    /// <summary>
    /// Only names are handed to xUnit: a string can be serialised and is readable in the test's
    /// display name, while the delegates in a row cannot be serialised. The tests turn the name
    /// back into its row through Get.
    /// </summary>
    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        // One entry per row, in table order, so a row added to All is picked up by each theory
        // without further changes.
        foreach (var operation in All) data.Add(operation.Case);
        return data;
    }

    /// <summary>The operations whose public name is the hook's name without "On": the record-returning ones.</summary>
    public static IEnumerable<string> OperationNames => All.Select(o => o.Hook[2..]).Distinct();
}
