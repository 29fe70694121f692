using System.Runtime.InteropServices;

namespace Lineamo;

/// <summary>A colour as the face library writes it: three bytes, no padding.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct Color
{
    public byte Red;
    public byte Green;
    public byte Blue;
}
