/*
 * Checks how DefaultRuntimeManager finds, stops and starts a runtime's processes, with
 * RecordingProcessService standing in for the system. The constructor describes one runtime whose
 * executable really exists on disk. Tests add processes to the shared service, call the manager,
 * and compare its answer with the processes' state and the recorded calls. Stopping follows a
 * fixed order: look up, ask to close, wait, and only then kill and wait again.
 */
using System.ComponentModel;
using ManagersTests.Support;
using Orvo.Halyard.Apis;

namespace ManagersTests.Runtime;

public sealed class RuntimeProcessTests : ManagerTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("runtime-process-").FullName;
    private readonly RecordingProcessService _processes = new();
    private readonly RuntimeInfo _runtime;

    public RuntimeProcessTests()
    {
        string exe = Path.Combine(_folder, "Halyard.exe");
        // The file must exist because a launch is refused for a missing executable; its content
        // does not matter.
        File.WriteAllText(exe, "");
        _runtime = new RuntimeInfo { Id = "Halyard", InstallDir = new DirectoryInfo(_folder), LaunchPath = new FileInfo(exe) };
    }

    public override void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Each access makes a new manager, but all of them share _processes, so the added processes
    /// and recorded calls carry over between calls within a test.
    /// </summary>
    private DefaultRuntimeManager Manager => new(_processes);

    [Fact]
    public void Running_means_a_process_of_the_name_with_the_same_executable()
    {
        Assert.False(Manager.IsRuntimeRunning(_runtime));
        // The name matches but the path does not, so this process must not count as the runtime.
        _processes.Add("Halyard", "/elsewhere/Halyard.exe");
        Assert.False(Manager.IsRuntimeRunning(_runtime));
        _processes.Add("Halyard", _runtime.LaunchPath!.FullName);

        Assert.True(Manager.IsRuntimeRunning(_runtime));
        // The lookup uses the file name without ".exe" together with the full path: Halyard.exe is
        // looked for as "Halyard".
        Assert.Equal("find Halyard " + _runtime.LaunchPath.FullName, _processes.Calls[^1]);
        Assert.False(Manager.IsRuntimeRunning(null));
        Assert.False(Manager.IsRuntimeRunning(new RuntimeInfo()));
    }

    [Fact]
    public void An_executable_without_the_exe_ending_is_looked_for_by_its_whole_name()
    {
        string exe = Path.Combine(_folder, "halyard-shell");
        File.WriteAllText(exe, "");
        var runtime = new RuntimeInfo { Id = "Halyard", InstallDir = new DirectoryInfo(_folder), LaunchPath = new FileInfo(exe) };
        // There is no ".exe" to remove here, so the process name equals the whole file name.
        _processes.Add("halyard-shell", exe);

        Assert.True(Manager.IsRuntimeRunning(runtime));
        Assert.Equal("find halyard-shell " + exe, _processes.Calls[^1]);
    }

    [Fact]
    public void Killing_a_runtime_that_is_not_running_succeeds_and_touches_nothing()
    {
        var stranger = _processes.Add("Halyard", "/elsewhere/Halyard.exe");

        // True means that no process of this runtime is left, not that one was stopped. The single
        // recorded call is the lookup, so the process of the same name elsewhere was neither
        // closed nor killed.
        Assert.True(Manager.KillRuntime(_runtime));

        Assert.True(stranger.Running);
        Assert.Single(_processes.Calls);
    }

    [Fact]
    public void A_runtime_that_closes_when_asked_is_not_killed()
    {
        var process = _processes.Add("Halyard", _runtime.LaunchPath!.FullName);

        Assert.True(Manager.KillRuntime(_runtime));

        Assert.False(process.Running);
        // Skip(1) leaves out the lookup. The process ended after the close request, so no kill
        // follows the wait.
        Assert.Equal([$"close {process.Id}", $"wait {process.Id} 5000"], _processes.Calls.Skip(1));
    }

    [Fact]
    public void A_runtime_that_ignores_the_close_is_killed_after_the_wait()
    {
        var process = _processes.Add("Halyard", _runtime.LaunchPath!.FullName);
        process.ClosesWhenAsked = false;

        Assert.True(Manager.KillRuntime(_runtime));

        Assert.False(process.Running);
        // The second wait comes after the kill, so the method also waits for the killed process to
        // end before it answers.
        Assert.Equal([$"close {process.Id}", $"wait {process.Id} 5000", $"kill {process.Id}", $"wait {process.Id} 5000"], _processes.Calls.Skip(1));
    }

    /// <summary>
    /// The number selects the exception: 0 and above gives a Win32Exception with that native code,
    /// and -1 gives an InvalidOperationException. A Win32Exception with code 0 counts as success
    /// and leaves no log line, although the kill threw.
    /// </summary>
    [Theory]
    [InlineData(5, false, "[DefaultRuntimeManager][Error][OnOverrideKillRuntime] Can not kill process. nativeErrorCode: 5, message: Access is denied")]
    [InlineData(0, true, null)]
    [InlineData(-1, false, "[DefaultRuntimeManager][Error][OnOverrideKillRuntime] Can not kill process: gone wrong")]
    public void Kill_failures_are_logged_and_the_loop_goes_on(int nativeCode, bool expected, string? line)
    {
        var first = _processes.Add("Halyard", _runtime.LaunchPath!.FullName);
        var second = _processes.Add("Halyard", _runtime.LaunchPath.FullName);
        first.ClosesWhenAsked = second.ClosesWhenAsked = false;
        // Only the first process fails. The second must still end up stopped, which shows that the
        // loop went past the failure, while the overall answer stays false for codes 5 and -1.
        first.KillFailure = nativeCode >= 0 ? new Win32Exception(nativeCode, "Access is denied") : new InvalidOperationException("gone wrong");

        Assert.Equal(expected, Manager.KillRuntime(_runtime));

        Assert.False(second.Running);
        if (line != null)
            Assert.Single(LogLines, l => l == line);
        else
            Assert.Empty(LogLines);
    }

    [Fact]
    public void A_process_list_the_system_refuses_gives_false_after_an_error()
    {
        // Here the lookup itself throws, before any process is handled. The error is logged under
        // RuntimeManager and KillRuntime, not under the OnOverrideKillRuntime tag that failures of
        // single kills use.
        _processes.ListFailure = new InvalidOperationException("denied");

        Assert.False(Manager.KillRuntime(_runtime));
        Assert.Single(LogLines, l => l.StartsWith("[RuntimeManager][Error][KillRuntime] "));
    }

    [Fact]
    public void Launch_starts_an_existing_executable_only()
    {
        Assert.True(Manager.LaunchRuntime(_runtime));
        Assert.Equal(["start " + _runtime.LaunchPath!.FullName], _processes.Calls);
        Assert.Contains($"[DefaultRuntimeManager][Info][OnOverrideLaunchRuntime] Try to launch runtime via executable: \"{_runtime.LaunchPath.FullName}\"", LogLines);

        // A FileInfo keeps the Exists value it first read, so the false below needs a fresh look
        // at the disk and not the state cached by the first launch.
        File.Delete(_runtime.LaunchPath.FullName);
        Assert.False(Manager.LaunchRuntime(_runtime));
        Assert.False(Manager.LaunchRuntime(new RuntimeInfo()));
        // Still only the start from the first launch: neither refused launch reached the process
        // service.
        Assert.Single(_processes.Calls);
    }
}
