using Orvo.Halyard.Apis.Console;

namespace LocalControlTests.Support;

/// <summary>A default client on a recording transport, for the registry to build by name.</summary>
internal sealed class RecordingClient : DefaultLocalControl.DefaultClient
{
    public RecordingClient(string name) : this(name, new RecordingTransport())
    {
    }

    private RecordingClient(string name, RecordingTransport transport) : base(name, transport)
    {
        Transport = transport;
    }

    public RecordingTransport Transport { get; }
}

/// <summary>A client type whose construction fails.</summary>
internal sealed class BrokenClient : DefaultLocalControl.DefaultClient
{
    public BrokenClient(string name) : base(name, new RecordingTransport()) =>
        throw new InvalidOperationException("cannot build " + name);
}
