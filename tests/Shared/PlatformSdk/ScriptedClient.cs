using Orvo.Halyard.Apis.Console;

namespace TestSupport.PlatformSdk;

/// <summary>The default local-control client over a <see cref="ScriptedTransport"/>, for the client registry to build by name.</summary>
internal sealed class ScriptedClient : DefaultLocalControl.DefaultClient
{
    public ScriptedClient(string name) : this(name, new ScriptedTransport())
    {
    }

    private ScriptedClient(string name, ScriptedTransport transport) : base(name, transport)
    {
        Transport = transport;
    }

    public ScriptedTransport Transport { get; }
}
