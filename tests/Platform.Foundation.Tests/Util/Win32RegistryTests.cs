using Orvo.Halyard.Apis.Interop;
using Orvo.Halyard.Apis.Util;
using Standins.WindowsRegistry;
using static Orvo.Halyard.Apis.Util.Win32Registry;

namespace Platform.Foundation.Tests.Util;

/// <summary>The one-call value operations against the in-memory registry, in both views.</summary>
public sealed class Win32RegistryTests : SdkTest
{
    private const string Path = @"SOFTWARE\Orvo\Halyard";
    private readonly InMemoryRegistry _registry = new();

    public Win32RegistryTests()
    {
        RegistryFunctions.Current = _registry;
    }

    private string[] Logged => OutLines.Where(line => line.StartsWith("[Win32Registry]") || line.StartsWith("[Convert]")).ToArray();

    [Fact]
    public void String_reads_try_the_64_bit_view_then_the_32_bit_view_silently()
    {
        _registry.SetString(Win32Registry.Hive.LocalMachine, View.Registry32, Path, "Only32", "thirty-two")
            .SetString(Win32Registry.Hive.LocalMachine, View.Registry64, Path, "Both", "sixty-four")
            .SetString(Win32Registry.Hive.LocalMachine, View.Registry32, Path, "Both", "thirty-two");

        Assert.Equal("thirty-two", GetStringValue(Win32Registry.Hive.LocalMachine, Path, "Only32"));
        Assert.Equal("sixty-four", GetStringValue(Win32Registry.Hive.LocalMachine, Path, "Both"));
        Assert.Equal("d", GetStringValue(Win32Registry.Hive.LocalMachine, Path, "Absent", "d"));
        Assert.Null(GetStringValue64(Win32Registry.Hive.LocalMachine, Path, "Only32"));
        Assert.Equal("d", GetStringValue64(Win32Registry.Hive.LocalMachine, "  ", "Both", "d"));
        Assert.Empty(Logged);
    }

    [Fact]
    public void Reads_need_the_exact_kind()
    {
        _registry.SetString(Win32Registry.Hive.CurrentUser, View.Registry64, Path, "Expand", "x", ValueKind.ExpandString)
            .SetValue(Win32Registry.Hive.CurrentUser, View.Registry64, Path, "Q", ValueKind.QWord, BitConverter.GetBytes(5L))
            .SetDword(Win32Registry.Hive.CurrentUser, View.Registry32, Path, "D", -3);

        Assert.Equal("dflt", GetStringValue(Win32Registry.Hive.CurrentUser, Path, "Expand", "dflt"));
        Assert.Equal(9, GetDwordValue64(Win32Registry.Hive.CurrentUser, Path, "Q", 9));
        Assert.Equal(-3, GetDwordValue32(Win32Registry.Hive.CurrentUser, Path, "D"));
        Assert.Equal(0, GetDwordValue64(Win32Registry.Hive.CurrentUser, Path, "D"));
    }

    [Fact]
    public void Int_reads_prefer_a_text_then_the_64_bit_then_the_32_bit_number()
    {
        _registry.SetString(Win32Registry.Hive.CurrentUser, View.Registry32, Path, "Text", "42")
            .SetDword(Win32Registry.Hive.CurrentUser, View.Registry64, Path, "Text", 7)
            .SetString(Win32Registry.Hive.CurrentUser, View.Registry64, Path, "Bad", "forty")
            .SetDword(Win32Registry.Hive.CurrentUser, View.Registry32, Path, "Bad", 8);

        Assert.Equal(42, GetIntValue(Win32Registry.Hive.CurrentUser, Path, "Text"));
        Assert.Equal(8, GetIntValue(Win32Registry.Hive.CurrentUser, Path, "Bad", -1));
        Assert.StartsWith("[Convert][Error][ToInt32] Fail parsing \"forty\"", Assert.Single(Logged));
    }

    [Fact]
    public void Writes_create_the_path_in_the_default_view()
    {
        Assert.True(SetStringValue(Win32Registry.Hive.CurrentUser, @"New\Deep\Path", "s", "v"));
        Assert.True(SetDwordValue(Win32Registry.Hive.CurrentUser, @"New\Deep\Path", "n", -1));

        Assert.Equal("v", GetStringValue64(Win32Registry.Hive.CurrentUser, @"New\Deep\Path", "s"));
        Assert.Equal(-1, GetDwordValue64(Win32Registry.Hive.CurrentUser, @"New\Deep\Path", "n"));
        Assert.False(SetStringValue(Win32Registry.Hive.CurrentUser, @"New\Deep\Path", "s", null));
        Assert.StartsWith("[Win32Registry][Error][SetStringValue] Fail setting string value with name \"s\" to registry: ", Assert.Single(Logged));
    }

    [Fact]
    public void Deletions_cover_both_views_and_absent_things_are_fine()
    {
        _registry.SetString(Win32Registry.Hive.CurrentUser, View.Registry64, Path + @"\Child\Grand", "v", "64")
            .SetString(Win32Registry.Hive.CurrentUser, View.Registry32, Path + @"\Child", "v", "32");

        Assert.True(DeleteValue(Win32Registry.Hive.CurrentUser, Path + @"\Child", "v"));
        Assert.True(DeleteValue(Win32Registry.Hive.CurrentUser, Path, "absent"));
        Assert.True(DeleteKey(Win32Registry.Hive.CurrentUser, Path, "Child"));
        Assert.True(DeleteKey(Win32Registry.Hive.CurrentUser, @"Absent\Path", "Child"));
        Assert.False(DeleteKey(Win32Registry.Hive.CurrentUser, Path, ""));

        Assert.False(_registry.KeyExists(Win32Registry.Hive.CurrentUser, View.Registry64, Path + @"\Child"));
        Assert.False(_registry.KeyExists(Win32Registry.Hive.CurrentUser, View.Registry32, Path + @"\Child"));
        Assert.Empty(Logged);
        Assert.Equal(0, _registry.OpenHandleCount);
    }

    [Fact]
    public void A_failed_32_bit_deletion_leaves_the_64_bit_view_untouched()
    {
        _registry.SetString(Win32Registry.Hive.CurrentUser, View.Registry64, Path + @"\Child", "v", "64")
            .SetString(Win32Registry.Hive.CurrentUser, View.Registry32, Path + @"\Child", "v", "32")
            .Deny(Win32Registry.Hive.CurrentUser, View.Registry32, Path, read: false, write: true);

        Assert.False(DeleteKey(Win32Registry.Hive.CurrentUser, Path, "Child"));

        Assert.True(_registry.KeyExists(Win32Registry.Hive.CurrentUser, View.Registry64, Path + @"\Child"));
        Assert.StartsWith("[Win32Registry][Error][DeleteKey32] Fail deleting key \"Child\" from 32-bit registry: ", Assert.Single(Logged));
    }

    [Fact]
    public void A_key_without_read_access_logs_the_security_message()
    {
        _registry.Deny(Win32Registry.Hive.LocalMachine, View.Registry64, Path, read: true, write: false);

        Assert.Equal("d", GetStringValue64(Win32Registry.Hive.LocalMachine, Path, "v", "d"));
        Assert.Equal("[Win32Registry][Error][GetStringValue64] Fail getting string value with name \"v\" from 64-bit registry: Requested registry access is not allowed.",
            Assert.Single(Logged));
    }

    [Fact]
    public void Without_a_registry_each_view_logs_once_and_the_default_comes_back()
    {
        RegistryFunctions.Current = WindowsRegistryFunctions.Instance;

        Assert.Equal(string.Empty, Orvo.Halyard.Apis.Runtime.Platform.GetMachineId());
        Assert.Equal(5, GetIntValue(Win32Registry.Hive.LocalMachine, Path, "n", 5));
        Assert.False(SetDwordValue(Win32Registry.Hive.CurrentUser, Path, "n", 1));
        Assert.False(DeleteKey(Win32Registry.Hive.CurrentUser, Path, "k"));

        string[] lines = Logged;
        Assert.Equal(2 + 4 + 1 + 1, lines.Length);
        Assert.StartsWith("[Win32Registry][Error][GetStringValue64] Fail getting string value with name \"MachineGuid\" from 64-bit registry: ", lines[0]);
        Assert.StartsWith("[Win32Registry][Error][GetStringValue32] Fail getting string value with name \"MachineGuid\" from 32-bit registry: ", lines[1]);
        Assert.StartsWith("[Win32Registry][Error][DeleteKey32] ", lines[^1]);
    }
}
