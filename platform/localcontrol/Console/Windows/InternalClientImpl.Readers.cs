/*
 * Builds the typed records of the client's results from the platform's JSON objects. The readers
 * share one rule: a record that lacks what identifies it, or whose object is missing, comes back
 * as null, while optional members are simply left empty. List readers drop such nulls and go on,
 * so one bad element does not cost the rest, but a missing list array throws. The small helpers at
 * the end hold the shared rules for enums, blank texts, addresses and lists, and the readers keep
 * no state.
 */
using Orvo.Halyard.Apis.Json;
using static Orvo.Halyard.Apis.Console.LocalControl;
using UtilConvert = Orvo.Halyard.Apis.Util.Convert;

namespace Orvo.Halyard.Apis.Console.Windows;

internal sealed partial class InternalClientImpl
{
    /// <summary>
    /// The id is the one member that must be there. Serves both the single query, where null
    /// reaches the caller, and the list query, where it drops the element.
    /// </summary>
    internal static ContentDetailsInfo? ParseContentDetailsInfoFrom(JsonObject? jsonObject)
    {
        string? id = jsonObject?.ParseString(KeyGetContentV1ContentId);
        if (jsonObject == null || string.IsNullOrWhiteSpace(id))
            return null;
        var details = new ContentDetailsInfo
        {
            Id = id,
            Author = jsonObject.ParseString(KeyGetContentV1ContentAuthor),
            Title = jsonObject.ParseString(KeyGetContentV1ContentTitle),
        };
        // Set only when it holds text, so the record otherwise keeps its own initial branch.
        if (NotBlank(jsonObject, KeyGetContentV1ContentBranch) is { } branch)
            details.Branch = branch;
        if (jsonObject.ParseJsonArray(KeyGetContentV1ContentThumbnails) is { } thumbnails)
        {
            for (int i = 0; i < thumbnails.Size(); i++)
            {
                var thumbnail = thumbnails.ParseJsonObject(i);
                string? type = thumbnail?.ParseString(KeyGetContentV1ContentMediaType);
                string? uri = thumbnail?.ParseString(KeyGetContentV1ContentMediaResourceUri);
                // An image needs both a type, which is its key in the map, and an address. An
                // element lacking either is passed over without a log entry.
                if (string.IsNullOrWhiteSpace(type) || string.IsNullOrWhiteSpace(uri))
                    continue;
                if (!TryAbsoluteUri(uri, out var imageUri))
                {
                    Log.Error($"Thumbnail \"{type}\" of content \"{id}\" has no absolute URI: \"{uri}\"", nameof(ParseContentDetailsInfoFrom));
                    continue;
                }
                // Indexed assignment lets a later thumbnail of the same type replace an earlier
                // one, where Add could throw on the duplicate.
                details.ImageMap[type] = new ContentImageInfo { ImageUri = imageUri };
            }
        }
        if (jsonObject.ParseJsonArray(KeyGetContentV1ContentSubcontents) is { } subcontents)
            for (int i = 0; i < subcontents.Size(); i++)
                if (subcontents.ParseString(i) is { } sub && !string.IsNullOrWhiteSpace(sub))
                    details.SubContentList.Add(sub);
        // The "is var" pattern always matches and only names the converted value so that it can be
        // tested. Stores that map to Unknown are left out; duplicates are kept.
        if (jsonObject.ParseJsonArray(KeyGetContentV1ContentStoreList) is { } stores)
            for (int i = 0; i < stores.Size(); i++)
                if (UtilConvert.ToTypeByDescription<ContentStoreType>(stores.ParseString(i)) is var store && store != ContentStoreType.Unknown)
                    details.StoreList.Add(store);
        return details;
    }

    /// <summary>
    /// Null only for a missing object: the id is copied without a check, so callers must not take
    /// it for granted.
    /// </summary>
    internal static ContentDetailsExtraInfo? ParseContentDetailsExtraInfoFrom(JsonObject? jsonObject)
    {
        if (jsonObject == null)
            return null;
        var extra = new ContentDetailsExtraInfo
        {
            Id = jsonObject.ParseString(KeyGetContentV1ContentId),
            Description = jsonObject.ParseString(KeyGetContentV1ContentDescription),
            Developer = jsonObject.ParseStringIfKeyExists(KeyGetContentV1ContentDeveloper),
            Publisher = jsonObject.ParseStringIfKeyExists(KeyGetContentV1ContentPublisher),
            ReleaseNote = jsonObject.ParseString(KeyGetContentV1ContentReleaseNote),
        };
        if (NotBlank(jsonObject, KeyGetContentV1ContentBranch) is { } branch)
            extra.Branch = branch;
        // Channels that map to Unknown are dropped, so an empty list can mean that none was sent
        // or that none was recognised.
        if (jsonObject.ParseJsonArray(KeyGetContentV1ContentChannelList) is { } channels)
            for (int i = 0; i < channels.Size(); i++)
                if (UtilConvert.ToTypeByDescription<ContentChannelType>(channels.ParseString(i)) is var channel && channel != ContentChannelType.Unknown)
                    extra.ChannelList.Add(channel);
        if (jsonObject.ParseJsonArray(KeyGetContentV1ContentPreviewList) is { } previews)
        {
            for (int i = 0; i < previews.Size(); i++)
            {
                var preview = previews.ParseJsonObject(i);
                if (preview == null)
                    continue;
                // The media is what a preview shows, so without it the preview is dropped. The
                // cover is optional and may be null in a preview that is kept.
                var media = ParseContentMediaInfoFrom(preview.ParseJsonObject(KeyGetContentV1ContentPreviewMedia));
                if (media == null)
                    continue;
                extra.PreviewList.Add(new ContentPreviewInfo
                {
                    Cover = ParseContentMediaInfoFrom(preview.ParseJsonObject(KeyGetContentV1ContentPreviewCover)),
                    Media = media,
                });
            }
        }
        return extra;
    }

    /// <summary>
    /// The address decides whether there is a record. The type does not: text that is not
    /// recognised is still passed on as the enum's converted value.
    /// </summary>
    internal static ContentMediaInfo? ParseContentMediaInfoFrom(JsonObject? jsonObject)
    {
        var resource = jsonObject?.ParseUri(KeyGetContentV1ContentMediaResourceUri);
        if (jsonObject == null || resource == null)
            return null;
        return new ContentMediaInfo { Resource = resource, Type = Enum<ContentMediaType>(jsonObject, KeyGetContentV1ContentMediaType) };
    }

    /// <summary>
    /// Needs an id like the details do. The three times are in milliseconds and are read without
    /// defaults of their own or checks on their order.
    /// </summary>
    internal static ContentOwnershipInfo? ParseContentOwnershipInfoFrom(JsonObject? jsonObject)
    {
        string? id = jsonObject?.ParseString(KeyGetContentV1ContentId);
        if (jsonObject == null || string.IsNullOrWhiteSpace(id))
            return null;
        var ownership = new ContentOwnershipInfo
        {
            Id = id,
            OwnershipCreateTimeInMilli = jsonObject.ParseLong(KeyGetContentV1ContentOwnershipCreateTimeInMilli),
            OwnershipEndTimeInMilli = jsonObject.ParseLong(KeyGetContentV1ContentOwnershipEndTimeInMilli),
            OwnershipExpiryTimeInMilli = jsonObject.ParseLong(KeyGetContentV1ContentOwnershipExpiryTimeInMilli),
            OwnershipType = Enum<ContentOwnershipType>(jsonObject, KeyGetContentV1ContentOwnershipLicensingType),
        };
        if (NotBlank(jsonObject, KeyGetContentV1ContentBranch) is { } branch)
            ownership.Branch = branch;
        return ownership;
    }

    /// <summary>
    /// Expects the enclosing reply and steps into its running-info object itself, so do not pass it
    /// that inner object.
    /// </summary>
    internal static ContentRunningInfo? ParseContentRunningInfoFrom(JsonObject? jsonObject)
    {
        var running = jsonObject?.ParseJsonObject(KeyGetContentV1ContentRunningInfo);
        if (running == null)
            return null;
        var info = new ContentRunningInfo
        {
            RunningDurationInSec = running.ParseInt(KeyGetContentV1ContentRunningDurationInSec),
            RunningStatus = Enum<ContentRunningStatus>(running, KeyGetContentV1ContentRunningStatus),
        };
        // A duration makes sense only while the content runs. A reply of "not running" with 90
        // seconds therefore gives 0.
        if (info.RunningStatus != ContentRunningStatus.Running)
            info.RunningDurationInSec = 0;
        return info;
    }

    /// <summary>
    /// A null here means no usable id. A record without a last-touch time is still returned.
    /// </summary>
    internal static ContentUsageInfo? ParseContentUsageInfoFrom(JsonObject? jsonObject)
    {
        string? id = jsonObject?.ParseString(KeyGetContentV1ContentId);
        if (jsonObject == null || string.IsNullOrWhiteSpace(id))
            return null;
        var usage = new ContentUsageInfo { Id = id, LastTouchTimeInMilli = jsonObject.ParseLong(KeyGetContentV1ContentUsageLastTouchTimeInMilli) };
        if (NotBlank(jsonObject, KeyGetContentV1ContentBranch) is { } branch)
            usage.Branch = branch;
        return usage;
    }

    /// <summary>
    /// Takes the whole reply and looks for the device object in it. The device's own id is not
    /// checked, so a record can come back with a null Id.
    /// </summary>
    internal static DeviceInfo? ParseDeviceInfoFrom(JsonObject? jsonObject)
    {
        var device = jsonObject?.ParseJsonObject(KeyGetDeviceV1Device);
        if (device == null)
            return null;
        return new DeviceInfo
        {
            Connected = device.ParseBool(KeyGetDeviceV1DeviceConnected),
            DisplayName = device.ParseString(KeyGetDeviceV1DeviceDisplayName),
            Id = device.ParseString(KeyGetDeviceV1DeviceId),
            ManufacturerName = device.ParseString(KeyGetDeviceV1DeviceManufacturerName)!,
            Options = ParseDeviceOptionsFrom(device.ParseJsonObject(KeyGetDeviceV1DeviceOptions)),
            SerialNumber = device.ParseString(KeyGetDeviceV1DeviceSerialNumber),
            SubType = device.ParseString(KeyGetDeviceV1DeviceSubType),
            Type = Enum<DeviceType>(device, KeyGetDeviceV1DeviceType),
        };
    }

    /// <summary>
    /// Never null: a device without options gets an empty map, so callers can look names up at
    /// once. Names are compared ordinally, so case matters.
    /// </summary>
    internal static IDictionary<string, string> ParseDeviceOptionsFrom(JsonObject? jsonObject)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        if (jsonObject == null)
            return options;
        foreach (string name in jsonObject.AllKeys())
        {
            if (string.IsNullOrWhiteSpace(name))
                continue;
            // A value that ParseString cannot give as text is left out, whereas an empty text is
            // kept as a real value.
            if (jsonObject.ParseString(name) is { } value)
                options[name] = value;
        }
        return options;
    }

    internal static UserImageInfo? ParseUserImageInfoFrom(JsonObject? jsonObject)
    {
        if (jsonObject == null)
            return null;
        string? uri = jsonObject.ParseString(KeyGetUserV1UserProfileImageUri);
        // A missing address and one that is not absolute are logged with different messages, and
        // both give no image. The null test comes first because TryAbsoluteUri needs a text.
        if (uri == null || !TryAbsoluteUri(uri, out var imageUri))
        {
            Log.Error(uri == null
                    ? "Profile image has no \"uri\" text"
                    : $"Profile image URI is not absolute: \"{uri}\"",
                nameof(ParseUserImageInfoFrom));
            return null;
        }
        return new UserImageInfo
        {
            ImageUri = imageUri,
            Height = jsonObject.ParseInt(KeyGetUserV1UserProfileImageHeight),
            Width = jsonObject.ParseInt(KeyGetUserV1UserProfileImageWidth),
        };
    }

    /// <summary>
    /// Only a missing id refuses the record. A bad or missing profile image leaves ProfileImage
    /// null and keeps the rest of the user's details.
    /// </summary>
    internal static UserInternalDetailsInfo? ParseUserInternalDetailsInfoFrom(JsonObject? jsonObject)
    {
        string? id = jsonObject?.ParseString(KeyGetUserV1UserId);
        if (jsonObject == null || string.IsNullOrWhiteSpace(id))
            return null;
        return new UserInternalDetailsInfo
        {
            ContactEmail = jsonObject.ParseString(KeyGetUserV1UserContactEmail),
            Email = jsonObject.ParseString(KeyGetUserV1UserEmail),
            FirstName = jsonObject.ParseString(KeyGetUserV1UserFirstName),
            Id = id,
            LastName = jsonObject.ParseString(KeyGetUserV1UserLastName),
            Name = jsonObject.ParseString(KeyGetUserV1UserName),
            ProfileImage = ParseUserImageInfoFrom(jsonObject.ParseJsonObject(KeyGetUserV1UserProfileImage)),
            Provider = Enum<UserProviderType>(jsonObject, KeyGetUserV1UserProvider),
            PublicName = jsonObject.ParseString(KeyGetUserV1UserPublicName),
            RegionId = jsonObject.ParseString(KeyGetUserV1UserRegionId),
            Verified = jsonObject.ParseBool(KeyGetUserV1UserVerified),
        };
    }

    /// <summary>One element of a content-list page; null for one that is skipped.</summary>
    private static ContentInfo? ParseContentInfoFrom(JsonObject? element)
    {
        string? id = element?.ParseString(KeyGetContentV1ContentId);
        if (element == null || string.IsNullOrWhiteSpace(id))
            return null;
        var sourceType = Enum<ContentSourceType>(element, KeyGetContentV1ContentSourceType);
        // An entry of unknown source is skipped, since the source is part of what identifies a
        // content and is sent along in later calls about it.
        if (sourceType == ContentSourceType.Unknown)
            return null;
        return new ContentInfo
        {
            Id = id,
            Branch = element.ParseString(KeyGetContentV1ContentBranch),
            InstallStatus = Enum<ContentInstallStatus>(element, KeyGetContentV1ContentInstallStatus),
            LastUpdateTimeInMilli = element.ParseLong(KeyGetContentV1ContentLastUpdateTimeInMilli),
            SourceType = sourceType,
            UpdateAvailable = element.ParseBool(KeyGetContentV1ContentUpdateAvailable),
        };
    }

    /// <summary>An absolute URI; a bare path, which the platform would take as a file address, is refused everywhere alike.</summary>
    private static bool TryAbsoluteUri(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out uri)
            && !(uri.IsFile && !text.TrimStart().StartsWith(Uri.UriSchemeFile + ":", StringComparison.OrdinalIgnoreCase)))
            return true;
        // Clears the address that TryCreate may have set for a refused path, so that false always
        // comes with null.
        uri = null;
        return false;
    }

    /// <summary>
    /// Missing text is handed to the conversion as it is; the conversion decides which value stands
    /// for it.
    /// </summary>
    private static T Enum<T>(JsonObject jsonObject, string key) where T : struct, System.Enum =>
        UtilConvert.ToTypeByDescription<T>(jsonObject.ParseString(key));

    /// <summary>
    /// Gives the text unchanged, without trimming, or null when it is missing, empty or only white
    /// space, so callers can test and name it in one pattern.
    /// </summary>
    private static string? NotBlank(JsonObject jsonObject, string key) =>
        jsonObject.ParseString(key) is { } text && !string.IsNullOrWhiteSpace(text) ? text : null;

    /// <summary>
    /// A list member read by the list rule: elements that give no record are left out; a reply without the array
    /// fails the operation, which the client answers with Unknown.
    /// </summary>
    private static IList<T> ObjectList<T>(JsonObject reply, string key, Func<JsonObject?, T?> read) where T : class
    {
        // Throwing instead of returning an empty list keeps "no list was sent" apart from "the
        // list is empty".
        var array = reply.ParseJsonArray(key) ?? throw MissingList(key);
        var list = new List<T>();
        for (int i = 0; i < array.Size(); i++)
            if (read(array.ParseJsonObject(i)) is { } record)
                list.Add(record);
        return list;
    }

    /// <summary>
    /// The counterpart for plain texts: blank elements are dropped, while the order and duplicates
    /// of the others are kept.
    /// </summary>
    private static IList<string> TextList(JsonObject reply, string key)
    {
        var array = reply.ParseJsonArray(key) ?? throw MissingList(key);
        var list = new List<string>();
        for (int i = 0; i < array.Size(); i++)
            if (array.ParseString(i) is { } text && !string.IsNullOrWhiteSpace(text))
                list.Add(text);
        return list;
    }

    /// <summary>
    /// Only builds the exception; the callers throw it, which lets it stand on the right of the ??
    /// operator.
    /// </summary>
    private static InvalidDataException MissingList(string key) =>
        new($"The platform's reply has no \"{key}\" array.");
}
