using Engine;

namespace CommonComponent;

/// <summary>
/// The store ids and keys of each edition of the app, read once from the packaged asset "BrellisAppSettings" so that
/// a build changes them without code. The active pair is the edition the asset names ("Mobile" in this build).
/// The keys are build configuration: nothing here or in its callers writes them to a log.
/// </summary>
/// <remarks>Threads: first use on the main thread (the engine's resources live there); the values never change after.</remarks>
public static class BrellisAppSettings
{
    public const string ResourceName = "BrellisAppSettings";

    private static readonly PackagedSettings<Values> Settings = new(ResourceName, "the store cannot be started");

    private static Values Loaded => Settings.Values;

    public static string App_ID_Mobile => Loaded.App_ID_Mobile;
    public static string App_ID_Global => Loaded.App_ID_Global;
    public static string App_ID_China_Lumo => Loaded.App_ID_China_Lumo;
    public static string App_ID_China_Mobile => Loaded.App_ID_China_Mobile;
    public static string App_ID_Enterprise_Lumo => Loaded.App_ID_Enterprise_Lumo;
    public static string App_ID_Enterprise_Mobile => Loaded.App_ID_Enterprise_Mobile;
    public static string App_ID_Stage => Loaded.App_ID_Stage;

    public static string App_Key_Mobile => Loaded.App_Key_Mobile;
    public static string App_Key_Global => Loaded.App_Key_Global;
    public static string App_Key_China_Lumo => Loaded.App_Key_China_Lumo;
    public static string App_Key_China_Mobile => Loaded.App_Key_China_Mobile;
    public static string App_Key_Enterprise_Lumo => Loaded.App_Key_Enterprise_Lumo;
    public static string App_Key_Enterprise_Mobile => Loaded.App_Key_Enterprise_Mobile;
    public static string App_Key_Stage => Loaded.App_Key_Stage;

    /// <summary>The active edition's store app id; empty when the asset is missing, which the store start refuses.</summary>
    public static string App_ID => Loaded.ActiveEdition switch
    {
        "Global" => App_ID_Global,
        "China_Lumo" => App_ID_China_Lumo,
        "China_Mobile" => App_ID_China_Mobile,
        "Enterprise_Lumo" => App_ID_Enterprise_Lumo,
        "Enterprise_Mobile" => App_ID_Enterprise_Mobile,
        "Stage" => App_ID_Stage,
        _ => App_ID_Mobile,
    };

    /// <summary>The active edition's store app key.</summary>
    public static string App_Key => Loaded.ActiveEdition switch
    {
        "Global" => App_Key_Global,
        "China_Lumo" => App_Key_China_Lumo,
        "China_Mobile" => App_Key_China_Mobile,
        "Enterprise_Lumo" => App_Key_Enterprise_Lumo,
        "Enterprise_Mobile" => App_Key_Enterprise_Mobile,
        "Stage" => App_Key_Stage,
        _ => App_Key_Mobile,
    };

    /// <summary>The asset's form; members absent from it stay empty.</summary>
    private sealed class Values
    {
        public string ActiveEdition { get; set; } = "Mobile";
        public string App_ID_Mobile { get; set; } = "";
        public string App_ID_Global { get; set; } = "";
        public string App_ID_China_Lumo { get; set; } = "";
        public string App_ID_China_Mobile { get; set; } = "";
        public string App_ID_Enterprise_Lumo { get; set; } = "";
        public string App_ID_Enterprise_Mobile { get; set; } = "";
        public string App_ID_Stage { get; set; } = "";
        public string App_Key_Mobile { get; set; } = "";
        public string App_Key_Global { get; set; } = "";
        public string App_Key_China_Lumo { get; set; } = "";
        public string App_Key_China_Mobile { get; set; } = "";
        public string App_Key_Enterprise_Lumo { get; set; } = "";
        public string App_Key_Enterprise_Mobile { get; set; } = "";
        public string App_Key_Stage { get; set; } = "";
    }
}
