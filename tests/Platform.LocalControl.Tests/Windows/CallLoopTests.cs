/*
 * Drives single operations through a real client and transport over a ScriptedLibrary, and reads
 * the offered sizes back from its recorded calls. When the library answers InsufficientBuffer with
 * a larger length, the transport repeats the call with that size and remembers it for the entry.
 * The loop ends on success, on a length that is no larger than the offer, or when the length
 * passes the maximum. The last tests cover the starting sizes and an entry the library does not
 * have.
 */
using LocalControlTests.Support;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Console.Windows;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Windows;

/// <summary>Reply buffers that grow on the library's request, up to a cap.</summary>
[Collection(ProcessState.Name)]
public sealed class CallLoopTests
{
    public CallLoopTests() => ProcessState.Reset();

    /// <summary>
    /// Builds a valid reply of exactly the given length holding one user name. Head and tail take
    /// 14 characters, so a length of 200 leaves 186 for the name, and a length below 14 throws.
    /// </summary>
    private static string UsersReplyOf(int length)
    {
        const string head = "{\"users\":[\"", tail = "\"]}";
        return head + new string('u', length - head.Length - tail.Length) + tail;
    }

    [Fact]
    public void Too_small_buffer_grows_once_and_the_learned_size_stays()
    {
        var library = new ScriptedLibrary().Answer(EntryPoint.GetUserV1List, 1, UsersReplyOf(200));
        var transport = new InternalClientImpl(library);
        var client = new DefaultLocalControl.DefaultClient("loop", transport);

        var first = client.GetUserV1List();
        var second = client.GetUserV1List();

        Assert.Equal(ClientGenericStatus.Ok, first.Status);
        Assert.Equal(ClientGenericStatus.Ok, second.Status);
        // The first operation offers 128, is told 200 and asks again; the second starts at the
        // learned 200 and needs one call. This is also why the log holds a single enlarge line.
        Assert.Equal([128, 200, 200], library.CallsOf(EntryPoint.GetUserV1List).Select(c => c.Size));
        Assert.Equal(200, transport.BufferSizeOf(EntryPoint.GetUserV1List));
        Assert.Equal(["[InternalClientImpl][Info][OnGetUserV1List] Enlarge buffer size from 128 to 200"],
            ProcessState.LogLines.Where(l => l.Contains("Enlarge")));
    }

    [Fact]
    public void Insufficient_buffer_without_a_larger_need_ends_the_loop()
    {
        // The library reports 9 but names a length equal to the offer, so a repeat with that size
        // could never do better. One call is made and the status is passed on with an otherwise
        // default record.
        var library = new ScriptedLibrary().Answer(EntryPoint.GetUserV1UserInternalId, call => (9, new string('x', call.Size)));
        var client = new DefaultLocalControl.DefaultClient("loop", new InternalClientImpl(library));

        var result = client.GetUserV1UserInternalId("u");

        RecordAssert.HasDefaults(result, ClientGenericStatus.InsufficientBuffer);
        Assert.Single(library.CallsOf(EntryPoint.GetUserV1UserInternalId));
    }

    [Fact]
    public void Library_that_always_wants_more_stops_at_the_cap()
    {
        // Each answer asks for twice what was offered.
        var library = new ScriptedLibrary().Answer(EntryPoint.GetUserV1UserInternalId, call => (9, new string('x', call.Size * 2)));
        var client = new DefaultLocalControl.DefaultClient("loop", new InternalClientImpl(library, maxBufferSize: 1000));

        var result = client.GetUserV1UserInternalId("u");

        Assert.Equal(ClientGenericStatus.InsufficientBuffer, result.Status);
        // The offers double from 64 up to 512. The next need, 1024, is over the maximum of 1000,
        // so it is refused before a buffer of that size is offered.
        Assert.Equal([64, 128, 256, 512], library.CallsOf(EntryPoint.GetUserV1UserInternalId).Select(c => c.Size));
        Assert.Contains("[InternalClientImpl][Error][OnGetUserV1UserInternalId] Reply of 1024 characters exceeds the limit of 1000; the operation is refused",
            ProcessState.LogLines);
    }

    [Fact]
    public void A_reply_that_needs_exactly_the_cap_is_read()
    {
        var library = new ScriptedLibrary().Answer(EntryPoint.GetUserV1List, 1, UsersReplyOf(200));
        // The maximum is inclusive: a need equal to it is still met, and only a larger one is
        // refused.
        var client = new DefaultLocalControl.DefaultClient("loop", new InternalClientImpl(library, maxBufferSize: 200));

        var result = client.GetUserV1List();

        Assert.Equal(ClientGenericStatus.Ok, result.Status);
        Assert.Equal(200 - "{\"users\":[\"\"]}".Length, Assert.Single(result.UserList).Length);
        Assert.Equal([128, 200], library.CallsOf(EntryPoint.GetUserV1List).Select(c => c.Size));
    }

    [Fact]
    public void Every_buffered_entry_starts_with_its_own_size()
    {
        // No call is made, so these are the sizes set before anything is learned. IsReady reads as
        // 0.
        var transport = new InternalClientImpl(new ScriptedLibrary());

        Assert.Equal((4, 32, 65536, 262144, 0), (transport.BufferSizeOf(EntryPoint.RemoveDeviceV1DummyDevice), transport.BufferSizeOf(EntryPoint.GetHostV1Locale),
            transport.BufferSizeOf(EntryPoint.GetContentV1ListPerPage), transport.BufferSizeOf(EntryPoint.GetContentV1ContentDetailsExtraList),
            transport.BufferSizeOf(EntryPoint.IsReady)));
    }

    [Fact]
    public void Missing_entry_leaves_the_operation_through_the_client()
    {
        // With nothing scripted, the library throws EntryPointNotFoundException. The client does
        // not let it escape: the caller gets a result with status Unknown, and the exception is
        // written to the log under the operation's name.
        var client = new DefaultLocalControl.DefaultClient("loop", new InternalClientImpl(new ScriptedLibrary()));

        var result = client.GetHostV1Locale();

        Assert.Equal(ClientGenericStatus.Unknown, result.Status);
        Assert.Contains(ProcessState.LogLines, l => l.Contains("[Error][GetHostV1Locale]") && l.Contains("EntryPointNotFoundException"));
    }
}
