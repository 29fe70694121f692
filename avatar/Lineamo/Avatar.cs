/*
 * Turns one image, given as a path or as bytes, into a native avatar and reads its texture, blend
 * shapes and traits. Both constructors go through Create, which ties the new avatar to a reference
 * on its context. Calls that report a status share one pattern: a stack buffer for the message,
 * its first byte zeroed, then NativeMethods.Check, which throws before any output is used. The
 * three setters report no status, so nothing is checked after them.
 */
using System.Runtime.InteropServices;

namespace Lineamo;

/// <summary>
/// One face reconstructed by the face library. Dispose it before its context; a finaliser is only the backstop.
/// Buffers the library hands out are copied at once and never kept.
/// </summary>
/// <remarks>Threads: no locks; used by the thread that uses its context.</remarks>
internal sealed unsafe class Avatar : IDisposable
{
    /// <summary>
    /// Passed as a SafeHandle, it is kept from being released during a native call, and a call
    /// after Dispose throws ObjectDisposedException.
    /// </summary>
    private readonly AvatarHandle _handle;

    public Avatar(Context context, string imagePath)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(imagePath);
        _handle = Create(context, (ctx, message) =>
        {
            var status = NativeMethods.AvatarCreateFromImageFile(ctx, imagePath, out var raw, message, NativeMethods.MaxMessageLength);
            return (status, raw);
        });
    }

    public Avatar(Context context, byte[] imageData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(imageData);
        _handle = Create(context, (ctx, message) =>
        {
            // The array is pinned for this call only, so the pointer must not be used after the
            // block.
            fixed (byte* data = imageData)
            {
                // An empty array pins to null: the library decides what no bytes mean.
                var status = NativeMethods.AvatarCreateFromImageData(ctx, imageData.Length == 0 ? null : data, imageData.Length, out var raw, message, NativeMethods.MaxMessageLength);
                return (status, raw);
            }
        });
    }

    /// <summary>
    /// A delegate of its own because a pointer such as byte* can't be a type argument of Func.
    /// </summary>
    private delegate (int Status, nint Raw) CreateCall(ContextHandle context, byte* message);

    private static AvatarHandle Create(Context context, CreateCall call)
    {
        // Throws when the context is already disposed, before any reference is taken.
        var contextHandle = context.Handle;
        // True while this method still owes the context a release.
        var added = false;
        try
        {
            // The reference keeps the native context alive until this avatar is released.
            contextHandle.DangerousAddRef(ref added);
            var message = stackalloc byte[NativeMethods.MaxMessageLength + 1];
            // An empty text to start with, so Check uses its own wording if the library writes
            // none.
            message[0] = 0;
            var (status, raw) = call(contextHandle, message);
            // A zero handle is not wrapped: SafeHandle skips ReleaseHandle for an invalid handle,
            // so a context reference given to it would never come back.
            var handle = raw == 0 ? null : new AvatarHandle(raw, contextHandle);
            // The AvatarHandle now gives the reference back; releasing it below as well would
            // count it twice.
            if (handle != null)
                added = false;
            // A handle that came with a failure is released before Check throws. With status 3 and
            // a non-zero raw, the avatar goes, then its context reference, then the exception
            // leaves.
            if (status != 0)
                handle?.Dispose();
            NativeMethods.Check(status, message);
            // Reached with status 0; a null handle here means success was reported without an
            // avatar.
            return handle ?? throw new LineamoException(ErrorCode.GenericError, "The face library returned no avatar.");
        }
        finally
        {
            // Still set when no handle was returned or the call threw.
            if (added)
                contextHandle.DangerousRelease();
        }
    }

    public void SetGender(Gender gender) => NativeMethods.AvatarSetGender(_handle, (int)gender);

    public void SetTextureStyle(TextureStyle textureStyle) => NativeMethods.AvatarSetTextureStyle(_handle, (int)textureStyle);

    public void SetEyebrowsType(EyebrowsType eyebrowsType) => NativeMethods.AvatarSetEyebrowsType(_handle, (int)eyebrowsType);

    /// <summary>The encoded face texture (PNG).</summary>
    public byte[] GetTexture()
    {
        var message = stackalloc byte[NativeMethods.MaxMessageLength + 1];
        message[0] = 0;
        NativeMethods.Check(NativeMethods.AvatarGetTexture(_handle, out var data, out var size, message, NativeMethods.MaxMessageLength), message);
        // Size 0 is valid even with a null pointer and gives an empty array; size 10 with a null
        // pointer is refused.
        if (size < 0 || (size > 0 && data == 0))
            throw new LineamoException(ErrorCode.GenericError, "The face library returned an invalid texture buffer.");
        var copy = new byte[size];
        // Marshal.Copy rejects a null source even for zero bytes.
        if (size > 0)
            Marshal.Copy(data, copy, 0, size);
        return copy;
    }

    public void StoreTexture(string imagePath)
    {
        ArgumentNullException.ThrowIfNull(imagePath);
        var message = stackalloc byte[NativeMethods.MaxMessageLength + 1];
        message[0] = 0;
        NativeMethods.Check(NativeMethods.AvatarStoreTexture(_handle, imagePath, message, NativeMethods.MaxMessageLength), message);
    }

    public void StoreBlendShapes(string jsonPath)
    {
        ArgumentNullException.ThrowIfNull(jsonPath);
        var message = stackalloc byte[NativeMethods.MaxMessageLength + 1];
        message[0] = 0;
        NativeMethods.Check(NativeMethods.AvatarStoreBlendShapes(_handle, jsonPath, message, NativeMethods.MaxMessageLength), message);
    }

    /// <summary>Weight by shape name in the library's order; a name reported twice is an error.</summary>
    public OrderedDictionary<string, float> GetBlendShapes()
    {
        var message = stackalloc byte[NativeMethods.MaxMessageLength + 1];
        message[0] = 0;
        NativeMethods.Check(NativeMethods.AvatarGetBlendShapes(_handle, out var values, out var keys, out var count, message, NativeMethods.MaxMessageLength), message);
        // Two parallel arrays of count items: floats in values, pointers to names in keys. Both
        // may be null only when count is 0.
        if (count < 0 || (count > 0 && (values == 0 || keys == 0)))
            throw new LineamoException(ErrorCode.GenericError, "The face library returned invalid blend-shape buffers.");
        var shapes = new OrderedDictionary<string, float>(count);
        for (var i = 0; i < count; i++)
        {
            var key = ((nint*)keys)[i];
            if (key == 0)
                throw new LineamoException(ErrorCode.GenericError, $"The face library returned no name for blend shape {i}.");
            // The name is copied into a managed string. Add throws ArgumentException on a repeated
            // name, not LineamoException.
            shapes.Add(Marshal.PtrToStringUTF8(key)!, ((float*)values)[i]);
        }
        return shapes;
    }

    public Gender GetGender()
    {
        var message = stackalloc byte[NativeMethods.MaxMessageLength + 1];
        message[0] = 0;
        NativeMethods.Check(NativeMethods.AvatarGetGender(_handle, out var gender, message, NativeMethods.MaxMessageLength), message);
        // The cast checks no range: 1 becomes Female, and an unlisted number stays an unnamed
        // value.
        return (Gender)gender;
    }

    public Race GetRace()
    {
        var message = stackalloc byte[NativeMethods.MaxMessageLength + 1];
        message[0] = 0;
        NativeMethods.Check(NativeMethods.AvatarGetRace(_handle, out var race, message, NativeMethods.MaxMessageLength), message);
        return (Race)race;
    }

    public Color GetEyeColor()
    {
        var message = stackalloc byte[NativeMethods.MaxMessageLength + 1];
        message[0] = 0;
        // The library writes its three bytes straight into the local struct, so there is no buffer
        // to copy or free.
        NativeMethods.Check(NativeMethods.AvatarGetEyeColor(_handle, out var color, message, NativeMethods.MaxMessageLength), message);
        return color;
    }

    public Color GetSkinColor()
    {
        var message = stackalloc byte[NativeMethods.MaxMessageLength + 1];
        message[0] = 0;
        NativeMethods.Check(NativeMethods.AvatarGetSkinColor(_handle, out var color, message, NativeMethods.MaxMessageLength), message);
        return color;
    }

    public Color GetLipsColor()
    {
        var message = stackalloc byte[NativeMethods.MaxMessageLength + 1];
        message[0] = 0;
        NativeMethods.Check(NativeMethods.AvatarGetLipsColor(_handle, out var color, message, NativeMethods.MaxMessageLength), message);
        return color;
    }

    /// <summary>
    /// May be repeated. If the context was disposed earlier, releasing its last avatar also frees
    /// the native context.
    /// </summary>
    public void Dispose() => _handle.Dispose();
}
