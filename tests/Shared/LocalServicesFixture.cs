using LocalServices;

namespace TestSupport;

/// <summary>
/// Starts the local services in-process on a free port of 127.0.0.1, in test mode (fault injection, request log)
/// with a temporary data folder, and stops them after the tests. Use it as a class or collection fixture; tests of
/// clients point their built-in hosts at it with <c>Engine.ServiceHosts.Root = fixture.BaseUrl</c> (and reset it).
/// Include it with <c>&lt;Compile Include="../Shared/LocalServicesFixture.cs" Link="Shared/LocalServicesFixture.cs" /&gt;</c>
/// and a ProjectReference to services/LocalServices.csproj.
/// </summary>
public class LocalServicesFixture : IAsyncLifetime
{
    private LocalServer? _server;

    public LocalServer Server => _server ?? throw new InvalidOperationException("The local services have not started.");

    /// <summary>The server's root address, ending in "/".</summary>
    public string BaseUrl => Server.BaseUrl;

    public string Url(string path) => Server.Url(path);

    /// <summary>Clears injected faults and the request log between tests.</summary>
    public void Reset()
    {
        Server.Faults.Clear();
        Server.RequestLog.Clear();
    }

    /// <summary>The server's options; a derived fixture may change them (a manual clock, short token lifetimes).</summary>
    protected virtual LocalServerOptions CreateOptions() => new() { TestMode = true };

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(CreateOptions());

    public async Task DisposeAsync()
    {
        if (_server != null)
            await _server.DisposeAsync();
    }
}
