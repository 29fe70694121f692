namespace Engine.JavaBridge;

/// <summary>A Java object: instance methods and fields by name.</summary>
public sealed class JavaObject(IJavaBridge bridge, string className) : JavaReference(bridge, className)
{
    public T Call<T>(string methodName, params object?[] arguments)
    {
        ThrowIfReleased();
        return (T)Bridge.Call(this, methodName, typeof(T), arguments)!;
    }

    public void Call(string methodName, params object?[] arguments)
    {
        ThrowIfReleased();
        Bridge.Call(this, methodName, typeof(void), arguments);
    }

    public T Get<T>(string fieldName)
    {
        ThrowIfReleased();
        return (T)Bridge.GetField(this, fieldName, typeof(T))!;
    }

    public void Set(string fieldName, object? value)
    {
        ThrowIfReleased();
        Bridge.SetField(this, fieldName, value);
    }
}
