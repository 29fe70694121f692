/*
 * Drives the content platform API from a scene object and reports through the log. OnStart
 * registers the logger, stops there on Windows and Android, and elsewhere starts
 * TestContentManager as a routine that the engine resumes after each yield. The walk first tries
 * the download root and update policy, then obtains the content list and a user, which the later
 * steps depend on. Ids collected in the per-content loop feed the batch calls near the end, while
 * install, launch, terminate and running status act on one fixed id. Fields, Info and Error do the
 * writing and share Text for turning values into text.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Orvo.Halyard.Apis;
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Runtime;

namespace Halyard.Example;

/// <summary>
/// The content manager's sample: on its first frame it walks every content operation once, logging every field
/// of every answer, a frame apart. It changes the download root and update policy and installs, launches and
/// terminates content without restoring anything, so it runs only against the platform service stand-in and is
/// never part of the app's scenes.
/// </summary>
/// <remarks>Threads: main thread (a scene behaviour); each manager call blocks its frame until the platform answers.</remarks>
public sealed class ContentDetector : Behaviour
{
    /// <summary>
    /// Passed with each log call of this class, so the sample's lines can be picked out of the
    /// engine's log.
    /// </summary>
    private const string RoutineTag = "TestContentManager";
    /// <summary>
    /// Given to the install status and details calls, single and batch alike, so their answers can
    /// be compared in one language.
    /// </summary>
    private const string Locale = "en_US";
    /// <summary>
    /// The extra details, install, launch, terminate and running status steps must share this id,
    /// since the later ones report on the content that the earlier ones acted on. It need not occur
    /// in the content list.
    /// </summary>
    private const string SampleContentId = "22eb52ed-3c74-4fe5-aebd-0c35e8bff279";
    private const string SampleDownloadRoot = @"C:\test\";

    /// <summary>
    /// Looked up on each access instead of being held in a field, so nothing asks for a logger
    /// before OnStart has registered EngineLogger.
    /// </summary>
    private static Logger Log => Logger.GetInstance(typeof(ContentDetector));

    protected override void OnStart()
    {
        // Registration comes before the platform check so that the refusal below already has the
        // engine logger to go to.
        Logger.Register<EngineLogger>();
        EngineLogger.ShouldEnablePlatformLogger = true;
        // The check precedes any request for a manager, so on these two platforms no setting is
        // touched and no routine starts. It lives here and not in TestContentManager, so code that
        // starts the public routine itself does not pass through it.
        if (Platform.IsWindows || Platform.IsAndroid)
        {
            Log.Error("The content sample changes the platform's download root and update policy and installs, launches and " +
                      "terminates content; it runs only against the platform service stand-in.", RoutineTag);
            return;
        }
        var identity = new ClientIdentityInfo { ClientId = SampleSettings.ClientId, ClientSecret = SampleSettings.ClientSecret };
        // Calling TestContentManager only creates the iterator; its body runs as the engine steps
        // the routine.
        StartRoutine(TestContentManager(identity));
    }

    /// <summary>The walk over the content manager; steps 1 to 9 stop it at their first failure.</summary>
    public static IEnumerator TestContentManager(ClientIdentityInfo clientIdentity)
    {
        // Kept in a local because the user manager is requested from it further down, which keeps
        // both managers on the same client identity.
        var factory = PlatformManagerFactory.GetInstance(clientIdentity);
        var contentManager = factory.GetPlatformManager<ContentManager>();
        if (contentManager == null)
        {
            Error("Can not get content manager");
            yield break;
        }

        // The earlier root is read for the log only. No later step uses it, so that log line is
        // the sole record if someone has to put the value back by hand.
        var oldRoot = contentManager.GetContentLatestDownloadRoot();
        if (oldRoot.Status != GenericStatus.Ok)
        {
            Error("Can not get content latest download root part 1. status: {0}", oldRoot.Status);
            yield break;
        }
        Info("old latestDownloadRoot: {0}", oldRoot.LatestDownloadRoot);

        // DirectoryInfo merely wraps the path: building it neither creates the folder nor checks
        // that it exists.
        var setRoot = contentManager.SetContentLatestDownloadRoot(new DirectoryInfo(SampleDownloadRoot));
        if (setRoot.Status != GenericStatus.Ok)
        {
            Error("Can not set content latest download root. status: {0}", setRoot.Status);
            yield break;
        }

        // Reads the root back after the change. The code does not compare the two values; a reader
        // does so from the "old" and "new" lines in the log.
        var newRoot = contentManager.GetContentLatestDownloadRoot();
        if (newRoot.Status != GenericStatus.Ok)
        {
            Error("Can not get content latest download root part 2. status: {0}", newRoot.Status);
            yield break;
        }
        Info("new latestDownloadRoot: {0}", newRoot.LatestDownloadRoot);

        // The policy goes through the same read, set and read again sequence as the root, so a
        // change to one sequence usually belongs in the other too.
        var oldPolicy = contentManager.GetContentOverallUpdatePolicy();
        if (oldPolicy.Status != GenericStatus.Ok)
        {
            Error("Can not get content overall update policy part 1. status: {0}", oldPolicy.Status);
            yield break;
        }
        Info("old contentOverallUpdatePolicy: {0}", oldPolicy.OverallUpdatePolicy);

        // If the old policy was already Manual, the two log lines read the same and say nothing
        // about whether the call had an effect.
        var setPolicy = contentManager.SetContentOverallUpdatePolicy(ContentUpdatePolicyType.Manual);
        if (setPolicy.Status != GenericStatus.Ok)
        {
            Error("Can not set content overall update policy. status: {0}", setPolicy.Status);
            yield break;
        }

        var newPolicy = contentManager.GetContentOverallUpdatePolicy();
        if (newPolicy.Status != GenericStatus.Ok)
        {
            Error("Can not get content overall update policy part 2. status: {0}", newPolicy.Status);
            yield break;
        }
        Info("new contentOverallUpdatePolicy: {0}", newPolicy.OverallUpdatePolicy);

        var contentListResult = contentManager.GetContentList();
        if (contentListResult.Status != GenericStatus.Ok)
        {
            Error("Can not get content list. status: {0}", contentListResult.Status);
            yield break;
        }
        // A null list and an empty list both end the walk but log different texts, so the log
        // tells a missing answer from an answer with no content.
        if (contentListResult.ContentList == null)
        {
            Error("Can not get available content. (contentList == null)");
            yield break;
        }
        if (contentListResult.ContentList.Count <= 0)
        {
            Error("Can not get available content. (contentList.Count <= 0)");
            yield break;
        }

        // The user is settled before the content loop because ownership and usage inside it, and
        // launch and terminate after it, all take one.
        var userManager = factory.GetPlatformManager<UserManager>();
        if (userManager == null)
        {
            Error("Can not get user manager");
            yield break;
        }
        var userListResult = userManager.GetUserList();
        if (userListResult.Status != GenericStatus.Ok)
        {
            Error("Can not get user list. status: {0}", userListResult.Status);
            yield break;
        }
        if (userListResult.UserList == null)
        {
            Error("Can not get available user. (userList == null)");
            yield break;
        }
        if (userListResult.UserList.Count <= 0)
        {
            Error("Can not get available user. (userList.Count <= 0)");
            yield break;
        }
        // The first entry serves for the whole walk; the count check above guarantees that index 0
        // exists.
        string user = userListResult.UserList[0];

        // Filled by the loop below and handed to the four batch calls later. A content list
        // holding only null entries passes the count check yet leaves this empty, and the batch
        // calls are then made with no ids.
        var contentIdList = new List<string>();
        int contentIndex = 0;
        foreach (ContentInfo? contentInfo in contentListResult.ContentList)
        {
            // Skipped entries do not advance contentIndex, which grows only at the end of the loop
            // body. For the list A, null, B the labels are contentInfo[0] for A and contentInfo[1]
            // for B.
            if (contentInfo == null)
                continue;
            string item = $"contentInfo[{contentIndex}].";
            Fields(item, ("Id", contentInfo.Id), ("Branch", contentInfo.Branch), ("InstallStatus", contentInfo.InstallStatus),
                ("LastUpdateTimeInMilli", contentInfo.LastUpdateTimeInMilli), ("SourceType", contentInfo.SourceType), ("UpdateAvailable", contentInfo.UpdateAvailable));
            // Each yield gives a frame back to the engine between blocking calls or blocks of
            // output, so the scene keeps moving during a long walk.
            yield return null;

            contentIdList.Add(contentInfo.Id!);
            // From this call on, a failure is logged and the walk continues, so one bad answer
            // does not hide the results of the operations after it.
            var install = contentManager.GetContentInstallStatus(contentInfo.Id, contentInfo.Branch, Locale);
            if (install.Status == GenericStatus.Ok)
                Fields(item + "ContentInstallStatus.", ("CurrentItem", install.CurrentItem), ("CurrentPhase", install.CurrentPhase),
                    ("InstantSpeedUnit", install.InstantSpeedUnit), ("InstantSpeedValue", install.InstantSpeedValue), ("InstallStatus", install.InstallStatus),
                    ("RatioNumberAntecedent", install.RatioNumberAntecedent), ("RatioNumberConsequent", install.RatioNumberConsequent),
                    ("RatioNumberUnit", install.RatioNumberUnit), ("RemainingTimeInSec", install.RemainingTimeInSec));
            else
                Error("Can not get content install status. status: {0}", install.Status);
            yield return null;

            var details = contentManager.GetContentDetails(contentInfo.Id, Locale);
            // Both conditions are needed: the else branch reads the record's members without
            // further null checks.
            if (details.Status != GenericStatus.Ok || details.ContentDetails == null)
            {
                Error("Can not get content details status. status: {0}", details.Status);
            }
            else
            {
                var record = details.ContentDetails;
                Fields(item + "ContentDetails.", ("Id", record.Id), ("Author", record.Author), ("Branch", record.Branch), ("Title", record.Title));
                yield return null;
                // A null map is replaced by an empty one, so content without images just adds no
                // lines.
                foreach (var (key, image) in record.ImageMap ?? new Dictionary<string, ContentImageInfo>())
                {
                    if (string.IsNullOrWhiteSpace(key) || image == null)
                        continue;
                    Fields($"{item}ContentDetails.ImageMap[{key}].", ("ImageUri", image.ImageUri), ("ChecksumType", image.ChecksumType), ("ChecksumValue", image.ChecksumValue));
                    yield return null;
                }
                // Counts printed entries, not positions in the list. For "a", blank, "b" the log
                // shows [0] for "a" and [1] for "b".
                int subIndex = 0;
                foreach (string? sub in record.SubContentList ?? [])
                {
                    if (string.IsNullOrWhiteSpace(sub))
                        continue;
                    Info("{0}ContentDetails.SubContentList[{1}]: {2}", item, subIndex++, sub);
                    yield return null;
                }
                // Store values have no skip test, so here the index does match the position in the
                // list.
                int storeIndex = 0;
                foreach (ContentStoreType store in record.StoreList ?? [])
                {
                    Info("{0}StoreList[{1}]: {2}", item, storeIndex++, store);
                    yield return null;
                }
            }

            var ownership = contentManager.GetContentOwnership(user, contentInfo.Id);
            // The pattern tests the record for null and names it in one step, so a missing record
            // takes the error branch even when the status is Ok.
            if (ownership.Status == GenericStatus.Ok && ownership.ContentOwnership is { } owned)
                Fields(item + "ContentOwnership.", ("Type", owned.OwnershipType), ("CreateTimeInMilli", owned.OwnershipCreateTimeInMilli),
                    ("EndTimeInMilli", owned.OwnershipEndTimeInMilli), ("ExpiryTimeInMilli", owned.OwnershipExpiryTimeInMilli));
            else
                Error("Can not get content ownership. status: {0}", ownership.Status);
            yield return null;

            var usage = contentManager.GetContentUsage(user, contentInfo.Id);
            if (usage.Status == GenericStatus.Ok && usage.ContentUsage is { } used)
                Fields(item + "ContentUsage.", ("LastTouchTimeInMilli", used.LastTouchTimeInMilli));
            else
                Error("Can not get content usage. status: {0}", usage.Status);
            yield return null;
            // The null skip at the top is the only continue that belongs to this loop, so every
            // reported content reaches this line, whichever of its calls failed.
            contentIndex++;
        }
        yield return null;

        // Asks by the fixed id, so this step does not depend on what the loop found.
        var extra = contentManager.GetContentDetailsExtra(SampleContentId, Locale);
        if (extra.Status != GenericStatus.Ok || extra.ContentDetailsExtra == null)
        {
            Error("Can not get content details extra status. status: {0}", extra.Status);
        }
        else
        {
            var record = extra.ContentDetailsExtra;
            // Shares its field list with the batch version below, so both log the same members of
            // a record.
            ExtraFields("contentDetailsExtraInfo.", record);
            yield return null;
            int channelIndex = 0;
            // The channels are written within a single frame here, with one yield after the loop;
            // the batch version yields after each channel.
            foreach (ContentChannelType channel in record.ChannelList ?? [])
                Info("contentDetailsExtraInfo.ChannelList[{0}]: {1}", channelIndex++, channel);
            yield return null;
            int previewIndex = 0;
            foreach (ContentPreviewInfo? preview in record.PreviewList ?? [])
            {
                if (preview == null)
                    continue;
                // The index is taken as soon as the preview is known to be non-null, so a preview
                // with neither cover nor media uses up a number without logging a line.
                string label = $"contentDetailsExtraInfo.PreviewList[{previewIndex++}].";
                // Cover and media are tested separately because a preview may carry either one
                // alone.
                if (preview.Cover != null)
                    Fields(label, ("Cover.Resource", preview.Cover.Resource), ("Cover.Type", preview.Cover.Type));
                if (preview.Media != null)
                    Fields(label, ("Media.Resource", preview.Media.Resource), ("Media.Type", preview.Media.Type));
                yield return null;
            }
        }

        var digest = contentManager.CheckContentList();
        if (digest.Status == GenericStatus.Ok)
            Info("Content list digest: {0}", digest.ContentListDigest);
        else
            Error("Can not check content list. status: {0}", digest.Status);
        yield return null;

        // An Ok status is reported only as the action having been set. The walk does not wait for
        // the installation to finish: the launch follows one frame later.
        var installAction = contentManager.SetContentInstallAction(SampleContentId, null, ContentInstallActionType.Install);
        if (installAction.Status == GenericStatus.Ok)
            Info("Content install action has been set.");
        else
            Error("Can not get content install action. status: {0}", installAction.Status);
        yield return null;

        // A successful launch yields a tracking id, which the status query below needs; that is
        // why the query sits in the success branch.
        var launch = contentManager.LaunchContent(user, SampleContentId);
        if (launch.Status != GenericStatus.Ok)
        {
            Error("Can not get launch status. status: {0}", launch.Status);
        }
        else
        {
            Info("Content launch action has been set.");
            yield return null;
            // Asked once, one frame after the launch, with no polling. The logged result is the
            // state at that moment and may not be the final one.
            var launchStatus = contentManager.GetLaunchStatus(launch.LaunchStatusTrackingId);
            if (launchStatus.Status == GenericStatus.Ok)
                Info("Content launch result: {0}", launchStatus.LaunchStatus);
            else
                Error("Can not get launch result. status: {0}", launchStatus.Status);
            yield return null;
        }

        // The batch calls repeat the per-content queries for all collected ids at once, so their
        // output can be checked against the loop's lines.
        var detailsList = contentManager.GetContentDetailsList(contentIdList, Locale);
        if (detailsList.Status != GenericStatus.Ok)
        {
            Error("Can not get content details list status. status: {0}", detailsList.Status);
        }
        else
        {
            // Numbers the non-null records of this answer on its own, so contentDetailsInfo[1]
            // need not be the same content as contentInfo[1]; match them by Id.
            int recordIndex = 0;
            foreach (ContentDetailsInfo? record in detailsList.ContentDetailsList)
            {
                if (record == null)
                    continue;
                string label = $"contentDetailsInfo[{recordIndex++}].";
                Fields(label, ("Id", record.Id), ("Author", record.Author), ("Branch", record.Branch), ("Title", record.Title));
                yield return null;
                foreach (var (key, image) in record.ImageMap ?? new Dictionary<string, ContentImageInfo>())
                {
                    if (string.IsNullOrWhiteSpace(key) || image == null)
                        continue;
                    Fields($"{label}ImageMap[{key}].", ("ImageUri", image.ImageUri), ("ChecksumType", image.ChecksumType), ("ChecksumValue", image.ChecksumValue));
                    yield return null;
                }
                int subIndex = 0;
                foreach (string? sub in record.SubContentList ?? [])
                {
                    if (string.IsNullOrWhiteSpace(sub))
                        continue;
                    Info("{0}SubContentList[{1}]: {2}", label, subIndex++, sub);
                    yield return null;
                }
                int storeIndex = 0;
                foreach (ContentStoreType store in record.StoreList ?? [])
                    Info("{0}StoreList[{1}]: {2}", label, storeIndex++, store);
            }
        }

        // The per-content loop has no counterpart for this call; compare its output with the
        // single extra details step instead.
        var extraList = contentManager.GetContentDetailsExtraList(contentIdList, Locale);
        if (extraList.Status != GenericStatus.Ok)
        {
            Error("Can not get content details extra list status. status: {0}", extraList.Status);
        }
        else
        {
            int recordIndex = 0;
            foreach (ContentDetailsExtraInfo? record in extraList.ContentDetailsExtraList)
            {
                if (record == null)
                    continue;
                string label = $"contentDetailsExtraInfo[{recordIndex++}].";
                ExtraFields(label, record);
                yield return null;
                int channelIndex = 0;
                foreach (ContentChannelType channel in record.ChannelList ?? [])
                {
                    Info("{0}ChannelList[{1}]: {2}", label, channelIndex++, channel);
                    yield return null;
                }
                int previewIndex = 0;
                foreach (ContentPreviewInfo? preview in record.PreviewList ?? [])
                {
                    if (preview == null)
                        continue;
                    // Built before the cover and media tests so that both parts of one preview
                    // carry the same number.
                    string previewLabel = $"{label}PreviewList[{previewIndex++}].";
                    if (preview.Cover != null)
                    {
                        Fields(previewLabel, ("Cover.Resource", preview.Cover.Resource), ("Cover.Type", preview.Cover.Type));
                        yield return null;
                    }
                    if (preview.Media != null)
                    {
                        Fields(previewLabel, ("Media.Resource", preview.Media.Resource), ("Media.Type", preview.Media.Type));
                        yield return null;
                    }
                }
            }
        }

        // Takes the same user as the single ownership calls, without which the two sets of lines
        // could not be compared.
        var ownershipList = contentManager.GetContentOwnershipList(user, contentIdList);
        if (ownershipList.Status != GenericStatus.Ok)
        {
            Error("Can not get content ownership list status. status: {0}", ownershipList.Status);
        }
        else
        {
            int recordIndex = 0;
            foreach (ContentOwnershipInfo? record in ownershipList.ContentOwnershipList)
            {
                if (record == null)
                    continue;
                Fields($"contentOwnershipInfo[{recordIndex++}].", ("Id", record.Id), ("Branch", record.Branch),
                    ("OwnershipCreateTimeInMilli", record.OwnershipCreateTimeInMilli), ("OwnershipEndTimeInMilli", record.OwnershipEndTimeInMilli),
                    ("OwnershipExpiryTimeInMilli", record.OwnershipExpiryTimeInMilli), ("OwnershipType", record.OwnershipType));
                yield return null;
            }
        }

        var usageList = contentManager.GetContentUsageList(user, contentIdList);
        if (usageList.Status != GenericStatus.Ok)
        {
            Error("Can not get content usage list status. status: {0}", usageList.Status);
        }
        else
        {
            int recordIndex = 0;
            foreach (ContentUsageInfo? record in usageList.ContentUsageList)
            {
                if (record == null)
                    continue;
                Fields($"contentUsageInfo[{recordIndex++}].", ("Id", record.Id), ("Branch", record.Branch), ("LastTouchTimeInMilli", record.LastTouchTimeInMilli));
                yield return null;
            }
        }

        // Placed after the launch and the batch queries, and attempted whether or not the launch
        // succeeded.
        var terminate = contentManager.TerminateContent(user, SampleContentId);
        if (terminate.Status != GenericStatus.Ok)
        {
            Error("Can not get terminate status. status: {0}", terminate.Status);
        }
        else
        {
            Info("Content terminate action has been set.");
            // Follows in the same frame as the terminate call, unlike the launch status, which is
            // asked a frame later.
            var terminateStatus = contentManager.GetTerminateStatus(terminate.TerminateStatusTrackingId);
            if (terminateStatus.Status == GenericStatus.Ok)
                Info("Content terminate result: {0}", terminateStatus.TerminateStatus);
            else
                Error("Can not get terminate result. status: {0}", terminateStatus.Status);
        }
        yield return null;

        // Runs after the terminate step and a frame's pause, so it shows the content's state once
        // termination has been requested.
        var running = contentManager.GetContentRunningStatus(SampleContentId);
        if (running.Status == GenericStatus.Ok && running.RunningInfo is { } info)
            Fields("contentRunningInfo.", ("RunningDurationInSec", info.RunningDurationInSec), ("RunningStatus", info.RunningStatus));
        else if (running.Status == GenericStatus.Ok)
            Error("Can not get content running status. (runningInfo == null)");
        else
            Error("Can not get content running status. status: {0}", running.Status);
    }

    /// <summary>
    /// The one place that lists the extra details fields; a field added here shows up in both the
    /// single and the batch output.
    /// </summary>
    private static void ExtraFields(string label, ContentDetailsExtraInfo record) =>
        Fields(label, ("Id", record.Id), ("Branch", record.Branch), ("Description", record.Description), ("Developer", record.Developer),
            ("Publisher", record.Publisher), ("ReleaseNote", record.ReleaseNote));

    /// <summary>
    /// Writes one log line per pair, all in the same frame. The label must bring its own trailing
    /// dot: "contentRunningInfo." with the name "RunningStatus" gives
    /// "contentRunningInfo.RunningStatus: " and the value. Plain concatenation means braces in a
    /// label, such as one built from an image key, are not read as placeholders.
    /// </summary>
    private static void Fields(string label, params (string Name, object? Value)[] fields)
    {
        foreach (var (name, value) in fields)
            Log.Info(label + name + ": " + Text(value), RoutineTag);
    }

    /// <summary>
    /// The format must be a constant with placeholders; data belongs in the values, where braces do
    /// no harm.
    /// </summary>
    private static void Info(string format, params object?[] values) => Log.Info(Format(format, values), RoutineTag);

    private static void Error(string format, params object?[] values) => Log.Error(Format(format, values), RoutineTag);

    /// <summary>
    /// Without values the format is returned untouched, so fixed messages are not parsed for
    /// placeholders. Otherwise each value becomes a string through Text first, so null prints as
    /// nothing and a specifier such as {0:N2} would have no effect. Text tests Uri early to keep
    /// the address as written, since Uri.ToString can unescape parts of it, turning %20 into a
    /// space.
    /// </summary>
    private static string Format(string format, object?[] values) =>
        values.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, values.Select(Text).ToArray<object?>());

    // Enumerations by member name, numbers in invariant decimal, flags as True or False, null as empty text.
    private static string Text(object? value) => value switch
    {
        null => "",
        Uri uri => uri.OriginalString,
        FileSystemInfo entry => entry.ToString(),
        bool flag => flag ? "True" : "False",
        Enum member => member.ToString(),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
