using Orvo.Halyard.Apis;

namespace Platform.Samples.Tests.Detectors;

/// <summary>
/// The operating system's processes as the runtime sample sees them, in memory: a started executable runs until it
/// is killed, and opened URIs are only recorded. A factory that builds runtime managers over it keeps the sample
/// from starting, ending or opening anything real.
/// </summary>
/// <remarks>Threads: the sample runs on the main thread; <c>_gate</c> guards the lists anyway.</remarks>
internal sealed class FakeRuntimeProcesses : IProcessService
{
    private readonly object _gate = new();
    private readonly List<(int Id, string Path)> _running = [];
    private int _nextId = 100;

    public static FakeRuntimeProcesses Current { get; set; } = new();

    public List<string> Calls { get; } = [];

    public void Run(string path)
    {
        lock (_gate)
            _running.Add((_nextId++, path));
    }

    public IReadOnlyList<int> FindProcesses(string processName, string executablePath)
    {
        lock (_gate)
            return _running.Where(p => p.Path == executablePath).Select(p => p.Id).ToList();
    }

    public bool CloseMainWindow(int processId) => Record("close " + processId, () => false);

    public void Kill(int processId) => Record("kill " + processId, () => _running.RemoveAll(p => p.Id == processId));

    public bool WaitForExit(int processId, int timeoutMs) => Record<bool>(null, () => _running.All(p => p.Id != processId));

    public void Start(string executablePath) => Record("start " + Path.GetFileName(executablePath), () =>
    {
        _running.Add((_nextId++, executablePath));
        return 0;
    });

    public void OpenUri(Uri uri) => Record("open " + uri, () => 0);

    private T Record<T>(string? call, Func<T> action)
    {
        lock (_gate)
        {
            if (call != null)
                Calls.Add(call);
            return action();
        }
    }

    /// <summary>The default factory, except that runtime managers work on <see cref="Current"/>.</summary>
    public sealed class Factory(ClientIdentityInfo? clientIdentity) : DefaultPlatformManagerFactory(clientIdentity)
    {
        protected override T? OnGetPlatformManager<T>() where T : class =>
            typeof(T) == typeof(RuntimeManager) ? new DefaultRuntimeManager(Current) as T : base.OnGetPlatformManager<T>();
    }
}
