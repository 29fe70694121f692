namespace Engine.JavaBridge;

/// <summary>A Java class opened by name: static methods and fields, and construction of objects.</summary>
public sealed class JavaClass(IJavaBridge bridge, string className) : JavaReference(bridge, className)
{
    public T CallStatic<T>(string methodName, params object?[] arguments)
    {
        ThrowIfReleased();
        return (T)Bridge.CallStatic(this, methodName, typeof(T), arguments)!;
    }

    public void CallStatic(string methodName, params object?[] arguments)
    {
        ThrowIfReleased();
        Bridge.CallStatic(this, methodName, typeof(void), arguments);
    }

    public T GetStatic<T>(string fieldName)
    {
        ThrowIfReleased();
        return (T)Bridge.GetStaticField(this, fieldName, typeof(T))!;
    }

    public void SetStatic(string fieldName, object? value)
    {
        ThrowIfReleased();
        Bridge.SetStaticField(this, fieldName, value);
    }

    public JavaObject New(params object?[] arguments)
    {
        ThrowIfReleased();
        return Bridge.NewObject(this, arguments);
    }
}
