namespace Orvo.Halyard.Apis.Console.Android;

/// <summary>
/// A live reference to a Java object or class. Results come back typed: bool, int, string, or a new
/// reference (null for a Java null); a Java exception raised by the call surfaces as an exception here.
/// </summary>
internal interface IJavaObject : IDisposable
{
    T Call<T>(string method, params object?[] args);

    void CallVoid(string method, params object?[] args);

    T CallStatic<T>(string method, params object?[] args);

    void CallStaticVoid(string method, params object?[] args);

    T GetStatic<T>(string field);
}
