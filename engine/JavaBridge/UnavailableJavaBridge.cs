/*
 * Lookups, calls, field accesses and proxies all throw the exception built by Missing, which names
 * the Java class or interface concerned. No JavaClass or JavaObject ever comes out of here, so
 * there are no references to count or free. The object holds no state, which lets one shared
 * instance serve all callers.
 */
namespace Engine.JavaBridge;

/// <summary>The bridge where no Java virtual machine runs (desktop builds): every call fails as a missing class would.</summary>
public sealed class UnavailableJavaBridge : IJavaBridge
{
    /// <summary>The one instance.</summary>
    public static readonly UnavailableJavaBridge Instance = new();

    private UnavailableJavaBridge()
    {
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so each one-line member can throw it and needs
    /// no return value.
    /// </summary>
    private static JavaException Missing(string what) =>
        new("java.lang.ClassNotFoundException", what + " (no Java virtual machine runs in this process)");

    public JavaClass FindClass(string className) => throw Missing(className);
    public JavaObject NewObject(JavaClass type, object?[] arguments) => throw Missing(type.ClassName);
    public object? CallStatic(JavaClass type, string methodName, Type returnType, object?[] arguments) => throw Missing(type.ClassName);
    public object? Call(JavaObject target, string methodName, Type returnType, object?[] arguments) => throw Missing(target.ClassName);
    public object? GetStaticField(JavaClass type, string fieldName, Type fieldType) => throw Missing(type.ClassName);
    public void SetStaticField(JavaClass type, string fieldName, object? value) => throw Missing(type.ClassName);
    public object? GetField(JavaObject target, string fieldName, Type fieldType) => throw Missing(target.ClassName);
    public void SetField(JavaObject target, string fieldName, object? value) => throw Missing(target.ClassName);
    public JavaObject CreateProxy(string interfaceName, IJavaCallback callback) => throw Missing(interfaceName);

    /// <summary>
    /// Does nothing rather than throw, so clean-up code can call it here too.
    /// </summary>
    public void Release(JavaReference reference)
    {
        // Nothing was ever handed out.
    }

    public int LiveReferenceCount => 0;
}
