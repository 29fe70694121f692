/*
 * Checks what ContentManager results look like before and after they are filled from the client's
 * answers. Reflection covers what holds across types: enumerations equal to their LocalControl
 * counterparts, and the initial state of new results. Scripted answers then go through the manager
 * to show which records are converted, which are dropped and which objects are passed on as they
 * are. One test calls Converter directly for null input, and the last one runs without a scripted
 * answer.
 */
using System.Reflection;
using ManagersTests.Support;
using Orvo.Halyard.Apis;
using TestSupport.PlatformSdk;
using Local = Orvo.Halyard.Apis.Console.LocalControl;

namespace ManagersTests.Content;

public sealed class ContentResultTests : ManagerTest
{
    /// <summary>
    /// Tests that script the client do so before calling this, so that the manager works against
    /// their answers.
    /// </summary>
    private static ContentManager NewManager() => PlatformManagerFactory.GetInstance(Identity).GetPlatformManager<ContentManager>()!;

    /// <summary>
    /// Pairs each public enumeration with its LocalControl counterpart. A new mirrored enumeration
    /// is checked only once it has a row here. The status pair is the one whose type names differ.
    /// </summary>
    public static TheoryData<Type, Type> EnumerationPairs() => new()
    {
        { typeof(ContentChannelType), typeof(Local.ContentChannelType) },
        { typeof(ContentCustomLaunchArgumentMode), typeof(Local.ContentCustomLaunchArgumentMode) },
        { typeof(ContentDownloadRootUpdateStatus), typeof(Local.ContentDownloadRootUpdateStatus) },
        { typeof(ContentInstallActionType), typeof(Local.ContentInstallActionType) },
        { typeof(ContentInstallStatus), typeof(Local.ContentInstallStatus) },
        { typeof(ContentLaunchStatus), typeof(Local.ContentLaunchStatus) },
        { typeof(ContentMediaType), typeof(Local.ContentMediaType) },
        { typeof(ContentOwnershipType), typeof(Local.ContentOwnershipType) },
        { typeof(ContentRunningStatus), typeof(Local.ContentRunningStatus) },
        { typeof(ContentSourceType), typeof(Local.ContentSourceType) },
        { typeof(ContentStoreType), typeof(Local.ContentStoreType) },
        { typeof(ContentTerminateStatus), typeof(Local.ContentTerminateStatus) },
        { typeof(ContentUpdatePolicyType), typeof(Local.ContentUpdatePolicyType) },
        { typeof(DeviceType), typeof(Local.DeviceType) },
        { typeof(HostUpdateStatus), typeof(Local.HostUpdateStatus) },
        { typeof(UserLoginStatus), typeof(Local.UserLoginStatus) },
        { typeof(UserLogoutStatus), typeof(Local.UserLogoutStatus) },
        { typeof(UserProviderType), typeof(Local.UserProviderType) },
        { typeof(GenericStatus), typeof(Local.ClientGenericStatus) },
    };

    /// <summary>
    /// Names and numbers must both agree, so a member added, renamed or renumbered on one side
    /// alone fails the row of that pair.
    /// </summary>
    [Theory]
    [MemberData(nameof(EnumerationPairs))]
    public void Each_enumeration_matches_its_local_control_namesake_member_for_member(Type ours, Type local)
    {
        // Enum.GetNames orders by value and not by declaration, so moving members around in the
        // source does not matter as long as their numbers stay.
        Assert.Equal(Enum.GetNames(local), Enum.GetNames(ours));
        // The cast unboxes straight to int, so it also demands int as the underlying type; an
        // enumeration based on byte would throw here.
        Assert.Equal(Enum.GetValues(local).Cast<object>().Select(v => (int)v).ToArray(), Enum.GetValues(ours).Cast<object>().Select(v => (int)v).ToArray());
    }

    [Fact]
    public void New_results_hold_empty_lists_and_null_payloads_at_unknown()
    {
        // Result types are found by reflection among the public nested types, so a new one is
        // covered without an edit, provided it has a public parameterless constructor.
        foreach (var type in typeof(ContentManager).GetNestedTypes().Where(t => t.Name.EndsWith("Result")))
        {
            object result = Activator.CreateInstance(type)!;
            foreach (PropertyInfo property in type.GetProperties())
            {
                object? value = property.GetValue(result);
                // The order of the branches matters: a list is a reference type too and would
                // otherwise be expected to be null. Value-type properties other than Status fall
                // through unchecked, which is why two of them are asserted by name after the loop.
                if (property.Name == "Status") Assert.Equal(GenericStatus.Unknown, value);
                else if (property.Name.EndsWith("List")) Assert.Empty((System.Collections.ICollection)value!);
                else if (!property.PropertyType.IsValueType) Assert.Null(value);
            }
        }
        // These two do not start at an Unknown member: a fresh result reads as not installed, and
        // the policy as automatic. Callers therefore have to look at Status before they trust
        // either value.
        Assert.Equal(ContentInstallStatus.NotInstalled, new ContentManager.GetContentInstallStatusResult().InstallStatus);
        Assert.Equal(ContentUpdatePolicyType.Automatic, new ContentManager.GetContentOverallUpdatePolicyResult().OverallUpdatePolicy);
        // This record is not a nested result type, so the loop does not reach it; its three
        // collections must start empty and not null.
        var details = new ContentDetailsInfo();
        Assert.Equal((0, 0, 0), (details.ImageMap.Count, details.StoreList.Count, details.SubContentList.Count));
    }

    /// <summary>
    /// The status reports on the call and not on the record, so Ok with a null payload is a legal
    /// outcome that callers must handle.
    /// </summary>
    [Fact]
    public void An_ok_answer_whose_single_record_has_no_id_stays_ok_without_payload()
    {
        // The four answers reach the same outcome by different routes: a whitespace id despite a
        // title, no record at all, a record whose id was never set, and an empty id.
        PlatformSdkState.InstallScriptedClient()
            .On("OnGetContentV1ContentDetails", _ => new Local.ClientGetContentV1ContentDetailsResult { Status = Local.ClientGenericStatus.Ok, ContentDetails = new Local.ContentDetailsInfo { Id = " ", Title = "t" } })
            .On("OnGetContentV1ContentDetailsExtra", _ => new Local.ClientGetContentV1ContentDetailsExtraResult { Status = Local.ClientGenericStatus.Ok })
            .On("OnGetContentV1ContentOwnership", _ => new Local.ClientGetContentV1ContentOwnershipResult { Status = Local.ClientGenericStatus.Ok, ContentOwnership = new Local.ContentOwnershipInfo() })
            .On("OnGetContentV1ContentUsage", _ => new Local.ClientGetContentV1ContentUsageResult { Status = Local.ClientGenericStatus.Ok, ContentUsage = new Local.ContentUsageInfo { Id = "" } });
        var manager = NewManager();

        var details = manager.GetContentDetails("c1", "en_US");
        var extra = manager.GetContentDetailsExtra("c1", "en_US");
        var ownership = manager.GetContentOwnership("u1", "c1");
        var usage = manager.GetContentUsage("u1", "c1");

        Assert.Equal((GenericStatus.Ok, null), (details.Status, details.ContentDetails));
        Assert.Equal((GenericStatus.Ok, null), (extra.Status, extra.ContentDetailsExtra));
        Assert.Equal((GenericStatus.Ok, null), (ownership.Status, ownership.ContentOwnership));
        Assert.Equal((GenericStatus.Ok, null), (usage.Status, usage.ContentUsage));
    }

    /// <summary>
    /// Follows filled records through the manager and mixes in entries that must vanish: null
    /// items, a blank id, Unknown enumeration members and an image without data.
    /// </summary>
    [Fact]
    public void Records_convert_with_their_lists_images_and_enumerations()
    {
        // Held in a variable so that the test can later ask for the same instance and not merely
        // for equal contents.
        var subContents = new List<string> { "dlc-1" };
        var root = new DirectoryInfo("/tmp/root");
        PlatformSdkState.InstallScriptedClient()
            .On("OnGetContentV1List", _ => new Local.ClientGetContentV1ListResult
            {
                Status = Local.ClientGenericStatus.Ok, ContentListTotalSize = 99, ContentListDigest = "digest",
                ContentList = [null!, new Local.ContentInfo { Id = "  " }, new Local.ContentInfo
                {
                    Id = "c1", Branch = "main", InstallStatus = Local.ContentInstallStatus.UpdatePaused, LastUpdateTimeInMilli = 1234567890123,
                    SourceType = Local.ContentSourceType.Steam, UpdateAvailable = true,
                }],
            })
            .On("OnGetContentV1ContentDetails", _ => new Local.ClientGetContentV1ContentDetailsResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentDetails = new Local.ContentDetailsInfo
                {
                    Id = "c1", Author = "a", Title = "T", SubContentList = subContents,
                    StoreList = [Local.ContentStoreType.Unknown, Local.ContentStoreType.Perpetua],
                    ImageMap = new Dictionary<string, Local.ContentImageInfo>
                    {
                        ["icon"] = new() { ImageUri = new Uri("https://img.invalid/i.png"), ChecksumType = "sha1", ChecksumValue = "ab" },
                        ["empty"] = null!,
                    },
                },
            })
            .On("OnGetContentV1ContentDetailsExtra", _ => new Local.ClientGetContentV1ContentDetailsExtraResult
            {
                Status = Local.ClientGenericStatus.Ok,
                ContentDetailsExtra = new Local.ContentDetailsExtraInfo
                {
                    Id = "c1", ChannelList = [Local.ContentChannelType.Unknown, Local.ContentChannelType.BrellisStore],
                    PreviewList = [null!, new Local.ContentPreviewInfo { Cover = new Local.ContentMediaInfo { Resource = new Uri("https://img.invalid/c.png"), Type = Local.ContentMediaType.Image, Width = 5 } }],
                },
            })
            .On("OnGetContentV1LatestDownloadRoot", _ => new Local.ClientGetContentV1LatestDownloadRootResult { Status = Local.ClientGenericStatus.Ok, LatestDownloadRoot = root })
            .On("OnGetContentV1ContentRunningStatus", _ => new Local.ClientGetContentV1ContentRunningStatusResult
            { Status = Local.ClientGenericStatus.Ok, RunningInfo = new Local.ContentRunningInfo { RunningDurationInSec = 42, RunningStatus = Local.ContentRunningStatus.Running } });
        var manager = NewManager();

        var list = manager.GetContentList();
        var details = manager.GetContentDetails("c1", "en_US").ContentDetails!;
        var extra = manager.GetContentDetailsExtra("c1", "en_US").ContentDetailsExtra!;

        // Three entries went in, namely a null, one with a whitespace id and c1. Only c1 comes
        // out, so the list can be shorter than the one the client sent.
        var item = Assert.Single(list.ContentList);
        // The update time exceeds the int range of about 2.1 billion, so narrowing it anywhere on
        // the way would show up here.
        Assert.Equal(("c1", "main", ContentInstallStatus.UpdatePaused, 1234567890123L, ContentSourceType.Steam, true),
            (item.Id, item.Branch, item.InstallStatus, item.LastUpdateTimeInMilli, item.SourceType, item.UpdateAvailable));
        // A list of strings needs no conversion and is handed on by reference, so a change made
        // through either record is visible in the other.
        Assert.Same(subContents, details.SubContentList);
        // Unknown is filtered out of the store list and not converted to its namesake, so two
        // entries become one. The channel list below follows the same rule.
        Assert.Equal([ContentStoreType.Perpetua], details.StoreList);
        // The key with a null image is removed entirely, so readers of the map do not meet null
        // values.
        var icon = Assert.Single(details.ImageMap);
        Assert.Equal(("icon", "sha1", "ab", "https://img.invalid/i.png"), (icon.Key, icon.Value.ChecksumType, icon.Value.ChecksumValue, icon.Value.ImageUri!.AbsoluteUri));
        Assert.Equal([ContentChannelType.BrellisStore], extra.ChannelList);
        var preview = Assert.Single(extra.PreviewList);
        // The null preview was dropped, but a preview that has only a cover stays, with Media left
        // null. Readers must test each part on its own.
        Assert.Equal((ContentMediaType.Image, null), (preview.Cover!.Type, preview.Media));
        // The directory object is passed through and not rebuilt from its path.
        Assert.Same(root, manager.GetContentLatestDownloadRoot().LatestDownloadRoot);
        var running = manager.GetContentRunningStatus("c1").RunningInfo!;
        Assert.Equal((42, ContentRunningStatus.Running), (running.RunningDurationInSec, running.RunningStatus));
    }

    /// <summary>
    /// The numbers and texts are all different, so two fields swapped in the copying, such as the
    /// 40 and the 120 of the ratio, cannot go unnoticed.
    /// </summary>
    [Fact]
    public void Install_launch_and_terminate_states_copy_every_field_of_the_clients_answer()
    {
        PlatformSdkState.InstallScriptedClient()
            .On("OnGetContentV1ContentInstallStatus", _ => new Local.ClientGetContentV1ContentInstallStatusResult
            {
                Status = Local.ClientGenericStatus.Ok, CurrentItem = "dlc-1", CurrentPhase = "unpacking", InstallStatus = Local.ContentInstallStatus.Updating,
                InstantSpeedValue = 1.5, InstantSpeedUnit = "MB/s", RatioNumberAntecedent = 40, RatioNumberConsequent = 120,
                RatioNumberUnit = "MB", RemainingTimeInSec = 95,
            })
            .On("OnGetContentV1LaunchStatus", _ => new Local.ClientGetContentV1LaunchStatusResult
            { Status = Local.ClientGenericStatus.Ok, InternalLaunchStatus = "not_owned", LaunchStatus = Local.ContentLaunchStatus.NotOwned })
            .On("OnGetContentV1TerminateStatus", _ => new Local.ClientGetContentV1TerminateStatusResult
            { Status = Local.ClientGenericStatus.Ok, InternalTerminateStatus = "terminating", TerminateStatus = Local.ContentTerminateStatus.Terminating });
        var manager = NewManager();

        var install = manager.GetContentInstallStatus("c1", null, null);
        var launch = manager.GetLaunchStatus("L1");
        var terminate = manager.GetTerminateStatus("T1");

        Assert.Equal(("dlc-1", "unpacking", ContentInstallStatus.Updating, 1.5, "MB/s"),
            (install.CurrentItem, install.CurrentPhase, install.InstallStatus, install.InstantSpeedValue, install.InstantSpeedUnit));
        Assert.Equal((40L, 120L, "MB", 95L), (install.RatioNumberAntecedent, install.RatioNumberConsequent, install.RatioNumberUnit, install.RemainingTimeInSec));
        // The client's own status text travels beside the converted enumeration and is copied
        // unchanged.
        Assert.Equal(("not_owned", ContentLaunchStatus.NotOwned), (launch.InternalLaunchStatus, launch.LaunchStatus));
        Assert.Equal(("terminating", ContentTerminateStatus.Terminating), (terminate.InternalTerminateStatus, terminate.TerminateStatus));
    }

    [Fact]
    public void Null_local_lists_convert_to_empty_lists_and_a_null_image_map_to_null()
    {
        // The casts pick the overload, since a bare null would not tell the compiler which
        // conversion is meant.
        Assert.Empty(Converter.ConvertFrom((IEnumerable<Local.ContentInfo?>?)null));
        Assert.Empty(Converter.ConvertFrom((IEnumerable<Local.ContentChannelType>?)null));
        // Unlike a list, a null map stays null at this level. The details conversion below still
        // ends with an empty map, so only direct callers of this overload have to deal with null.
        Assert.Null(Converter.ConvertFrom((IDictionary<string, Local.ContentImageInfo?>?)null));
        Assert.Empty(Converter.ConvertFrom(new Local.ContentDetailsInfo { Id = "c", ImageMap = null! })!.ImageMap);
    }

    /// <summary>
    /// No answers are scripted here, so the list comes from the test platform's default content and
    /// passes through the same filter. A count of two means that both records carry a usable id.
    /// </summary>
    [Fact]
    public void The_stand_ins_content_list_reaches_the_manager()
    {
        var result = NewManager().GetContentList();

        Assert.Equal(GenericStatus.Ok, result.Status);
        Assert.Equal(2, result.ContentList.Count);
        Assert.All(result.ContentList, c => Assert.False(string.IsNullOrWhiteSpace(c.Id)));
    }
}
