namespace CommonComponent;

/// <summary>
/// The store app identities the platform-client helper signs in with: settings of the build, overridable by the
/// environment variables named below. The keys are secrets of the build and are never logged.
/// </summary>
/// <remarks>Threads: read from any thread; the values are fixed strings read at each use.</remarks>
internal static class StoreAppKeys
{
    public const string AppIdVariable = "AVATAR_STORE_APP_ID";
    public const string AppKeyVariable = "AVATAR_STORE_APP_KEY";

    public const string _STG_BrellisAppId = "337f61f1-9368-5439-d547-ab4fe1bcf1ce";
    public const string _PRD_BrellisAppId = "6d5babb8-edc8-0976-1bb0-c4726debf6bb";
    public const string _PRD_BrellisAppId_Mobile = "c4e56a3f-652b-7ef5-b235-1b7624dac14e";
    public const string _STG_TandryAccountClientId = "badeb683-fad2-2c4d-96dc-a5c97b26e356";
    public const string _PRD_TandryAccountClientId = "badeb683-fad2-2c4d-96dc-a5c97b26e356";

    // Staging app key (a DER-encoded RSA public key in Base64); only the staging pair is used.
    private const string StagingAppKey =
        "MIGfMA0GCSqGSIb3DQEBAQUAA4GNADCBiQKBgQC0+TpL/z/hF4R8yu/wfB41jtGaHuIfqVoZA+CWLJPKWJfshQhmjK/jLkg0mJm42raodNhcCzBqHrllpRuQslExyOM9fDlKtmu79e9y7oK73gXjCjf7HvX+ai7N5z8hiY2vLbB9dVEVl+k3CtkMvlX/K+GaaN0m9sci6XQy6bUl8wIDAQAB";

    /// <summary>The staging store app id, unless <see cref="AppIdVariable"/> names another.</summary>
    public static string StagingAppId => Setting(AppIdVariable, _STG_BrellisAppId);

    /// <summary>The staging store app key, unless <see cref="AppKeyVariable"/> holds another.</summary>
    public static string StagingAppSecret => Setting(AppKeyVariable, StagingAppKey);

    private static string Setting(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    }
}
