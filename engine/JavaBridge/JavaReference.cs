namespace Engine.JavaBridge;

/// <summary>
/// A live reference into the Java virtual machine. Dispose it when done so the virtual machine can collect
/// the object; disposing twice is harmless. Threads: any; releasing is guarded so it happens once.
/// </summary>
public abstract class JavaReference : IDisposable
{
    private int _released;

    protected JavaReference(IJavaBridge bridge, string className)
    {
        Bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));
        ClassName = className ?? throw new ArgumentNullException(nameof(className));
    }

    /// <summary>The bridge that handed out this reference.</summary>
    public IJavaBridge Bridge { get; }

    /// <summary>The fully qualified Java class name (of the class itself, or of the object).</summary>
    public string ClassName { get; }

    /// <summary>Whether <see cref="Dispose"/> gave the reference back.</summary>
    public bool IsReleased => Volatile.Read(ref _released) != 0;

    /// <summary>Gives the reference back to the virtual machine (once).</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
            Bridge.Release(this);
        GC.SuppressFinalize(this);
    }

    protected void ThrowIfReleased()
    {
        if (IsReleased)
            throw new ObjectDisposedException(ClassName, "The Java reference was released.");
    }
}
