namespace Standins.StoreLibrary;

/// <summary>
/// One call into the fake store library's virtual machine. Kind is "FindClass", "CallStatic", "GetStatic", "Proxy",
/// "Call", "New", "SetStatic", "Get" or "Set"; the arguments are as the caller passed them.
/// </summary>
public sealed record FakeStoreCall(string Kind, string ClassName, string Member, object?[] Arguments, int ThreadId);
