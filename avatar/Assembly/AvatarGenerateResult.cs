using Engine;

namespace Tandry.AvatarCreator;

/// <summary>The outcome of one avatar assembly: the finished avatar object, or the reason there is none.</summary>
public sealed record AvatarGenerateResult(SceneObject? Avatar, string? Error)
{
    public bool Success => Avatar is not null;

    internal static AvatarGenerateResult Built(SceneObject avatar) => new(avatar, null);

    internal static AvatarGenerateResult Failed(string error) => new(null, error);
}
