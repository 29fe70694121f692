using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Which OpenGL implementation draws the window, read once from the context, and whether it rasterises on the CPU
/// (where multisampling costs most of a frame). GL thread only.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRendererName = 0x1F01;
    private const uint GlSamples = 0x80A9;

    // Names the software rasterisers report (Mesa's, the Windows fallback, the CPU Vulkan-backed ones).
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software", "swiftshader", "lavapipe", "gdi generic", "basic render"];

    /// <summary>"vendor / renderer" of the current context, or an empty string when GL could not be asked.</summary>
    public static string Describe()
    {
        if (Export("glGetString") is not { } fn)
            return "";
        var getString = (delegate* unmanaged<uint, byte*>)fn;
        return $"{Read(getString, GlVendor)} / {Read(getString, GlRendererName)}".Trim(' ', '/');
    }

    /// <summary>Samples per pixel of the current context's window framebuffer (0 without multisampling or when unknown).</summary>
    public static int Samples()
    {
        if (Export("glGetIntegerv") is not { } fn)
            return 0;
        int samples = 0;
        ((delegate* unmanaged<uint, int*, void>)fn)(GlSamples, &samples);
        return samples;
    }

    /// <summary>True for a CPU rasteriser, and for an unknown one: multisampling is only asked for where it is known to be cheap.</summary>
    public static bool IsSoftware(string description)
    {
        if (string.IsNullOrWhiteSpace(description))
            return true;
        return SoftwareNames.Any(n => description.Contains(n, StringComparison.OrdinalIgnoreCase));
    }

    private static string Read(delegate* unmanaged<uint, byte*> getString, uint name) =>
        Marshal.PtrToStringUTF8((nint)getString(name)) ?? "";

    private static nint? Export(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (string name in names)
        {
            // The library stays loaded: the window's context already holds it.
            if (NativeLibrary.TryLoad(name, out nint lib) && NativeLibrary.TryGetExport(lib, function, out nint fn))
                return fn;
        }

        return null;
    }
}
