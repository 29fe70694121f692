namespace Engine.Net;

/// <summary>
/// The error texts a <see cref="WebRequest"/> reports. Callers compare against these, so they are fixed.
/// A protocol error reads "HTTP/1.1 {code} {reason}".
/// </summary>
public static class WebErrors
{
    public const string Timeout = "Request timeout";
    public const string CannotResolve = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string SslFailure = "Unable to complete SSL connection";
    public const string Aborted = "Request aborted";
    public const string FileNotReadable = "Cannot read file";
    public const string MalformedUrl = "Malformed URL";
    public const string UnsupportedScheme = "Unsupported protocol";
    public const string InvalidHeader = "Invalid request header";
    public const string TextureDecode = "Failed to decode downloaded texture";
    public const string FileWrite = "Failed to write downloaded file";
    public const string BodyTooLarge = "The answer is larger than the request's size limit";
    public const string AnswerCutOff = "The connection ended before the whole answer arrived";
    public const string TooManyRedirects = "Too many redirects";

    /// <summary>A redirect that leaves the request's origin (scheme, host and port) is not followed.</summary>
    public static string RedirectRefused(string origin) => $"Redirect to another origin refused: {origin}";

    /// <summary>The text for an HTTP status of 400 or more.</summary>
    public static string Http(int code, string? reason) =>
        string.IsNullOrEmpty(reason) ? $"HTTP/1.1 {code}" : $"HTTP/1.1 {code} {reason}";
}
