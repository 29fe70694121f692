/*
 * Runs the base constructor over a ScriptedTransport and then throws InvalidOperationException,
 * whose message ends with the given name.
 */
using Orvo.Halyard.Apis.Console;
using TestSupport.PlatformSdk;

namespace LocalControlTests.Support;

/// <summary>A client type whose construction fails.</summary>
internal sealed class BrokenClient : DefaultLocalControl.DefaultClient
{
    public BrokenClient(string name) : base(name, new ScriptedTransport()) =>
        throw new InvalidOperationException("cannot build " + name);
}
