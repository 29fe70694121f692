namespace Engine.JavaBridge;

/// <summary>The managed side of a Java interface implementation. Called on a Java thread, never the main thread.</summary>
public interface IJavaCallback
{
    /// <summary>Handles one call of the interface method <paramref name="methodName"/>; the answer goes back to Java.</summary>
    object? Invoke(string methodName, object?[] arguments);
}
