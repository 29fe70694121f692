/*
 * Turns the local-control client's content records into the managers' own records. List overloads
 * run the single-record overload on each item through ConvertList, so an item that converts to
 * null is left out of the list. Details, extra details, ownership, usage and content items convert
 * to null when their id is blank; previews, media and running records have no id to check. Nested
 * parts go through further ConvertFrom overloads, which the compiler picks by argument type, and
 * enumerations go through ByName.
 */
using Orvo.Halyard.Apis.Console;

namespace Orvo.Halyard.Apis;

internal static partial class Converter
{
    /// <summary>
    /// Null, empty and whitespace ids count as missing. Converters of records with an id return
    /// null on that, which is what drops such a record from a converted list.
    /// </summary>
    private static bool NoId(string? id) => string.IsNullOrWhiteSpace(id);

    /// <summary>Null for a null map; entries without a record are left out, the map's order kept.</summary>
    public static IDictionary<string, ContentImageInfo>? ConvertFrom(IDictionary<string, LocalControl.ContentImageInfo?>? images)
    {
        if (images == null)
            return null;
        // A fresh map, so adding or removing entries later leaves the platform's map alone.
        var map = new Dictionary<string, ContentImageInfo>();
        foreach (var (key, image) in images)
        {
            if (image != null)
                map[key] = new ContentImageInfo { ChecksumType = image.ChecksumType, ChecksumValue = image.ChecksumValue, ImageUri = image.ImageUri };
        }
        return map;
    }

    /// <summary>
    /// The filter runs after the name conversion, so it drops whatever came out as Unknown: three
    /// channels of which one converts to Unknown give a list of two. Null gives an empty list.
    /// </summary>
    public static List<ContentChannelType> ConvertFrom(IEnumerable<LocalControl.ContentChannelType>? channels) =>
        channels == null ? [] : channels.Select(ByName<LocalControl.ContentChannelType, ContentChannelType>).Where(c => c != ContentChannelType.Unknown).ToList();

    /// <summary>
    /// The same rule as for channels: stores that convert to Unknown drop out, duplicates stay and
    /// the order is kept.
    /// </summary>
    public static List<ContentStoreType> ConvertFrom(IEnumerable<LocalControl.ContentStoreType>? stores) =>
        stores == null ? [] : stores.Select(ByName<LocalControl.ContentStoreType, ContentStoreType>).Where(s => s != ContentStoreType.Unknown).ToList();

    public static List<ContentDetailsExtraInfo> ConvertFrom(IEnumerable<LocalControl.ContentDetailsExtraInfo?>? list) => ConvertList(list, ConvertFrom);

    /// <summary>
    /// Channels and previews become new lists, empty when the source has none, so neither list is
    /// null in the result.
    /// </summary>
    public static ContentDetailsExtraInfo? ConvertFrom(LocalControl.ContentDetailsExtraInfo? extra) =>
        extra == null || NoId(extra.Id) ? null : new ContentDetailsExtraInfo
        {
            Branch = extra.Branch,
            ChannelList = ConvertFrom(extra.ChannelList),
            Description = extra.Description,
            Developer = extra.Developer,
            Id = extra.Id,
            PreviewList = ConvertFrom(extra.PreviewList),
            Publisher = extra.Publisher,
            ReleaseNote = extra.ReleaseNote,
        };

    public static List<ContentDetailsInfo> ConvertFrom(IEnumerable<LocalControl.ContentDetailsInfo?>? list) => ConvertList(list, ConvertFrom);

    public static ContentDetailsInfo? ConvertFrom(LocalControl.ContentDetailsInfo? details)
    {
        if (details == null || NoId(details.Id))
            return null;
        // SubContentList is handed over as the same list object, unlike the stores and images,
        // which are rebuilt; a change to it shows in both records.
        var converted = new ContentDetailsInfo
        {
            Author = details.Author,
            Branch = details.Branch,
            Id = details.Id,
            StoreList = ConvertFrom(details.StoreList),
            SubContentList = details.SubContentList,
            Title = details.Title,
        };
        // A record without images keeps its own empty map rather than none.
        if (ConvertFrom(details.ImageMap!) is { } images)
            converted.ImageMap = images;
        return converted;
    }

    public static List<ContentPreviewInfo> ConvertFrom(IEnumerable<LocalControl.ContentPreviewInfo?>? list) => ConvertList(list, ConvertFrom);

    /// <summary>
    /// Cover and Media convert independently, so a preview with one of them, or neither, still
    /// yields a record and stays in its list.
    /// </summary>
    public static ContentPreviewInfo? ConvertFrom(LocalControl.ContentPreviewInfo? preview) =>
        preview == null ? null : new ContentPreviewInfo { Cover = ConvertFrom(preview.Cover), Media = ConvertFrom(preview.Media) };

    public static ContentMediaInfo? ConvertFrom(LocalControl.ContentMediaInfo? media) =>
        media == null ? null : new ContentMediaInfo { Resource = media.Resource, Type = ByName<LocalControl.ContentMediaType, ContentMediaType>(media.Type) };

    public static List<ContentOwnershipInfo> ConvertFrom(IEnumerable<LocalControl.ContentOwnershipInfo?>? list) => ConvertList(list, ConvertFrom);

    /// <summary>
    /// The three times are copied as they are, without a change of unit or a check of their order.
    /// </summary>
    public static ContentOwnershipInfo? ConvertFrom(LocalControl.ContentOwnershipInfo? ownership) =>
        ownership == null || NoId(ownership.Id) ? null : new ContentOwnershipInfo
        {
            Branch = ownership.Branch,
            Id = ownership.Id,
            OwnershipCreateTimeInMilli = ownership.OwnershipCreateTimeInMilli,
            OwnershipEndTimeInMilli = ownership.OwnershipEndTimeInMilli,
            OwnershipExpiryTimeInMilli = ownership.OwnershipExpiryTimeInMilli,
            OwnershipType = ByName<LocalControl.ContentOwnershipType, ContentOwnershipType>(ownership.OwnershipType),
        };

    public static List<ContentUsageInfo> ConvertFrom(IEnumerable<LocalControl.ContentUsageInfo?>? list) => ConvertList(list, ConvertFrom);

    public static ContentUsageInfo? ConvertFrom(LocalControl.ContentUsageInfo? usage) =>
        usage == null || NoId(usage.Id) ? null : new ContentUsageInfo { Branch = usage.Branch, Id = usage.Id, LastTouchTimeInMilli = usage.LastTouchTimeInMilli };

    public static List<ContentInfo> ConvertFrom(IEnumerable<LocalControl.ContentInfo?>? list) => ConvertList(list, ConvertFrom);

    /// <summary>
    /// InstallStatus and SourceType are matched by member name, so renaming a member on one side
    /// changes the result without a compile error.
    /// </summary>
    public static ContentInfo? ConvertFrom(LocalControl.ContentInfo? content) =>
        content == null || NoId(content.Id) ? null : new ContentInfo
        {
            Branch = content.Branch,
            Id = content.Id,
            InstallStatus = ByName<LocalControl.ContentInstallStatus, ContentInstallStatus>(content.InstallStatus),
            LastUpdateTimeInMilli = content.LastUpdateTimeInMilli,
            SourceType = ByName<LocalControl.ContentSourceType, ContentSourceType>(content.SourceType),
            UpdateAvailable = content.UpdateAvailable,
        };

    public static ContentRunningInfo? ConvertFrom(LocalControl.ContentRunningInfo? running) =>
        running == null ? null : new ContentRunningInfo
        {
            RunningDurationInSec = running.RunningDurationInSec,
            RunningStatus = ByName<LocalControl.ContentRunningStatus, ContentRunningStatus>(running.RunningStatus),
        };
}
