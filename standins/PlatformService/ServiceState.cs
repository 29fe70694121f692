/*
 * Models the answers of a pretend platform service as one root object with nested records for the
 * host, users, contents and devices. Property initialisers supply the defaults, so a bare instance
 * already has a ready host but empty lists. Seed builds on those defaults and names just the
 * values that differ, so changing an initialiser also changes the seeded data. Nothing here
 * validates or locks: the properties are openly settable, and whoever holds an instance must keep
 * identifiers unique and coordinate changes.
 */
namespace Standins.PlatformService;

/// <summary>
/// What the stand-in platform service reports, as kept in its state file: signed-in users, content, devices, the
/// host and its service addresses. Access tokens are not kept: each request mints a fresh one with the user's lifetime.
/// </summary>
internal sealed class ServiceState
{
    public bool Ready { get; set; } = true;
    public HostState Host { get; set; } = new();
    public List<UserState> Users { get; set; } = [];
    public List<ContentState> Contents { get; set; } = [];
    public List<DeviceState> Devices { get; set; } = [];
    /// <summary>
    /// Empty on a plain new instance; Seed derives it from the data folder. Path.Combine just joins
    /// text there, so the PlatformContent folder is not created by seeding, and a null data folder
    /// throws.
    /// </summary>
    public string DownloadRoot { get; set; } = "";
    public string UpdatePolicy { get; set; } = "automatic";
    public int NextDummyDevice { get; set; } = 1;

    internal sealed class HostState
    {
        public string Id { get; set; } = "standin-host";
        public string Version { get; set; } = "1.0.0";
        public string Locale { get; set; } = "en-US";
        public string UpdateStatus { get; set; } = "update_not_available";
        public string AccountDomain { get; set; } = "https://account.platform.invalid/";
        public string StoreDomain { get; set; } = "https://store.platform.invalid/";
        public string UserEventDomain { get; set; } = "https://events.platform.invalid/";
    }

    internal sealed class UserState
    {
        public string Id { get; set; } = "";
        public bool SignedIn { get; set; } = true;
        public string InternalId { get; set; } = "";
        public string Name { get; set; } = "";
        public string FirstName { get; set; } = "";
        public string LastName { get; set; } = "";
        public string PublicName { get; set; } = "";
        public string Email { get; set; } = "";
        public string ContactEmail { get; set; } = "";
        public string Provider { get; set; } = "orvo";
        public string RegionId { get; set; } = "";
        public bool Verified { get; set; } = true;
        public string? ProfileImageUri { get; set; }
        /// <summary>
        /// Counted in seconds, unlike the content times below, which are in milliseconds; the
        /// default of 3600 is one hour.
        /// </summary>
        public int AccessTokenLifetimeInSec { get; set; } = 3600;
        /// <summary>Scopes a scoped token may carry; empty allows any.</summary>
        public List<string> Scopes { get; set; } = [];
    }

    internal sealed class ContentState
    {
        public string Id { get; set; } = "";
        public string? Branch { get; set; }
        public string SourceType { get; set; } = "brellis";
        public string InstallStatus { get; set; } = "installed";
        /// <summary>
        /// Needs a long: the seeded value 1_767_225_600_000 is far above int's maximum of
        /// 2_147_483_647. Left unset it is 0, not null.
        /// </summary>
        public long LastUpdateTimeInMilli { get; set; }
        public bool UpdateAvailable { get; set; }
        public string OwnershipLicensingType { get; set; } = "owned";
        public long OwnershipCreateTimeInMilli { get; set; }
        public long UsageLastTouchTimeInMilli { get; set; }
        public string Title { get; set; } = "";
        public string Author { get; set; } = "";
        public string Description { get; set; } = "";
        public string Developer { get; set; } = "";
        public string Publisher { get; set; } = "";
        public string ReleaseNote { get; set; } = "";
        public string? ThumbnailUri { get; set; }
        /// <summary>
        /// Nullable, so an absent start time stays distinct from 0; the other times of this class
        /// have no such third state.
        /// </summary>
        public long? RunningSinceInMilli { get; set; }
    }

    internal sealed class DeviceState
    {
        public string Id { get; set; } = "";
        public bool Connected { get; set; } = true;
        public string DisplayName { get; set; } = "";
        public string ManufacturerName { get; set; } = "";
        public string SerialNumber { get; set; } = "";
        public string SubType { get; set; } = "";
        /// <summary>
        /// The seeded headset relies on this default, while the controller overrides it with
        /// motion_controller. Changing it would silently retype the headset.
        /// </summary>
        public string Type { get; set; } = "head_mounted_display";
        public Dictionary<string, string> Options { get; set; } = [];
        public bool Dummy { get; set; }
    }

    /// <summary>The first-run state: one signed-in test user, two installed items, a headset and a controller.</summary>
    internal static ServiceState Seed(string dataFolder) => new()
    {
        DownloadRoot = Path.Combine(dataFolder, "PlatformContent"),
        Users =
        [
            new UserState
            {
                // What is not set here comes from UserState: signed in, verified, the default
                // provider, a 3600-second token lifetime and an empty scope list, which leaves
                // this user's scoped tokens unrestricted.
                Id = "test-user-0001",
                InternalId = "internal-0001",
                Name = "Test User",
                FirstName = "Test",
                LastName = "User",
                PublicName = "testuser",
                Email = "test.user@example.invalid",
                ContactEmail = "test.user@example.invalid",
                RegionId = "EU",
                ProfileImageUri = "https://cdn.platform.invalid/avatars/test-user-0001.png",
            },
        ],
        Contents =
        [
            new ContentState
            {
                // This item keeps the defaults for source, install status and licensing, so it is
                // the installed and owned one. The second item overrides those three with steam,
                // not_installed and subscribed, and leaves its branch and thumbnail null and its
                // times 0. Together they give differing values for both states.
                Id = "sample.gallery", Branch = "live", Title = "Sample Gallery", Author = "Platform Samples",
                Description = "A small gallery of shared spaces.", Developer = "Platform Samples", Publisher = "Platform Samples",
                ReleaseNote = "First release.", ThumbnailUri = "https://cdn.platform.invalid/content/sample.gallery/header.jpg",
                LastUpdateTimeInMilli = 1_767_225_600_000, OwnershipCreateTimeInMilli = 1_767_225_600_000,
            },
            new ContentState
            {
                Id = "sample.arcade", Title = "Sample Arcade", Author = "Platform Samples", InstallStatus = "not_installed",
                SourceType = "steam", OwnershipLicensingType = "subscribed",
            },
        ],
        Devices =
        [
            new DeviceState
            {
                // Option values are strings even when they look numeric, so the refresh rate is
                // the text "90". The controller sets no options and gets an empty dictionary, not
                // null. Neither device is marked as a dummy.
                Id = "hmd-0001", DisplayName = "Test Headset", ManufacturerName = "Platform Devices", SerialNumber = "SN-HMD-0001",
                SubType = "standalone", Options = new() { ["refresh_rate"] = "90" },
            },
            new DeviceState
            {
                Id = "ctl-0001", DisplayName = "Test Controller", ManufacturerName = "Platform Devices", SerialNumber = "SN-CTL-0001",
                SubType = "right", Type = "motion_controller",
            },
        ],
    };
}
