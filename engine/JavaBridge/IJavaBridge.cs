namespace Engine.JavaBridge;

/// <summary>
/// A way into a Java virtual machine: classes and members addressed by their names, values passed as
/// strings, numbers, booleans, <see cref="JavaObject"/>s, <see cref="JavaClass"/>es or null.
/// Implementations must be callable from any thread; failures on the Java side surface as <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Opens a class by its fully qualified name ("android.util.Log", "a.b.Outer$Inner").</summary>
    JavaClass FindClass(string className);

    /// <summary>Creates an object with the constructor that takes the given arguments.</summary>
    JavaObject NewObject(JavaClass type, object?[] arguments);

    /// <summary>Calls a static method; the answer is converted to <paramref name="returnType"/> (typeof(void) for none).</summary>
    object? CallStatic(JavaClass type, string methodName, Type returnType, object?[] arguments);

    /// <summary>Calls an instance method; the answer is converted to <paramref name="returnType"/> (typeof(void) for none).</summary>
    object? Call(JavaObject target, string methodName, Type returnType, object?[] arguments);

    /// <summary>Reads a static field as <paramref name="fieldType"/>.</summary>
    object? GetStaticField(JavaClass type, string fieldName, Type fieldType);

    /// <summary>Writes a static field.</summary>
    void SetStaticField(JavaClass type, string fieldName, object? value);

    /// <summary>Reads an instance field as <paramref name="fieldType"/>.</summary>
    object? GetField(JavaObject target, string fieldName, Type fieldType);

    /// <summary>Writes an instance field.</summary>
    void SetField(JavaObject target, string fieldName, object? value);

    /// <summary>
    /// A Java object implementing the named interface by forwarding its calls to <paramref name="callback"/>.
    /// Java calls it on a thread of its own, never on the engine's main thread.
    /// </summary>
    JavaObject CreateProxy(string interfaceName, IJavaCallback callback);

    /// <summary>Gives a live reference back to the virtual machine; each reference is released once.</summary>
    void Release(JavaReference reference);

    /// <summary>References handed out and not yet released.</summary>
    int LiveReferenceCount { get; }
}
