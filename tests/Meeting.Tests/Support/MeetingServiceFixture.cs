using LocalServices;
using LocalServices.Accounts;

namespace Meeting.Tests;

/// <summary>
/// The local services in test mode with generated accounts, so every test signs in as a user of its own and starts
/// with an empty avatar list.
/// </summary>
public sealed class MeetingServiceFixture : IAsyncLifetime
{
    private const int Accounts = 80;
    private int _nextAccount;
    private LocalServer? _server;

    public LocalServer Server => _server ?? throw new InvalidOperationException("The local services have not started.");

    /// <summary>An access token of an account no test has used yet.</summary>
    public string FreshUserToken()
    {
        var index = Interlocked.Increment(ref _nextAccount);
        if (index > Accounts)
            throw new InvalidOperationException("The fixture ran out of accounts; raise its count.");
        return Task.Run(() => Server.CreateAccessTokenAsync(SeedAccounts.GeneratedEmail(index))).GetAwaiter().GetResult();
    }

    public async Task InitializeAsync() =>
        _server = await LocalServer.StartAsync(new LocalServerOptions { TestMode = true, ExtraAccounts = Accounts });

    public async Task DisposeAsync()
    {
        if (_server != null)
            await _server.DisposeAsync();
    }
}
