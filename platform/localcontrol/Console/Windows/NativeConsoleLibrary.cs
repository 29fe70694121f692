/*
 * Carries the transport's calls into the platform's console library through raw function pointers.
 * Call serves entries that take texts and fill a reply buffer, CallPage serves the paged form
 * without texts, and CallBool serves entries that only answer yes or no. Each starts with Bind,
 * which loads the module on first use and remembers the entry's address; the two that take texts
 * copy them with ToNative and release them with Free after the entry returns. The caller owns the
 * buffer and any retry, since a status asking for more room is handed back unchanged.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Orvo.Halyard.Apis.Runtime;

namespace Orvo.Halyard.Apis.Console.Windows;

/// <summary>
/// The real console library on Windows: "x64/halyard_api64.dll" or "x86/halyard_api.dll", loaded once by full path
/// from the app's folder; each entry is looked up by its exported name on its first call and called cdecl with
/// UTF-16 texts.
/// </summary>
/// <remarks>
/// Threads: any. The module handle is set once (<see cref="Lazy{T}"/>); the entry table is a concurrent map, and two
/// threads binding the same entry at once store the same address.
/// </remarks>
internal sealed unsafe class NativeConsoleLibrary : IConsoleLibrary
{
    internal static readonly NativeConsoleLibrary Instance = new();

    /// <summary>
    /// A handle of 0 is kept like any other value, so after a failed load each later Bind of a new
    /// name throws without another attempt.
    /// </summary>
    private static readonly Lazy<nint> Module = new(() => Platform.LoadNativeLib(Library.RelativePath(IntPtr.Size)).Handle);
    private static readonly ConcurrentDictionary<string, nint> Entries = new(StringComparer.Ordinal);

    /// <summary>
    /// Must not touch Module or Entries: static initialisers run in textual order, so both are
    /// still null while Instance is being built.
    /// </summary>
    private NativeConsoleLibrary()
    {
    }

    /// <summary>
    /// The size is not checked against the array, so the caller must keep it within buffer.Length;
    /// the transport passes an array of size + 1 characters.
    /// </summary>
    public int Call(string entryPoint, string?[] arguments, char[] buffer, int size, ref int received)
    {
        nint entry = Bind(entryPoint);
        nint[] texts = ToNative(arguments);
        try
        {
            // A local has a fixed address to hand out, which a ref parameter lacks; starting from
            // the caller's value means an entry that writes nothing leaves it unchanged.
            int needed = received;
            int status;
            fixed (char* b = buffer)
            {
                nint p = (nint)b;
                int* r = &needed;
                // Nothing checks these casts against the export, so each arm must match the native
                // parameter order: two texts give texts[0], texts[1], buffer, size, pointer to
                // needed.
                status = texts.Length switch
                {
                    0 => ((delegate* unmanaged[Cdecl]<nint, int, int*, int>)entry)(p, size, r),
                    1 => ((delegate* unmanaged[Cdecl]<nint, nint, int, int*, int>)entry)(texts[0], p, size, r),
                    2 => ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, int>)entry)(texts[0], texts[1], p, size, r),
                    3 => ((delegate* unmanaged[Cdecl]<nint, nint, nint, nint, int, int*, int>)entry)(texts[0], texts[1], texts[2], p, size, r),
                    4 => ((delegate* unmanaged[Cdecl]<nint, nint, nint, nint, nint, int, int*, int>)entry)(texts[0], texts[1], texts[2], texts[3], p, size, r),
                    5 => ((delegate* unmanaged[Cdecl]<nint, nint, nint, nint, nint, nint, int, int*, int>)entry)(texts[0], texts[1], texts[2], texts[3], texts[4], p, size, r),
                    6 => ((delegate* unmanaged[Cdecl]<nint, nint, nint, nint, nint, nint, nint, int, int*, int>)entry)(texts[0], texts[1], texts[2], texts[3], texts[4], texts[5], p, size, r),
                    _ => throw new ArgumentException($"No console entry takes {texts.Length} texts before its buffer.", nameof(arguments)),
                };
            }
            received = needed;
            return status;
        }
        finally
        {
            // Also reached when the switch rejects the text count; the garbage collector does not
            // reclaim these blocks.
            Free(texts);
        }
    }

    /// <summary>
    /// Here the two page numbers come after the buffer and its size, whereas Call puts its texts
    /// before them.
    /// </summary>
    public int CallPage(string entryPoint, char[] buffer, int size, int fromIndex, int pageSize, ref int received)
    {
        nint entry = Bind(entryPoint);
        int needed = received;
        int status;
        fixed (char* b = buffer)
            status = ((delegate* unmanaged[Cdecl]<nint, int, int, int, int*, int>)entry)((nint)b, size, fromIndex, pageSize, &needed);
        received = needed;
        return status;
    }

    public bool CallBool(string entryPoint, string?[] arguments)
    {
        nint entry = Bind(entryPoint);
        nint[] texts = ToNative(arguments);
        try
        {
            int value = texts.Length switch
            {
                0 => ((delegate* unmanaged[Cdecl]<int>)entry)(),
                1 => ((delegate* unmanaged[Cdecl]<nint, int>)entry)(texts[0]),
                _ => throw new ArgumentException($"No console entry without a buffer takes {texts.Length} texts.", nameof(arguments)),
            };
            return value != 0;
        }
        finally
        {
            Free(texts);
        }
    }

    /// <summary>
    /// If the lookup throws, GetOrAdd stores nothing, so a missing export is looked up again on the
    /// next call.
    /// </summary>
    private static nint Bind(string entryPoint) => Entries.GetOrAdd(entryPoint, static name =>
    {
        nint module = Module.Value;
        if (module == 0)
            throw new DllNotFoundException(
                $"The platform's console library \"{Library.RelativePath(IntPtr.Size)}\" could not be loaded from the app's folder; " +
                "check that the platform client is installed with the app.");
        return NativeLibrary.GetExport(module, name);
    });

    /// <summary>
    /// A null argument becomes pointer 0, while an empty string gets its own block holding just the
    /// terminator, so the entry can tell them apart.
    /// </summary>
    private static nint[] ToNative(string?[] arguments)
    {
        var texts = new nint[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
            texts[i] = arguments[i] == null ? 0 : Marshal.StringToHGlobalUni(arguments[i]);
        return texts;
    }

    private static void Free(nint[] texts)
    {
        foreach (nint text in texts)
            if (text != 0)
                Marshal.FreeHGlobal(text);
    }
}
