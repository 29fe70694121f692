namespace Orvo.Halyard.Apis;

/// <summary>
/// The operating system's processes as the runtime manager needs them. Process handles stay inside the
/// service: callers see process ids only. Implementations must be callable from any thread.
/// </summary>
internal interface IProcessService
{
    /// <summary>Ids of the running processes of this name whose executable is the file at this full path.</summary>
    IReadOnlyList<int> FindProcesses(string processName, string executablePath);

    /// <summary>Asks the process to close its main window; false when it has none or is gone.</summary>
    bool CloseMainWindow(int processId);

    void Kill(int processId);

    /// <summary>True when the process has exited (or is gone) within the time.</summary>
    bool WaitForExit(int processId, int timeoutMs);

    /// <summary>Starts the executable as a new process, without a shell.</summary>
    void Start(string executablePath);

    /// <summary>Hands the URI to the system's handler of its scheme, as one argument, never through a command line.</summary>
    void OpenUri(Uri uri);
}
