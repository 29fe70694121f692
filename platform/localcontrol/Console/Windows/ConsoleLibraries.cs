using Orvo.Halyard.Apis.Log;

namespace Orvo.Halyard.Apis.Console.Windows;

/// <summary>
/// Which console library a default client talks to on a desktop that is neither Windows nor Android. The app's start
/// (and a test fixture) sets it, as it sets the camera service; unset, every call answers "connection not ready".
/// </summary>
/// <remarks>Threads: set at start-up, read when a client is built on any thread; the slot is read and written volatile.</remarks>
public static class ConsoleLibraries
{
    private static volatile IConsoleLibrary? _desktop;

    /// <summary>The library of this desktop, or null when none was set up.</summary>
    public static IConsoleLibrary? Desktop
    {
        get => _desktop;
        set => _desktop = value;
    }

    /// <summary>The library a new desktop client uses: the one set up, else one that is never ready.</summary>
    internal static IConsoleLibrary DesktopOrUnavailable() => _desktop ?? new Unavailable();

    /// <summary>Forgets the library set up (the local-control client's reset).</summary>
    internal static void Reset() => _desktop = null;

    // Answers every entry as the real library does while its service is down, so callers get neutral results; one
    // per client, which warns at its first call.
    private sealed class Unavailable : IConsoleLibrary
    {
        private const int ConnectionNotReady = (int)LocalControl.ClientGenericStatus.ConnectionNotReady;
        private int _warned;

        public int Call(string entryPoint, string?[] arguments, char[] buffer, int size, ref int received) => Refuse(entryPoint);

        public int CallPage(string entryPoint, char[] buffer, int size, int fromIndex, int pageSize, ref int received) => Refuse(entryPoint);

        public bool CallBool(string entryPoint, string?[] arguments)
        {
            Refuse(entryPoint);
            return false;
        }

        private int Refuse(string entryPoint)
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                Logger.GetInstance(typeof(ConsoleLibraries)).Warn(
                    $"No platform service library is set up on this desktop, so \"{entryPoint}\" and every later call answer " +
                    "\"connection not ready\"; the app's start sets ConsoleLibraries.Desktop", "Call");
            return ConnectionNotReady;
        }
    }
}
