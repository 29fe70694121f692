namespace Engine.JavaBridge;

/// <summary>A Java object: instance methods and fields by name.</summary>
public sealed class JavaObject(IJavaBridge bridge, string className) : JavaReference(bridge, className)
{
    /// <summary>Calls an instance method and converts its answer to <typeparamref name="T"/>.</summary>
    public T Call<T>(string methodName, params object?[] arguments)
    {
        ThrowIfReleased();
        return (T)Bridge.Call(this, methodName, typeof(T), arguments)!;
    }

    /// <summary>Calls an instance method whose answer is not needed.</summary>
    public void Call(string methodName, params object?[] arguments)
    {
        ThrowIfReleased();
        Bridge.Call(this, methodName, typeof(void), arguments);
    }

    /// <summary>Reads an instance field.</summary>
    public T Get<T>(string fieldName)
    {
        ThrowIfReleased();
        return (T)Bridge.GetField(this, fieldName, typeof(T))!;
    }

    /// <summary>Writes an instance field.</summary>
    public void Set(string fieldName, object? value)
    {
        ThrowIfReleased();
        Bridge.SetField(this, fieldName, value);
    }
}
