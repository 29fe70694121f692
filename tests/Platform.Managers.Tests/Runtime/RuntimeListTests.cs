/*
 * Checks which runtimes DefaultRuntimeManager.GetRuntimeList reports, using an in-memory registry
 * and real files in a temporary folder. A test makes install folders with Install, writes registry
 * records about them with Register, and then calls List and compares what comes back. The
 * constructor installs the registry before any record is written, and Dispose deletes the folder
 * before the shared SDK state is reset. Tests that write to the Registry32 or Registry64 view call
 * AsWindows first; the test of the default view runs without it.
 */
using ManagersTests.Support;
using Orvo.Halyard.Apis;
using Orvo.Halyard.Apis.Util;
using Standins.WindowsRegistry;
using TestSupport.PlatformSdk;

namespace ManagersTests.Runtime;

public sealed class RuntimeListTests : ManagerTest
{
    private const string RuntimeKey = @"SOFTWARE\ORVO\Halyard\Runtime";
    private const string ProductKey = @"SOFTWARE\ORVO\Brellis\ClientProduct";

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder and names
    /// such as "Engine" can be reused.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("runtime-list-").FullName;
    private readonly InMemoryRegistry _registry;

    // Not a field initialiser: those run before the base class's reset, which would drop the registry again.
    public RuntimeListTests()
    {
        _registry = PlatformSdkState.UseInMemoryRegistry();
    }

    public override void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// Builds a new manager on each call, so the result cannot rest on anything an earlier manager
    /// instance kept.
    /// </summary>
    private static IList<RuntimeInfo> List() => new DefaultRuntimeManager(new RecordingProcessService()).GetRuntimeList();

    /// <summary>
    /// Install("Engine") creates Engine/Engine.exe under the root and returns both full paths. The
    /// file is empty because it only has to exist; nothing here runs it.
    /// </summary>
    private (string Folder, string Exe) Install(string name)
    {
        string folder = Directory.CreateDirectory(Path.Combine(_root, name)).FullName;
        string exe = Path.Combine(folder, name + ".exe");
        File.WriteAllText(exe, "");
        return (folder, exe);
    }

    /// <summary>
    /// Writes one record as the subkey id below key. A null argument leaves its value out of the
    /// registry altogether, which is how a test describes a record that lacks it.
    /// </summary>
    private void Register(Win32Registry.View view, string key, string id, string? folder, string? exe, string? scheme = null, int? isEngine = null, string? name = null)
    {
        string path = key + @"\" + id;
        // Written whatever the other arguments are, so the record's key exists even when all the
        // optional values are left out.
        _registry.SetString(Win32Registry.Hive.LocalMachine, view, path, "Marker", "1");
        if (folder != null) _registry.SetString(Win32Registry.Hive.LocalMachine, view, path, "InstallDir", folder);
        if (exe != null) _registry.SetString(Win32Registry.Hive.LocalMachine, view, path, "LaunchPath", exe);
        if (scheme != null) _registry.SetString(Win32Registry.Hive.LocalMachine, view, path, "RegisteredScheme", scheme);
        if (isEngine != null) _registry.SetDword(Win32Registry.Hive.LocalMachine, view, path, "IsEngine", isEngine.Value);
        if (name != null) _registry.SetString(Win32Registry.Hive.LocalMachine, view, path, "Name", name);
    }

    [Fact]
    public void A_runtime_is_listed_with_its_values_only_when_folder_and_executable_exist()
    {
        PlatformSdkState.AsWindows();
        var engine = Install("Engine");
        var broken = Install("Broken");
        Register(Win32Registry.View.Registry64, RuntimeKey, "Engine", engine.Folder, engine.Exe, "orvolumo", isEngine: 1, name: "Engine Runtime");
        // Each of the next two records fails one condition only: "Broken" has its folder but no
        // executable at the path, while "NoFolder" names an existing executable and a folder that
        // was never created.
        Register(Win32Registry.View.Registry64, RuntimeKey, "Broken", broken.Folder, Path.Combine(broken.Folder, "missing.exe"));
        Register(Win32Registry.View.Registry64, RuntimeKey, "NoFolder", Path.Combine(_root, "nowhere"), engine.Exe);

        var info = Assert.Single(List());

        Assert.Equal(("Engine", "Engine Runtime", "orvolumo", true), (info.Id, info.Name, info.RegisteredScheme, info.IsEngine));
        Assert.Equal((engine.Folder, engine.Exe), (info.InstallDir!.FullName, info.LaunchPath!.FullName));
        // Listing has to close the keys it opened, including those of the two records it skipped.
        Assert.Equal(0, _registry.OpenHandleCount);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)] // only a number above 0 means an engine
    [InlineData(-1, false)]
    public void The_engine_flag_is_a_number_above_0(int flag, bool engine)
    {
        PlatformSdkState.AsWindows();
        var runtime = Install("Engine");
        // The -1 case separates "above 0" from "not 0": a plain test for a non-zero flag would
        // call it an engine.
        Register(Win32Registry.View.Registry64, RuntimeKey, "Engine", runtime.Folder, runtime.Exe, isEngine: flag);

        Assert.Equal(engine, Assert.Single(List()).IsEngine);
    }

    [Fact]
    public void An_executable_outside_the_install_folder_is_not_listed()
    {
        PlatformSdkState.AsWindows();
        var engine = Install("Engine");
        var other = Install("Other");
        // Both paths exist here, so an existence check alone would list the record. It is left out
        // because Other/Other.exe does not lie under the Engine folder.
        Register(Win32Registry.View.Registry64, RuntimeKey, "Engine", engine.Folder, other.Exe);

        Assert.Empty(List());
    }

    [Fact]
    public void One_install_folder_is_listed_once_the_first_record_winning_across_keys_and_views()
    {
        PlatformSdkState.AsWindows();
        var shared = Install("Shared");
        var store = Install("Store");
        // Three of the four records share one folder and must yield a single entry. "First" stands
        // under the runtime key in both views, so the expected Id holds whichever view is read
        // first, but "Second" would win if the product key were read before the runtime key.
        Register(Win32Registry.View.Registry32, RuntimeKey, "First", shared.Folder, shared.Exe);
        Register(Win32Registry.View.Registry32, ProductKey, "Second", shared.Folder, shared.Exe);
        Register(Win32Registry.View.Registry64, RuntimeKey, "First", shared.Folder, shared.Exe);
        Register(Win32Registry.View.Registry64, ProductKey, "BrellisDesktop", store.Folder, store.Exe);

        var list = List();

        Assert.Equal(["First", "BrellisDesktop"], list.Select(r => r.Id!));
        // No scheme was registered for this record, so the manager itself supplies "brellis" for
        // it.
        Assert.Equal("brellis", list[1].RegisteredScheme);
    }

    [Fact]
    public void Without_registry_views_the_32_bit_keys_are_read_under_wow6432node()
    {
        var engine = Install("Engine");
        var store = Install("Store");
        // With only the default view, the 32-bit location has to be spelled out in the path. The
        // product record stays under the plain key, so the test covers both places and expects the
        // WOW6432Node record first.
        Register(Win32Registry.View.Default, @"SOFTWARE\WOW6432Node\ORVO\Halyard\Runtime", "Engine", engine.Folder, engine.Exe);
        Register(Win32Registry.View.Default, ProductKey, "BrellisDesktop", store.Folder, store.Exe, "Brellis");

        var list = List();

        Assert.Equal(["Engine", "BrellisDesktop"], list.Select(r => r.Id!));
        // A registered scheme is kept as written, with its capital letter; the supplied lower-case
        // one does not replace it.
        Assert.Equal("Brellis", list[1].RegisteredScheme);
    }

    [Fact]
    public void Values_of_another_kind_are_ignored()
    {
        PlatformSdkState.AsWindows();
        var engine = Install("Engine");
        Register(Win32Registry.View.Registry64, RuntimeKey, "Engine", engine.Folder, engine.Exe);
        // Name gets a number and IsEngine a text, each the opposite of what Register writes. The
        // record is still listed, with Name null and IsEngine false, even though the text "1"
        // could be read as a number above 0.
        _registry.SetDword(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, RuntimeKey + @"\Engine", "Name", 7);
        _registry.SetString(Win32Registry.Hive.LocalMachine, Win32Registry.View.Registry64, RuntimeKey + @"\Engine", "IsEngine", "1");

        var info = Assert.Single(List());

        Assert.Equal((null, false), (info.Name, info.IsEngine));
    }

    [Fact]
    public void On_this_desktop_without_a_registry_the_list_is_empty_after_an_error()
    {
        // Takes away the registry the constructor installed. The failure to read it must end in an
        // empty list and one log line, not in an exception for the caller.
        InMemoryRegistry.Uninstall();

        Assert.Empty(List());
        Assert.Single(LogLines, l => l.StartsWith("[RuntimeManager][Error][GetRuntimeList] "));
    }
}
