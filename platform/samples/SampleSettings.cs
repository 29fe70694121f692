namespace Halyard.Example;

/// <summary>
/// The samples' built-in identity and password, as settings a host may replace before a sample starts. The defaults
/// are placeholders that only the stand-ins accept; none is a real credential.
/// </summary>
/// <remarks>Threads: start-up settings, read on the main thread.</remarks>
public static class SampleSettings
{
    public const string DefaultClientId = "testClientId";
    public const string DefaultClientSecret = "dummyAppPasscode";
    public const string DefaultStringHidingPassword = "Hostx.bin";

    public static string ClientId { get; set; } = DefaultClientId;

    public static string ClientSecret { get; set; } = DefaultClientSecret;

    /// <summary>The string-hiding sample's password: the file name of the executable whose process may decrypt.</summary>
    public static string StringHidingPassword { get; set; } = DefaultStringHidingPassword;

    public static void Reset()
    {
        ClientId = DefaultClientId;
        ClientSecret = DefaultClientSecret;
        StringHidingPassword = DefaultStringHidingPassword;
    }
}
