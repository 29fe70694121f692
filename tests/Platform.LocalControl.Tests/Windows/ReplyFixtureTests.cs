/*
 * Feeds scripted JSON replies to a real DefaultClient and InternalClientImpl, with ScriptedLibrary
 * in place of the console library, and checks the status and the record that come out. Cases holds
 * one row per reply; CaseNames passes the row names to the theory, which looks the row up, scripts
 * its reply, makes the call and runs the row's own check. Some rows also check the log, which is
 * shared by the process, so the state is reset before each test and the class belongs to the
 * ProcessState collection. The paged content list has a fact of its own outside the table.
 */
using LocalControlTests.Support;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Console.Windows;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Windows;

/// <summary>Each operation's reply, good and bad, read through the whole client into its record.</summary>
[Collection(ProcessState.Name)]
public sealed class ReplyFixtureTests
{
    /// <summary>
    /// Put into the token replies as {{Token}}; those raw strings start with $$ so that single
    /// braces stay plain JSON. The theory searches the log for this text after each row, so it must
    /// be distinctive enough not to turn up in an ordinary log line.
    /// </summary>
    private const string Token = "tok-5f1e-secret";

    /// <summary>
    /// One row of the table. Entry must be the entry point that Invoke ends up calling, because the
    /// reply is scripted under that name. Check receives a plain object, so each lambda casts to
    /// the concrete result, and a wrong result type fails the test by an InvalidCastException.
    /// Status is the response status that comes with the reply: with 1 the JSON is judged on its
    /// content, with 2 the token rows expect a refusal, and with 4 the client answers
    /// ConnectionNotReady even when the reply is valid JSON.
    /// </summary>
    private sealed record Case(string Entry, string Reply, Func<LocalControl.Client, IClientResult> Invoke, ClientGenericStatus Expected, Action<object>? Check = null, int Status = 1);

    /// <summary>
    /// The index initializer assigns instead of adding, so a repeated name would silently replace
    /// the earlier row; keep names unique. The rows pin down how strict each operation is. A
    /// missing id or tracking id gives InvalidResponse, as in "add device: id missing". A missing
    /// or mistyped list gives Unknown, as in "users: array missing". Optional members fall back
    /// with Ok: a missing update policy reads as Automatic and a missing locale as null. A value
    /// can also depend on its neighbour: a duration of 120 becomes 0 when the status is
    /// not_running.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["add device: good"] = new(EntryPoint.AddDeviceV1DummyDevice, """{"id":"dummy-1"}""", c => c.AddDeviceV1DummyDevice(new DummyDeviceInfo()), ClientGenericStatus.Ok,
            r => Assert.Equal("dummy-1", ((ClientAddDeviceV1DummyDeviceResult)r).DeviceId)),
        ["add device: id missing"] = new(EntryPoint.AddDeviceV1DummyDevice, "{}", c => c.AddDeviceV1DummyDevice(new DummyDeviceInfo()), ClientGenericStatus.InvalidResponse),
        ["add device: id wrong type"] = new(EntryPoint.AddDeviceV1DummyDevice, """{"id":7}""", c => c.AddDeviceV1DummyDevice(new DummyDeviceInfo()), ClientGenericStatus.InvalidResponse),
        ["cancel login: any object"] = new(EntryPoint.CancelUserV1Login, "{}", c => c.CancelUserV1Login("t"), ClientGenericStatus.Ok),
        ["check content list: digest"] = new(EntryPoint.CheckContentV1List, """{"digest":"d1"}""", c => c.CheckContentV1List(), ClientGenericStatus.Ok,
            r => Assert.Equal("d1", ((ClientCheckContentV1ListResult)r).ContentListDigest)),
        ["host update: unknown wire string"] = new(EntryPoint.CheckHostV1Update, """{"update_status":"Update_Available"}""", c => c.CheckHostV1Update(), ClientGenericStatus.Ok,
            r => Assert.Equal(HostUpdateStatus.Unknown, ((ClientCheckHostV1UpdateResult)r).UpdateStatus)),
        ["host update: available"] = new(EntryPoint.CheckHostV1Update, """{"update_status":"update_available"}""", c => c.CheckHostV1Update(), ClientGenericStatus.Ok,
            r => Assert.Equal(HostUpdateStatus.UpdateAvailable, ((ClientCheckHostV1UpdateResult)r).UpdateStatus)),
        ["details: thumbnails without a type or an address left out"] = new(EntryPoint.GetContentV1ContentDetails,
            """{"id":"c1","thumbnails":[{"uri":"https://x/0.jpg"},{"type":"h"},{"type":" ","uri":"https://x/1.jpg"},{"type":"s","uri":"https://x/2.jpg"}]}""",
            c => c.GetContentV1ContentDetails("c1", null), ClientGenericStatus.Ok, r =>
            {
                // Four thumbnails go in and one comes out: 0.jpg has no type, the h entry has no
                // uri and 1.jpg has a blank type, so only the s entry has both a key and an
                // address. Assert.Single returns that pair and at the same time proves that the
                // others were dropped.
                var image = Assert.Single(((ClientGetContentV1ContentDetailsResult)r).ContentDetails!.ImageMap);
                Assert.Equal(("s", new Uri("https://x/2.jpg")), (image.Key, image.Value.ImageUri));
            }),
        ["details: good"] = new(EntryPoint.GetContentV1ContentDetails,
            """{"id":"c1","branch":" ","title":"T","thumbnails":[{"type":"h","uri":"https://x/1.jpg"},{"type":"h","uri":"https://x/2.jpg"},{"type":"s","uri":"rel/3.jpg"},{"type":"t","uri":"/img/4.jpg"}],"subcontents":["a",""," ",4],"store_list":["unknown","playperpetua","nope"]}""",
            c => c.GetContentV1ContentDetails("c1", null), ClientGenericStatus.Ok, r =>
            {
                // ContentDetails can be null although the status is Ok, as the blank id row below
                // expects. The null-forgiving operator holds here because this reply has an id.
                var details = ((ClientGetContentV1ContentDetailsResult)r).ContentDetails!;
                // A branch made of one space counts as absent, so callers get null and not a blank
                // text.
                Assert.Null(details.Branch);
                // Two thumbnails have the type h and the later one wins, which leaves 2.jpg. The
                // relative rel/3.jpg and the bare path /img/4.jpg are refused. The bare path is a
                // case of its own because .NET on Unix can parse a leading slash as an absolute
                // file URI, so asking only for an absolute address would let it through there.
                Assert.Equal(new Uri("https://x/2.jpg"), Assert.Single(details.ImageMap).Value.ImageUri);
                // Bad elements are skipped one by one without failing the reply: the empty text,
                // the blank text and the number 4 go, and "a" stays.
                Assert.Equal(["a"], details.SubContentList);
                // The wire text playperpetua maps to Perpetua. Both "unknown" and the unmatched
                // "nope" are left out of the list, so callers do not meet an Unknown store in it.
                Assert.Equal([ContentStoreType.Perpetua], details.StoreList);
            }),
        ["details: blank id"] = new(EntryPoint.GetContentV1ContentDetails, """{"id":" "}""", c => c.GetContentV1ContentDetails("c1", null), ClientGenericStatus.Ok,
            r => Assert.Null(((ClientGetContentV1ContentDetailsResult)r).ContentDetails)),
        ["details extra: previews without media left out"] = new(EntryPoint.GetContentV1ContentDetailsExtra,
            """{"channel_list":["brellis","x"],"preview_list":[{"media":{"uri":"https://x/v.webm","type":"video/webm"}},{"cover":{"uri":"https://x/c.jpg"}},3]}""",
            c => c.GetContentV1ContentDetailsExtra("c1", null), ClientGenericStatus.Ok, r =>
            {
                // This reply has no id and the record is still built, whereas plain content
                // details with a blank id come back as null.
                var extra = ((ClientGetContentV1ContentDetailsExtraResult)r).ContentDetailsExtra!;
                // Only brellis maps to a channel; the unmatched x is dropped from the list.
                Assert.Equal([ContentChannelType.BrellisStore], extra.ChannelList);
                // Of three previews the first has media, the second only a cover, and the third is
                // a number, so one is kept. The kept one has no cover, which shows that media is
                // required and the cover optional.
                Assert.Equal(ContentMediaType.VideoWebm, Assert.Single(extra.PreviewList).Media!.Type);
            }),
        ["details extra: good"] = new(EntryPoint.GetContentV1ContentDetailsExtra,
            """{"id":"c1","branch":"beta","description":"D","developer":"Dev","publisher":"Pub","release_note":"R","preview_list":[{"cover":{"uri":"https://x/c.jpg","type":"image/jpeg"},"media":{"uri":"https://x/v.webm","type":"video/webm"}},{"media":{"type":"video/webm"}}]}""",
            c => c.GetContentV1ContentDetailsExtra("c1", null), ClientGenericStatus.Ok, r =>
            {
                var extra = ((ClientGetContentV1ContentDetailsExtraResult)r).ContentDetailsExtra!;
                // The six texts all differ, so two members read from each other's JSON names, such
                // as developer and publisher, would fail here.
                Assert.Equal(("c1", "beta", "D", "Dev", "Pub", "R"), ((string?)extra.Id, (string?)extra.Branch, (string?)extra.Description, (string?)extra.Developer, (string?)extra.Publisher, (string?)extra.ReleaseNote));
                // The second preview has a media object with a type but no uri. Without an address
                // that does not count as media, so the whole preview is dropped and the first is
                // left.
                var preview = Assert.Single(extra.PreviewList);
                Assert.Equal((new Uri("https://x/c.jpg"), new Uri("https://x/v.webm")), (preview.Cover!.Resource, preview.Media!.Resource));
            }),
        ["details extra list: good"] = new(EntryPoint.GetContentV1ContentDetailsExtraList, """{"details_extra_list":[{"id":"a","description":"D"},7]}""",
            c => c.GetContentV1ContentDetailsExtraList(["a"], null), ClientGenericStatus.Ok, r =>
            {
                // The 7 in the list is not an object and is skipped, leaving the one record; it
                // does not turn the reply into an error.
                var extra = Assert.Single(((ClientGetContentV1ContentDetailsExtraListResult)r).ContentDetailsExtraList);
                Assert.Equal(("a", "D"), ((string?)extra.Id, (string?)extra.Description));
            }),
        ["details list: elements without id left out"] = new(EntryPoint.GetContentV1ContentDetailsList, """{"details_list":[{"id":"a"},{"id":""},"b",null]}""",
            c => c.GetContentV1ContentDetailsList(["a"], null), ClientGenericStatus.Ok,
            r => Assert.Equal("a", Assert.Single(((ClientGetContentV1ContentDetailsListResult)r).ContentDetailsList).Id)),
        ["details list: empty"] = new(EntryPoint.GetContentV1ContentDetailsList, """{"details_list":[]}""", c => c.GetContentV1ContentDetailsList(["a"], null), ClientGenericStatus.Ok,
            r => Assert.Empty(((ClientGetContentV1ContentDetailsListResult)r).ContentDetailsList)),
        ["details list: array missing"] = new(EntryPoint.GetContentV1ContentDetailsList, "{}", c => c.GetContentV1ContentDetailsList(["a"], null), ClientGenericStatus.Unknown),
        ["install status: empty object"] = new(EntryPoint.GetContentV1ContentInstallStatus, "{}", c => c.GetContentV1ContentInstallStatus("c1", null, null), ClientGenericStatus.Ok, r =>
        {
            var s = (ClientGetContentV1ContentInstallStatusResult)r;
            // An empty object is a valid reply here. The absent install status reads as
            // NotInstalled, and each absent number becomes -1, which a caller can tell apart from
            // a measured 0. Code that computes a ratio from antecedent and consequent must
            // therefore rule out -1 first.
            Assert.Equal((ContentInstallStatus.NotInstalled, -1d, -1L, -1L, -1L, (string?)null), (s.InstallStatus, s.InstantSpeedValue, s.RatioNumberAntecedent, s.RatioNumberConsequent, s.RemainingTimeInSec, s.CurrentItem));
        }),
        ["install status: numbers as texts"] = new(EntryPoint.GetContentV1ContentInstallStatus, """{"install_status":"installing","install_ratio_number_antecedent":"40","install_current_item":"pak"}""",
            c => c.GetContentV1ContentInstallStatus("c1", null, null), ClientGenericStatus.Ok, r =>
            {
                var s = (ClientGetContentV1ContentInstallStatusResult)r;
                // The antecedent arrives as the quoted text "40" and is still read as the number
                // 40. The members that the reply leaves out do not stop the others from being
                // read.
                Assert.Equal((ContentInstallStatus.Installing, 40L, "pak"), (s.InstallStatus, s.RatioNumberAntecedent, s.CurrentItem));
            }),
        ["ownership list: wrong type"] = new(EntryPoint.GetContentV1ContentOwnershipList, """{"ownership_list":{"id":"a"}}""", c => c.GetContentV1ContentOwnershipList("u", ["a"]), ClientGenericStatus.Unknown),
        ["ownership: good"] = new(EntryPoint.GetContentV1ContentOwnership, """{"id":"a","ownership_licensing_type":"subscribed","ownership_create_time_in_milli":17}""",
            c => c.GetContentV1ContentOwnership("u", "a"), ClientGenericStatus.Ok, r =>
            {
                var o = ((ClientGetContentV1ContentOwnershipResult)r).ContentOwnership!;
                // The time keeps the unit of the wire, milliseconds, so 17 goes in and 17 comes
                // out, with no conversion to a date.
                Assert.Equal((ContentOwnershipType.Subscribed, 17L), (o.OwnershipType, o.OwnershipCreateTimeInMilli));
            }),
        ["ownership list: elements without id left out"] = new(EntryPoint.GetContentV1ContentOwnershipList, """{"ownership_list":[{"id":" ","ownership_licensing_type":"subscribed"},{"id":"a","branch":"beta"}]}""",
            c => c.GetContentV1ContentOwnershipList("u", ["a"]), ClientGenericStatus.Ok, r =>
            {
                // The first entry is dropped for its blank id even though its licensing type is
                // valid. The second is kept without any licensing type, so the id alone decides
                // whether an entry stays.
                var o = Assert.Single(((ClientGetContentV1ContentOwnershipListResult)r).ContentOwnershipList);
                Assert.Equal(("a", "beta"), ((string?)o.Id, (string?)o.Branch));
            }),
        ["running: not running drops the duration"] = new(EntryPoint.GetContentV1ContentRunningStatus, """{"running_info":{"running_status":"not_running","running_duration_in_sec":120}}""",
            c => c.GetContentV1ContentRunningStatus("a", ContentSourceType.Brellis), ClientGenericStatus.Ok,
            r => Assert.Equal(0, ((ClientGetContentV1ContentRunningStatusResult)r).RunningInfo!.RunningDurationInSec)),
        ["running: running keeps the duration"] = new(EntryPoint.GetContentV1ContentRunningStatus, """{"running_info":{"running_status":"running","running_duration_in_sec":120}}""",
            c => c.GetContentV1ContentRunningStatus("a", ContentSourceType.Brellis), ClientGenericStatus.Ok,
            r => Assert.Equal(120, ((ClientGetContentV1ContentRunningStatusResult)r).RunningInfo!.RunningDurationInSec)),
        ["running: info missing"] = new(EntryPoint.GetContentV1ContentRunningStatus, """{"running_status":"running"}""", c => c.GetContentV1ContentRunningStatus("a", ContentSourceType.Brellis), ClientGenericStatus.InvalidResponse),
        ["usage: good"] = new(EntryPoint.GetContentV1ContentUsage, """{"id":"a","branch":"beta","usage_last_touch_time_in_milli":9}""", c => c.GetContentV1ContentUsage("u", "a"), ClientGenericStatus.Ok, r =>
        {
            var u = ((ClientGetContentV1ContentUsageResult)r).ContentUsage!;
            // The branch appears only in the reply, not in the call's arguments, so it shows that
            // the record is filled from the JSON.
            Assert.Equal(("a", "beta", 9L), ((string?)u.Id, (string?)u.Branch, u.LastTouchTimeInMilli));
        }),
        ["terminate status: good"] = new(EntryPoint.GetContentV1TerminateStatus, """{"terminate_status":"terminate_failed","terminate_internal_status":"x-3"}""", c => c.GetContentV1TerminateStatus("t"), ClientGenericStatus.Ok, r =>
        {
            var t = (ClientGetContentV1TerminateStatusResult)r;
            // Ok describes the call, not the termination: the reply was read properly, and what it
            // reports is a failure. Callers must look at TerminateStatus to learn the outcome. The
            // internal status is passed on as plain text, here x-3, and not mapped to an enum.
            Assert.Equal((ContentTerminateStatus.TerminateFailed, "x-3"), (t.TerminateStatus, (string?)t.InternalTerminateStatus));
        }),
        ["usage list: good"] = new(EntryPoint.GetContentV1ContentUsageList, """{"usage_list":[{"id":"a","usage_last_touch_time_in_milli":5}]}""", c => c.GetContentV1ContentUsageList("u", ["a"]), ClientGenericStatus.Ok,
            r => Assert.Equal(5L, Assert.Single(((ClientGetContentV1ContentUsageListResult)r).ContentUsageList).LastTouchTimeInMilli)),
        ["usage list: elements without id left out"] = new(EntryPoint.GetContentV1ContentUsageList, """{"usage_list":[{"usage_last_touch_time_in_milli":4},{"id":"","usage_last_touch_time_in_milli":3},{"id":"a","usage_last_touch_time_in_milli":5}]}""",
            c => c.GetContentV1ContentUsageList("u", ["a"]), ClientGenericStatus.Ok,
            r => Assert.Equal(("a", 5L), ((string?)Assert.Single(((ClientGetContentV1ContentUsageListResult)r).ContentUsageList).Id, Assert.Single(((ClientGetContentV1ContentUsageListResult)r).ContentUsageList).LastTouchTimeInMilli))),
        ["download root: good"] = new(EntryPoint.GetContentV1LatestDownloadRoot, """{"latest_download_root":"/data/content"}""", c => c.GetContentV1LatestDownloadRoot(), ClientGenericStatus.Ok,
            r => Assert.Equal(Path.GetFullPath("/data/content"), ((ClientGetContentV1LatestDownloadRootResult)r).LatestDownloadRoot!.FullName)),
        ["download root: missing"] = new(EntryPoint.GetContentV1LatestDownloadRoot, "{}", c => c.GetContentV1LatestDownloadRoot(), ClientGenericStatus.InvalidResponse),
        ["download root: refused path"] = new(EntryPoint.GetContentV1LatestDownloadRoot, """{"latest_download_root":"a\u0000b"}""", c => c.GetContentV1LatestDownloadRoot(), ClientGenericStatus.InvalidResponse,
            _ => Assert.Contains(ProcessState.LogLines, l => l.StartsWith("[InternalClientImpl][Error][OnGetContentV1LatestDownloadRoot] Unexpected download root: a"))),
        ["launch status: good"] = new(EntryPoint.GetContentV1LaunchStatus, """{"launch_status":"not_owned","launch_internal_status":"x"}""", c => c.GetContentV1LaunchStatus("t"), ClientGenericStatus.Ok,
            r => Assert.Equal(ContentLaunchStatus.NotOwned, ((ClientGetContentV1LaunchStatusResult)r).LaunchStatus)),
        ["update policy: missing"] = new(EntryPoint.GetContentV1OverallUpdatePolicy, "{}", c => c.GetContentV1OverallUpdatePolicy(), ClientGenericStatus.Ok,
            r => Assert.Equal(ContentUpdatePolicyType.Automatic, ((ClientGetContentV1OverallUpdatePolicyResult)r).OverallUpdatePolicy)),
        ["update policy: manual"] = new(EntryPoint.GetContentV1OverallUpdatePolicy, """{"update_policy":"manual"}""", c => c.GetContentV1OverallUpdatePolicy(), ClientGenericStatus.Ok,
            r => Assert.Equal(ContentUpdatePolicyType.Manual, ((ClientGetContentV1OverallUpdatePolicyResult)r).OverallUpdatePolicy)),
        ["device: good"] = new(EntryPoint.GetDeviceV1Device, """{"device":{"id":"d","connected":true,"type":"motion_controller","options":{"k":"v","n":3," ":"blank"}}}""",
            c => c.GetDeviceV1Device("d"), ClientGenericStatus.Ok, r =>
            {
                var d = ((ClientGetDeviceV1DeviceResult)r).Device!;
                // The reply has no manufacturer name, which reads as null and does not make the
                // device invalid. Only the missing device object does that, as the next row
                // expects.
                Assert.Equal((true, DeviceType.MotionController, (string?)null), (d.Connected, d.Type, (string?)d.ManufacturerName));
                // Options keeps a pair only if its key is not blank and its value is a text: k
                // stays, n goes because 3 is a number, and the blank key goes although its value
                // is a text. xUnit compares dictionaries by content, so a surplus pair would fail
                // as well.
                Assert.Equal(new Dictionary<string, string> { ["k"] = "v" }, d.Options);
            }),
        ["device: object missing"] = new(EntryPoint.GetDeviceV1Device, """{"id":" "}""", c => c.GetDeviceV1Device("d"), ClientGenericStatus.InvalidResponse),
        ["device list: empty"] = new(EntryPoint.GetDeviceV1List, """{"device_list":[]}""", c => c.GetDeviceV1List(), ClientGenericStatus.Ok,
            r => Assert.Empty(((ClientGetDeviceV1ListResult)r).DeviceList)),
        ["device list: wrong type"] = new(EntryPoint.GetDeviceV1List, """{"device_list":"d"}""", c => c.GetDeviceV1List(), ClientGenericStatus.Unknown),
        ["locale: missing"] = new(EntryPoint.GetHostV1Locale, "{}", c => c.GetHostV1Locale(), ClientGenericStatus.Ok,
            r => Assert.Null(((ClientGetHostV1LocaleResult)r).Locale)),
        ["service config: bad and missing addresses"] = new(EntryPoint.GetHostV1ServiceConfig, """{"account_domain":{"default_uri":"https://acc/"},"store_domain":{"default_uri":"rel"},"user_event_domain":"https://ev/"}""",
            c => c.GetHostV1ServiceConfig(), ClientGenericStatus.Ok, r =>
            {
                var s = (ClientGetHostV1ServiceConfigResult)r;
                // Each address is judged on its own. The account domain has an absolute
                // default_uri and is kept, the store domain has the relative "rel" and becomes
                // null, and the user event domain is a text where an object is expected and
                // becomes null too. One bad address does not spoil the others or the Ok status.
                Assert.Equal((new Uri("https://acc/"), (Uri?)null, (Uri?)null), (s.AccountDefaultBaseUri, s.StoreDefaultBaseUri, s.UserEventDefaultBaseUri));
            }),
        ["version: missing members"] = new(EntryPoint.GetHostV1Version, "{}", c => c.GetHostV1Version(), ClientGenericStatus.Ok,
            r => Assert.Equal(((string?)null, (string?)null), ((string?)((ClientGetHostV1VersionResult)r).Id, (string?)((ClientGetHostV1VersionResult)r).Version))),
        ["users: good with blanks and numbers"] = new(EntryPoint.GetUserV1List, """{"users":["a",""," ",5,"b"]}""", c => c.GetUserV1List(), ClientGenericStatus.Ok,
            r => Assert.Equal(["a", "b"], ((ClientGetUserV1ListResult)r).UserList)),
        ["users: empty list"] = new(EntryPoint.GetUserV1List, """{"users":[]}""", c => c.GetUserV1List(), ClientGenericStatus.Ok,
            r => Assert.Empty(((ClientGetUserV1ListResult)r).UserList)),
        ["users: array missing"] = new(EntryPoint.GetUserV1List, "{}", c => c.GetUserV1List(), ClientGenericStatus.Unknown),
        ["login status: good"] = new(EntryPoint.GetUserV1LoginStatus, """{"login_status":"login_success"}""", c => c.GetUserV1LoginStatus("t"), ClientGenericStatus.Ok,
            r => Assert.Equal(UserLoginStatus.LoginSuccess, ((ClientGetUserV1LoginStatusResult)r).LoginStatus)),
        ["token v1: good"] = new(EntryPoint.GetUserV1UserAccessToken, $$"""{"access_token":"{{Token}}","access_token_expiry_time_in_sec":60,"access_token_remaining_time_in_sec":"30"}""",
            c => c.GetUserV1UserAccessToken("u"), ClientGenericStatus.Ok, r =>
            {
                var t = (ClientGetUserV1UserAccessTokenResult)r;
                // The expiry is the number 60 and the remaining time the text "30", and both are
                // read as numbers. This version is lenient about the token itself: the next two
                // rows expect Ok with a null AccessToken when it is missing or is a number.
                // Callers must therefore test the token and not only the status, unlike with v2,
                // where a blank token gives InvalidResponse.
                Assert.Equal((Token, 60, 30), (t.AccessToken, t.AccessTokenExpiryTimeInSec, t.AccessTokenRemainingTimeInSec));
            }),
        ["token v1: token missing"] = new(EntryPoint.GetUserV1UserAccessToken, """{"access_token_expiry_time_in_sec":60}""", c => c.GetUserV1UserAccessToken("u"), ClientGenericStatus.Ok,
            r => Assert.Null(((ClientGetUserV1UserAccessTokenResult)r).AccessToken)),
        ["token v1: token wrong type"] = new(EntryPoint.GetUserV1UserAccessToken, """{"access_token":12}""", c => c.GetUserV1UserAccessToken("u"), ClientGenericStatus.Ok,
            r => Assert.Null(((ClientGetUserV1UserAccessTokenResult)r).AccessToken)),
        ["internal details: good"] = new(EntryPoint.GetUserV1UserInternalDetails, """{"id":"u","provider":"google","verified":"true","profile_image":{"uri":"https://x/p.png","height":64,"width":32}}""",
            c => c.GetUserV1UserInternalDetails("u"), ClientGenericStatus.Ok, r =>
            {
                var d = ((ClientGetUserV1UserInternalDetailsResult)r).UserInternalDetails!;
                // The text "true" is accepted for the boolean. Height and width have different
                // values, so reading one into the other would fail.
                Assert.Equal((UserProviderType.Google, true, 64, 32), (d.Provider, d.Verified, d.ProfileImage!.Height, d.ProfileImage.Width));
            }),
        ["internal details: image with a bare path"] = new(EntryPoint.GetUserV1UserInternalDetails, """{"id":"u","profile_image":{"height":64,"uri":"/p.png"}}""", c => c.GetUserV1UserInternalDetails("u"), ClientGenericStatus.Ok, r =>
        {
            // A bad image costs only the image: the user's details still come back with Ok, while
            // a missing user id fails the whole reply. The uri is a bare path, which .NET on Unix
            // can take for an absolute file URI, so this row would catch a check that only asks
            // whether the address is absolute.
            Assert.Null(((ClientGetUserV1UserInternalDetailsResult)r).UserInternalDetails!.ProfileImage);
            // Only the start of the line is compared, so the message after the method name may
            // change without breaking this row.
            Assert.Contains(ProcessState.LogLines, l => l.StartsWith("[InternalClientImpl][Error][ParseUserImageInfoFrom]"));
        }),
        ["internal details: image without uri"] = new(EntryPoint.GetUserV1UserInternalDetails, """{"id":"u","profile_image":{"height":64}}""", c => c.GetUserV1UserInternalDetails("u"), ClientGenericStatus.Ok, r =>
        {
            // The height is valid, but an image without an address is dropped as a whole and not
            // returned half filled.
            Assert.Null(((ClientGetUserV1UserInternalDetailsResult)r).UserInternalDetails!.ProfileImage);
            // Given a plain value, Assert.Contains looks for an equal element and not for a part
            // of one, so the complete log line has to match, wording and quotes included.
            Assert.Contains("[InternalClientImpl][Error][ParseUserImageInfoFrom] Profile image has no \"uri\" text", ProcessState.LogLines);
        }),
        ["internal details: id missing"] = new(EntryPoint.GetUserV1UserInternalDetails, """{"name":"n"}""", c => c.GetUserV1UserInternalDetails("u"), ClientGenericStatus.InvalidResponse),
        ["internal id: good"] = new(EntryPoint.GetUserV1UserInternalId, """{"internal_id":"i-1"}""", c => c.GetUserV1UserInternalId("u"), ClientGenericStatus.Ok,
            r => Assert.Equal("i-1", ((ClientGetUserV1UserInternalIdResult)r).InternalId)),
        ["token v2: good"] = new(EntryPoint.GetUserV2UserAccessToken, $$"""{"access_token":"{{Token}}","access_token_expiry_time_in_sec":90,"access_token_issue_time_in_sec":30}""",
            c => c.GetUserV2UserAccessToken("u"), ClientGenericStatus.Ok, r =>
            {
                var t = (ClientGetUserV2UserAccessTokenResult)r;
                // The result carries two statuses: Status for the call and InternalStatus for the
                // token request. This reply has no access_token_status, and with response status 1
                // that counts as Ok. The expiry of 90 and the issue time of 30 differ, so swapping
                // them would fail.
                Assert.Equal((UserAccessTokenStatus.Ok, Token, 90, 30), (t.InternalStatus, t.UserAccessToken!.AccessToken, t.UserAccessToken.AccessTokenExpiryTimeInSec, t.UserAccessToken.AccessTokenIssueTimeInSec));
            }),
        ["token v2: token missing"] = new(EntryPoint.GetUserV2UserAccessToken, """{"access_token":" ","access_token_expiry_time_in_sec":90}""", c => c.GetUserV2UserAccessToken("u"), ClientGenericStatus.InvalidResponse, _ =>
            Assert.Contains("[InternalClientImpl][Error][OnGetUserV2UserAccessToken] Unexpected access token. response status: 1, members: [access_token, access_token_expiry_time_in_sec]", ProcessState.LogLines)),
        ["token v2: refused scope"] = new(EntryPoint.GetUserV2UserAccessToken, """{"access_token_status":"invalid_scope","access_token":"ignored"}""", c => c.GetUserV2UserAccessToken("u"), ClientGenericStatus.InvalidData, r =>
        {
            var t = (ClientGetUserV2UserAccessTokenResult)r;
            // With response status 2 the JSON is still read for the reason: invalid_scope becomes
            // InvalidScope, and the call as a whole answers InvalidData. The token text in a
            // refused reply is ignored, so UserAccessToken stays null. If a refusal brings no JSON
            // there is no reason to read, and the last of the v2 rows expects InvalidResponse.
            Assert.Equal((UserAccessTokenStatus.InvalidScope, (UserAccessTokenInfo?)null), (t.InternalStatus, t.UserAccessToken));
        }, Status: 2),
        ["token v2: not connected"] = new(EntryPoint.GetUserV2UserAccessToken, "", c => c.GetUserV2UserAccessToken("u"), ClientGenericStatus.ConnectionNotReady,
            r => RecordAssert.HasDefaults(r, ClientGenericStatus.ConnectionNotReady), Status: 4),
        ["token v2: refused without JSON"] = new(EntryPoint.GetUserV2UserAccessToken, "", c => c.GetUserV2UserAccessToken("u"), ClientGenericStatus.InvalidResponse, Status: 2),
        ["launch v2: tracking id"] = new(EntryPoint.LaunchContentV2, """{"launch_status_tracking_id":"t-1"}""", c => c.LaunchContentV2("u", "a"), ClientGenericStatus.Ok,
            r => Assert.Equal("t-1", ((ClientLaunchContentV2Result)r).LaunchStatusTrackingId)),
        ["launch v1: tracking id missing"] = new(EntryPoint.LaunchContentV1, """{"launch_status_tracking_id":""}""", c => c.LaunchContentV1("u", "a"), ClientGenericStatus.InvalidResponse),
        ["logout: tracking id wrong type"] = new(EntryPoint.RequestUserV1Logout, """{"logout_status_tracking_id":3}""", c => c.RequestUserV1Logout("u"), ClientGenericStatus.InvalidResponse),
        ["set download root: status"] = new(EntryPoint.SetContentV1LatestDownloadRoot, """{"update_status":"path_too_long"}""", c => c.SetContentV1LatestDownloadRoot(new DirectoryInfo("/tmp")), ClientGenericStatus.Ok,
            r => Assert.Equal(ContentDownloadRootUpdateStatus.PathTooLong, ((ClientSetContentV1LatestDownloadRootResult)r).UpdateStatus)),
        ["set download root: status missing"] = new(EntryPoint.SetContentV1LatestDownloadRoot, """{"other":1}""", c => c.SetContentV1LatestDownloadRoot(new DirectoryInfo("/tmp")), ClientGenericStatus.InvalidResponse,
            _ => Assert.Contains("[InternalClientImpl][Error][OnSetContentV1LatestDownloadRoot] Unexpected download root update status: {\"other\":1}", ProcessState.LogLines)),
        ["update host: status"] = new(EntryPoint.UpdateHostV1, """{"update_status":"update_scheduled"}""", c => c.UpdateHostV1(), ClientGenericStatus.Ok,
            r => Assert.Equal(HostUpdateStatus.UpdateScheduled, ((ClientUpdateHostV1Result)r).UpdateStatus)),
        ["terminate: tracking id"] = new(EntryPoint.TerminateContentV1, """{"terminate_status_tracking_id":"t-2"}""", c => c.TerminateContentV1("u", "a", null, ContentSourceType.Brellis), ClientGenericStatus.Ok),
        ["any entry: not JSON"] = new(EntryPoint.GetHostV1Locale, "locale=en", c => c.GetHostV1Locale(), ClientGenericStatus.InvalidResponse),
        ["any entry: not JSON is logged by the reader"] = new(EntryPoint.GetHostV1Version, "version 2", c => c.GetHostV1Version(), ClientGenericStatus.InvalidResponse,
            _ => Assert.Contains(ProcessState.LogLines, l => l.StartsWith("[JsonFactory][Fatal][GetJsonObject] Getting json object error"))),
        ["any entry: empty reply"] = new(EntryPoint.CheckContentV1List, "", c => c.CheckContentV1List(), ClientGenericStatus.InvalidResponse),
        ["any entry: a JSON array"] = new(EntryPoint.GetUserV1List, """["a"]""", c => c.GetUserV1List(), ClientGenericStatus.InvalidResponse),
        ["any entry: not connected"] = new(EntryPoint.GetHostV1Version, """{"id":"h"}""", c => c.GetHostV1Version(), ClientGenericStatus.ConnectionNotReady,
            r => RecordAssert.HasDefaults(r, ClientGenericStatus.ConnectionNotReady), Status: 4),
    };

    /// <summary>
    /// Only the names go to xUnit, since it can serialize strings but not a Case with its
    /// delegates; that lets each row be listed and run by itself. MemberData needs this member to
    /// be public and static.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// xUnit builds a new instance for each row, so this runs before each of them. Without it a row
    /// that looks for a log line could pass on one left behind by an earlier row.
    /// </summary>
    public ReplyFixtureTests() => ProcessState.Reset();

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Reply_reads_into_its_record(string name)
    {
        var fixture = Cases[name];
        var library = new ScriptedLibrary().Answer(fixture.Entry, fixture.Status, fixture.Reply);
        // The scripted library goes straight into InternalClientImpl, so nothing has to be
        // installed in ConsoleLibraries.Desktop for these tests.
        var client = new DefaultLocalControl.DefaultClient("fixture", new InternalClientImpl(library));

        // Nothing is caught here: a bad or missing reply has to come back as a status on the
        // result, so an exception from the client fails the row.
        var result = fixture.Invoke(client);

        // Compared before Check runs, so an unexpected status is reported as such and not as a
        // null or cast failure inside the row's lambda.
        Assert.Equal(fixture.Expected, result.Status);
        fixture.Check?.Invoke(result);
        // Runs for each row, whether or not its reply holds the token. It matters because some
        // errors log the reply in full, as the row for a missing download root update status
        // expects; the v2 token error may list only the names of the members.
        Assert.DoesNotContain(ProcessState.LogLines, line => line.Contains(Token));
    }

    [Fact]
    public void Content_page_entries_need_an_id_and_a_known_source()
    {
        // Each rejected entry fails for one reason: b has the source "unknown", c a source that
        // matches nothing, the fourth has no id, and "d" is a text and not an object. That leaves
        // a and e, which have both an id and a known source.
        var library = new ScriptedLibrary().Answer(EntryPoint.GetContentV1ListPerPage, 1,
            """{"contents":[{"id":"a","source_type":"brellis","install_status":"installed","update_available":true},{"id":"b","source_type":"unknown"},{"id":"c","source_type":"other"},{"source_type":"steam"},"d",{"id":"e","source_type":"steam"}],"from_index":0,"page_size":6,"total_size":6,"digest":"g"}""");
        var client = new DefaultLocalControl.DefaultClient("fixture", new InternalClientImpl(library));

        // Called without paging arguments, yet it is answered through the per-page entry point.
        // The reply starts at index 0 with a page size of 6 and a total of 6, so this one page
        // covers the whole list.
        var result = client.GetContentV1List();

        Assert.Equal(ClientGenericStatus.Ok, result.Status);
        Assert.Equal(["a", "e"], result.ContentList.Select(c => c.Id));
        // The reply gives entry a no branch, and the ?? lets either null or "live" pass here; the
        // next line requires null for entry e.
        Assert.Equal((ContentInstallStatus.Installed, true, "live"), (result.ContentList[0].InstallStatus, result.ContentList[0].UpdateAvailable, result.ContentList[0].Branch ?? "live"));
        Assert.Null(result.ContentList[1].Branch);
        // The index and the total follow the service's count and not the filtered list: 6 matches
        // from_index 0 plus page_size 6, although only two entries were kept. A caller fetching
        // the next page has to go on from this index, since counting the kept entries would ask
        // for part of the same page again.
        Assert.Equal((6, 6, "g"), (result.ContentListToIndex, result.ContentListTotalSize, result.ContentListDigest));
    }
}
