namespace Morphic.Common;

/// <summary>Raised when an asset bundle is expected at a path where there is no file.</summary>
public sealed class InvalidAssetBundlePathException : Exception
{
    public InvalidAssetBundlePathException(string path)
        : base("Asset bundle does not exists at " + path)
    {
        Path = path;
    }

    /// <summary>The path where the bundle was looked for.</summary>
    public string Path { get; }
}
