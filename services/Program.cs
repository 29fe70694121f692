/*
 * Runs the local server as a console process until it is told to stop. Main handles the password
 * command and the argument errors first, then moves an older data folder, starts the server and
 * waits for SIGINT or SIGTERM. The exit code is 2 for arguments that do not parse and 0 after
 * printing the usage on request or a normal stop.
 */
using System.Runtime.InteropServices;

namespace LocalServices;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "hash-password")
            return CommandLine.HashPassword();
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        // Parsing that succeeds without options means there is nothing to start, only the usage to
        // show.
        if (options == null)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // Has to run before the server starts, because the move is skipped once the new folder
        // exists.
        MoveFormerDefaultFolder(options);
        await using var server = await LocalServer.StartAsync(options);
        Console.WriteLine($"Local services listening on {server.BaseUrl} (data in {server.DataFolder})");
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before Main
            // could dispose the server.
            context.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            // This delay can end only by cancellation, so the catch below is the normal way out.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine("Local services stopping.");
        }
        return 0;
    }

    /// <summary>Records kept in the former default folder (inside the app's data folder) move to the new one once.</summary>
    private static void MoveFormerDefaultFolder(LocalServerOptions options)
    {
        var former = LocalServerOptions.FormerDefaultDataFolder;
        // Moves only when the default folder is in use, does not exist yet and the former one
        // does; a folder chosen by the user is left alone.
        if (options.DataFolder != LocalServerOptions.DefaultDataFolder || Directory.Exists(options.DataFolder) || !Directory.Exists(former))
            return;
        // A failed move throws out of Main before the server starts, so it does not begin with an
        // empty folder beside the old records.
        Directory.Move(former, options.DataFolder);
        Console.Error.WriteLine($"Local services: moved the data from {former} to {options.DataFolder}.");
    }
}
