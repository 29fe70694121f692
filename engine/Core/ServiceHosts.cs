namespace Engine;

/// <summary>
/// The root address of the remote services (account, meeting, telemetry, preview). Every client's built-in base
/// URLs are formed from it, so one setting moves the whole app to another deployment; by default it is the local
/// services server on this machine.
/// </summary>
/// <remarks>Threads: set once at start (or by a test before it builds clients); read from any thread.</remarks>
public static class ServiceHosts
{
    /// <summary>The local services server's default address.</summary>
    public const string DefaultRoot = "http://127.0.0.1:5080/";

    /// <summary>Environment variable that overrides the root at start.</summary>
    public const string EnvironmentVariable = "AVATAR_SERVICES_URL";

    private static volatile string _root = FromEnvironment();

    /// <summary>The root address, absolute and ending in "/".</summary>
    public static string Root
    {
        get => _root;
        set => _root = Normalise(value);
    }

    /// <summary>The root followed by <paramref name="path"/> (no leading "/"), e.g. <c>Url("account/")</c>.</summary>
    public static string Url(string path) => _root + path.TrimStart('/');

    /// <summary>Restores the default (or the environment's) root.</summary>
    public static void Reset() => _root = FromEnvironment();

    private static string FromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(value) ? DefaultRoot : Normalise(value);
    }

    private static string Normalise(string value)
    {
        if (!Uri.TryCreate(value?.Trim(), UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"\"{value}\" is not an http or https address for the services.", nameof(value));
        var text = uri.AbsoluteUri;
        return text.EndsWith('/') ? text : text + "/";
    }
}
