using System.Diagnostics;
using System.Net;
using LocalServices.Accounts;
using LocalServices.Faults;
using LocalServices.Hosting;
using LocalServices.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace LocalServices;

/// <summary>
/// The local services server: every remote service on one port of 127.0.0.1, one path prefix per service, the data
/// in two SQLite files (telemetry apart) in <see cref="DataFolder"/>. Start it with <see cref="StartAsync"/>;
/// dispose it to stop it.
/// </summary>
/// <remarks>Threads: requests run on the pool; the public members may be used from any thread.</remarks>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerServices _services;
    private readonly bool _ownsDataFolder;

    private LocalServer(WebApplication app, ServerServices services, string dataFolder, bool ownsDataFolder, string baseUrl)
    {
        _app = app;
        _services = services;
        DataFolder = dataFolder;
        _ownsDataFolder = ownsDataFolder;
        BaseUrl = baseUrl;
    }

    /// <summary>The root address, e.g. "http://127.0.0.1:5080/" (always ending in "/").</summary>
    public string BaseUrl { get; }

    public int Port => new Uri(BaseUrl).Port;

    public string DataFolder { get; }

    /// <summary>The database file in <see cref="DataFolder"/>.</summary>
    public string DatabaseFile => _services.Db.File;

    public bool TestMode => _services.Options.TestMode;

    public RequestLog RequestLog => _services.Log;

    /// <summary>Injected faults; only test mode applies them.</summary>
    public FaultTable Faults => TestMode
        ? _services.Faults
        : throw new InvalidOperationException("Faults are only injected into a server started in test mode.");

    /// <summary><see cref="BaseUrl"/> followed by <paramref name="path"/> (leading "/" optional).</summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>The stored telemetry events (compact JSON, one per event line received), oldest first.</summary>
    public IReadOnlyList<string> TelemetryEvents() => _services.Telemetry.All();

    /// <summary>Issues an access token for a stored account without a sign-in, for tests of the authorised services.</summary>
    public async Task<string> CreateAccessTokenAsync(string email)
    {
        var account = _services.Accounts.FindByEmail(email)
            ?? throw new ArgumentException($"No account \"{email}\" is stored.", nameof(email));
        return (await _services.Tokens.IssueAsync(account.Id)).AccessToken;
    }

    public static async Task<LocalServer> StartAsync(LocalServerOptions? options = null)
    {
        options ??= new LocalServerOptions();
        var owns = options.DataFolder == null;
        var folder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "local-services-" + Guid.NewGuid().ToString("N"));
        PrivateFiles.CreateFolder(folder);
        var output = options.Output ?? Console.Out;

        var settings = AccountSettings.Load(options.AccountsFile);
        var db = new Database(Path.Combine(folder, "services.db"), Schema.Main);
        Database? telemetryDb = null;
        try
        {
            telemetryDb = new Database(Path.Combine(folder, "telemetry.db"), Schema.Telemetry);
            var services = new ServerServices(options, db, telemetryDb, settings);
            await services.Accounts.SeedAsync(settings, options.ExtraAccounts);

            // No configuration sources at all: an environment variable or a settings file beside the DLL could
            // otherwise add a listener on another address, or load code into the server.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
            {
                Args = [],
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = "Production",
            });
            builder.WebHost.UseKestrelCore();
            builder.Services.AddRoutingCore();
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Listen(IPAddress.Loopback, options.Port);
                k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
                k.AddServerHeader = false;
            });
            builder.Services.Configure<FormOptions>(f =>
            {
                f.MultipartBodyLengthLimit = options.MaxBodyBytes;
                // Uploads stay in memory (they are stored from memory anyway): a spooled file would hold a face
                // texture in the shared temporary folder and outlive a killed server.
                f.MemoryBufferThreshold = (int)Math.Min(int.MaxValue, options.MaxBodyBytes + 1);
            });

            var app = builder.Build();
            app.Use((ctx, next) =>
            {
                // "S + / + path" on a base that already ends in "/" gives "//"; both forms reach the same route.
                var path = ctx.Request.Path.Value;
                if (path != null && path.Contains("//"))
                {
                    while (path.Contains("//"))
                        path = path.Replace("//", "/");
                    ctx.Request.Path = path;
                }
                return next(ctx);
            });
            app.UseRouting();
            app.Use((ctx, next) => LogAsync(ctx, () => next(ctx), services, output));
            app.Use((ctx, next) => ErrorBarrier.Run(ctx, () => next(ctx), output));
            app.Use((ctx, next) => RequestGuard.Run(ctx, () => next(ctx)));
            if (options.TestMode)
            {
                app.Use((ctx, next) => FaultMiddleware.Run(ctx, () => next(ctx), services.Faults));
                AdminEndpoints.Map(app, services);
            }
            AccountEndpoints.Map(app, services);
            Meeting.AvatarEndpoints.Map(app, services);
            AvatarSetting.AvatarSettingEndpoints.Map(app, services);
            Telemetry.TelemetryEndpoints.Map(app, services, services.Telemetry);

            await app.StartAsync();
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
            var uri = new Uri(addresses.First());
            if (addresses.Count != 1 || uri.Host != "127.0.0.1")
            {
                await app.StopAsync();
                throw new InvalidOperationException($"The local services listen on 127.0.0.1 only, not on {string.Join(", ", addresses)}.");
            }
            return new LocalServer(app, services, folder, owns, $"http://127.0.0.1:{uri.Port}/");
        }
        catch
        {
            db.Dispose();
            telemetryDb?.Dispose();
            if (owns)
                TryDelete(folder);
            throw;
        }
    }

    private static async Task LogAsync(HttpContext ctx, Func<Task> next, ServerServices services, TextWriter output)
    {
        var keep = services.Options.TestMode;
        if (!keep && !services.Options.Verbose)
        {
            await next();
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var body = new CountingStream(ctx.Request.Body);
        ctx.Request.Body = body;
        try
        {
            await next();
        }
        finally
        {
            var entry = new RequestLogEntry(DateTimeOffset.UtcNow, ctx.Request.Method,
                RequestLog.Redact(ctx.Request.Path.Value ?? "", ctx.Request.Query),
                ctx.Request.Headers.Keys.ToArray(), body.Count, ctx.Response.StatusCode);
            if (keep)
                services.Log.Add(entry);
            if (services.Options.Verbose)
            {
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                output.WriteLine($"{RequestLog.Escape(entry.Method)} {entry.Path} headers=[{string.Join(",", entry.HeaderNames)}] body={entry.BodySize} -> {entry.Status} ({ms:0} ms)");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _services.Db.Dispose();
        _services.TelemetryDb.Dispose();
        if (_ownsDataFolder)
            TryDelete(DataFolder);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless; the next run makes a new one.
        }
    }
}
