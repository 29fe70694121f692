namespace Orvo.Halyard.Apis.Console.Windows;

/// <summary>
/// The console library's entries as the transport calls them: by exported name, with the texts that stand before
/// the reply buffer, a UTF-16 buffer with room for <c>size</c> code units and a terminating NUL, and the needed
/// length written into <c>received</c>. The real library on Windows; elsewhere the one the app sets in
/// <see cref="ConsoleLibraries.Desktop"/>.
/// </summary>
/// <remarks>Threads: called on the caller's thread; an implementation binds each entry once and then only reads.</remarks>
public interface IConsoleLibrary
{
    /// <summary>A buffered entry; returns the library's status number.</summary>
    int Call(string entryPoint, string?[] arguments, char[] buffer, int size, ref int received);

    /// <summary>The paged content list, whose two page integers stand between <c>size</c> and <c>received</c>.</summary>
    int CallPage(string entryPoint, char[] buffer, int size, int fromIndex, int pageSize, ref int received);

    /// <summary>An entry without a buffer that answers a Windows BOOL.</summary>
    bool CallBool(string entryPoint, string?[] arguments);
}
