namespace Engine.JavaBridge;

/// <summary>A Java class opened by name: static methods and fields, and construction of objects.</summary>
public sealed class JavaClass(IJavaBridge bridge, string className) : JavaReference(bridge, className)
{
    /// <summary>Calls a static method and converts its answer to <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string methodName, params object?[] arguments)
    {
        ThrowIfReleased();
        return (T)Bridge.CallStatic(this, methodName, typeof(T), arguments)!;
    }

    /// <summary>Calls a static method whose answer is not needed.</summary>
    public void CallStatic(string methodName, params object?[] arguments)
    {
        ThrowIfReleased();
        Bridge.CallStatic(this, methodName, typeof(void), arguments);
    }

    /// <summary>Reads a static field.</summary>
    public T GetStatic<T>(string fieldName)
    {
        ThrowIfReleased();
        return (T)Bridge.GetStaticField(this, fieldName, typeof(T))!;
    }

    /// <summary>Writes a static field.</summary>
    public void SetStatic(string fieldName, object? value)
    {
        ThrowIfReleased();
        Bridge.SetStaticField(this, fieldName, value);
    }

    /// <summary>Creates an object with the constructor taking these arguments; the caller releases it.</summary>
    public JavaObject New(params object?[] arguments)
    {
        ThrowIfReleased();
        return Bridge.NewObject(this, arguments);
    }
}
