namespace Lineamo;

/// <summary>One loaded reconstruction context of the face library.</summary>
/// <remarks>Threads: no locks; a context and its avatars are used by one thread at a time.</remarks>
internal sealed unsafe class Context : IDisposable
{
    private readonly ContextHandle _handle;
    private bool _disposed;

    /// <summary>Loads the library's model files from <paramref name="assetsPath"/>.</summary>
    public Context(string assetsPath, int textureSize, Flags flags)
    {
        ArgumentNullException.ThrowIfNull(assetsPath);
        var message = stackalloc byte[NativeMethods.MaxMessageLength + 1];
        message[0] = 0;
        var status = NativeMethods.ContextCreate(assetsPath, textureSize, (int)flags, out var raw, message, NativeMethods.MaxMessageLength);
        // Wrapped before the check so that a handle handed out with a failure status is still released.
        _handle = new ContextHandle(raw);
        if (status != 0)
            _handle.Dispose();
        NativeMethods.Check(status, message);
    }

    internal ContextHandle Handle
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _handle;
        }
    }

    public Avatar CreateAvatar(string imagePath) => new(this, imagePath);

    public Avatar CreateAvatar(byte[] imageData) => new(this, imageData);

    /// <summary>Releases the native context, at once or, while avatars of it are alive, after the last of them.</summary>
    public void Dispose()
    {
        _disposed = true;
        _handle.Dispose();
    }
}
