/*
 * Stands in for the system's processes so that tests can script how each one reacts and then read
 * back the calls made. Tests fill the table through Add and set failures up front; closing or
 * killing changes a process's Running flag, which later finds and waits report. Each service
 * method records its call before it acts or throws, so failed calls show up in Calls too.
 */
using Orvo.Halyard.Apis;

namespace ManagersTests.Runtime;

/// <summary>
/// A process table of our own: processes by name and executable path, each of which may or may not close when
/// asked. Records every call; waits answer at once.
/// </summary>
/// <remarks>Threads: tests call it from one thread.</remarks>
internal sealed class RecordingProcessService : IProcessService
{
    public sealed class FakeProcess(int id, string name, string path)
    {
        public int Id { get; } = id;
        public string Name { get; } = name;
        public string Path { get; } = path;
        public bool ClosesWhenAsked { get; set; } = true;
        public bool Running { get; set; } = true;
        public Exception? KillFailure { get; set; }
    }

    public List<FakeProcess> Processes { get; } = [];

    public List<string> Calls { get; } = [];

    public Exception? ListFailure { get; set; }

    public Exception? OpenFailure { get; set; }

    /// <summary>
    /// Ids follow the table's size: the first process gets 100, the second 101. They stay unique as
    /// long as no entry is removed, so a stopped process keeps its place.
    /// </summary>
    public FakeProcess Add(string name, string path)
    {
        var process = new FakeProcess(100 + Processes.Count, name, path);
        Processes.Add(process);
        return process;
    }

    /// <summary>
    /// Name and path must match exactly, including case, and stopped processes are left out.
    /// </summary>
    public IReadOnlyList<int> FindProcesses(string processName, string executablePath)
    {
        Calls.Add($"find {processName} {executablePath}");
        if (ListFailure != null)
            throw ListFailure;
        return Processes.Where(p => p.Running && p.Name == processName && p.Path == executablePath).Select(p => p.Id).ToArray();
    }

    /// <summary>
    /// Answers true even if the process ignores the request, so a caller learns only from
    /// WaitForExit whether it closed.
    /// </summary>
    public bool CloseMainWindow(int processId)
    {
        Calls.Add($"close {processId}");
        var process = Find(processId);
        if (process.ClosesWhenAsked)
            process.Running = false;
        return true;
    }

    /// <summary>
    /// With KillFailure set the process stays running after the throw.
    /// </summary>
    public void Kill(int processId)
    {
        Calls.Add($"kill {processId}");
        var process = Find(processId);
        if (process.KillFailure != null)
            throw process.KillFailure;
        process.Running = false;
    }

    /// <summary>
    /// The timeout is only recorded; the answer is the state at this moment.
    /// </summary>
    public bool WaitForExit(int processId, int timeoutMs)
    {
        Calls.Add($"wait {processId} {timeoutMs}");
        return !Find(processId).Running;
    }

    public void Start(string executablePath) => Calls.Add($"start {executablePath}");

    public void OpenUri(Uri uri)
    {
        Calls.Add($"open {uri.OriginalString}");
        if (OpenFailure != null)
            throw OpenFailure;
    }

    /// <summary>
    /// Throws for an id that was not added, so a call with a wrong id fails the test at once.
    /// </summary>
    private FakeProcess Find(int processId) => Processes.Single(p => p.Id == processId);
}
