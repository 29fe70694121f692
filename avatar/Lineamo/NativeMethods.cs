/*
 * Declares the native calls and turns their failure statuses into exceptions. Creating calls hand
 * back a raw pointer, which Context and Avatar wrap in a SafeHandle; later calls take that
 * wrapper, so the object can't be released while a call runs. Calls that return an int report a
 * status, 0 for success, and may write a text into the caller's buffer. Pass both to Check before
 * reading any out value.
 */
using System.Runtime.InteropServices;

namespace Lineamo;

/// <summary>
/// The face library's C entry points. The runtime loads the module "Lineamo" on the first call and binds each entry
/// point once by its exact name; texts are NUL-terminated UTF-8.
/// </summary>
internal static unsafe partial class NativeMethods
{
    /// <summary>
    /// Has no file extension; the runtime tries the platform's own prefix and suffix.
    /// </summary>
    private const string Library = "Lineamo";

    /// <summary>Room the library may fill with a message, not counting the terminating NUL.</summary>
    internal const int MaxMessageLength = 256;

    /// <summary>
    /// The caller must wrap the returned handle even on failure, since one may come with a non-zero
    /// status.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "Lineamo_ContextCreate", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int ContextCreate(string assetsPath, int textureSize, int flags, out nint handle, byte* errorMessage, int maxMessageLength);

    /// <summary>
    /// Takes the raw value because ContextHandle.ReleaseHandle calls it once the SafeHandle is
    /// closed, when passing the wrapper would throw.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "Lineamo_ContextRelease")]
    internal static partial void ContextRelease(nint handle);

    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarCreateFromImageFile", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int AvatarCreateFromImageFile(ContextHandle context, string imagePath, out nint handle, byte* errorMessage, int maxMessageLength);

    /// <summary>
    /// The size travels separately from the pointer; Avatar sends null with size 0 for an empty
    /// array.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarCreateFromImageData")]
    internal static partial int AvatarCreateFromImageData(ContextHandle context, byte* data, int size, out nint handle, byte* errorMessage, int maxMessageLength);

    /// <summary>
    /// Called by AvatarHandle.ReleaseHandle before it gives up the context reference, so the
    /// context still exists here.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarRelease")]
    internal static partial void AvatarRelease(nint handle);

    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarSetGender")]
    internal static partial void AvatarSetGender(AvatarHandle handle, int gender);

    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarSetTextureStyle")]
    internal static partial void AvatarSetTextureStyle(AvatarHandle handle, int textureStyle);

    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarSetEyebrowsType")]
    internal static partial void AvatarSetEyebrowsType(AvatarHandle handle, int eyebrowsType);

    /// <summary>
    /// The data pointer refers to the library's memory; the caller copies size bytes and does not
    /// free it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarGetTexture")]
    internal static partial int AvatarGetTexture(AvatarHandle handle, out nint data, out int size, byte* errorMessage, int maxMessageLength);

    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarStoreTexture", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int AvatarStoreTexture(AvatarHandle handle, string imagePath, byte* errorMessage, int maxMessageLength);

    /// <summary>
    /// Item i of values belongs to the name that item i of keys points to.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarGetBlendShapes")]
    internal static partial int AvatarGetBlendShapes(AvatarHandle handle, out nint values, out nint keys, out int count, byte* errorMessage, int maxMessageLength);

    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarStoreBlendShapes", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int AvatarStoreBlendShapes(AvatarHandle handle, string jsonPath, byte* errorMessage, int maxMessageLength);

    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarGetGender")]
    internal static partial int AvatarGetGender(AvatarHandle handle, out int gender, byte* errorMessage, int maxMessageLength);

    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarGetRace")]
    internal static partial int AvatarGetRace(AvatarHandle handle, out int race, byte* errorMessage, int maxMessageLength);

    /// <summary>
    /// Color must keep its three packed bytes in this order, as the library writes directly into
    /// it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarGetEyeColor")]
    internal static partial int AvatarGetEyeColor(AvatarHandle handle, out Color eyeColor, byte* errorMessage, int maxMessageLength);

    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarGetSkinColor")]
    internal static partial int AvatarGetSkinColor(AvatarHandle handle, out Color skinColor, byte* errorMessage, int maxMessageLength);

    [LibraryImport(Library, EntryPoint = "Lineamo_AvatarGetLipsColor")]
    internal static partial int AvatarGetLipsColor(AvatarHandle handle, out Color lipsColor, byte* errorMessage, int maxMessageLength);

    /// <summary>Contexts and avatars the library holds right now (a test hook of our build of the library).</summary>
    [LibraryImport(Library, EntryPoint = "Lineamo_TestLiveHandleCount")]
    internal static partial int TestLiveHandleCount();

    /// <summary>Throws the library's message when <paramref name="status"/> is a failure.</summary>
    internal static void Check(int status, byte* message)
    {
        // On success the message is not looked at, whatever it holds.
        if (status == 0)
            return;
        // Reads up to the first NUL, so the buffer must be terminated; callers zero its first byte
        // and allocate 257 bytes for 256 of text.
        var text = Marshal.PtrToStringUTF8((nint)message) ?? "";
        // Status 3 gives FaceNotFound with the library's text. Status 9 without a text gives "The
        // face library failed with status 9." and a Status that has no name in ErrorCode.
        throw new LineamoException((ErrorCode)status, text.Length > 0 ? text : $"The face library failed with status {status}.");
    }
}
