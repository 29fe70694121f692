using System.Text;
using Engine;

namespace Morphic.Common;

/// <summary>Small extensions on scene objects, sequences and text used across the avatar pipeline. Main thread only for the object lookups.</summary>
public static class ExtentionMethods
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The first component of the object that implements the interface <typeparamref name="T"/>, or null.</summary>
    public static T? GetInterface<T>(this SceneObject inObj) where T : class
    {
        ArgumentNullException.ThrowIfNull(inObj);
        if (!IsInterface<T>())
            return null;
        return inObj.GetComponent<T>();
    }

    /// <summary>Every component of the object that implements <typeparamref name="T"/>, in component order.</summary>
    public static IEnumerable<T> GetInterfaces<T>(this SceneObject inObj) where T : class
    {
        ArgumentNullException.ThrowIfNull(inObj);
        if (!IsInterface<T>())
            return [];
        return inObj.GetComponents<T>();
    }

    /// <summary>The sequence itself, or an empty one when it is null.</summary>
    public static IEnumerable<T> OrEmptyIfNull<T>(this IEnumerable<T>? source) => source ?? [];

    /// <summary>The UTF-8 bytes of the text, without a byte-order mark.</summary>
    public static byte[] ToByteArray(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Utf8NoBom.GetBytes(text);
    }

    private static bool IsInterface<T>()
    {
        if (typeof(T).IsInterface)
            return true;
        EngineLog.Error(typeof(T).FullName + ": is not an actual interface!");
        return false;
    }
}
