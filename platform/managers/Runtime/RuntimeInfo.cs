namespace Orvo.Halyard.Apis;

/// <summary>A desktop runtime of the maker installed on this machine, as its registry key describes it.</summary>
public class RuntimeInfo
{
    /// <summary>The runtime's registry subkey name.</summary>
    public string? Id { get; set; }

    /// <summary>Set only when the folder exists.</summary>
    public DirectoryInfo? InstallDir { get; set; }

    public bool IsEngine { get; set; }

    /// <summary>The runtime's executable; set only when the file exists.</summary>
    public FileInfo? LaunchPath { get; set; }

    public string? Name { get; set; }

    /// <summary>The custom URI scheme the runtime registered.</summary>
    public string? RegisteredScheme { get; set; }
}
