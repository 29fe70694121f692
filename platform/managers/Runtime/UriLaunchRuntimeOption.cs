namespace Orvo.Halyard.Apis;

/// <summary>How a runtime launched through its URI scheme starts.</summary>
public class UriLaunchRuntimeOption
{
    public bool HardwareSetup { get; set; }

    /// <summary>The tracking-event index the runtime attributes the launch to.</summary>
    public string? InternalData { get; set; }

    public LoginEntryType LoginEntry { get; set; }

    public bool SilentStart { get; set; }
}
