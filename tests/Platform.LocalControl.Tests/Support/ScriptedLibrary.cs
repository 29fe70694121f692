/*
 * Takes the place of the console library under InternalClientImpl so tests can script replies and
 * inspect the calls. Tests register a script per entry with Answer; Call and CallPage both end in
 * Reply, which records the call, runs the script and fills the caller's buffer. CallBool uses no
 * script and returns BoolAnswer.
 */
using Orvo.Halyard.Apis.Console.Windows;

namespace LocalControlTests.Support;

/// <summary>
/// A console library that answers each entry with a scripted status and reply, keeping the library's buffer
/// protocol: a reply longer than the offered size gives InsufficientBuffer and its length. Records every call.
/// </summary>
internal sealed class ScriptedLibrary : IConsoleLibrary
{
    /// <summary>
    /// FromIndex stays -1 for calls that are not paged, and Size is 0 for calls that return a bool.
    /// </summary>
    public sealed record CallRecord(string Entry, string?[] Arguments, int Size, int FromIndex = -1);

    private readonly Dictionary<string, Func<CallRecord, (int Status, string Reply)>> _replies = new(StringComparer.Ordinal);

    public List<CallRecord> Calls { get; } = new();

    public bool BoolAnswer { get; set; } = true;

    public ScriptedLibrary Answer(string entry, int status, string reply) => Answer(entry, _ => (status, reply));

    /// <summary>
    /// A later answer for the same entry replaces the earlier one. The script sees the call, so its
    /// reply can depend on the offered size or the page index.
    /// </summary>
    public ScriptedLibrary Answer(string entry, Func<CallRecord, (int Status, string Reply)> reply)
    {
        _replies[entry] = reply;
        return this;
    }

    public int Call(string entryPoint, string?[] arguments, char[] buffer, int size, ref int received) =>
        Reply(new CallRecord(entryPoint, arguments, size), buffer, ref received);

    /// <summary>
    /// The page size is kept as the only text argument, so tests read it from Arguments[0].
    /// </summary>
    public int CallPage(string entryPoint, char[] buffer, int size, int fromIndex, int pageSize, ref int received) =>
        Reply(new CallRecord(entryPoint, [pageSize.ToString()], size, fromIndex), buffer, ref received);

    public bool CallBool(string entryPoint, string?[] arguments)
    {
        Calls.Add(new CallRecord(entryPoint, arguments, 0));
        return BoolAnswer;
    }

    public IEnumerable<CallRecord> CallsOf(string entry) => Calls.Where(c => c.Entry == entry);

    private int Reply(CallRecord call, char[] buffer, ref int received)
    {
        // Recorded before any check, so a call to an unscripted entry is still listed although it
        // throws.
        Calls.Add(call);
        Assert.True(buffer.Length >= call.Size + 1, "the buffer must hold the offered size and a NUL");
        if (!_replies.TryGetValue(call.Entry, out var script))
            throw new EntryPointNotFoundException(call.Entry);
        var (status, reply) = script(call);
        // Set before the size is judged, because the caller learns the needed length from it: a
        // 200-character reply to an offer of 128 returns 9 with received at 200.
        received = reply.Length;
        // A scripted 9 is passed on even when the reply would fit, and the buffer stays untouched.
        if (status == 9)
            return 9;
        if (reply.Length > call.Size)
            return 9;
        reply.CopyTo(0, buffer, 0, reply.Length);
        // The reply may be as long as the offered size, so this NUL can land at index Size; that
        // is why the buffer must be one longer.
        buffer[reply.Length] = '\0';
        return status;
    }
}
