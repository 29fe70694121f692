using System.Runtime.InteropServices;

namespace Lineamo;

/// <summary>Owns one native avatar and a reference on its context, given back after the avatar is released.</summary>
internal sealed class AvatarHandle : SafeHandle
{
    private readonly ContextHandle? _context;

    public AvatarHandle() : base(0, ownsHandle: true) { }

    /// <summary>Takes over a reference on <paramref name="context"/> that the caller added.</summary>
    internal AvatarHandle(nint handle, ContextHandle context) : base(0, ownsHandle: true)
    {
        SetHandle(handle);
        _context = context;
    }

    public override bool IsInvalid => handle == 0;

    protected override bool ReleaseHandle()
    {
        NativeMethods.AvatarRelease(handle);
        _context?.DangerousRelease();
        return true;
    }
}
