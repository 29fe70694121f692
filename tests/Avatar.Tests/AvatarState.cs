using Morphic.Common;
using TestSupport;

namespace Avatar.Tests;

/// <summary>Tests that touch the current description, the engine's paths, resources or log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AvatarStateCollection
{
    public const string Name = "Avatar state";
}

/// <summary>A fresh process for one test: own data folder, default description, the packaged settings, a captured log.</summary>
internal sealed class AvatarState() : AvatarProcessState("avatar-tests-")
{
    /// <summary>The newest moved-aside rejected file, or a path that doesn't exist when there is none.</summary>
    public string RejectedPath => SaveFile.RejectedFilePaths().LastOrDefault() ?? Path.Combine(Folder, "AvatarData.dat.bad-none");

    public void UseWebRequest(bool on) => Engine.Resources.Register(Settings.ResourceName, new Settings { UseWebRequest = on });
}
