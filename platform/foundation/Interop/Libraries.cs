/*
 * Names the system libraries that the imports in Windows bind to.
 */
namespace Orvo.Halyard.Apis.Interop;

internal static class Libraries
{
    public const string WindowsAdvapi32 = "advapi32.dll";
    public const string WindowsKernel32 = "kernel32.dll";
}
