namespace Standins.StoreLibrary;

/// <summary>One status result the fake store library delivered: the method that asked for it, the code, the thread.</summary>
public sealed record FakeStoreResult(string Method, int StatusCode, int ThreadId);
