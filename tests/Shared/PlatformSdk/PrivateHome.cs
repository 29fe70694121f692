namespace TestSupport.PlatformSdk;

/// <summary>
/// A fresh home folder for one test, so the SDK's files (events, logs, preferences) land nowhere shared; HOME points
/// at it and LocalAppData is cleared until <see cref="Dispose"/> puts both back and removes the folder.
/// </summary>
internal sealed class PrivateHome : IDisposable
{
    private readonly string? _oldHome = Environment.GetEnvironmentVariable("HOME");
    private readonly string? _oldLocal = Environment.GetEnvironmentVariable("LocalAppData");

    public PrivateHome(string prefix)
    {
        Folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable("HOME", Folder);
        Environment.SetEnvironmentVariable("LocalAppData", null);
    }

    public string Folder { get; }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("HOME", _oldHome);
        Environment.SetEnvironmentVariable("LocalAppData", _oldLocal);
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
