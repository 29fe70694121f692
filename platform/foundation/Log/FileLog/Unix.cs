namespace Orvo.Halyard.Apis.Log.FileLog;

/// <summary>The Unix form of the log folder: $HOME/.orvo/Halyard/Log, or the empty text when "HOME" is not set.</summary>
public static class Unix
{
    public static string GetLogFolder()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrWhiteSpace(home) ? string.Empty : Path.Combine(home, ".orvo", "Halyard", "Log");
    }
}
