using Engine;

namespace Morphic.Common;

/// <summary>Loads a data asset that every build must carry. Main thread only.</summary>
internal static class PackagedAsset
{
    public static T Require<T>(string name) where T : class =>
        Resources.Load<T>(name) ?? throw new InvalidOperationException(
            $"The packaged asset \"{name}\" ({typeof(T).Name}) is missing from Resources or unreadable; the build is incomplete.");
}
