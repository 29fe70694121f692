using Engine;
using Halyard.Example;
using Orvo.Halyard.Apis;
using TestSupport.PlatformSdk;
using Local = Orvo.Halyard.Apis.Console.LocalControl;

namespace Platform.Samples.Tests.Content;

public sealed class ContentDetectorTests : SampleTest
{
    private const string Info = "[ContentDetector][Info][TestContentManager] ";
    private const string Error = "[ContentDetector][Error][TestContentManager] ";
    // The last step writes its fields, or an error naming the running status.
    private static bool Ended(string[] lines) => lines.Any(l => l.Contains("contentRunningInfo.RunningStatus: ") || l.Contains("Can not get content running status."));
    private const int FrameLimit = 400;

    public ContentDetectorTests()
    {
        PlatformSdkState.Reset();
    }

    public override void Dispose()
    {
        PlatformSdkState.Reset();
        base.Dispose();
    }

    /// <summary>Starts the sample and steps frames until it writes <paramref name="until"/> or the frame limit passes.</summary>
    private int Run(Func<string[], bool> until)
    {
        new SceneObject("content sample").AddComponent<ContentDetector>();
        for (int frame = 1; frame <= FrameLimit; frame++)
        {
            EngineRuntime.Step(0.02f);
            if (until(Lines))
                return frame;
        }
        return FrameLimit + 1;
    }

    private static bool HasError(string[] lines) => lines.Any(l => l.Contains("[Error][TestContentManager]"));

    [Fact]
    public void Against_the_platform_service_stand_in_the_sample_walks_to_its_last_step()
    {
        int frames = Run(Ended);

        Assert.True(frames <= FrameLimit, "the sample did not end:\n" + string.Join("\n", Lines));
        Assert.Contains(Lines, l => l.Contains(Info + "old latestDownloadRoot: "));
        Assert.Contains(Lines, l => l.EndsWith(Info + "new contentOverallUpdatePolicy: Manual"));
        Assert.Contains(Lines, l => l.Contains(Info + "contentInfo[0].Id: "));
        Assert.Contains(Lines, l => l.Contains(Info + "contentInfo[1].ContentInstallStatus.InstallStatus: "));
        Assert.Contains(Lines, l => l.Contains(Info + "contentDetailsInfo[0].Title: "));
        Assert.Contains(Lines, l => l.Contains(Info + "contentOwnershipInfo[0].OwnershipType: "));
        Assert.Contains(Lines, l => l.Contains(Info + "contentUsageInfo[1].LastTouchTimeInMilli: "));
        Assert.DoesNotContain(Lines, l => l.Contains(SampleSettings.ClientSecret));
        Assert.True(frames > 20, "the lines should come a frame apart, not all in one frame");
    }

    [Fact]
    public void With_every_content_operation_not_available_the_chain_stops_at_the_first_step()
    {
        PlatformSdkState.InstallScriptedClient().Answer = (hook, type, _) =>
        {
            object? answer = ScriptedTransport.DefaultAnswer(type);
            if (hook.Contains("Content"))
                type.GetProperty("Status")!.SetValue(answer, Local.ClientGenericStatus.NotAvailable);
            return answer;
        };

        Run(HasError);
        EngineRuntime.StepFrames(5, 0.02f);

        var sampleLines = Lines.Where(l => l.Contains("[ContentDetector]")).ToArray();
        Assert.Equal([Error + "Can not get content latest download root part 1. status: NotAvailable"], sampleLines);
    }

    [Fact]
    public void An_empty_content_list_stops_the_chain_before_the_user_manager_is_asked()
    {
        var transport = PlatformSdkState.InstallScriptedClient();

        Run(HasError);

        Assert.Contains(Error + "Can not get available content. (contentList.Count <= 0)", Lines);
        Assert.DoesNotContain("OnGetUserV1List", transport.Hooks);
    }

    [Fact]
    public void No_signed_in_user_stops_the_chain()
    {
        var transport = WithOneItem();
        transport.On("OnGetUserV1List", _ => new Local.ClientGetUserV1ListResult { Status = Local.ClientGenericStatus.Ok });

        Run(HasError);
        EngineRuntime.StepFrames(5, 0.02f);

        Assert.Equal(Error + "Can not get available user. (userList.Count <= 0)", Assert.Single(Lines, l => l.Contains("[Error][TestContentManager]")));
        Assert.DoesNotContain("OnGetContentV1ContentInstallStatus", transport.Hooks);
    }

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
        Assert.True(detailsError >= 0);
        Assert.Equal(Info + "contentInfo[0].ContentOwnership.Type: Subscribed", Lines[detailsError + 1]);
        Assert.Contains(Error + "Can not get launch status. status: InsufficientPermission", Lines);
        Assert.DoesNotContain("OnGetContentV1LaunchStatus", transport.Hooks);
    }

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
        Assert.Equal(3, Lines.Count(l => l.Contains("ContentDetails.ImageMap[")));
    }

    [Fact]
    public void No_content_manager_gives_one_error_line()
    {
        PlatformManagerFactory.Register<EmptyFactory>();

        Run(HasError);
        EngineRuntime.StepFrames(3, 0.02f);

        Assert.Equal([Error + "Can not get content manager"], Lines.Where(l => l.Contains("[ContentDetector]")));
    }

    [Fact]
    public void On_a_real_platform_the_sample_refuses_to_run()
    {
        PlatformSdkState.AsWindows();
        var transport = PlatformSdkState.InstallScriptedClient();

        new SceneObject("content sample").AddComponent<ContentDetector>();
        EngineRuntime.StepFrames(3, 0.02f);

        Assert.Single(Lines, l => l.StartsWith(Error) && l.Contains("runs only against the platform service stand-in"));
        Assert.Empty(transport.Calls);
    }

    private static ScriptedTransport WithOneItem() =>
        PlatformSdkState.InstallScriptedClient()
            .On("OnGetContentV1List", _ => new Local.ClientGetContentV1ListResult
            { Status = Local.ClientGenericStatus.Ok, ContentList = [new Local.ContentInfo { Id = "c1" }] })
            .On("OnGetUserV1List", _ => new Local.ClientGetUserV1ListResult { Status = Local.ClientGenericStatus.Ok, UserList = ["u1"] });

    public sealed class EmptyFactory(ClientIdentityInfo identity) : PlatformManagerFactory(identity)
    {
        protected override T? OnGetPlatformManager<T>() where T : class => null;
    }
}
