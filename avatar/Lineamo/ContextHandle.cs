using System.Runtime.InteropServices;

namespace Lineamo;

/// <summary>
/// Owns one native context. Avatars hold a reference on it, so the native context is released only after the last
/// of its avatars, also when finalisers do the releasing.
/// </summary>
internal sealed class ContextHandle : SafeHandle
{
    public ContextHandle() : base(0, ownsHandle: true) { }

    internal ContextHandle(nint handle) : base(0, ownsHandle: true) => SetHandle(handle);

    public override bool IsInvalid => handle == 0;

    protected override bool ReleaseHandle()
    {
        NativeMethods.ContextRelease(handle);
        return true;
    }
}
