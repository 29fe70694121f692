using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Standins.PlatformService;

public sealed partial class ConsoleLibraryStandin
{
    private delegate (int Status, string Reply) Entry(ServiceState state, string?[] arguments);

    /// <summary>The buffered entries with the number of texts each takes before its buffer.</summary>
    private Dictionary<string, (int Texts, Entry Run)> Entries => _entries ??= new(StringComparer.Ordinal)
    {
        ["add_device_v1_dummy_device"] = (1, AddDummyDevice),
        ["cancel_user_v1_login"] = (1, (_, a) => Retrack(a[0], "login_cancelled")),
        ["check_content_v1_list"] = (0, (s, _) => Reply(new JsonObject { ["digest"] = Digest(s) })),
        ["check_host_v1_update"] = (0, (s, _) => Reply(new JsonObject { ["update_status"] = s.Host.UpdateStatus })),
        ["get_content_v1_content_details"] = (4, (s, a) => Find(s, a[0], a[1]) is { } c ? Reply(Details(c)) : Refused()),
        ["get_content_v1_content_details_extra"] = (4, (s, a) => Find(s, a[0], a[1]) is { } c ? Reply(Extra(c)) : Refused()),
        ["get_content_v1_content_details_list"] = (4, (s, a) => ListOf(s, a[0], a[1], "details_list", Details)),
        ["get_content_v1_content_details_extra_list"] = (4, (s, a) => ListOf(s, a[0], a[1], "details_extra_list", Extra)),
        ["get_content_v1_content_install_status"] = (3, (s, a) => Find(s, a[0], a[1]) is { } c ? Reply(InstallStatus(c)) : Refused()),
        ["get_content_v1_content_ownership"] = (4, (s, a) => SignedIn(s, a[0]) && Find(s, a[1], a[2]) is { } c ? Reply(Ownership(c)) : Refused()),
        ["get_content_v1_content_ownership_list"] = (4, (s, a) => SignedIn(s, a[0]) ? ListOf(s, a[1], a[2], "ownership_list", Ownership) : Refused()),
        ["get_content_v1_content_running_status"] = (2, (s, a) => Find(s, a[0], null) is { } c ? Reply(Running(c)) : Refused()),
        ["get_content_v1_content_usage"] = (4, (s, a) => SignedIn(s, a[0]) && Find(s, a[1], a[2]) is { } c ? Reply(Usage(c)) : Refused()),
        ["get_content_v1_content_usage_list"] = (4, (s, a) => SignedIn(s, a[0]) ? ListOf(s, a[1], a[2], "usage_list", Usage) : Refused()),
        ["get_content_v1_latest_download_root"] = (0, (s, _) => Reply(new JsonObject { ["latest_download_root"] = s.DownloadRoot })),
        ["get_content_v1_launch_status"] = (1, (_, a) => TrackedStatus(a[0], "launch_status")),
        ["get_content_v1_overall_update_policy"] = (0, (s, _) => Reply(new JsonObject { ["update_policy"] = s.UpdatePolicy })),
        ["get_content_v1_terminate_status"] = (1, (_, a) => TrackedStatus(a[0], "terminate_status")),
        ["get_device_v1_device"] = (1, (s, a) => s.Devices.Find(d => d.Id == a[0]) is { } d ? Reply(new JsonObject { ["device"] = Device(d) }) : Refused()),
        ["get_device_v1_list"] = (0, (s, _) => Reply(new JsonObject { ["device_list"] = Array(s.Devices.Select(d => d.Id)) })),
        ["get_host_v1_locale"] = (0, (s, _) => Reply(new JsonObject { ["locale"] = s.Host.Locale })),
        ["get_host_v1_service_config"] = (0, (s, _) => Reply(new JsonObject
        {
            ["account_domain"] = new JsonObject { ["default_uri"] = s.Host.AccountDomain },
            ["store_domain"] = new JsonObject { ["default_uri"] = s.Host.StoreDomain },
            ["user_event_domain"] = new JsonObject { ["default_uri"] = s.Host.UserEventDomain },
        })),
        ["get_host_v1_version"] = (0, (s, _) => Reply(new JsonObject { ["id"] = s.Host.Id, ["version"] = s.Host.Version })),
        ["get_user_v1_list"] = (0, (s, _) => Reply(new JsonObject { ["users"] = Array(s.Users.Where(u => u.SignedIn).Select(u => u.Id)) })),
        ["get_user_v1_login_status"] = (1, (_, a) => TrackedStatus(a[0], "login_status")),
        ["get_user_v1_logout_status"] = (1, (_, a) => TrackedStatus(a[0], "logout_status")),
        ["get_user_v1_user_access_token"] = (1, AccessTokenV1),
        ["get_user_v1_user_internal_details"] = (1, (s, a) => User(s, a[0]) is { } u ? Reply(InternalDetails(u)) : Refused()),
        ["get_user_v1_user_internal_id"] = (1, (s, a) => User(s, a[0]) is { } u ? Reply(new JsonObject { ["internal_id"] = u.InternalId }) : Refused()),
        ["get_user_v2_user_access_token"] = (3, AccessTokenV2),
        ["launch_content_v1"] = (4, (s, a) => Launch(s, a[0], a[1], a[2])),
        ["launch_content_v2"] = (6, (s, a) => Launch(s, a[0], a[1], a[2])),
        ["remove_device_v1_dummy_device"] = (1, RemoveDummyDevice),
        ["request_user_v1_login"] = (0, RequestLogin),
        ["request_user_v1_logout"] = (1, RequestLogout),
        ["send_event_v1_user_event"] = (4, (_, a) => ParseObject(a[0]) != null && !string.IsNullOrWhiteSpace(a[1]) ? Reply(new JsonObject()) : Refused()),
        ["set_content_v1_content_install_action"] = (3, InstallAction),
        ["set_content_v1_latest_download_root"] = (1, SetDownloadRoot),
        ["set_content_v1_overall_update_policy"] = (1, SetUpdatePolicy),
        ["terminate_content_v1"] = (4, Terminate),
        ["update_host_v1"] = (0, UpdateHost),
    };

    private Dictionary<string, (int Texts, Entry Run)>? _entries;

    private Entry Buffered(string entryPoint, int texts)
    {
        if (entryPoint.StartsWith(Prefix, StringComparison.Ordinal)
            && Entries.TryGetValue(entryPoint[Prefix.Length..], out var entry) && entry.Texts == texts)
            return entry.Run;
        throw new EntryPointNotFoundException($"The console library has no entry \"{entryPoint}\" taking {texts} texts before its buffer.");
    }

    // --- users ---

    private static ServiceState.UserState? User(ServiceState state, string? userId) =>
        state.Users.Find(u => u.SignedIn && u.Id == userId);

    private static bool SignedIn(ServiceState state, string? userId) => User(state, userId) != null;

    private static JsonObject InternalDetails(ServiceState.UserState user)
    {
        var details = new JsonObject
        {
            ["id"] = user.Id, ["name"] = user.Name, ["first_name"] = user.FirstName, ["last_name"] = user.LastName,
            ["public_name"] = user.PublicName, ["email"] = user.Email, ["contact_email"] = user.ContactEmail,
            ["provider"] = user.Provider, ["region_id"] = user.RegionId, ["verified"] = user.Verified,
        };
        if (!string.IsNullOrWhiteSpace(user.ProfileImageUri))
            details["profile_image"] = new JsonObject { ["uri"] = user.ProfileImageUri, ["height"] = 256, ["width"] = 256 };
        return details;
    }

    private static (int, string) AccessTokenV1(ServiceState state, string?[] arguments)
    {
        if (User(state, arguments[0]) is not { } user)
            return Refused();
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return Reply(new JsonObject
        {
            ["access_token"] = MintToken(),
            ["access_token_expiry_time_in_sec"] = now + user.AccessTokenLifetimeInSec,
            ["access_token_remaining_time_in_sec"] = user.AccessTokenLifetimeInSec,
        });
    }

    private static (int, string) AccessTokenV2(ServiceState state, string?[] arguments)
    {
        if (User(state, arguments[0]) is not { } user)
            return Refused(new JsonObject { ["access_token_status"] = "invalid_request" });
        var scopes = WebUtility.UrlDecode(arguments[1] ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (user.Scopes.Count > 0 && scopes.Any(scope => !user.Scopes.Contains(scope)))
            return Refused(new JsonObject { ["access_token_status"] = "invalid_scope" });
        if (!user.Verified)
            return Refused(new JsonObject { ["access_token_status"] = "unverified_user" });
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return Reply(new JsonObject
        {
            ["access_token"] = MintToken(),
            ["access_token_expiry_time_in_sec"] = now + user.AccessTokenLifetimeInSec,
            ["access_token_issue_time_in_sec"] = now,
            ["access_token_status"] = "ok",
        });
    }

    // A fresh random token per request, so no token is ever kept in the state file.
    private static string MintToken() => "standin." + Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    private (int, string) RequestLogin(ServiceState state, string?[] arguments)
    {
        // No sign-in window here: a request signs the first signed-out user back in.
        if (state.Users.Find(u => !u.SignedIn) is { } user)
        {
            user.SignedIn = true;
            Save();
        }
        return Reply(new JsonObject { ["login_status_tracking_id"] = Track("login", state.Users.Any(u => u.SignedIn) ? "login_success" : "invalid_user") });
    }

    private (int, string) RequestLogout(ServiceState state, string?[] arguments)
    {
        var users = arguments[0] == null ? state.Users.Where(u => u.SignedIn).ToList() : state.Users.Where(u => u.SignedIn && u.Id == arguments[0]).ToList();
        foreach (var user in users)
            user.SignedIn = false;
        if (users.Count > 0)
            Save();
        return Reply(new JsonObject { ["logout_status_tracking_id"] = Track("logout", users.Count > 0 ? "logout_success" : "invalid_user") });
    }

    private (int, string) TrackedStatus(string? trackingId, string member) =>
        trackingId != null && _trackedStatuses.TryGetValue(trackingId, out var status)
            ? Reply(new JsonObject { [member] = status, [member.Replace("_status", "_internal_status")] = status })
            : Refused();

    private (int, string) Retrack(string? trackingId, string status)
    {
        if (trackingId == null || !_trackedStatuses.ContainsKey(trackingId))
            return Refused();
        _trackedStatuses[trackingId] = status;
        return Reply(new JsonObject());
    }

    // --- content ---

    private static ServiceState.ContentState? Find(ServiceState state, string? contentId, string? branch) =>
        state.Contents.Find(c => c.Id == contentId && (string.IsNullOrEmpty(branch) || c.Branch == branch));

    private static JsonObject Details(ServiceState.ContentState content)
    {
        var details = new JsonObject
        {
            ["id"] = content.Id, ["author"] = content.Author, ["title"] = content.Title,
            ["subcontents"] = new JsonArray(), ["store_list"] = new JsonArray("playperpetua"),
            ["thumbnails"] = content.ThumbnailUri == null ? new JsonArray() : new JsonArray(new JsonObject { ["type"] = "header", ["uri"] = content.ThumbnailUri }),
        };
        if (content.Branch != null) details["branch"] = content.Branch;
        return details;
    }

    private static JsonObject Extra(ServiceState.ContentState content)
    {
        var extra = new JsonObject
        {
            ["id"] = content.Id, ["description"] = content.Description, ["developer"] = content.Developer,
            ["publisher"] = content.Publisher, ["release_note"] = content.ReleaseNote, ["channel_list"] = new JsonArray("brellis"),
            ["preview_list"] = content.ThumbnailUri == null ? new JsonArray()
                : new JsonArray(new JsonObject { ["media"] = new JsonObject { ["type"] = "image/jpeg", ["uri"] = content.ThumbnailUri } }),
        };
        if (content.Branch != null) extra["branch"] = content.Branch;
        return extra;
    }

    private static JsonObject InstallStatus(ServiceState.ContentState content)
    {
        var status = new JsonObject { ["install_status"] = content.InstallStatus };
        if (content.InstallStatus == "installed")
        {
            status["install_ratio_number_antecedent"] = 100;
            status["install_ratio_number_consequent"] = 100;
            status["install_ratio_number_unit"] = "%";
            status["install_remaining_time_in_sec"] = 0;
        }
        return status;
    }

    private static JsonObject Ownership(ServiceState.ContentState content)
    {
        var ownership = new JsonObject
        {
            ["id"] = content.Id, ["ownership_licensing_type"] = content.OwnershipLicensingType,
            ["ownership_create_time_in_milli"] = content.OwnershipCreateTimeInMilli,
            ["ownership_end_time_in_milli"] = 0, ["ownership_expiry_time_in_milli"] = 0,
        };
        if (content.Branch != null) ownership["branch"] = content.Branch;
        return ownership;
    }

    private static JsonObject Running(ServiceState.ContentState content)
    {
        string status = content.InstallStatus != "installed" ? "not_installed" : content.RunningSinceInMilli == null ? "not_running" : "running";
        long since = content.RunningSinceInMilli ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return new JsonObject
        {
            ["running_info"] = new JsonObject
            {
                ["running_status"] = status,
                ["running_duration_in_sec"] = (int)((DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - since) / 1000),
            },
        };
    }

    private static JsonObject Usage(ServiceState.ContentState content)
    {
        var usage = new JsonObject { ["id"] = content.Id, ["usage_last_touch_time_in_milli"] = content.UsageLastTouchTimeInMilli };
        if (content.Branch != null) usage["branch"] = content.Branch;
        return usage;
    }

    private static (int, string) ListOf(ServiceState state, string? contentIdList, string? branch, string member, Func<ServiceState.ContentState, JsonObject> read)
    {
        if (ParseArray(contentIdList) is not { } ids)
            return Refused();
        var list = new JsonArray();
        foreach (var id in ids)
            if (Find(state, id, branch) is { } content)
                list.Add(read(content));
        return Reply(new JsonObject { [member] = list });
    }

    private static (int, string) ContentPage(ServiceState state, int fromIndex, int pageSize)
    {
        if (fromIndex < 0 || pageSize <= 0)
            return Refused();
        var page = state.Contents.Skip(fromIndex).Take(pageSize).Select(c =>
        {
            var entry = new JsonObject
            {
                ["id"] = c.Id, ["source_type"] = c.SourceType, ["install_status"] = c.InstallStatus,
                ["last_update_time_in_milli"] = c.LastUpdateTimeInMilli, ["update_available"] = c.UpdateAvailable,
            };
            if (c.Branch != null) entry["branch"] = c.Branch;
            return (JsonNode)entry;
        }).ToArray();
        return Reply(new JsonObject
        {
            ["contents"] = new JsonArray(page),
            ["from_index"] = fromIndex,
            ["page_size"] = page.Length,
            ["total_size"] = state.Contents.Count,
            ["digest"] = Digest(state),
        });
    }

    private static string Digest(ServiceState state)
    {
        var text = string.Join("\n", state.Contents.Select(c => $"{c.Id}|{c.Branch}|{c.InstallStatus}|{c.LastUpdateTimeInMilli}"));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16].ToLowerInvariant();
    }

    private (int, string) Launch(ServiceState state, string? userId, string? contentId, string? branch)
    {
        if (!SignedIn(state, userId) || Find(state, contentId, branch) is not { } content)
            return Refused();
        string status = content.InstallStatus != "installed" ? "not_installed"
            : content.OwnershipLicensingType is "not_owned" or "revoked" or "subscription_expired" ? "not_owned"
            : "launch_success";
        if (status == "launch_success")
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            content.RunningSinceInMilli ??= now;
            content.UsageLastTouchTimeInMilli = now;
            Save();
        }
        return Reply(new JsonObject { ["launch_status_tracking_id"] = Track("launch", status) });
    }

    private (int, string) Terminate(ServiceState state, string?[] arguments)
    {
        if (!SignedIn(state, arguments[0]) || Find(state, arguments[1], arguments[2]) is not { } content)
            return Refused();
        string status = content.RunningSinceInMilli == null ? "terminate_failed" : "terminate_success";
        content.RunningSinceInMilli = null;
        Save();
        return Reply(new JsonObject { ["terminate_status_tracking_id"] = Track("terminate", status) });
    }

    private (int, string) InstallAction(ServiceState state, string?[] arguments)
    {
        if (Find(state, arguments[0], arguments[1]) is not { } content)
            return Refused();
        switch (arguments[2])
        {
            case "install" or "update":
                content.InstallStatus = "installed";
                content.UpdateAvailable = false;
                content.LastUpdateTimeInMilli = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                break;
            case "remove":
                content.InstallStatus = "not_installed";
                content.RunningSinceInMilli = null;
                break;
            case "cancel_installation" or "cancel_update" or "pause_installation" or "pause_update":
                break;
            default:
                return Refused();
        }
        Save();
        return Reply(new JsonObject());
    }

    private (int, string) SetDownloadRoot(ServiceState state, string?[] arguments)
    {
        string? path = arguments[0];
        string status;
        if (string.IsNullOrWhiteSpace(path) || !Path.IsPathFullyQualified(path)) status = "invalid_path_format";
        else if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) status = "invalid_path_character";
        else if (path.Length > 4096) status = "path_too_long";
        else
        {
            status = "update_success";
            state.DownloadRoot = path;
            Save();
        }
        return Reply(new JsonObject { ["update_status"] = status });
    }

    private (int, string) SetUpdatePolicy(ServiceState state, string?[] arguments)
    {
        if (arguments[0] is not ("automatic" or "manual" or "mixed"))
            return Refused();
        state.UpdatePolicy = arguments[0]!;
        Save();
        return Reply(new JsonObject());
    }

    // --- devices and host ---

    private static JsonObject Device(ServiceState.DeviceState device)
    {
        var options = new JsonObject();
        foreach (var (key, value) in device.Options)
            options[key] = value;
        return new JsonObject
        {
            ["id"] = device.Id, ["connected"] = device.Connected, ["display_name"] = device.DisplayName,
            ["manufacturer_name"] = device.ManufacturerName, ["serial_number"] = device.SerialNumber,
            ["subtype"] = device.SubType, ["type"] = device.Type, ["options"] = options,
        };
    }

    private (int, string) AddDummyDevice(ServiceState state, string?[] arguments)
    {
        if (ParseObject(arguments[0]) is not { } json)
            return Refused();
        var device = new ServiceState.DeviceState
        {
            Id = $"dummy-{state.NextDummyDevice++:D4}",
            Dummy = true,
            Connected = json["connected"] is JsonValue connected && connected.TryGetValue(out bool isConnected) && isConnected,
            DisplayName = Text(json, "display_name"),
            ManufacturerName = Text(json, "manufacturer_name"),
            SerialNumber = Text(json, "serial_number"),
            SubType = Text(json, "subtype"),
            Type = Text(json, "type"),
        };
        if (json["options"] is JsonObject options)
            foreach (var (key, value) in options)
                if (value is JsonValue v && v.TryGetValue(out string? text))
                    device.Options[key] = text;
        state.Devices.Add(device);
        Save();
        return Reply(new JsonObject { ["id"] = device.Id });
    }

    private (int, string) RemoveDummyDevice(ServiceState state, string?[] arguments)
    {
        if (state.Devices.RemoveAll(d => d.Dummy && d.Id == arguments[0]) == 0)
            return Refused();
        Save();
        return Reply(new JsonObject());
    }

    private (int, string) UpdateHost(ServiceState state, string?[] arguments)
    {
        if (state.Host.UpdateStatus != "update_available")
            return Reply(new JsonObject { ["update_status"] = state.Host.UpdateStatus });
        // The stand-in updates at once: this answer says it started, later checks find nothing new.
        state.Host.UpdateStatus = "update_not_available";
        Save();
        return Reply(new JsonObject { ["update_status"] = "updating" });
    }

    private static string Text(JsonObject json, string member) =>
        json[member] is JsonValue value && value.TryGetValue(out string? text) ? text : "";

    private static IEnumerable<string>? ParseArray(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return (JsonNode.Parse(text) as JsonArray)?.Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : null)
                .Where(s => s != null).Select(s => s!).ToList();
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static JsonArray Array(IEnumerable<string> texts) => new(texts.Select(t => (JsonNode)JsonValue.Create(t)).ToArray());
}
