using System.Diagnostics;

namespace Orvo.Halyard.Apis;

/// <summary>The processes of this machine through <see cref="Process"/>. Stateless; any thread; every handle is released before a call returns.</summary>
internal sealed class SystemProcessService : IProcessService
{
    public static readonly SystemProcessService Instance = new();

    private SystemProcessService()
    {
    }

    public IReadOnlyList<int> FindProcesses(string processName, string executablePath)
    {
        var ids = new List<int>();
        foreach (Process process in Process.GetProcessesByName(processName))
        {
            using (process)
            {
                if (SamePath(ExecutableOf(process), executablePath))
                    ids.Add(process.Id);
            }
        }
        return ids;
    }

    public bool CloseMainWindow(int processId) => With(processId, p => p.CloseMainWindow(), false);

    public void Kill(int processId) => With(processId, p =>
    {
        p.Kill();
        return true;
    }, false);

    public bool WaitForExit(int processId, int timeoutMs) => With(processId, p => p.WaitForExit(timeoutMs), true);

    public void Start(string executablePath)
    {
        using Process? process = Process.Start(new ProcessStartInfo(executablePath) { UseShellExecute = false });
    }

    public void OpenUri(Uri uri)
    {
        // Windows hands a URI given as the file to open to its scheme's handler without parsing it as a command;
        // elsewhere the desktop's opener receives it as its only argument.
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo("xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
        using Process? process = Process.Start(start);
    }

    // A process that exits between listing and acting counts as gone.
    private static T With<T>(int processId, Func<Process, T> action, T whenGone)
    {
        Process process;
        try
        {
            process = Process.GetProcessById(processId);
        }
        catch (ArgumentException)
        {
            return whenGone;
        }
        using (process)
            return action(process);
    }

    private static string? ExecutableOf(Process process)
    {
        try
        {
            return process.MainModule?.FileName;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or NotSupportedException)
        {
            // Another user's or an exiting process: its path can't be read, so it is not ours to report or end.
            return null;
        }
    }

    private static bool SamePath(string? a, string b) =>
        a != null && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
