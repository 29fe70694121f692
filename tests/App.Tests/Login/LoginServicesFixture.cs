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

    // A folder of the fixture's own, so a restart finds the records the server kept.
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("login-services-").FullName;

    private LocalServerOptions Options() => new() { TestMode = true, ExtraAccounts = Accounts, DataFolder = _dataFolder };

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(Options());

    /// <summary>Stops the server and starts it again on its kept data folder (on another port).</summary>
    public void Restart() => Task.Run(async () =>
    {
        if (_server != null)
            await _server.DisposeAsync();
        _server = await LocalServer.StartAsync(Options());
    }).GetAwaiter().GetResult();

    public async Task DisposeAsync()
    {
        if (_server != null)
            await _server.DisposeAsync();
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { } // the temporary folder is the system's to clean then
    }
}
