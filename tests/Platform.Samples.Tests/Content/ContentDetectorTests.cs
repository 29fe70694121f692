/*
 * Runs the ContentDetector sample component inside a stepped engine loop and checks the log lines
 * it writes and the platform operations it calls. A test sets up the platform state first, usually
 * through WithFullAnswers or WithOneItem, and then adds the component and steps frames through Run
 * or RunByFrame. Afterwards it compares the lines, and often the transport's recorded hooks and
 * arguments, with what it expects. The platform state is static and shared between tests, so it is
 * reset before and after each one. The answers must be in place before the component is added,
 * because the sample starts asking within the first frames.
 */
using Engine;
using Halyard.Example;
using Orvo.Halyard.Apis;
using TestSupport.PlatformSdk;
using Local = Orvo.Halyard.Apis.Console.LocalControl;

namespace Platform.Samples.Tests.Content;

public sealed class ContentDetectorTests : SampleTest
{
    /// <summary>
    /// Prefix of a raw line in Lines. Tests that read through RoutineLines see Info lines without
    /// it and error lines as "Error: " plus the text, so expected values there must leave it out.
    /// </summary>
    private const string Info = "[ContentDetector][Info][TestContentManager] ";
    private const string Error = "[ContentDetector][Error][TestContentManager] ";
    // The last step writes its fields, or an error naming the running status.
    private static bool Ended(string[] lines) => lines.Any(l => l.Contains("contentRunningInfo.RunningStatus: ") || l.Contains("Can not get content running status."));
    /// <summary>
    /// At 0.02 seconds a step this allows 8 seconds of engine time. The scripted run that answers
    /// everything needs 27 frames, so reaching the limit means that the awaited line did not come.
    /// </summary>
    private const int FrameLimit = 400;

    /// <summary>
    /// The state is static, so a factory, client or platform setting left by an earlier test would
    /// otherwise decide how the sample behaves here.
    /// </summary>
    public ContentDetectorTests()
    {
        PlatformSdkState.Reset();
    }

    public override void Dispose()
    {
        // Tests register factories and switch the platform without undoing it themselves, so this
        // call is what keeps those changes from reaching the next test.
        PlatformSdkState.Reset();
        base.Dispose();
    }

    /// <summary>Starts the sample and steps frames until it writes <paramref name="until"/> or the frame limit passes.</summary>
    private int Run(Func<string[], bool> until)
    {
        // Adding the component is what starts the sample, so clients, answers and factories have
        // to be set before this method is called.
        new SceneObject("content sample").AddComponent<ContentDetector>();
        for (int frame = 1; frame <= FrameLimit; frame++)
        {
            EngineRuntime.Step(0.02f);
            // The condition is checked after the step, so the smallest result is 1, meaning that
            // the line came in the first frame.
            if (until(Lines))
                return frame;
        }
        // A value of 401 can't be mistaken for success in the last permitted frame, which gives
        // 400. Callers test for frames <= FrameLimit; those that ignore the result rely on their
        // later assertions to notice a missing line.
        return FrameLimit + 1;
    }

    /// <summary>
    /// Matches an error line anywhere in the log. With Run it stops at the end of the first frame
    /// that has an error, so tests which must show that nothing follows step a few more frames
    /// themselves.
    /// </summary>
    private static bool HasError(string[] lines) => lines.Any(l => l.Contains("[Error][TestContentManager]"));

    /// <summary>
    /// Installs no scripted client, so the answers come from the state that Reset leaves. Most
    /// values are therefore unknown to the test, and it checks mainly that each group of labels
    /// appears.
    /// </summary>
    [Fact]
    public void Against_the_platform_service_stand_in_the_sample_walks_to_its_last_step()
    {
        int frames = Run(Ended);

        Assert.True(frames <= FrameLimit, "the sample did not end:\n" + string.Join("\n", Lines));
        Assert.Contains(Lines, l => l.Contains(Info + "old latestDownloadRoot: "));
        // EndsWith fixes the value as well as the label: the sample sets the policy to Manual, and
        // the second read has to give that back.
        Assert.Contains(Lines, l => l.EndsWith(Info + "new contentOverallUpdatePolicy: Manual"));
        Assert.Contains(Lines, l => l.Contains(Info + "contentInfo[0].Id: "));
        // Index 1 shows that the loop went past the first content item; index 0 alone would also
        // pass if the sample stopped after one.
        Assert.Contains(Lines, l => l.Contains(Info + "contentInfo[1].ContentInstallStatus.InstallStatus: "));
        Assert.Contains(Lines, l => l.Contains(Info + "contentDetailsInfo[0].Title: "));
        Assert.Contains(Lines, l => l.Contains(Info + "contentOwnershipInfo[0].OwnershipType: "));
        Assert.Contains(Lines, l => l.Contains(Info + "contentUsageInfo[1].LastTouchTimeInMilli: "));
        // The sample needs the client secret to identify itself, and this guards against the
        // secret reaching the log.
        Assert.DoesNotContain(Lines, l => l.Contains(SampleSettings.ClientSecret));
        // Catches a sample that has lost its waits between groups of lines: it would still write
        // every line but finish in a few frames.
        Assert.True(frames > 20, "the lines should come a frame apart, not all in one frame");
    }

    [Fact]
    public void With_every_content_operation_not_available_the_chain_stops_at_the_first_step()
    {
        // Replaces the answer function for all operations at once. Each result type is its own
        // class, so Status is set by reflection on the default answer. Hooks without "Content" in
        // their name, such as the user list, keep their default answer.
        PlatformSdkState.InstallScriptedClient().Answer = (hook, type, _) =>
        {
            object? answer = ScriptedTransport.DefaultAnswer(type);
            if (hook.Contains("Content"))
                type.GetProperty("Status")!.SetValue(answer, Local.ClientGenericStatus.NotAvailable);
            return answer;
        };

        Run(HasError);
        // Run stops at the first error, so these extra frames give a chain that wrongly went on
        // the time to write more lines.
        EngineRuntime.StepFrames(5, 0.02f);

        var sampleLines = Lines.Where(l => l.Contains("[ContentDetector]")).ToArray();
        // Comparing the whole filtered list, not just searching it, proves that the error is the
        // only line of the sample: no Info line came before it and no second error after it.
        Assert.Equal([Error + "Can not get content latest download root part 1. status: NotAvailable"], sampleLines);
    }

    /// <summary>
    /// No answer is scripted, and the default answer for the content list has Ok status with an
    /// empty list. That leads to the Count &lt;= 0 message and not to the one for a failed status.
    /// </summary>
    [Fact]
    public void An_empty_content_list_stops_the_chain_before_the_user_manager_is_asked()
    {
        var transport = PlatformSdkState.InstallScriptedClient();

        Run(HasError);

        Assert.Contains(Error + "Can not get available content. (contentList.Count <= 0)", Lines);
        // The hook list records what was asked of the platform, so this proves the stop itself,
        // which the log alone could not show.
        Assert.DoesNotContain("OnGetUserV1List", transport.Hooks);
    }

    /// <summary>
    /// The Ok answer leaves UserList unset, which gives an empty list and the Count &lt;= 0
    /// message. A list that is null takes a different branch with its own message, covered by the
    /// "UserList" row of the failing chain test.
    /// </summary>
    [Fact]
    public void No_signed_in_user_stops_the_chain()
    {
        var transport = WithOneItem();
        transport.On("OnGetUserV1List", _ => new Local.ClientGetUserV1ListResult { Status = Local.ClientGenericStatus.Ok });

        Run(HasError);
        EngineRuntime.StepFrames(5, 0.02f);

        Assert.Equal(Error + "Can not get available user. (userList.Count <= 0)", Assert.Single(Lines, l => l.Contains("[Error][TestContentManager]")));
        // The install status is the first thing asked for each content item, so its absence shows
        // that the loop over the items was not entered.
        Assert.DoesNotContain("OnGetContentV1ContentInstallStatus", transport.Hooks);
    }

    /// <summary>
    /// Two failures in one run show two different rules. Failed details drop only the detail lines
    /// of that item, while a failed launch also drops the following query, since there is no
    /// tracking id to ask with.
    /// </summary>
    [Fact]
    public void A_failed_details_call_still_logs_ownership_and_usage_and_a_failed_launch_skips_its_status_query()
    {
        var transport = WithOneItem()
            .On("OnGetContentV1ContentDetails", _ => new Local.ClientGetContentV1ContentDetailsResult { Status = Local.ClientGenericStatus.DataNotReady })
            .On("OnGetContentV1ContentOwnership", _ => new Local.ClientGetContentV1ContentOwnershipResult
            { Status = Local.ClientGenericStatus.Ok, ContentOwnership = new Local.ContentOwnershipInfo { Id = "c1", OwnershipType = Local.ContentOwnershipType.Subscribed } })
            .On("OnLaunchContentV2", _ => new Local.ClientLaunchContentV2Result { Status = Local.ClientGenericStatus.InsufficientPermission });

        int frames = Run(Ended);

        Assert.True(frames <= FrameLimit);
        int detailsError = Array.IndexOf(Lines, Error + "Can not get content details status. status: DataNotReady");
        // IndexOf gives -1 when the error is missing, and the next assertion would then compare
        // Lines[0] and fail with a misleading message. This check has to come first.
        Assert.True(detailsError >= 0);
        // The ownership line must directly follow the error, which proves that no image, sub
        // content or store line was written in between.
        Assert.Equal(Info + "contentInfo[0].ContentOwnership.Type: Subscribed", Lines[detailsError + 1]);
        Assert.Contains(Error + "Can not get launch status. status: InsufficientPermission", Lines);
        Assert.DoesNotContain("OnGetContentV1LaunchStatus", transport.Hooks);
    }

    /// <summary>
    /// The map has three entries: a blank key with a record, a key with a null record, and a valid
    /// one. Only the last may produce lines.
    /// </summary>
    [Fact]
    public void Blank_image_keys_and_images_without_a_record_write_no_line()
    {
        WithOneItem().On("OnGetContentV1ContentDetails", _ => new Local.ClientGetContentV1ContentDetailsResult
        {
            Status = Local.ClientGenericStatus.Ok,
            ContentDetails = new Local.ContentDetailsInfo
            {
                Id = "c1", Title = "One",
                ImageMap = new Dictionary<string, Local.ContentImageInfo>
                {
                    [" "] = new() { ChecksumType = "sha1" },
                    ["hero"] = null!,
                    ["icon"] = new() { ImageUri = new Uri("https://img.invalid/icon.png") },
                },
            },
        });

        Run(Ended);

        Assert.Contains(Info + "contentInfo[0].ContentDetails.ImageMap[icon].ImageUri: https://img.invalid/icon.png", Lines);
        // The icon entry writes three lines, ImageUri, ChecksumType and ChecksumValue, even though
        // its checksum fields are not set. A count of 3 therefore means that the blank and null
        // entries wrote nothing.
        Assert.Equal(3, Lines.Count(l => l.Contains("ContentDetails.ImageMap[")));
    }

    [Fact]
    public void No_content_manager_gives_one_error_line()
    {
        // The factory has to be registered before the component is added, because the sample asks
        // for its content manager when it starts.
        PlatformManagerFactory.Register<EmptyFactory>();

        Run(HasError);
        EngineRuntime.StepFrames(3, 0.02f);

        // The whole list is compared, so a second error, or an attempt to go on without a manager,
        // would fail the test.
        Assert.Equal([Error + "Can not get content manager"], Lines.Where(l => l.Contains("[ContentDetector]")));
    }

    /// <summary>
    /// The refusal must come before any platform call. The scripted client is there only to record
    /// calls, and its empty call list is the actual proof.
    /// </summary>
    [Fact]
    public void On_a_real_platform_the_sample_refuses_to_run()
    {
        PlatformSdkState.AsWindows();
        var transport = PlatformSdkState.InstallScriptedClient();

        new SceneObject("content sample").AddComponent<ContentDetector>();
        EngineRuntime.StepFrames(3, 0.02f);

        // Single also fails on a repeated message, so the sample may not write its refusal again
        // in each of the three frames.
        Assert.Single(Lines, l => l.StartsWith(Error) && l.Contains("runs only against the platform service stand-in"));
        Assert.Empty(transport.Calls);
    }

    /// <summary>
    /// This has to equal the item id that the sample itself holds. The argument test expects it in
    /// the install action, extra details, launch, terminate and running status calls, so a change
    /// of the id in the sample needs the same change here.
    /// </summary>
    private const string ExtraId = "22eb52ed-3c74-4fe5-aebd-0c35e8bff279";

    /// <summary>
    /// The name goes into both addresses, so a log line shows which preview it came from:
    /// Preview("one") gives one.jpg for the cover and one.mp4 for the media.
    /// </summary>
    private static Local.ContentPreviewInfo Preview(string name) => new()
    {
        Cover = new Local.ContentMediaInfo { Resource = new Uri($"https://img.invalid/{name}.jpg"), Type = Local.ContentMediaType.Image },
        Media = new Local.ContentMediaInfo { Resource = new Uri($"https://img.invalid/{name}.mp4"), Type = Local.ContentMediaType.VideoMp4 },
    };

    /// <summary>Every operation answers with a full record; the second root and policy reads give the new values.</summary>
    private static ScriptedTransport WithFullAnswers()
    {
        // The lambdas below capture these counters, so each call of this method starts from zero.
        // The first read gives the old value and all later ones the new, whatever the sample has
        // set in between: it sets C:\test\ but reads back /data/new.
        int roots = 0, policies = 0;
        // Most lists start with a null or blank entry on purpose. The sample must skip it without
        // using up an index, so the real element behind it is still expected as [0]. A test can
        // call On again for one hook to replace the answer given here and keep the rest.
        return PlatformSdkState.InstallScriptedClient()
            .On("OnGetContentV1LatestDownloadRoot", _ => new Local.ClientGetContentV1LatestDownloadRootResult
            { Status = Local.ClientGenericStatus.Ok, LatestDownloadRoot = new DirectoryInfo(++roots == 1 ? "/data/old" : "/data/new") })
            .On("OnGetContentV1OverallUpdatePolicy", _ => new Local.ClientGetContentV1OverallUpdatePolicyResult
            {
                Status = Local.ClientGenericStatus.Ok,
                OverallUpdatePolicy = ++policies == 1 ? Local.ContentUpdatePolicyType.Automatic : Local.ContentUpdatePolicyType.Manual,
            })
            .On("OnGetContentV1List", _ => new Local.ClientGetContentV1ListResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentList = [null!, new Local.ContentInfo
                {
                    Id = "c1", Branch = "main", InstallStatus = Local.ContentInstallStatus.Installed, LastUpdateTimeInMilli = 1700000000123,
                    SourceType = Local.ContentSourceType.Brellis, UpdateAvailable = true,
                }],
            })
            .On("OnGetUserV1List", _ => new Local.ClientGetUserV1ListResult { Status = Local.ClientGenericStatus.Ok, UserList = ["u1", "u2"] })
            .On("OnGetContentV1ContentInstallStatus", _ => new Local.ClientGetContentV1ContentInstallStatusResult
            {
                Status = Local.ClientGenericStatus.Ok, CurrentItem = "pak-2", CurrentPhase = "download", InstantSpeedUnit = "MB/s", InstantSpeedValue = 1.5,
                InstallStatus = Local.ContentInstallStatus.Installing, RatioNumberAntecedent = 3, RatioNumberConsequent = 8, RatioNumberUnit = "files",
                RemainingTimeInSec = 42,
            })
            .On("OnGetContentV1ContentDetails", _ => new Local.ClientGetContentV1ContentDetailsResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentDetails = new Local.ContentDetailsInfo
                {
                    Id = "c1", Author = "Ann", Branch = "main", Title = "One",
                    ImageMap = new Dictionary<string, Local.ContentImageInfo>
                    { ["icon"] = new() { ImageUri = new Uri("https://img.invalid/icon.png"), ChecksumType = "sha1", ChecksumValue = "ab12" } },
                    SubContentList = [" ", "dlc-1"], StoreList = [Local.ContentStoreType.Perpetua],
                },
            })
            .On("OnGetContentV1ContentOwnership", _ => new Local.ClientGetContentV1ContentOwnershipResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentOwnership = new Local.ContentOwnershipInfo
                { Id = "c1", OwnershipType = Local.ContentOwnershipType.Owned, OwnershipCreateTimeInMilli = 11, OwnershipEndTimeInMilli = 22, OwnershipExpiryTimeInMilli = 33 },
            })
            .On("OnGetContentV1ContentUsage", _ => new Local.ClientGetContentV1ContentUsageResult
            { Status = Local.ClientGenericStatus.Ok, ContentUsage = new Local.ContentUsageInfo { Id = "c1", LastTouchTimeInMilli = 44 } })
            .On("OnGetContentV1ContentDetailsExtra", _ => new Local.ClientGetContentV1ContentDetailsExtraResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentDetailsExtra = new Local.ContentDetailsExtraInfo
                {
                    Id = ExtraId, Branch = "main", Description = "Desc", Developer = "Dev", Publisher = "Pub", ReleaseNote = "Note",
                    ChannelList = [Local.ContentChannelType.BrellisArcade], PreviewList = [null!, Preview("one")],
                },
            })
            .On("OnCheckContentV1List", _ => new Local.ClientCheckContentV1ListResult { Status = Local.ClientGenericStatus.Ok, ContentListDigest = "digest-1" })
            .On("OnLaunchContentV2", _ => new Local.ClientLaunchContentV2Result { Status = Local.ClientGenericStatus.Ok, LaunchStatusTrackingId = "l-1" })
            .On("OnGetContentV1LaunchStatus", _ => new Local.ClientGetContentV1LaunchStatusResult
            { Status = Local.ClientGenericStatus.Ok, LaunchStatus = Local.ContentLaunchStatus.LaunchSuccess })
            .On("OnGetContentV1ContentDetailsList", _ => new Local.ClientGetContentV1ContentDetailsListResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentDetailsList = [null!, new Local.ContentDetailsInfo
                {
                    Id = "c1", Author = "Bo", Branch = "main", Title = "Listed",
                    ImageMap = new Dictionary<string, Local.ContentImageInfo>
                    { [""] = new(), ["hero"] = new() { ImageUri = new Uri("https://img.invalid/hero.png"), ChecksumType = "md5", ChecksumValue = "cd34" } },
                    SubContentList = ["", "dlc-2"], StoreList = [Local.ContentStoreType.Perpetua],
                }],
            })
            .On("OnGetContentV1ContentDetailsExtraList", _ => new Local.ClientGetContentV1ContentDetailsExtraListResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentDetailsExtraList = [null!, new Local.ContentDetailsExtraInfo
                {
                    Id = "c1", Branch = "beta", Description = "D2", Developer = "Dev2", Publisher = "Pub2", ReleaseNote = "Note2",
                    ChannelList = [Local.ContentChannelType.BrellisStore], PreviewList = [null!, Preview("two")],
                }],
            })
            .On("OnGetContentV1ContentOwnershipList", _ => new Local.ClientGetContentV1ContentOwnershipListResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentOwnershipList = [null!, new Local.ContentOwnershipInfo
                {
                    Id = "c1", Branch = "main", OwnershipCreateTimeInMilli = 55, OwnershipEndTimeInMilli = 66, OwnershipExpiryTimeInMilli = 77,
                    OwnershipType = Local.ContentOwnershipType.Subscribed,
                }],
            })
            .On("OnGetContentV1ContentUsageList", _ => new Local.ClientGetContentV1ContentUsageListResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentUsageList = [null!, new Local.ContentUsageInfo { Id = "c1", Branch = "main", LastTouchTimeInMilli = 88 }],
            })
            .On("OnTerminateContentV1", _ => new Local.ClientTerminateContentV1Result { Status = Local.ClientGenericStatus.Ok, TerminateStatusTrackingId = "t-1" })
            .On("OnGetContentV1TerminateStatus", _ => new Local.ClientGetContentV1TerminateStatusResult
            { Status = Local.ClientGenericStatus.Ok, TerminateStatus = Local.ContentTerminateStatus.TerminateSuccess })
            .On("OnGetContentV1ContentRunningStatus", _ => new Local.ClientGetContentV1ContentRunningStatusResult
            {
                Status = Local.ClientGenericStatus.Ok,
                RunningInfo = new Local.ContentRunningInfo { RunningDurationInSec = 5, RunningStatus = Local.ContentRunningStatus.Running },
            });
    }

    /// <summary>Runs the sample to its end and gives the sample's lines frame by frame (without class, level and tag for Info).</summary>
    private List<string[]> RunByFrame()
    {
        new SceneObject("content sample").AddComponent<ContentDetector>();
        // Entry n holds the lines of frame n + 1. A frame without lines is kept as an empty array,
        // because the position of the waits is part of what is tested.
        var frames = new List<string[]>();
        // Number of lines already given to earlier frames. RoutineLines returns the full list each
        // time, so the slice from here on is what the latest step added.
        int seen = 0;
        // The end is checked before each step, so the frame that writes the last line is still
        // recorded and no frame after it. At the frame limit the loop just stops, and the caller's
        // assertions have to find the missing lines.
        for (int frame = 1; frame <= FrameLimit && !Ended(Lines); frame++)
        {
            EngineRuntime.Step(0.02f);
            string[] sample = RoutineLines(nameof(ContentDetector), "TestContentManager");
            frames.Add(sample[seen..]);
            seen = sample.Length;
        }
        return frames;
    }

    [Fact]
    public void Every_answer_is_written_field_by_field_in_order_one_wait_after_each_group()
    {
        WithFullAnswers();

        List<string[]> frames = RunByFrame();

        // Each inner array is one frame, 27 in all. The first has ten lines because nothing waits
        // between the first root read and the item's own fields. The ninth is empty: a frame
        // passes between the last item's usage and the extra details. Groups that look alike can
        // differ: a preview of the single record writes cover and media in one frame, but a
        // preview in the list takes two, and the terminate action shares a frame with its result
        // while the launch action does not.
        string[][] expected =
        [
            ["old latestDownloadRoot: /data/old", "new latestDownloadRoot: /data/new", "old contentOverallUpdatePolicy: Automatic",
             "new contentOverallUpdatePolicy: Manual", "contentInfo[0].Id: c1", "contentInfo[0].Branch: main", "contentInfo[0].InstallStatus: Installed",
             "contentInfo[0].LastUpdateTimeInMilli: 1700000000123", "contentInfo[0].SourceType: Brellis", "contentInfo[0].UpdateAvailable: True"],
            ["contentInfo[0].ContentInstallStatus.CurrentItem: pak-2", "contentInfo[0].ContentInstallStatus.CurrentPhase: download",
             "contentInfo[0].ContentInstallStatus.InstantSpeedUnit: MB/s", "contentInfo[0].ContentInstallStatus.InstantSpeedValue: 1.5",
             "contentInfo[0].ContentInstallStatus.InstallStatus: Installing", "contentInfo[0].ContentInstallStatus.RatioNumberAntecedent: 3",
             "contentInfo[0].ContentInstallStatus.RatioNumberConsequent: 8", "contentInfo[0].ContentInstallStatus.RatioNumberUnit: files",
             "contentInfo[0].ContentInstallStatus.RemainingTimeInSec: 42"],
            ["contentInfo[0].ContentDetails.Id: c1", "contentInfo[0].ContentDetails.Author: Ann", "contentInfo[0].ContentDetails.Branch: main",
             "contentInfo[0].ContentDetails.Title: One"],
            ["contentInfo[0].ContentDetails.ImageMap[icon].ImageUri: https://img.invalid/icon.png",
             "contentInfo[0].ContentDetails.ImageMap[icon].ChecksumType: sha1", "contentInfo[0].ContentDetails.ImageMap[icon].ChecksumValue: ab12"],
            ["contentInfo[0].ContentDetails.SubContentList[0]: dlc-1"],
            ["contentInfo[0].StoreList[0]: Perpetua"],
            ["contentInfo[0].ContentOwnership.Type: Owned", "contentInfo[0].ContentOwnership.CreateTimeInMilli: 11",
             "contentInfo[0].ContentOwnership.EndTimeInMilli: 22", "contentInfo[0].ContentOwnership.ExpiryTimeInMilli: 33"],
            ["contentInfo[0].ContentUsage.LastTouchTimeInMilli: 44"],
            [],
            ["contentDetailsExtraInfo.Id: " + ExtraId, "contentDetailsExtraInfo.Branch: main", "contentDetailsExtraInfo.Description: Desc",
             "contentDetailsExtraInfo.Developer: Dev", "contentDetailsExtraInfo.Publisher: Pub", "contentDetailsExtraInfo.ReleaseNote: Note"],
            ["contentDetailsExtraInfo.ChannelList[0]: BrellisArcade"],
            ["contentDetailsExtraInfo.PreviewList[0].Cover.Resource: https://img.invalid/one.jpg", "contentDetailsExtraInfo.PreviewList[0].Cover.Type: Image",
             "contentDetailsExtraInfo.PreviewList[0].Media.Resource: https://img.invalid/one.mp4", "contentDetailsExtraInfo.PreviewList[0].Media.Type: VideoMp4"],
            ["Content list digest: digest-1"],
            ["Content install action has been set."],
            ["Content launch action has been set."],
            ["Content launch result: LaunchSuccess"],
            ["contentDetailsInfo[0].Id: c1", "contentDetailsInfo[0].Author: Bo", "contentDetailsInfo[0].Branch: main", "contentDetailsInfo[0].Title: Listed"],
            ["contentDetailsInfo[0].ImageMap[hero].ImageUri: https://img.invalid/hero.png", "contentDetailsInfo[0].ImageMap[hero].ChecksumType: md5",
             "contentDetailsInfo[0].ImageMap[hero].ChecksumValue: cd34"],
            ["contentDetailsInfo[0].SubContentList[0]: dlc-2"],
            ["contentDetailsInfo[0].StoreList[0]: Perpetua",
             "contentDetailsExtraInfo[0].Id: c1", "contentDetailsExtraInfo[0].Branch: beta", "contentDetailsExtraInfo[0].Description: D2",
             "contentDetailsExtraInfo[0].Developer: Dev2", "contentDetailsExtraInfo[0].Publisher: Pub2", "contentDetailsExtraInfo[0].ReleaseNote: Note2"],
            ["contentDetailsExtraInfo[0].ChannelList[0]: BrellisStore"],
            ["contentDetailsExtraInfo[0].PreviewList[0].Cover.Resource: https://img.invalid/two.jpg", "contentDetailsExtraInfo[0].PreviewList[0].Cover.Type: Image"],
            ["contentDetailsExtraInfo[0].PreviewList[0].Media.Resource: https://img.invalid/two.mp4", "contentDetailsExtraInfo[0].PreviewList[0].Media.Type: VideoMp4"],
            ["contentOwnershipInfo[0].Id: c1", "contentOwnershipInfo[0].Branch: main", "contentOwnershipInfo[0].OwnershipCreateTimeInMilli: 55",
             "contentOwnershipInfo[0].OwnershipEndTimeInMilli: 66", "contentOwnershipInfo[0].OwnershipExpiryTimeInMilli: 77",
             "contentOwnershipInfo[0].OwnershipType: Subscribed"],
            ["contentUsageInfo[0].Id: c1", "contentUsageInfo[0].Branch: main", "contentUsageInfo[0].LastTouchTimeInMilli: 88"],
            ["Content terminate action has been set.", "Content terminate result: TerminateSuccess"],
            ["contentRunningInfo.RunningDurationInSec: 5", "contentRunningInfo.RunningStatus: Running"],
        ];
        // Each frame is joined into one string, so a mismatch shows the whole frame as text. An
        // empty frame becomes an empty string and still counts in the comparison.
        Assert.Equal(expected.Select(f => string.Join(" | ", f)), frames.Select(f => string.Join(" | ", f)));
    }

    [Fact]
    public void The_sample_asks_for_its_own_item_locale_folder_policy_action_and_the_first_user()
    {
        ScriptedTransport transport = WithFullAnswers();

        RunByFrame();

        // Takes the arguments of the first call only, which is enough with one item in the list.
        // If the hook was not called, First throws and the test fails there.
        object?[] Args(string hook) => transport.Calls.First(c => c.Hook == hook).Args;
        Assert.Equal(@"C:\test\", Args("OnSetContentV1LatestDownloadRoot")[0]!.ToString());
        Assert.Equal(Local.ContentUpdatePolicyType.Manual, Args("OnSetContentV1OverallUpdatePolicy")[0]);
        // The sample's own item is passed with null as its second argument, whereas the listed
        // item below passes its branch "main" in that place.
        Assert.Equal([ExtraId, null, Local.ContentInstallActionType.Install], Args("OnSetContentV1ContentInstallAction"));
        Assert.Equal(["c1", "main", "en_US"], Args("OnGetContentV1ContentInstallStatus"));
        Assert.Equal("en_US", Args("OnGetContentV1ContentDetails")[2]);
        // The range limits the check to the first two arguments, so those after them are not
        // tested here. The script offers "u1" and "u2", and the sample has to take the first.
        Assert.Equal(["u1", "c1"], Args("OnGetContentV1ContentOwnership")[..2]);
        Assert.Equal(["u1", "c1"], Args("OnGetContentV1ContentUsage")[..2]);
        Assert.Equal([ExtraId, null, "en_US"], Args("OnGetContentV1ContentDetailsExtra")[..3]);
        Assert.Equal(["u1", ExtraId], Args("OnLaunchContentV2")[..2]);
        // "l-1" is the tracking id from the scripted launch answer, so this shows that the id is
        // carried from one call to the next. "t-1" does the same for terminate below.
        Assert.Equal("l-1", Args("OnGetContentV1LaunchStatus")[0]);
        // The scripted content list holds a null entry and "c1". The ids asked for must leave the
        // null out, so exactly one is expected.
        Assert.Equal(["c1"], (IList<string>)Args("OnGetContentV1ContentDetailsList")[0]!);
        Assert.Equal(["c1"], (IList<string>)Args("OnGetContentV1ContentDetailsExtraList")[0]!);
        Assert.Equal("u1", Args("OnGetContentV1ContentOwnershipList")[0]);
        Assert.Equal(["u1", ExtraId], Args("OnTerminateContentV1")[..2]);
        Assert.Equal("t-1", Args("OnGetContentV1TerminateStatus")[0]);
        Assert.Equal(ExtraId, Args("OnGetContentV1ContentRunningStatus")[0]);
    }

    /// <summary>
    /// Covers two ways in which plain text conversion could change a value: a number follows the
    /// current culture, and Uri.ToString turns %20 into a space.
    /// </summary>
    [Fact]
    public void Numbers_stay_in_decimal_with_a_point_and_addresses_as_given_whatever_the_culture()
    {
        WithFullAnswers().On("OnGetContentV1ContentDetails", _ => new Local.ClientGetContentV1ContentDetailsResult
        {
            Status = Local.ClientGenericStatus.Ok,
            ContentDetails = new Local.ContentDetailsInfo
            {
                Id = "c1",
                ImageMap = new Dictionary<string, Local.ContentImageInfo> { ["icon"] = new() { ImageUri = new Uri("https://img.invalid/big%20icon.png") } },
            },
        });
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, so culture-dependent formatting would give "1,5" for the
        // scripted speed of 1.5. The culture must be set before the run, as the lines are
        // formatted while frames are stepped.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            RunByFrame();
        }
        finally
        {
            // Restored in a finally block so that a failing run does not leave German formatting
            // to whatever runs next on this thread.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }

        string[] lines = RoutineLines(nameof(ContentDetector), "TestContentManager");
        Assert.Contains("contentInfo[0].ContentInstallStatus.InstantSpeedValue: 1.5", lines);
        Assert.Contains("contentInfo[0].ContentDetails.ImageMap[icon].ImageUri: https://img.invalid/big%20icon.png", lines);
    }

    [Fact]
    public void Every_element_of_every_list_is_numbered_from_zero_in_its_own_list()
    {
        // Each On here replaces the answer from WithFullAnswers with a list of several elements,
        // mostly behind a null or blank one. With [" ", "s1", "s2"], s1 must be written as [0] and
        // s2 as [1]. Two sub content lists in the details list show that the inner index starts
        // again for the second record.
        WithFullAnswers()
            .On("OnGetContentV1List", _ => new Local.ClientGetContentV1ListResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentList = [null!, new Local.ContentInfo { Id = "c1" }, new Local.ContentInfo { Id = "c2" }, new Local.ContentInfo { Id = "c3" }],
            })
            .On("OnGetContentV1ContentDetails", _ => new Local.ClientGetContentV1ContentDetailsResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentDetails = new Local.ContentDetailsInfo
                { Id = "d", SubContentList = [" ", "s1", "s2"], StoreList = [Local.ContentStoreType.Perpetua, Local.ContentStoreType.Perpetua] },
            })
            .On("OnGetContentV1ContentDetailsExtra", _ => new Local.ClientGetContentV1ContentDetailsExtraResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentDetailsExtra = new Local.ContentDetailsExtraInfo
                {
                    Id = ExtraId, ChannelList = [Local.ContentChannelType.BrellisArcade, Local.ContentChannelType.Amazon],
                    PreviewList = [null!, Preview("p1"), Preview("p2")],
                },
            })
            .On("OnGetContentV1ContentDetailsList", _ => new Local.ClientGetContentV1ContentDetailsListResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentDetailsList = [null!,
                    new Local.ContentDetailsInfo { Id = "c1", SubContentList = ["", "l1", "l2"], StoreList = [Local.ContentStoreType.Perpetua, Local.ContentStoreType.Perpetua] },
                    new Local.ContentDetailsInfo { Id = "c2", SubContentList = ["l3", "l4"] }],
            })
            .On("OnGetContentV1ContentDetailsExtraList", _ => new Local.ClientGetContentV1ContentDetailsExtraListResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentDetailsExtraList = [null!,
                    new Local.ContentDetailsExtraInfo
                    {
                        Id = "c1", ChannelList = [Local.ContentChannelType.BrellisStore, Local.ContentChannelType.BrellisSubscription],
                        PreviewList = [null!, Preview("q1"), Preview("q2")],
                    },
                    new Local.ContentDetailsExtraInfo { Id = "c2", ChannelList = [Local.ContentChannelType.Amazon, Local.ContentChannelType.BrellisArcade] }],
            })
            .On("OnGetContentV1ContentOwnershipList", _ => new Local.ClientGetContentV1ContentOwnershipListResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentOwnershipList = [null!, new Local.ContentOwnershipInfo { Id = "c1" }, new Local.ContentOwnershipInfo { Id = "c2" }, new Local.ContentOwnershipInfo { Id = "c3" }],
            })
            .On("OnGetContentV1ContentUsageList", _ => new Local.ClientGetContentV1ContentUsageListResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentUsageList = [null!, new Local.ContentUsageInfo { Id = "c1" }, new Local.ContentUsageInfo { Id = "c2" }, new Local.ContentUsageInfo { Id = "c3" }],
            });

        RunByFrame();

        // Holds chosen lines, not the full log. All three items get the same scripted details, so
        // each one repeats s1 and s2 under its own outer index, and each has the usage value 44
        // from the base script.
        string[] expected =
        [
            .. new[] { "c1", "c2", "c3" }.SelectMany((id, i) => new[]
            {
                $"contentInfo[{i}].Id: {id}",
                $"contentInfo[{i}].ContentDetails.SubContentList[0]: s1", $"contentInfo[{i}].ContentDetails.SubContentList[1]: s2",
                $"contentInfo[{i}].StoreList[0]: Perpetua", $"contentInfo[{i}].StoreList[1]: Perpetua",
                $"contentInfo[{i}].ContentUsage.LastTouchTimeInMilli: 44",
            }),
            "contentDetailsExtraInfo.ChannelList[0]: BrellisArcade", "contentDetailsExtraInfo.ChannelList[1]: Amazon",
            "contentDetailsExtraInfo.PreviewList[0].Cover.Resource: https://img.invalid/p1.jpg",
            "contentDetailsExtraInfo.PreviewList[1].Media.Resource: https://img.invalid/p2.mp4",
            "contentDetailsInfo[0].Id: c1", "contentDetailsInfo[0].SubContentList[0]: l1", "contentDetailsInfo[0].SubContentList[1]: l2",
            "contentDetailsInfo[0].StoreList[0]: Perpetua", "contentDetailsInfo[0].StoreList[1]: Perpetua",
            "contentDetailsInfo[1].Id: c2", "contentDetailsInfo[1].SubContentList[0]: l3", "contentDetailsInfo[1].SubContentList[1]: l4",
            "contentDetailsExtraInfo[0].Id: c1", "contentDetailsExtraInfo[0].ChannelList[0]: BrellisStore",
            "contentDetailsExtraInfo[0].ChannelList[1]: BrellisSubscription",
            "contentDetailsExtraInfo[0].PreviewList[0].Cover.Resource: https://img.invalid/q1.jpg",
            "contentDetailsExtraInfo[0].PreviewList[1].Media.Resource: https://img.invalid/q2.mp4",
            "contentDetailsExtraInfo[1].Id: c2", "contentDetailsExtraInfo[1].ChannelList[0]: Amazon", "contentDetailsExtraInfo[1].ChannelList[1]: BrellisArcade",
            "contentOwnershipInfo[0].Id: c1", "contentOwnershipInfo[1].Id: c2", "contentOwnershipInfo[2].Id: c3",
            "contentUsageInfo[0].Id: c1", "contentUsageInfo[1].Id: c2", "contentUsageInfo[2].Id: c3",
        ];
        string[] lines = RoutineLines(nameof(ContentDetector), "TestContentManager");
        // The log is filtered down to the expected lines and then compared as a sequence. A
        // missing, repeated or misplaced line fails, while fields not listed above, such as
        // authors and branches, are ignored.
        Assert.Equal(expected, lines.Where(l => expected.Contains(l)));
        // Catches a negative index such as [-1], which would appear if an index were worked out
        // from a count that has not yet moved past a skipped entry.
        Assert.DoesNotContain(lines, l => l.Contains("[-"));
    }

    /// <summary>Answers the <paramref name="nth"/> call of <paramref name="hook"/> with a failure (or Ok without its list).</summary>
    private static void FailCall(ScriptedTransport transport, string hook, int nth, string? nullMember = null)
    {
        // Counts only the calls of the chosen hook, starting at 1. For the download root with nth
        // 2, the first read passes through and gives /data/old, and the second one fails.
        int calls = 0;
        // The current function is kept in a local before it is replaced. Reading transport.Answer
        // inside the lambda would make it call itself without end.
        var previous = transport.Answer;
        transport.Answer = (name, type, args) =>
        {
            // The order of the two tests matters: the counter is raised only when the name
            // matches, so calls of other hooks do not use up the count.
            if (name != hook || ++calls != nth)
                return previous(name, type, args);
            // Starts from the default answer, whose status is Ok. Without a member name only the
            // status is changed to a failure. With one, the status stays Ok and that member
            // becomes null. A misspelt member name gives no property, so the call throws.
            object answer = ScriptedTransport.DefaultAnswer(type)!;
            if (nullMember == null)
                type.GetProperty("Status")!.SetValue(answer, Local.ClientGenericStatus.DataNotReady);
            else
                type.GetProperty(nullMember)!.SetValue(answer, null);
            return answer;
        };
    }

    /// <summary>
    /// The Info lines that come before the content and user lists are read. The lines of the
    /// content items are not among them, because the sample writes those only once it has a user.
    /// </summary>
    private static readonly string[] ChainStart =
        ["old latestDownloadRoot: /data/old", "new latestDownloadRoot: /data/new", "old contentOverallUpdatePolicy: Automatic", "new contentOverallUpdatePolicy: Manual"];

    /// <summary>
    /// The number in each row tells how many entries of ChainStart were written before the failure.
    /// With the second policy read failing it is 3: both root lines and the old policy are out, the
    /// new policy is not. A failure of the very first read is covered by the test where no content
    /// operation is available.
    /// </summary>
    [Theory]
    [InlineData("OnSetContentV1LatestDownloadRoot", 1, null, 1, "Can not set content latest download root. status: DataNotReady")]
    [InlineData("OnGetContentV1LatestDownloadRoot", 2, null, 1, "Can not get content latest download root part 2. status: DataNotReady")]
    [InlineData("OnGetContentV1OverallUpdatePolicy", 1, null, 2, "Can not get content overall update policy part 1. status: DataNotReady")]
    [InlineData("OnSetContentV1OverallUpdatePolicy", 1, null, 3, "Can not set content overall update policy. status: DataNotReady")]
    [InlineData("OnGetContentV1OverallUpdatePolicy", 2, null, 3, "Can not get content overall update policy part 2. status: DataNotReady")]
    [InlineData("OnGetContentV1List", 1, null, 4, "Can not get content list. status: DataNotReady")]
    [InlineData("OnGetUserV1List", 1, null, 4, "Can not get user list. status: DataNotReady")]
    [InlineData("OnGetUserV1List", 1, "UserList", 4, "Can not get available user. (userList == null)")]
    public void Each_failing_step_of_the_chain_writes_its_error_and_ends_the_sample(string hook, int nth, string? nullMember, int linesBefore, string error)
    {
        ScriptedTransport transport = WithFullAnswers();
        FailCall(transport, hook, nth, nullMember);

        Run(HasError);
        // Extra frames after the first error, so that a chain that goes on would add lines and
        // break the exact comparison below.
        EngineRuntime.StepFrames(5, 0.02f);

        Assert.Equal([.. ChainStart[..linesBefore], "Error: " + error], RoutineLines(nameof(ContentDetector), "TestContentManager"));
        Assert.DoesNotContain("OnGetContentV1ContentInstallStatus", transport.Hooks);
    }

    /// <summary>
    /// The factory withholds only the user manager, so the content manager still works and all four
    /// ChainStart lines come before the error.
    /// </summary>
    [Fact]
    public void Without_a_user_manager_the_chain_ends_after_the_content_list()
    {
        WithFullAnswers();
        PlatformManagerFactory.Register<NoUserManagerFactory>();

        Run(HasError);
        EngineRuntime.StepFrames(5, 0.02f);

        Assert.Equal([.. ChainStart, "Error: Can not get user manager"], RoutineLines(nameof(ContentDetector), "TestContentManager"));
    }

    /// <summary>
    /// The last value is the start of the lines that must be missing. A dot or a bracket after the
    /// name separates the single extra record from the list of them. "Content terminate" covers
    /// both the action and the result line, since a failed terminate has no id to query, while the
    /// row for the result leaves the action line allowed.
    /// </summary>
    [Theory]
    [InlineData("OnGetContentV1ContentInstallStatus", "Can not get content install status. status: DataNotReady", "contentInfo[0].ContentInstallStatus.")]
    [InlineData("OnGetContentV1ContentOwnership", "Can not get content ownership. status: DataNotReady", "contentInfo[0].ContentOwnership.")]
    [InlineData("OnGetContentV1ContentUsage", "Can not get content usage. status: DataNotReady", "contentInfo[0].ContentUsage.")]
    [InlineData("OnGetContentV1ContentDetailsExtra", "Can not get content details extra status. status: DataNotReady", "contentDetailsExtraInfo.")]
    [InlineData("OnCheckContentV1List", "Can not check content list. status: DataNotReady", "Content list digest")]
    [InlineData("OnSetContentV1ContentInstallAction", "Can not get content install action. status: DataNotReady", "Content install action")]
    [InlineData("OnGetContentV1LaunchStatus", "Can not get launch result. status: DataNotReady", "Content launch result")]
    [InlineData("OnGetContentV1ContentDetailsList", "Can not get content details list status. status: DataNotReady", "contentDetailsInfo[")]
    [InlineData("OnGetContentV1ContentDetailsExtraList", "Can not get content details extra list status. status: DataNotReady", "contentDetailsExtraInfo[")]
    [InlineData("OnGetContentV1ContentOwnershipList", "Can not get content ownership list status. status: DataNotReady", "contentOwnershipInfo[")]
    [InlineData("OnGetContentV1ContentUsageList", "Can not get content usage list status. status: DataNotReady", "contentUsageInfo[")]
    [InlineData("OnTerminateContentV1", "Can not get terminate status. status: DataNotReady", "Content terminate")]
    [InlineData("OnGetContentV1TerminateStatus", "Can not get terminate result. status: DataNotReady", "Content terminate result")]
    [InlineData("OnGetContentV1ContentRunningStatus", "Can not get content running status. status: DataNotReady", "contentRunningInfo.")]
    public void A_failing_later_step_writes_its_error_in_place_of_its_lines_and_the_sample_goes_on(string hook, string error, string missing)
    {
        ScriptedTransport transport = WithFullAnswers();
        FailCall(transport, hook, 1);

        RunByFrame();

        string[] lines = RoutineLines(nameof(ContentDetector), "TestContentManager");
        // Exactly one error is allowed, so the failure of one step may not make a later step fail
        // too.
        Assert.Equal("Error: " + error, Assert.Single(lines, l => l.StartsWith("Error: ")));
        Assert.DoesNotContain(lines, l => l.StartsWith(missing));
        // The running status is the last operation of the sample, so this call proves that it went
        // on to the end. It also holds in the row where that operation itself fails, because the
        // call is recorded all the same.
        Assert.Contains(transport.Hooks, h => h == "OnGetContentV1ContentRunningStatus");
        // Compares two conditions: the terminate status query may be missing only in the row where
        // terminate itself failed, and must be missing there.
        Assert.Equal(hook == "OnTerminateContentV1", !transport.Hooks.Contains("OnGetContentV1TerminateStatus"));
    }

    [Fact]
    public void Details_answered_Ok_without_a_record_are_written_as_failed_and_the_sample_goes_on()
    {
        ScriptedTransport transport = WithFullAnswers();
        FailCall(transport, "OnGetContentV1ContentDetails", 1, "ContentDetails");

        RunByFrame();

        string[] lines = RoutineLines(nameof(ContentDetector), "TestContentManager");
        // The message carries "status: Ok" because only the record was set to null. The sample
        // treats a missing record like a failed call but still reports the status it received.
        Assert.Equal("Error: Can not get content details status. status: Ok", Assert.Single(lines, l => l.StartsWith("Error: ")));
        // Store lines of an item start with contentInfo[0].StoreList and not with the
        // ContentDetails prefix, although they come from the same record, so they need their own
        // condition.
        Assert.DoesNotContain(lines, l => l.StartsWith("contentInfo[0].ContentDetails.") || l.StartsWith("contentInfo[0].StoreList"));
        Assert.Contains("contentInfo[0].ContentOwnership.Type: Owned", lines);
        Assert.Contains("contentRunningInfo.RunningStatus: Running", lines);
    }

    public sealed class NoUserManagerFactory(ClientIdentityInfo? identity) : DefaultPlatformManagerFactory(identity)
    {
        /// <summary>
        /// Only a request for exactly UserManager gives null; other types go to the default
        /// factory. The class constraint has to be repeated on the override so that T? is read as a
        /// nullable reference and not as Nullable&lt;T&gt;.
        /// </summary>
        protected override T? OnGetPlatformManager<T>() where T : class => typeof(T) == typeof(UserManager) ? null : base.OnGetPlatformManager<T>();
    }

    /// <summary>
    /// The smallest script that gets the sample past its chain and into the loop over the items:
    /// one item with only an id, and one user. Operations not scripted here get default answers,
    /// and a test adds or replaces single ones with On.
    /// </summary>
    private static ScriptedTransport WithOneItem() =>
        PlatformSdkState.InstallScriptedClient()
            .On("OnGetContentV1List", _ => new Local.ClientGetContentV1ListResult
            { Status = Local.ClientGenericStatus.Ok, ContentList = [new Local.ContentInfo { Id = "c1" }] })
            .On("OnGetUserV1List", _ => new Local.ClientGetUserV1ListResult { Status = Local.ClientGenericStatus.Ok, UserList = ["u1"] });

    public sealed class EmptyFactory(ClientIdentityInfo identity) : PlatformManagerFactory(identity)
    {
        /// <summary>
        /// Gives null for every manager type, so the sample already fails at its first request, the
        /// one for the content manager.
        /// </summary>
        protected override T? OnGetPlatformManager<T>() where T : class => null;
    }
}
