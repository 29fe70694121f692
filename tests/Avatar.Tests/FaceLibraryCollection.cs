namespace Avatar.Tests;

/// <summary>
/// Tests of the face library and of generation: they count the library's live handles and use the engine's paths and
/// log, which are process-wide, so they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FaceLibraryCollection
{
    public const string Name = "Face library";
}
