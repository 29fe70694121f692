namespace Orvo.Halyard.Apis.Log.FileLog;

/// <summary>The Windows form of the log folder: %Temp%/Halyard/Log, or the empty text when "Temp" is not set.</summary>
public static class Windows
{
    public static string GetLogFolder()
    {
        string? temp = Environment.GetEnvironmentVariable("Temp");
        return string.IsNullOrWhiteSpace(temp) ? string.Empty : Path.Combine(temp, "Halyard", "Log");
    }
}
