using Standins.PlatformService;

namespace Orvo.Halyard.Apis.Console.Windows;

/// <summary>
/// The console library's entries bound to our own platform service stand-in, for desktops without the platform
/// (the Linux desktop build). It takes the same entry names, texts and buffers as the real library.
/// </summary>
/// <remarks>Threads: any; the service serialises its own state.</remarks>
internal sealed class StandinConsoleLibrary(ConsoleLibraryStandin service) : IConsoleLibrary
{
    internal static readonly StandinConsoleLibrary Shared = new(ConsoleLibraryStandin.Shared);

    public int Call(string entryPoint, string?[] arguments, char[] buffer, int size, ref int received) =>
        service.Call(entryPoint, arguments, buffer, size, ref received);

    public int CallPage(string entryPoint, char[] buffer, int size, int fromIndex, int pageSize, ref int received) =>
        service.CallPage(entryPoint, buffer, size, fromIndex, pageSize, ref received);

    public bool CallBool(string entryPoint, string?[] arguments) => service.CallBool(entryPoint, arguments);
}
