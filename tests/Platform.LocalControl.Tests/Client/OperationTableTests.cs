/*
 * Runs the rows of OperationTable against a DefaultClient over a scripted transport and checks
 * four outcomes: accepted arguments, refused arguments, no answer and a throwing transport. Each
 * theory takes a case name, fetches the row, scripts Answer where needed, invokes the row's
 * delegate and then inspects the result, the recorded calls or the log. The theories cover only
 * what the table lists, so the first test compares the table with the client's methods by
 * reflection.
 */
using Orvo.Halyard.Apis.Console;
using LocalControlTests.Support;
using TestSupport.PlatformSdk;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Client;

[Collection(ProcessState.Name)]
public sealed class OperationTableTests
{
    private const string ClientName = "client-under-test";
    /// <summary>
    /// New for each theory row, because xUnit creates the class anew each time; the recorded calls
    /// therefore start empty.
    /// </summary>
    private readonly ScriptedTransport _transport = new();
    private readonly LocalControl.Client _client;

    public OperationTableTests()
    {
        ProcessState.Reset();
        _client = new DefaultLocalControl.DefaultClient(ClientName, _transport);
    }

    public static TheoryData<string> Cases => OperationTable.Cases();

    [Fact]
    public void Table_covers_every_operation_and_short_form()
    {
        // The operation hooks are the non-public abstract methods; those returning bool are left
        // out because they yield no result record and have no row.
        var hooks = typeof(InternalClient).GetMethods(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            .Where(m => m.IsAbstract && m.ReturnType != typeof(bool)).Select(m => m.Name).ToHashSet();
        // The fixed count makes adding or removing a hook fail here even when the table was
        // changed along with it.
        Assert.Equal(42, hooks.Count);
        Assert.Equal(hooks, OperationTable.All.Select(o => o.Hook).ToHashSet());

        // Each overload counts separately, so a short form without a row shows up as a difference
        // in numbers.
        var publicForms = typeof(LocalControl.Client).GetMethods()
            .Count(m => m.DeclaringType == typeof(LocalControl.Client) && m.ReturnType.Name.EndsWith("Result"));
        // RequestUserV1Logout has one form, listed twice: with a user and with null.
        Assert.Equal(publicForms, OperationTable.All.Length - 1);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Accepted_arguments_reach_their_hook_unchanged(string name)
    {
        var operation = OperationTable.Get(name);
        object? answered = null;
        // Keeps the record given for the operation itself, and leaves OnSetName out so that its
        // answer is not taken for the result.
        _transport.Answer = (hook, type, _) => hook == "OnSetName" ? true : answered = ScriptedTransport.DefaultAnswer(type);

        var result = operation.Call(_client);

        Assert.Same(answered, result);
        var calls = _transport.Calls;
        var expectedHooks = operation.NameFirst ? new[] { "OnSetName", operation.Hook } : [operation.Hook];
        Assert.Equal(expectedHooks, calls.Select(c => c.Hook));
        if (operation.NameFirst) Assert.Equal(ClientName, Assert.Single(calls[0].Args));
        // The operation's hook is the last call whether or not the name went first.
        var args = calls[^1].Args;
        Assert.Equal(operation.HookArgs.Length, args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            // Enum arguments are boxed separately on each side, so they are compared by value;
            // texts, lists, objects and nulls must be the same reference.
            if (operation.HookArgs[i] is ValueType) Assert.Equal(operation.HookArgs[i], args[i]);
            else Assert.Same(operation.HookArgs[i], args[i]);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rejected_arguments_give_invalid_data_without_any_transport_call(string name)
    {
        foreach (var rejected in OperationTable.Get(name).Rejected)
        {
            var result = rejected(_client);
            RecordAssert.HasDefaults(result, ClientGenericStatus.InvalidData);
        }
        Assert.Empty(_transport.Calls);
        Assert.Empty(ProcessState.LogLines);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_answer_gives_a_fresh_unknown_record_silently(string name)
    {
        var operation = OperationTable.Get(name);
        // The name hand-over succeeds, so the null answer comes from the operation's own hook.
        _transport.Answer = (hook, _, _) => hook == "OnSetName" ? true : null;

        RecordAssert.HasDefaults(operation.Call(_client), ClientGenericStatus.Unknown);
        Assert.Empty(ProcessState.LogLines);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Failing_transport_gives_a_fresh_unknown_record_and_an_error_line(string name)
    {
        var operation = OperationTable.Get(name);
        // Where the name goes first, either step can break, and both must end in the same way.
        var failing = operation.NameFirst ? new[] { "OnSetName", operation.Hook } : [operation.Hook];
        foreach (var failingHook in failing)
        {
            // Needed on each pass, since the check below expects exactly one log line.
            ProcessState.Reset();
            _transport.Answer = (hook, type, _) => hook == failingHook
                ? throw new InvalidOperationException($"transport broke in {hook}")
                : ScriptedTransport.DefaultAnswer(type);

            RecordAssert.HasDefaults(operation.Call(_client), ClientGenericStatus.Unknown);

            var line = Assert.Single(ProcessState.LogLines);
            // The line names the public operation even if OnSetName was the hook that threw: [2..]
            // cuts "On", so OnGetUserV1List is logged as GetUserV1List.
            Assert.StartsWith($"[Client][Error][{operation.Hook[2..]}] System.InvalidOperationException: transport broke in {failingHook}", line);
        }
    }
}
