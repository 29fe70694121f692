using System.Net.Http.Headers;

namespace LocalServices.Hosting;

/// <summary>
/// The media types a state-changing endpoint reads; any other body is refused before the endpoint runs, or, when
/// <see cref="AfterToken"/> is set, by the endpoint once it has checked the caller's token (an invalid token is
/// answered first, as the contract wants).
/// </summary>
internal sealed record Reads(string[] MediaTypes, bool AfterToken = false);

/// <summary>
/// Keeps web pages out. A page in a browser on this machine can reach 127.0.0.1, and a DNS-rebinding one can even
/// make its own host name point here, but it cannot choose the Host the browser sends for it, cannot leave out the
/// Origin of a cross-site post, and cannot send JSON or a multipart body of its own type without a preflight that
/// we never answer. So: Host must be a loopback name with our port, Origin (and the browser's fetch-site mark) when
/// present must be this server, and a post must carry the content type its endpoint reads.
/// </summary>
internal static class RequestGuard
{
    public const string Json = "application/json";
    public const string Form = "application/x-www-form-urlencoded";
    public const string Multipart = "multipart/form-data";

    public const string ForeignHostMessage = "The local services answer only requests addressed to 127.0.0.1 or localhost.";
    public const string ForeignOriginMessage = "The local services answer no requests of web pages.";
    // The services' own text for a body they cannot read, so each client maps it as it maps any bad request.
    public const string ContentTypeMessage = Meeting.Envelope.InvalidRequest;

    public static Task Run(HttpContext ctx, Func<Task> next)
    {
        var port = ctx.Connection.LocalPort;
        if (!IsLoopbackAuthority(ctx.Request.Host.Value, port))
            return ErrorBarrier.WriteAsync(ctx, 403, ForeignHostMessage);
        var origin = ctx.Request.Headers.Origin;
        var site = ctx.Request.Headers["Sec-Fetch-Site"];
        if ((origin.Count > 0 && !IsOwnOrigin(origin.ToString(), port)) ||
            (site.Count > 0 && site.ToString() is not ("same-origin" or "none")))
            return ErrorBarrier.WriteAsync(ctx, 403, ForeignOriginMessage);
        var reads = ctx.GetEndpoint()?.Metadata.GetMetadata<Reads>();
        if (reads is { AfterToken: false } && !HasReadableBody(ctx))
            return ErrorBarrier.WriteAsync(ctx, 415, ContentTypeMessage);
        return next();
    }

    /// <summary>False for a post whose content type is none its endpoint reads.</summary>
    public static bool HasReadableBody(HttpContext ctx)
    {
        var reads = ctx.GetEndpoint()?.Metadata.GetMetadata<Reads>();
        return reads == null || HttpMethods.IsGet(ctx.Request.Method) || HttpMethods.IsHead(ctx.Request.Method) ||
               Accepts(reads, ctx.Request.ContentType);
    }

    /// <summary>"127.0.0.1:port" or "localhost:port" (the port left out only when it is 80).</summary>
    internal static bool IsLoopbackAuthority(string? authority, int port)
    {
        if (string.IsNullOrEmpty(authority))
            return false;
        var colon = authority.LastIndexOf(':');
        var host = colon < 0 ? authority : authority[..colon];
        var portText = colon < 0 ? "80" : authority[(colon + 1)..];
        return (host.Equals("127.0.0.1", StringComparison.Ordinal) || host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) &&
               portText.Length is > 0 and <= 5 && portText.All(char.IsAsciiDigit) && int.Parse(portText) == port;
    }

    private static bool IsOwnOrigin(string origin, int port) =>
        origin.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && IsLoopbackAuthority(origin[7..], port);

    private static bool Accepts(Reads reads, string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var parsed) && parsed.MediaType != null &&
        reads.MediaTypes.Contains(parsed.MediaType, StringComparer.OrdinalIgnoreCase);
}

internal static class ReadsExtensions
{
    /// <summary>Declares the body types the endpoint reads (see <see cref="RequestGuard"/>).</summary>
    public static TBuilder Reads<TBuilder>(this TBuilder builder, params string[] mediaTypes) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new Reads(mediaTypes));

    /// <summary>As <see cref="Reads{TBuilder}"/>, checked by the endpoint after the caller's token.</summary>
    public static TBuilder ReadsAfterToken<TBuilder>(this TBuilder builder, string mediaType) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new Reads([mediaType], AfterToken: true));
}
