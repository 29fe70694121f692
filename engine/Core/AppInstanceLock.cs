namespace Engine;

/// <summary>
/// Lets one app instance at a time use a data folder: the lock file is held open exclusively for the instance's life
/// and the operating system drops it when the process ends, however it ends.
/// </summary>
/// <remarks>Threads: acquire and dispose on the main thread.</remarks>
public sealed class AppInstanceLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream _file;

    private AppInstanceLock(FileStream file) => _file = file;

    /// <summary>The lock on <paramref name="folder"/>, or null when another instance holds it.</summary>
    public static AppInstanceLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        try
        {
            var file = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            file.Write(pid);
            file.Flush();
            return new AppInstanceLock(file);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
