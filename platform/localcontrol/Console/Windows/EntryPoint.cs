namespace Orvo.Halyard.Apis.Console.Windows;

/// <summary>The exported names of the console library's entries, one per operation.</summary>
internal static class EntryPoint
{
    /// <summary>
    /// Joined to each suffix at compile time, so a change here renames every entry at once. The
    /// closing underscore belongs to it: IsReady becomes
    /// "halyard_console_local_control_client_is_ready", and without it the words would run together
    /// as "clientis_ready".
    /// </summary>
    internal const string Prefix = "halyard_console_local_control_client_";

    internal const string AddDeviceV1DummyDevice = Prefix + "add_device_v1_dummy_device";
    internal const string CancelUserV1Login = Prefix + "cancel_user_v1_login";
    internal const string CheckContentV1List = Prefix + "check_content_v1_list";
    internal const string CheckHostV1Update = Prefix + "check_host_v1_update";
    internal const string GetContentV1ContentDetails = Prefix + "get_content_v1_content_details";
    internal const string GetContentV1ContentDetailsExtra = Prefix + "get_content_v1_content_details_extra";
    internal const string GetContentV1ContentDetailsExtraList = Prefix + "get_content_v1_content_details_extra_list";
    internal const string GetContentV1ContentDetailsList = Prefix + "get_content_v1_content_details_list";
    internal const string GetContentV1ContentInstallStatus = Prefix + "get_content_v1_content_install_status";
    internal const string GetContentV1ContentOwnership = Prefix + "get_content_v1_content_ownership";
    internal const string GetContentV1ContentOwnershipList = Prefix + "get_content_v1_content_ownership_list";
    internal const string GetContentV1ContentRunningStatus = Prefix + "get_content_v1_content_running_status";
    internal const string GetContentV1ContentUsage = Prefix + "get_content_v1_content_usage";
    internal const string GetContentV1ContentUsageList = Prefix + "get_content_v1_content_usage_list";
    internal const string GetContentV1LatestDownloadRoot = Prefix + "get_content_v1_latest_download_root";
    internal const string GetContentV1LaunchStatus = Prefix + "get_content_v1_launch_status";
    /// <summary>
    /// The suffix says "list_per_page", although the matching result record is
    /// ClientGetContentV1ListResult, which has from and to indexes and a total size; keep the
    /// suffix when aligning names.
    /// </summary>
    internal const string GetContentV1ListPerPage = Prefix + "get_content_v1_list_per_page";
    internal const string GetContentV1OverallUpdatePolicy = Prefix + "get_content_v1_overall_update_policy";
    internal const string GetContentV1TerminateStatus = Prefix + "get_content_v1_terminate_status";
    internal const string GetDeviceV1Device = Prefix + "get_device_v1_device";
    internal const string GetDeviceV1List = Prefix + "get_device_v1_list";
    internal const string GetHostV1Locale = Prefix + "get_host_v1_locale";
    internal const string GetHostV1ServiceConfig = Prefix + "get_host_v1_service_config";
    internal const string GetHostV1Version = Prefix + "get_host_v1_version";
    internal const string GetUserV1List = Prefix + "get_user_v1_list";
    internal const string GetUserV1LoginStatus = Prefix + "get_user_v1_login_status";
    internal const string GetUserV1LogoutStatus = Prefix + "get_user_v1_logout_status";
    internal const string GetUserV1UserAccessToken = Prefix + "get_user_v1_user_access_token";
    internal const string GetUserV1UserInternalDetails = Prefix + "get_user_v1_user_internal_details";
    internal const string GetUserV1UserInternalId = Prefix + "get_user_v1_user_internal_id";
    /// <summary>
    /// Not interchangeable with the V1 entry: the V1 result has the token and its times as direct
    /// fields, while the V2 result nests them in UserAccessTokenInfo and adds a token status of its
    /// own.
    /// </summary>
    internal const string GetUserV2UserAccessToken = Prefix + "get_user_v2_user_access_token";
    internal const string IsReady = Prefix + "is_ready";
    internal const string LaunchContentV1 = Prefix + "launch_content_v1";
    /// <summary>
    /// Has its own exported name beside V1, and its result record carries a tracking id for the
    /// launch status.
    /// </summary>
    internal const string LaunchContentV2 = Prefix + "launch_content_v2";
    internal const string RemoveDeviceV1DummyDevice = Prefix + "remove_device_v1_dummy_device";
    internal const string RequestUserV1Login = Prefix + "request_user_v1_login";
    internal const string RequestUserV1Logout = Prefix + "request_user_v1_logout";
    internal const string SendEventV1UserEvent = Prefix + "send_event_v1_user_event";
    internal const string SetContentV1ContentInstallAction = Prefix + "set_content_v1_content_install_action";
    internal const string SetContentV1LatestDownloadRoot = Prefix + "set_content_v1_latest_download_root";
    internal const string SetContentV1OverallUpdatePolicy = Prefix + "set_content_v1_overall_update_policy";
    internal const string SetIdentity = Prefix + "set_identity";
    internal const string SetName = Prefix + "set_name";
    internal const string TerminateContentV1 = Prefix + "terminate_content_v1";
    internal const string UpdateHostV1 = Prefix + "update_host_v1";
}
