/*
 * Turns the client's operations into calls on the console library's named entries and shapes the
 * JSON replies into typed results. Most overrides give Run an entry name, the override's own name,
 * the text arguments in the entry's order and a lambda that reads the reply and ends in Ok,
 * Required or InvalidResponse. Two go their own way: the content list is gathered page by page
 * through Exchange and Read, and the V2 access token calls Exchange itself because it also needs
 * the body of an InvalidData answer. Records inside a reply come from the class's Parse...From
 * readers. The overrides keep no state between calls, so tracking ids travel through the caller
 * from a request to the matching status query.
 */
using Orvo.Halyard.Apis.Json;
using Orvo.Halyard.Apis.Util;
using static Orvo.Halyard.Apis.Console.LocalControl;
using UtilConvert = Orvo.Halyard.Apis.Util.Convert;

namespace Orvo.Halyard.Apis.Console.Windows;

internal sealed partial class InternalClientImpl
{
    /// <summary>
    /// The whole device description goes over as one text argument. The new id passes through
    /// Required instead of straight into an Ok result, because without it the caller could not name
    /// the device again, for instance to remove it.
    /// </summary>
    protected override ClientAddDeviceV1DummyDeviceResult? OnAddDeviceV1DummyDevice(DummyDeviceInfo dummyDeviceInfo) =>
        Run(EntryPoint.AddDeviceV1DummyDevice, nameof(OnAddDeviceV1DummyDevice), [DummyDeviceText(dummyDeviceInfo)],
            reply => Required<ClientAddDeviceV1DummyDeviceResult>(reply.ParseString(KeyAddDeviceV1DummyDeviceId), id => new() { DeviceId = id }));

    /// <summary>
    /// The reply holds nothing to read, so the lambda discards it and the outcome rests on the
    /// status alone.
    /// </summary>
    protected override ClientCancelUserV1LoginResult? OnCancelUserV1Login(string loginTrackingId) =>
        Run(EntryPoint.CancelUserV1Login, nameof(OnCancelUserV1Login), [loginTrackingId], _ => Ok(new ClientCancelUserV1LoginResult()));

    /// <summary>
    /// Asks for the digest without reading the list itself. A reply that lacks it is not refused:
    /// the result is Ok and carries whatever ParseString gave.
    /// </summary>
    protected override ClientCheckContentV1ListResult? OnCheckContentV1List() =>
        Run(EntryPoint.CheckContentV1List, nameof(OnCheckContentV1List), [],
            reply => Ok(new ClientCheckContentV1ListResult { ContentListDigest = reply.ParseString(KeyCheckContentV1ContentListDigest) }));

    /// <summary>
    /// The reply's status is text, which Enum matches against the descriptions of HostUpdateStatus.
    /// </summary>
    protected override ClientCheckHostV1UpdateResult? OnCheckHostV1Update() =>
        Run(EntryPoint.CheckHostV1Update, nameof(OnCheckHostV1Update), [],
            reply => Ok(new ClientCheckHostV1UpdateResult { UpdateStatus = Enum<HostUpdateStatus>(reply, KeyCheckHostV1UpdateStatus) }));

    /// <summary>
    /// The reader gives null when the reply has no usable content id, and the result is still Ok.
    /// Callers must therefore check ContentDetails as well as the status. The arguments are
    /// positional, so an absent branch or locale stays in its place as null.
    /// </summary>
    protected override ClientGetContentV1ContentDetailsResult? OnGetContentV1ContentDetails(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Run(EntryPoint.GetContentV1ContentDetails, nameof(OnGetContentV1ContentDetails), [contentId, contentBranch, contentLocale, Wire(sourceType)],
            reply => Ok(new ClientGetContentV1ContentDetailsResult { ContentDetails = ParseContentDetailsInfoFrom(reply) }));

    /// <summary>
    /// Here the reader accepts a reply without an id, so the record can be present while its Id is
    /// null. Do not rely on Id being set as with the plain details.
    /// </summary>
    protected override ClientGetContentV1ContentDetailsExtraResult? OnGetContentV1ContentDetailsExtra(string contentId, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Run(EntryPoint.GetContentV1ContentDetailsExtra, nameof(OnGetContentV1ContentDetailsExtra), [contentId, contentBranch, contentLocale, Wire(sourceType)],
            reply => Ok(new ClientGetContentV1ContentDetailsExtraResult { ContentDetailsExtra = ParseContentDetailsExtraInfoFrom(reply) }));

    /// <summary>
    /// ContentIds packs the ids into a single text, so the entry receives four arguments however
    /// many ids are asked for. The array must be present in the reply; an empty one gives an empty
    /// list and Ok.
    /// </summary>
    protected override ClientGetContentV1ContentDetailsExtraListResult? OnGetContentV1ContentDetailsExtraList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Run(EntryPoint.GetContentV1ContentDetailsExtraList, nameof(OnGetContentV1ContentDetailsExtraList), [ContentIds(contentIdList), contentBranch, contentLocale, Wire(sourceType)],
            reply => Ok(new ClientGetContentV1ContentDetailsExtraListResult
            {
                ContentDetailsExtraList = ObjectList(reply, KeyGetContentV1ContentDetailsExtraList, ParseContentDetailsExtraInfoFrom),
            }));

    /// <summary>
    /// Elements without a usable id are left out, so the result can be shorter than the request:
    /// three ids asked for and one element with a blank id give two records. Match the records to
    /// the request by Id and never by position.
    /// </summary>
    protected override ClientGetContentV1ContentDetailsListResult? OnGetContentV1ContentDetailsList(IList<string> contentIdList, string? contentBranch, string? contentLocale, ContentSourceType sourceType) =>
        Run(EntryPoint.GetContentV1ContentDetailsList, nameof(OnGetContentV1ContentDetailsList), [ContentIds(contentIdList), contentBranch, contentLocale, Wire(sourceType)],
            reply => Ok(new ClientGetContentV1ContentDetailsListResult
            {
                ContentDetailsList = ObjectList(reply, KeyGetContentV1ContentDetailsList, ParseContentDetailsInfoFrom),
            }));

    /// <summary>
    /// Reads the install state and its progress figures from one flat reply. Missing figures do not
    /// fail the operation; they show up as -1.
    /// </summary>
    protected override ClientGetContentV1ContentInstallStatusResult? OnGetContentV1ContentInstallStatus(string contentId, string? contentBranch, string? contentLocale) =>
        Run(EntryPoint.GetContentV1ContentInstallStatus, nameof(OnGetContentV1ContentInstallStatus), [contentId, contentBranch, contentLocale], reply =>
        {
            // The -1 defaults keep "not reported" apart from a real zero: a ratio of 0 to 500
            // means nothing is done yet, while -1 to -1 means that no progress was given.
            var result = new ClientGetContentV1ContentInstallStatusResult
            {
                InstallStatus = Enum<ContentInstallStatus>(reply, KeyGetContentV1ContentInstallStatus),
                InstantSpeedValue = reply.ParseDouble(KeyGetContentV1ContentInstallInstantSpeedValue, -1d),
                RatioNumberAntecedent = reply.ParseLong(KeyGetContentV1ContentInstallRatioNumberAntecedent, -1L),
                RatioNumberConsequent = reply.ParseLong(KeyGetContentV1ContentInstallRatioNumberConsequent, -1L),
                RemainingTimeInSec = reply.ParseLong(KeyGetContentV1ContentInstallRemainingTimeInSec, -1L),
            };
            // These four texts are assigned only when they hold something, so a missing or blank
            // one leaves the property at the value the result type gave it instead of overwriting
            // it with null or spaces.
            if (NotBlank(reply, KeyGetContentV1ContentInstallCurrentItem) is { } item) result.CurrentItem = item;
            if (NotBlank(reply, KeyGetContentV1ContentInstallCurrentPhase) is { } phase) result.CurrentPhase = phase;
            if (NotBlank(reply, KeyGetContentV1ContentInstallRatioNumberUnit) is { } ratioUnit) result.RatioNumberUnit = ratioUnit;
            if (NotBlank(reply, KeyGetContentV1ContentInstallInstantSpeedUnit) is { } speedUnit) result.InstantSpeedUnit = speedUnit;
            return Ok(result);
        });

    /// <summary>
    /// The user id stands before the content id in the argument list, and this entry takes no
    /// locale. A reply without a content id yields Ok with a null ContentOwnership.
    /// </summary>
    protected override ClientGetContentV1ContentOwnershipResult? OnGetContentV1ContentOwnership(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) =>
        Run(EntryPoint.GetContentV1ContentOwnership, nameof(OnGetContentV1ContentOwnership), [userId, contentId, contentBranch, Wire(sourceType)],
            reply => Ok(new ClientGetContentV1ContentOwnershipResult { ContentOwnership = ParseContentOwnershipInfoFrom(reply) }));

    /// <summary>
    /// The list form keeps the argument order of the single query, with the packed ids in the place
    /// of the one id. A reply without the array makes ObjectList throw, so it cannot pass for a
    /// user who owns nothing.
    /// </summary>
    protected override ClientGetContentV1ContentOwnershipListResult? OnGetContentV1ContentOwnershipList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) =>
        Run(EntryPoint.GetContentV1ContentOwnershipList, nameof(OnGetContentV1ContentOwnershipList), [userId, ContentIds(contentIdList), contentBranch, Wire(sourceType)],
            reply => Ok(new ClientGetContentV1ContentOwnershipListResult
            {
                ContentOwnershipList = ObjectList(reply, KeyGetContentV1ContentOwnershipList, ParseContentOwnershipInfoFrom),
            }));

    /// <summary>
    /// Stricter than the details queries: a reply without the running-info object becomes an
    /// invalid response, so an Ok result always has RunningInfo set.
    /// </summary>
    protected override ClientGetContentV1ContentRunningStatusResult? OnGetContentV1ContentRunningStatus(string contentId, ContentSourceType sourceType) =>
        Run(EntryPoint.GetContentV1ContentRunningStatus, nameof(OnGetContentV1ContentRunningStatus), [contentId, Wire(sourceType)],
            reply => ParseContentRunningInfoFrom(reply) is { } running
                ? Ok(new ClientGetContentV1ContentRunningStatusResult { RunningInfo = running })
                : InvalidResponse<ClientGetContentV1ContentRunningStatusResult>());

    /// <summary>
    /// As with ownership, a reply without a content id gives Ok with a null ContentUsage, which
    /// callers have to check for.
    /// </summary>
    protected override ClientGetContentV1ContentUsageResult? OnGetContentV1ContentUsage(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) =>
        Run(EntryPoint.GetContentV1ContentUsage, nameof(OnGetContentV1ContentUsage), [userId, contentId, contentBranch, Wire(sourceType)],
            reply => Ok(new ClientGetContentV1ContentUsageResult { ContentUsage = ParseContentUsageInfoFrom(reply) }));

    /// <summary>
    /// Usage records without an id are dropped by the reader, so a missing record tells the caller
    /// only that nothing readable came back for that content.
    /// </summary>
    protected override ClientGetContentV1ContentUsageListResult? OnGetContentV1ContentUsageList(string userId, IList<string> contentIdList, string? contentBranch, ContentSourceType sourceType) =>
        Run(EntryPoint.GetContentV1ContentUsageList, nameof(OnGetContentV1ContentUsageList), [userId, ContentIds(contentIdList), contentBranch, Wire(sourceType)],
            reply => Ok(new ClientGetContentV1ContentUsageListResult
            {
                ContentUsageList = ObjectList(reply, KeyGetContentV1ContentUsageList, ParseContentUsageInfoFrom),
            }));

    /// <summary>
    /// An Ok result always carries a directory: a blank text and a text that cannot form a path
    /// both end as an invalid response, and only the second is logged here.
    /// </summary>
    protected override ClientGetContentV1LatestDownloadRootResult? OnGetContentV1LatestDownloadRoot() =>
        Run(EntryPoint.GetContentV1LatestDownloadRoot, nameof(OnGetContentV1LatestDownloadRoot), [], reply =>
        {
            string? text = reply.ParseString(KeyGetContentV1DownloadRootLatest);
            if (string.IsNullOrWhiteSpace(text))
                return InvalidResponse<ClientGetContentV1LatestDownloadRootResult>();
            // Only the form of the path is judged. The folder need not exist, because building a
            // DirectoryInfo does not look for it.
            var root = ToDirectory(text);
            if (root == null)
            {
                Log.Error("Unexpected download root: " + text, nameof(OnGetContentV1LatestDownloadRoot));
                return InvalidResponse<ClientGetContentV1LatestDownloadRootResult>();
            }
            return Ok(new ClientGetContentV1LatestDownloadRootResult { LatestDownloadRoot = root });
        });

    /// <summary>
    /// The status is given twice: as the platform's own text, and mapped to the enum. The raw text
    /// keeps detail that is lost when the mapping does not know it.
    /// </summary>
    protected override ClientGetContentV1LaunchStatusResult? OnGetContentV1LaunchStatus(string launchTrackingId) =>
        Run(EntryPoint.GetContentV1LaunchStatus, nameof(OnGetContentV1LaunchStatus), [launchTrackingId],
            reply => Ok(new ClientGetContentV1LaunchStatusResult
            {
                InternalLaunchStatus = reply.ParseString(KeyGetContentV1LaunchInternalStatus),
                LaunchStatus = Enum<ContentLaunchStatus>(reply, KeyGetContentV1LaunchStatus),
            }));

    /// <summary>
    /// Reads the installed-content list page by page until the index reaches the reported total.
    /// With a total of 120 and pages of 50, the requests start at 0, 50 and 100. If the last page
    /// still reports a size of 50 with only 20 elements, the index becomes 150, which ends the loop
    /// without counting as a false claim, since the stop checks apply only while the index is below
    /// the total.
    /// </summary>
    protected override ClientGetContentV1ListResult? OnGetContentV1List()
    {
        // The status is set by hand because this result is put together here and does not come out
        // of Ok.
        var result = new ClientGetContentV1ListResult { Status = ClientGenericStatus.Ok };
        int fromIndex = 0;
        // The total is unknown until a page has arrived, so the loop tests it at the end and asks
        // for at least one page, even when the list is empty.
        int total = 0;
        IList<ContentInfo>? previous = null;
        int pages = 0;
        do
        {
            // Keeps the index this page was asked for, since fromIndex moves on before the page's
            // element count is checked against the distance covered.
            int from = fromIndex;
            var (page, elements) = GetContentV1ListPerPage(fromIndex, ContentListPageSize);
            // A failed page is returned as it is, with its own status, and the entries gathered so
            // far are dropped. Callers thus get either the failure or a list, never a failure with
            // entries in it.
            if (page.Status != ClientGenericStatus.Ok)
                return page;
            pages++;
            // Two pages whose entries were all left out are not a repeat: the list may go on past them.
            bool repeated = previous is { Count: > 0 } && SameEntries(previous, page.ContentList);
            // Has to be worked out before fromIndex is raised below; afterwards the comparison
            // could never be true.
            bool advanced = page.ContentListToIndex > fromIndex;
            if (!repeated)
            {
                foreach (var content in page.ContentList)
                    result.ContentList.Add(content);
                // The digest of the latest page that was not a repeat wins, so the result carries
                // the value that was read last.
                result.ContentListDigest = page.ContentListDigest;
            }
            // Neither number may shrink. A page that reports an earlier index cannot send the loop
            // back, and one that reports a smaller total cannot end it early: after totals of 120
            // and then 80, the loop still aims for 120.
            fromIndex = Math.Max(fromIndex, page.ContentListToIndex);
            total = Math.Max(total, page.ContentListTotalSize);
            result.ContentListToIndex = fromIndex;
            result.ContentListTotalSize = total;
            // A page that is empty, repeats the last one or does not move on would be asked for again and again.
            if ((elements == 0 || repeated || !advanced) && fromIndex < total)
            {
                Log.Warn($"The platform's content list stopped at index {fromIndex} of {total} " +
                         "(an empty, repeated or unmoving page); returning the entries read so far", "GetContentV1ListPerPage");
                // The result stays Ok although the list is cut short. A caller can tell because
                // ContentListToIndex is then below ContentListTotalSize.
                break;
            }
            // An honest page holds an element for every index it moves past; one that claims more, or a list that
            // needs more pages than any real one, would keep the client paging for hours.
            if (fromIndex < total && (elements < fromIndex - from || pages >= MaxContentListPages))
            {
                // For example, a page asked for at 0 that claims to reach 50 of 120 but holds 30
                // elements is caught here, as 30 is less than 50 - 0. Its entries were already
                // added, so the caller gets those 30 at most.
                Log.Warn($"The platform's content list stopped at index {fromIndex} of {total} after {pages} pages " +
                         "(a page claiming more entries than it held, or too many pages); returning the entries read so far",
                    "GetContentV1ListPerPage");
                break;
            }
            // Only the page directly before is compared with the next one. Longer cycles are left
            // to the check on movement and to the page limit.
            previous = page.ContentList;
        } while (fromIndex < total);
        return result;
    }

    /// <summary>One page of the installed-content list, and how many elements its "contents" array held.</summary>
    internal (ClientGetContentV1ListResult Page, int Elements) GetContentV1ListPerPage(int fromIndex, int pageSize)
    {
        // The two page integers do not fit Run's text arguments, so the call goes through an
        // Exchange that takes a delegate. Exchange supplies the buffer and its size, and the
        // delegate hands back both the status and the length the library wrote, starting from 0 on
        // each call.
        var answer = Exchange(EntryPoint.GetContentV1ListPerPage, "GetContentV1ListPerPage", (buffer, size) =>
        {
            int received = 0;
            int status = _library.CallPage(EntryPoint.GetContentV1ListPerPage, buffer, size, fromIndex, pageSize, ref received);
            return (status, received);
        });
        // Set from inside the reader below, so it stays 0 when the reader is not reached or finds
        // no array.
        int elements = 0;
        var page = Read(answer, reply =>
        {
            // A missing array is an invalid response, whereas an empty one is a valid page with 0
            // elements. The caller treats the second as a reason to stop only while the total has
            // not been reached.
            var contents = reply.ParseJsonArray(KeyGetContentV1ContentList);
            if (contents == null)
                return InvalidResponse<ClientGetContentV1ListResult>();
            elements = contents.Size();
            // The start is the one the reply reports and not the one asked for, and the end index
            // is that start plus the reported page size: 50 and 50 give 100. The caller therefore
            // checks it against its own index.
            int from = reply.ParseInt(KeyGetContentV1ContentListFromIndex);
            var result = new ClientGetContentV1ListResult
            {
                ContentListFromIndex = from,
                ContentListToIndex = from + reply.ParseInt(KeyGetContentV1ContentListPageSize),
                ContentListTotalSize = reply.ParseInt(KeyGetContentV1ContentListTotalSize),
                ContentListDigest = reply.ParseString(KeyGetContentV1ContentListDigest),
            };
            // Unreadable elements are left out of the list but stay in the count. A page of 50
            // with 3 of them gives 47 entries and a count of 50, so it is not mistaken for a page
            // that claims too much.
            for (int i = 0; i < elements; i++)
                if (ParseContentInfoFrom(contents.ParseJsonObject(i)) is { } content)
                    result.ContentList.Add(content);
            return Ok(result);
        });
        return (page, elements);
    }

    /// <summary>
    /// The policy comes back as text and is mapped by description; the matching setter sends it
    /// through Wire.
    /// </summary>
    protected override ClientGetContentV1OverallUpdatePolicyResult? OnGetContentV1OverallUpdatePolicy() =>
        Run(EntryPoint.GetContentV1OverallUpdatePolicy, nameof(OnGetContentV1OverallUpdatePolicy), [],
            reply => Ok(new ClientGetContentV1OverallUpdatePolicyResult { OverallUpdatePolicy = Enum<ContentUpdatePolicyType>(reply, KeyGetContentV1ContentUpdatePolicy) }));

    /// <summary>
    /// Takes the tracking id that a terminate request returned, and reports the raw status text
    /// beside the mapped one.
    /// </summary>
    protected override ClientGetContentV1TerminateStatusResult? OnGetContentV1TerminateStatus(string terminateTrackingId) =>
        Run(EntryPoint.GetContentV1TerminateStatus, nameof(OnGetContentV1TerminateStatus), [terminateTrackingId],
            reply => Ok(new ClientGetContentV1TerminateStatusResult
            {
                InternalTerminateStatus = reply.ParseString(KeyGetContentV1TerminateInternalStatus),
                TerminateStatus = Enum<ContentTerminateStatus>(reply, KeyGetContentV1TerminateStatus),
            }));

    /// <summary>
    /// The record sits in its own object within the reply. Without that object the answer is
    /// invalid, so Ok always comes with a Device.
    /// </summary>
    protected override ClientGetDeviceV1DeviceResult? OnGetDeviceV1Device(string deviceId) =>
        Run(EntryPoint.GetDeviceV1Device, nameof(OnGetDeviceV1Device), [deviceId],
            reply => ParseDeviceInfoFrom(reply) is { } device
                ? Ok(new ClientGetDeviceV1DeviceResult { Device = device })
                : InvalidResponse<ClientGetDeviceV1DeviceResult>());

    /// <summary>
    /// Blank ids are left out, and a reply without the array fails in TextList, so an empty list
    /// means the platform did send an array.
    /// </summary>
    protected override ClientGetDeviceV1ListResult? OnGetDeviceV1List() =>
        Run(EntryPoint.GetDeviceV1List, nameof(OnGetDeviceV1List), [],
            reply => Ok(new ClientGetDeviceV1ListResult { DeviceList = TextList(reply, KeyGetDeviceV1DeviceList) }));

    /// <summary>
    /// The null-forgiving mark changes nothing at run time: a reply without a locale gives Ok with
    /// a null Locale.
    /// </summary>
    protected override ClientGetHostV1LocaleResult? OnGetHostV1Locale() =>
        Run(EntryPoint.GetHostV1Locale, nameof(OnGetHostV1Locale), [],
            reply => Ok(new ClientGetHostV1LocaleResult { Locale = reply.ParseString(KeyGetHostV1HostLocale)! }));

    /// <summary>
    /// The three domains are read independently. One that is missing or blank leaves its own
    /// address null and does not affect the other two or the status.
    /// </summary>
    protected override ClientGetHostV1ServiceConfigResult? OnGetHostV1ServiceConfig() =>
        Run(EntryPoint.GetHostV1ServiceConfig, nameof(OnGetHostV1ServiceConfig), [],
            reply => Ok(new ClientGetHostV1ServiceConfigResult
            {
                AccountDefaultBaseUri = DomainUri(reply, KeyGetHostV1HostServiceConfigAccountDomain),
                StoreDefaultBaseUri = DomainUri(reply, KeyGetHostV1HostServiceConfigStoreDomain),
                UserEventDefaultBaseUri = DomainUri(reply, KeyGetHostV1HostServiceConfigUserEventDomain),
            }));

    /// <summary>
    /// Both texts are optional in practice: neither is checked, and the result is Ok with null
    /// where the reply lacks one.
    /// </summary>
    protected override ClientGetHostV1VersionResult? OnGetHostV1Version() =>
        Run(EntryPoint.GetHostV1Version, nameof(OnGetHostV1Version), [],
            reply => Ok(new ClientGetHostV1VersionResult
            {
                Id = reply.ParseString(KeyGetHostV1HostId)!,
                Version = reply.ParseString(KeyGetHostV1HostVersion)!,
            }));

    /// <summary>
    /// Follows the same list rule as the devices: blank ids are dropped and a missing array fails
    /// the operation.
    /// </summary>
    protected override ClientGetUserV1ListResult? OnGetUserV1List() =>
        Run(EntryPoint.GetUserV1List, nameof(OnGetUserV1List), [],
            reply => Ok(new ClientGetUserV1ListResult { UserList = TextList(reply, KeyGetUserV1UserList) }));

    /// <summary>
    /// Answers for the tracking id given by a login request. The mapped status is meant for
    /// decisions and the internal text for detail.
    /// </summary>
    protected override ClientGetUserV1LoginStatusResult? OnGetUserV1LoginStatus(string loginTrackingId) =>
        Run(EntryPoint.GetUserV1LoginStatus, nameof(OnGetUserV1LoginStatus), [loginTrackingId],
            reply => Ok(new ClientGetUserV1LoginStatusResult
            {
                InternalLoginStatus = reply.ParseString(KeyGetUserV1LoginInternalStatus),
                LoginStatus = Enum<UserLoginStatus>(reply, KeyGetUserV1LoginStatus),
            }));

    /// <summary>
    /// The logout counterpart, with keys of its own; a login tracking id belongs to the other
    /// query.
    /// </summary>
    protected override ClientGetUserV1LogoutStatusResult? OnGetUserV1LogoutStatus(string logoutTrackingId) =>
        Run(EntryPoint.GetUserV1LogoutStatus, nameof(OnGetUserV1LogoutStatus), [logoutTrackingId],
            reply => Ok(new ClientGetUserV1LogoutStatusResult
            {
                InternalLogoutStatus = reply.ParseString(KeyGetUserV1LogoutInternalStatus),
                LogoutStatus = Enum<UserLogoutStatus>(reply, KeyGetUserV1LogoutStatus),
            }));

    protected override ClientGetUserV1UserAccessTokenResult? OnGetUserV1UserAccessToken(string userId) =>
        Run(EntryPoint.GetUserV1UserAccessToken, nameof(OnGetUserV1UserAccessToken), [userId],
            reply => Ok(new ClientGetUserV1UserAccessTokenResult
            {
                // A reply without a token is still Ok; the record then carries no token.
                AccessToken = reply.ParseString(KeyGetUserV1UserAccessToken)!,
                AccessTokenExpiryTimeInSec = reply.ParseInt(KeyGetUserV1UserAccessTokenExpiryTimeInSec),
                AccessTokenRemainingTimeInSec = reply.ParseInt(KeyGetUserV1UserAccessTokenRemainingTimeInSec),
            }));

    /// <summary>
    /// Refuses a reply without a usable user id, so an Ok result always has details with an Id.
    /// </summary>
    protected override ClientGetUserV1UserInternalDetailsResult? OnGetUserV1UserInternalDetails(string userId) =>
        Run(EntryPoint.GetUserV1UserInternalDetails, nameof(OnGetUserV1UserInternalDetails), [userId],
            reply => ParseUserInternalDetailsInfoFrom(reply) is { } details
                ? Ok(new ClientGetUserV1UserInternalDetailsResult { UserInternalDetails = details })
                : InvalidResponse<ClientGetUserV1UserInternalDetailsResult>());

    /// <summary>
    /// No check is made on the id: when the reply lacks it, the result is Ok with a null
    /// InternalId.
    /// </summary>
    protected override ClientGetUserV1UserInternalIdResult? OnGetUserV1UserInternalId(string userId) =>
        Run(EntryPoint.GetUserV1UserInternalId, nameof(OnGetUserV1UserInternalId), [userId],
            reply => Ok(new ClientGetUserV1UserInternalIdResult { InternalId = reply.ParseString(KeyGetUserV1UserInternalId)! }));

    /// <summary>
    /// Bypasses Run because two statuses have a body worth reading: Ok brings the token, and
    /// InvalidData brings the reason why there is none. Unlike the V1 query, an Ok reply without a
    /// token is turned into an invalid response.
    /// </summary>
    protected override ClientGetUserV2UserAccessTokenResult? OnGetUserV2UserAccessToken(string userId, ISet<string>? accessTokenScope, string? internalAccountClientId)
    {
        // The scopes are joined with a space before encoding, so the separators are encoded with
        // the names. A null set becomes an empty text, which keeps the argument in its place.
        string scope = FormUrlEncode(accessTokenScope.Join(" ") ?? string.Empty);
        string clientId = FormUrlEncode(internalAccountClientId ?? string.Empty);
        var (status, text) = Exchange(EntryPoint.GetUserV2UserAccessToken, nameof(OnGetUserV2UserAccessToken), [userId, scope, clientId]);
        // Other statuses go straight to the caller without a look at the text, which need not be
        // JSON in that case.
        if (status != (int)ClientGenericStatus.Ok && status != (int)ClientGenericStatus.InvalidData)
            return new ClientGetUserV2UserAccessTokenResult { Status = (ClientGenericStatus)status };
        var reply = ParseReply(text);
        if (reply == null)
            return InvalidResponse<ClientGetUserV2UserAccessTokenResult>();
        // This must come before the token is read, since a refusal has no token and would
        // otherwise be reported as an invalid response, losing the detailed status.
        if (status == (int)ClientGenericStatus.InvalidData)
            return new ClientGetUserV2UserAccessTokenResult
            {
                Status = ClientGenericStatus.InvalidData,
                InternalStatus = Enum<UserAccessTokenStatus>(reply, KeyGetUserV2UserAccessTokenStatus),
            };
        string? token = reply.ParseString(KeyGetUserV2UserAccessToken);
        if (string.IsNullOrWhiteSpace(token))
        {
            // Only the member names: a reply of this kind may still carry a token under another form.
            Log.Error($"Unexpected access token. response status: {status}, members: [{string.Join(", ", reply.AllKeys())}]",
                nameof(OnGetUserV2UserAccessToken));
            return InvalidResponse<ClientGetUserV2UserAccessTokenResult>();
        }
        // Both statuses are set here by hand: the outer one for the call, the inner one for the
        // token request, which a successful reply is not asked to state.
        return new ClientGetUserV2UserAccessTokenResult
        {
            Status = ClientGenericStatus.Ok,
            InternalStatus = UserAccessTokenStatus.Ok,
            UserAccessToken = new UserAccessTokenInfo
            {
                AccessToken = token,
                AccessTokenExpiryTimeInSec = reply.ParseInt(KeyGetUserV2UserAccessTokenExpiryTimeInSec),
                AccessTokenIssueTimeInSec = reply.ParseInt(KeyGetUserV2UserAccessTokenIssueTimeInSec),
            },
        };
    }

    /// <summary>
    /// The launch is only requested here. Its progress is followed with the tracking id, which is
    /// why that id goes through Required.
    /// </summary>
    protected override ClientLaunchContentV1Result? OnLaunchContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) =>
        Run(EntryPoint.LaunchContentV1, nameof(OnLaunchContentV1), [userId, contentId, contentBranch, Wire(sourceType)],
            reply => Required<ClientLaunchContentV1Result>(reply.ParseString(KeyLaunchContentV1LaunchStatusTrackingId), id => new() { LaunchStatusTrackingId = id }));

    /// <summary>
    /// Adds the argument mode and the custom arguments at the end, in that order. Null custom
    /// arguments are passed on as null, next to the mode that says how to use them.
    /// </summary>
    protected override ClientLaunchContentV2Result? OnLaunchContentV2(string userId, string contentId, string? contentBranch, ContentSourceType sourceType, ContentCustomLaunchArgumentMode customLaunchArgumentMode, string? customLaunchArguments) =>
        Run(EntryPoint.LaunchContentV2, nameof(OnLaunchContentV2), [userId, contentId, contentBranch, Wire(sourceType), Wire(customLaunchArgumentMode), customLaunchArguments],
            reply => Required<ClientLaunchContentV2Result>(reply.ParseString(KeyLaunchContentV2LaunchStatusTrackingId), id => new() { LaunchStatusTrackingId = id }));

    protected override ClientRemoveDeviceV1DummyDeviceResult? OnRemoveDeviceV1DummyDevice(string deviceId) =>
        Run(EntryPoint.RemoveDeviceV1DummyDevice, nameof(OnRemoveDeviceV1DummyDevice), [deviceId], _ => Ok(new ClientRemoveDeviceV1DummyDeviceResult()));

    /// <summary>
    /// Returns as soon as the platform has answered with a tracking id; the login's outcome is read
    /// from the status query, and the same id serves to cancel it.
    /// </summary>
    protected override ClientRequestUserV1LoginResult? OnRequestUserV1Login() =>
        Run(EntryPoint.RequestUserV1Login, nameof(OnRequestUserV1Login), [],
            reply => Required<ClientRequestUserV1LoginResult>(reply.ParseString(KeyRequestUserV1LoginStatusTrackingId), id => new() { LoginStatusTrackingId = id }));

    /// <summary>
    /// The user id may be null and is passed on unchanged, so the choice of user is then left to
    /// the platform.
    /// </summary>
    protected override ClientRequestUserV1LogoutResult? OnRequestUserV1Logout(string? userId) =>
        Run(EntryPoint.RequestUserV1Logout, nameof(OnRequestUserV1Logout), [userId],
            reply => Required<ClientRequestUserV1LogoutResult>(reply.ParseString(KeyRequestUserV1LogoutStatusTrackingId), id => new() { LogoutStatusTrackingId = id }));

    /// <summary>
    /// The properties, packed into one text, come first, ahead of the category and the client's id
    /// and version. The event must not be null, because its members are read before the call.
    /// </summary>
    protected override ClientSendEventV1UserEventResult? OnSendEventV1UserEvent(UserEventInfo userEvent) =>
        Run(EntryPoint.SendEventV1UserEvent, nameof(OnSendEventV1UserEvent),
            [UserEventPropertiesText(userEvent), userEvent.Category, userEvent.ClientId, userEvent.ClientVersion],
            _ => Ok(new ClientSendEventV1UserEventResult()));

    /// <summary>
    /// The action is sent as text through Wire. Ok means the request was accepted by status; the
    /// install's progress has to be queried separately.
    /// </summary>
    protected override ClientSetContentV1ContentInstallActionResult? OnSetContentV1ContentInstallAction(string contentId, string? contentBranch, ContentInstallActionType actionType) =>
        Run(EntryPoint.SetContentV1ContentInstallAction, nameof(OnSetContentV1ContentInstallAction), [contentId, contentBranch, Wire(actionType)],
            _ => Ok(new ClientSetContentV1ContentInstallActionResult()));

    /// <summary>
    /// Sends FullName, which is absolute, so a directory built from a relative path is resolved
    /// against this process's current folder before the platform sees it.
    /// </summary>
    protected override ClientSetContentV1LatestDownloadRootResult? OnSetContentV1LatestDownloadRoot(DirectoryInfo directoryInfo) =>
        Run(EntryPoint.SetContentV1LatestDownloadRoot, nameof(OnSetContentV1LatestDownloadRoot), [directoryInfo.FullName], reply =>
        {
            // The update has a status of its own besides the call's. A blank one is an invalid
            // response, while other text is mapped by description, so callers must read
            // UpdateStatus even when the call is Ok.
            string? status = reply.ParseString(KeySetContentV1DownloadRootUpdateStatus);
            if (string.IsNullOrWhiteSpace(status))
            {
                Log.Error($"Unexpected download root update status: {reply}", nameof(OnSetContentV1LatestDownloadRoot));
                return InvalidResponse<ClientSetContentV1LatestDownloadRootResult>();
            }
            return Ok(new ClientSetContentV1LatestDownloadRootResult { UpdateStatus = UtilConvert.ToTypeByDescription<ContentDownloadRootUpdateStatus>(status) });
        });

    protected override ClientSetContentV1OverallUpdatePolicyResult? OnSetContentV1OverallUpdatePolicy(ContentUpdatePolicyType policyType) =>
        Run(EntryPoint.SetContentV1OverallUpdatePolicy, nameof(OnSetContentV1OverallUpdatePolicy), [Wire(policyType)],
            _ => Ok(new ClientSetContentV1OverallUpdatePolicyResult()));

    /// <summary>
    /// Like a launch, this only starts the work. The tracking id is what the terminate status query
    /// takes, so the reply is of no use without it.
    /// </summary>
    protected override ClientTerminateContentV1Result? OnTerminateContentV1(string userId, string contentId, string? contentBranch, ContentSourceType sourceType) =>
        Run(EntryPoint.TerminateContentV1, nameof(OnTerminateContentV1), [userId, contentId, contentBranch, Wire(sourceType)],
            reply => Required<ClientTerminateContentV1Result>(reply.ParseString(KeyTerminateContentV1TerminateStatusTrackingId), id => new() { TerminateStatusTrackingId = id }));

    /// <summary>
    /// The status in the reply is of the same type as in the update check, but it is read under
    /// this entry's own key.
    /// </summary>
    protected override ClientUpdateHostV1Result? OnUpdateHostV1() =>
        Run(EntryPoint.UpdateHostV1, nameof(OnUpdateHostV1), [],
            reply => Ok(new ClientUpdateHostV1Result { UpdateStatus = Enum<HostUpdateStatus>(reply, KeyUpdateHostV1UpdateStatus) }));

    /// <summary>
    /// Order counts: the same entries in another sequence are not a repeat. Two empty lists would
    /// compare as equal, which is why the caller first checks that the previous page had entries.
    /// </summary>
    private static bool SameEntries(IList<ContentInfo> a, IList<ContentInfo> b) =>
        a.Count == b.Count && a.Select(Identity).SequenceEqual(b.Select(Identity));

    /// <summary>
    /// Install status and update time are left out on purpose of the comparison, so a page sent
    /// twice is still recognised when an entry's state changed in between. Two null branches count
    /// as equal.
    /// </summary>
    private static (string?, string?, ContentSourceType) Identity(ContentInfo content) => (content.Id, content.Branch, content.SourceType);

    /// <summary>
    /// The address lies one level down, in the domain's own object. The text is checked for blanks
    /// first, so ParseUri is called only when there is something to parse.
    /// </summary>
    private static Uri? DomainUri(JsonObject reply, string key) =>
        reply.ParseJsonObject(key) is { } domain && !string.IsNullOrWhiteSpace(domain.ParseString(KeyGetHostV1HostServiceConfigDefaultDomainUri))
            ? domain.ParseUri(KeyGetHostV1HostServiceConfigDefaultDomainUri)
            : null;

    /// <summary>
    /// Turns the exceptions a malformed or forbidden path raises into null, so the caller can log
    /// the text and answer with an invalid response. Other exceptions still pass through.
    /// </summary>
    private static DirectoryInfo? ToDirectory(string text)
    {
        try
        {
            return new DirectoryInfo(text);
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException or System.Security.SecurityException)
        {
            return null;
        }
    }
}
