using LocalServices;
using LocalServices.Accounts;

namespace App.Tests.Login;

/// <summary>
/// The local services in test mode with generated accounts, so each test signs in as a user of its own whose avatar
/// list starts empty.
/// </summary>
public sealed class LoginServicesFixture : IAsyncLifetime
{
    private const int Accounts = 60;
    private int _next;
    private LocalServer? _server;

    public LocalServer Server => _server ?? throw new InvalidOperationException("The local services have not started.");

    /// <summary>The password of every generated account.</summary>
    public string Password => SeedAccounts.GeneratedPassword;

    /// <summary>The mail address of an account no test has used yet.</summary>
    public string FreshAccount()
    {
        var index = Interlocked.Increment(ref _next);
        if (index > Accounts)
            throw new InvalidOperationException("The fixture ran out of accounts; raise its count.");
        return SeedAccounts.GeneratedEmail(index);
    }

    /// <summary>An access token of <paramref name="mail"/>, as a sign-in would give.</summary>
    public string TokenOf(string mail) => Task.Run(() => Server.CreateAccessTokenAsync(mail)).GetAwaiter().GetResult();

    public async Task InitializeAsync() =>
        _server = await LocalServer.StartAsync(new LocalServerOptions { TestMode = true, ExtraAccounts = Accounts });

    public async Task DisposeAsync()
    {
        if (_server != null)
            await _server.DisposeAsync();
    }
}
