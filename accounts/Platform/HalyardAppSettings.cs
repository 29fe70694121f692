using Engine;

namespace CommonComponent;

/// <summary>
/// The store app identities with which the platform-client helper asks the platform SDK for its user manager, read
/// once from the packaged asset "HalyardAppSettings" so that a build changes them without code. Only the staging
/// pair is used. The keys are build configuration: nothing writes them to a log.
/// </summary>
/// <remarks>Threads: first use on the main thread (the engine's resources live there); the values never change after.</remarks>
internal static class HalyardAppSettings
{
    public const string ResourceName = "HalyardAppSettings";
    public const string _STG_TandryAccountClientId = "badeb683-fad2-2c4d-96dc-a5c97b26e356";
    public const string _PRD_TandryAccountClientId = "badeb683-fad2-2c4d-96dc-a5c97b26e356";

    private static readonly PackagedSettings<Values> Settings = new(ResourceName, "the platform client's users cannot be listed");

    private static Values Loaded => Settings.Values;

    public static string _STG_BrellisAppId => Loaded._STG_BrellisAppId;
    public static string _STG_BrellisAppKey => Loaded._STG_BrellisAppKey;
    public static string _PRD_BrellisAppId => Loaded._PRD_BrellisAppId;
    public static string _PRD_BrellisAppKey => Loaded._PRD_BrellisAppKey;
    public static string _PRD_BrellisAppId_Mobile => Loaded._PRD_BrellisAppId_Mobile;
    public static string _PRD_BrellisAppKey_Mobile => Loaded._PRD_BrellisAppKey_Mobile;

    /// <summary>The asset's form; members absent from it stay empty.</summary>
    private sealed class Values
    {
        public string _STG_BrellisAppId { get; set; } = "";
        public string _STG_BrellisAppKey { get; set; } = "";
        public string _PRD_BrellisAppId { get; set; } = "";
        public string _PRD_BrellisAppKey { get; set; } = "";
        public string _PRD_BrellisAppId_Mobile { get; set; } = "";
        public string _PRD_BrellisAppKey_Mobile { get; set; } = "";
    }
}
