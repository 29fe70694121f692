using LocalControlTests.Support;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Console.Windows;
using Standins.PlatformService;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Windows;

/// <summary>The desktop's console library is chosen at the app's root: the installed one serves new clients, none answers "not ready".</summary>
[Collection(ProcessState.Name)]
public sealed class DesktopLibraryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("desktop-library-").FullName;

    public DesktopLibraryTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void WithoutALibraryEveryCallIsNotReadyAndTheClientWarnsOnce()
    {
        ConsoleLibraries.Desktop = null;
        var client = new DefaultLocalControl.DefaultClient("bare");

        var users = client.GetUserV1List();
        var version = client.GetHostV1Version();

        Assert.False(client.IsReady());
        Assert.Equal((ClientGenericStatus.ConnectionNotReady, ClientGenericStatus.ConnectionNotReady), (users.Status, version.Status));
        // Several calls are made on the one client, so a single matching line shows that the
        // warning is not repeated per call.
        Assert.Single(ProcessState.LogLines, l => l.Contains("No platform service library is set up"));
    }

    [Fact]
    public void TheInstalledStandInServesClientsBuiltAfterItAndTheResetForgetsIt()
    {
        var service = new ConsoleLibraryStandin(Path.Combine(_folder, ConsoleLibraryStandin.StateFileName)).Install();

        var client = new DefaultLocalControl.DefaultClient("desktop");

        Assert.Same(service, ConsoleLibraries.Desktop);
        Assert.True(client.IsReady());
        Assert.Equal(ClientGenericStatus.Ok, client.GetUserV1List().Status);
        // Client.Reset empties the slot as well, so a library has to be installed again before
        // clients built later can use it.
        LocalControl.Client.Reset();
        Assert.Null(ConsoleLibraries.Desktop);
    }
}
