namespace Engine.JavaBridge;

/// <summary>A failure on the Java side: a class or member that is missing, or an exception thrown by Java code.</summary>
public sealed class JavaException(string javaClassName, string message) : Exception(javaClassName + ": " + message)
{
    /// <summary>The Java exception's class, such as "java.lang.ClassNotFoundException".</summary>
    public string JavaClassName { get; } = javaClassName;
}
