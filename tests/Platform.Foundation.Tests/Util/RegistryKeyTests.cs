/*
 * Runs the registry wrapper against an in-memory registry, so names, rights, value formats and
 * handle counts can be checked without Windows. The constructor installs that registry as
 * RegistryFunctions.Current, and keys opened through Hive then work on it. Most tests write
 * through Key and read back; a few plant raw bytes or denials directly in the registry to reach
 * states that Key would not produce. The last test swaps in the real functions to show how their
 * absence surfaces.
 */
using System.Security;
using System.Text;
using Orvo.Halyard.Apis.Interop;
using Orvo.Halyard.Apis.Util;
using Standins.WindowsRegistry;
using static Orvo.Halyard.Apis.Util.Win32Registry;

namespace Platform.Foundation.Tests.Util;

/// <summary>The registry key's logic against the in-memory registry.</summary>
public sealed class RegistryKeyTests : SdkTest
{
    private readonly InMemoryRegistry _registry = new();

    public RegistryKeyTests()
    {
        RegistryFunctions.Current = _registry;
    }

    /// <summary>
    /// This method hides the enumeration of the same name imported by the static using, so the
    /// enumeration is written as Win32Registry.Hive throughout the class.
    /// </summary>
    private static Key Hive(View view = View.Default) => Key.OpenBaseKey(Win32Registry.Hive.CurrentUser, view);

    [Fact]
    public void Sub_keys_open_create_and_normalise_their_names()
    {
        using Key hive = Hive();
        Assert.Null(hive.OpenSubKey(@"Software\Absent"));

        // The doubled and trailing backslashes must vanish before the key is stored, or opening it
        // below with a different spelling would miss it.
        using (Key created = hive.CreateSubKey(@"Software\\Orvo\", KeyPermissionCheck.ReadWriteSubTree)!)
        {
            Assert.Equal(@"HKEY_CURRENT_USER\Software\Orvo", created.Name);
            Assert.True(created.IsWritable());
        }
        using Key opened = hive.OpenSubKey(@"Software\\\Orvo\")!;
        Assert.Equal(@"HKEY_CURRENT_USER\Software\Orvo", opened.Name);
        // Opening without a permission argument gives a read-only key, even though the same key
        // was created as writable.
        Assert.False(opened.IsWritable());
        Assert.Equal(["Orvo"], hive.OpenSubKey("Software")!.GetSubKeyNames());
    }

    [Theory]
    [InlineData("a", "a")]
    [InlineData(@"a\\b\", @"a\b")]
    [InlineData(@"\\\a\\\\b", @"\\a\b")]
    [InlineData(@"a\", "a")]
    public void Names_are_normalised_as_the_registry_expects(string name, string expected)
    {
        // Runs of backslashes inside the name shrink to one and trailing ones are dropped. At the
        // start, three shrink to two, not to one.
        Assert.Equal(expected, Key.NormalizeSubKeyName(name));
    }

    [Fact]
    public void Access_denial_is_a_security_failure_on_open_and_quiet_on_create()
    {
        // The same denial surfaces differently: opening throws a SecurityException with a general
        // message, creating throws an UnauthorizedAccessException that names the key.
        _registry.Deny(Win32Registry.Hive.CurrentUser, View.Default, "Locked", read: true, write: true);
        using Key hive = Hive();

        Assert.Equal("Requested registry access is not allowed.", Assert.Throws<SecurityException>(() => hive.OpenSubKey("Locked")).Message);
        Assert.Contains("Access to the registry key 'HKEY_CURRENT_USER\\Locked' is denied.",
            Assert.Throws<UnauthorizedAccessException>(() => hive.CreateSubKey("Locked")).Message);
    }

    [Fact]
    public void Values_of_every_kind_round_trip()
    {
        using Key key = Hive().CreateSubKey("V", KeyPermissionCheck.ReadWriteSubTree)!;
        key.SetValue("s", "text", ValueKind.String);
        // The text "12" is converted to the integer 12 on writing, so it reads back as a number.
        key.SetValue("n", "12", ValueKind.DWord);
        key.SetValue("q", 1L << 40, ValueKind.QWord);
        key.SetValue("b", new byte[] { 1, 2 }, ValueKind.Binary);
        key.SetValue("m", new[] { "a", "", "b" }, ValueKind.MultiString);
        key.SetValue("e", "%HOME%/x", ValueKind.ExpandString);
        key.SetValue(null, "default", ValueKind.String);

        Assert.Equal("text", key.GetValue("s"));
        Assert.Equal(12, key.GetValue("n"));
        Assert.Equal(1L << 40, key.GetValue("q"));
        Assert.Equal(new byte[] { 1, 2 }, key.GetValue("b"));
        Assert.Equal(new[] { "a", "", "b" }, key.GetValue("m"));
        // The variable is expanded on reading; the stored text still holds %HOME%.
        Assert.Equal(Environment.GetEnvironmentVariable("HOME") + "/x", key.GetValue("e"));
        Assert.Equal("default", key.GetValue(null));
        Assert.Equal(ValueKind.DWord, key.GetValueKind("n"));
        Assert.Equal(7, key.ValueCount);
        // Names come back in the order they were stored. The default value, set with a null name,
        // is listed as an empty string.
        Assert.Equal(["s", "n", "q", "b", "m", "e", ""], key.GetValueNames());
        Assert.Null(key.GetValue("absent"));
        // Checks that enumeration returns a 300-character name whole.
        string longName = new('v', 300);
        key.SetValue(longName, 1, ValueKind.DWord);
        Assert.Contains(longName, key.GetValueNames());
        // For a missing value, GetValue answers null but GetValueKind throws, so code that asks
        // for the kind must be ready for an IOException.
        Assert.Equal("The specified registry key does not exist.", Assert.Throws<IOException>(() => key.GetValueKind("absent")).Message);
    }

    [Fact]
    public void Stored_texts_are_read_as_the_registry_keeps_them()
    {
        const string path = "Raw";
        // Raw bytes bypass the checks of SetValue. "noNul" lacks its terminator, "odd" ends
        // halfway through a UTF-16 character, "shortQ" has 3 bytes instead of 8 and "wideD" has 8
        // instead of 4.
        _registry.SetValue(Win32Registry.Hive.CurrentUser, View.Default, path, "noNul", ValueKind.String, Encoding.Unicode.GetBytes("abc"))
            .SetValue(Win32Registry.Hive.CurrentUser, View.Default, path, "odd", ValueKind.String, [(byte)'h', 0, (byte)'i'])
            .SetValue(Win32Registry.Hive.CurrentUser, View.Default, path, "multi", ValueKind.MultiString, Encoding.Unicode.GetBytes("a\0\0b\0\0"))
            .SetValue(Win32Registry.Hive.CurrentUser, View.Default, path, "shortQ", ValueKind.QWord, [1, 2, 3])
            .SetValue(Win32Registry.Hive.CurrentUser, View.Default, path, "link", (ValueKind)6, [1, 2])
            .SetValue(Win32Registry.Hive.CurrentUser, View.Default, path, "wideD", ValueKind.DWord, [1, 0, 0, 0, 9, 9, 9, 9]);
        using Key key = Hive().OpenSubKey(path)!;

        Assert.Equal("abc", key.GetValue("noNul"));
        // The three bytes are h, 0 and i; the missing high byte of the last character is taken as
        // zero, which gives "hi".
        Assert.Equal("hi", key.GetValue("odd"));
        Assert.Equal(new[] { "a", "", "b" }, key.GetValue("multi"));
        // Numbers of the wrong size and the kind the reader does not handle give null instead of a
        // partial value, while GetValueKind still reports the stored kind.
        Assert.Null(key.GetValue("shortQ"));
        Assert.Null(key.GetValue("link"));
        Assert.Null(key.GetValue("wideD"));
        Assert.Equal((ValueKind)6, key.GetValueKind("link"));
    }

    [Fact]
    public void Writes_are_checked()
    {
        using Key hive = Hive();
        // Created and closed first, then opened twice, so the same key is tested with and without
        // write access.
        hive.CreateSubKey("W")!.Dispose();
        using Key readOnly = hive.OpenSubKey("W")!;
        using Key writable = hive.OpenSubKey("W", KeyPermissionCheck.ReadWriteSubTree)!;

        Assert.Equal("Cannot write to the registry key.", Assert.Throws<UnauthorizedAccessException>(() => readOnly.SetValue("x", 1, ValueKind.DWord)).Message);
        Assert.Equal("Cannot write to the registry key.", Assert.Throws<UnauthorizedAccessException>(() => readOnly.DeleteValue("x", false)).Message);
        Assert.StartsWith("The type of the value object did not match",
            Assert.Throws<ArgumentException>(() => writable.SetValue("x", "twelve", ValueKind.DWord)).Message);
        Assert.StartsWith("Win32Registry.Key.SetValue does not allow a string[] that contains a null string reference.",
            Assert.Throws<ArgumentException>(() => writable.SetValue("x", new string?[] { "a", null }, ValueKind.MultiString)).Message);
        Assert.Throws<ArgumentNullException>(() => writable.SetValue("x", null!, ValueKind.String));
        // 16,384 characters is one more than the longest name allowed.
        Assert.StartsWith("Registry value names should not be greater than 16,383 characters.",
            Assert.Throws<ArgumentException>(() => writable.SetValue(new string('n', 16384), 1, ValueKind.DWord)).Message);
        Assert.StartsWith("The specified RegistryValueKind is an invalid value",
            Assert.Throws<ArgumentException>(() => writable.SetValue("x", 1, (ValueKind)5)).Message);
        Assert.StartsWith("No value exists with that name.", Assert.Throws<ArgumentException>(() => writable.DeleteValue("x", true)).Message);
        // Passing false makes deleting a missing value a silent no-op; the test passes if nothing
        // is thrown.
        writable.DeleteValue("x", false);
    }

    [Fact]
    public void Sub_key_trees_are_deleted_depth_first()
    {
        using (Key hive = Hive())
        {
            // Creating the deepest key also creates the ones above it, so deleting "a" has to
            // remove c and b before a itself.
            hive.CreateSubKey(@"T\a\b\c")!.Dispose();
            hive.CreateSubKey(@"T\d")!.Dispose();
            using Key t = hive.OpenSubKey("T", KeyPermissionCheck.ReadWriteSubTree)!;
            t.DeleteSubKeyTree("a", true);
            t.DeleteSubKeyTree("absent", false);
            Assert.StartsWith("Cannot delete a subkey tree because the subkey does not exist.",
                Assert.Throws<ArgumentException>(() => t.DeleteSubKeyTree("absent", true)).Message);
            Assert.Equal(["d"], t.GetSubKeyNames());
            // An empty name would mean the hive itself, and it is refused even though missing keys
            // are to be ignored.
            Assert.StartsWith("Cannot delete a registry hive's subtree.", Assert.Throws<ArgumentException>(() => hive.DeleteSubKeyTree("", false)).Message);
        }
        // Checked after the using blocks have closed hive and t, so a handle left over here would
        // have been leaked by creating or deleting the tree.
        Assert.Equal(0, _registry.OpenHandleCount);
    }

    [Fact]
    public void A_closed_key_refuses_every_operation_and_disposing_twice_is_harmless()
    {
        Key key = Hive().CreateSubKey("C")!;
        key.Dispose();
        key.Dispose();

        // ObjectDisposedException appends the object's name on a second line, so only the first is
        // compared.
        Assert.Equal("Cannot access a closed registry key.", Assert.Throws<ObjectDisposedException>(() => key.GetValue("x")).Message.Split(Environment.NewLine)[0]);
        Assert.Throws<ObjectDisposedException>(() => key.OpenSubKey("y"));
        Assert.Throws<ObjectDisposedException>(() => key.GetSubKeyNames());
        // The hive from Hive() is not disposed here and the count is still zero, so hive handles
        // do not count as open; the second Dispose did not upset the count either.
        Assert.Equal(0, _registry.OpenHandleCount);
    }

    [Fact]
    public void Views_are_separate()
    {
        using (Key key64 = Hive(View.Registry64).CreateSubKey("Only64")!)
            key64.SetValue("v", "64", ValueKind.String);

        // The 32-bit view does not see the key, whereas the default view finds it just as the
        // 64-bit one does.
        Assert.Null(Hive(View.Registry32).OpenSubKey("Only64"));
        Assert.NotNull(Hive(View.Default).OpenSubKey("Only64"));
    }

    [Fact]
    public void Without_a_registry_the_first_call_fails_with_library_not_found()
    {
        // Replaces the in-memory registry with the real Windows calls. OpenBaseKey stands outside
        // the assertion because it succeeds without the native library; the first call that needs
        // it is OpenSubKey.
        RegistryFunctions.Current = WindowsRegistryFunctions.Instance;
        using Key hive = Key.OpenBaseKey(Win32Registry.Hive.LocalMachine, View.Registry64);

        Assert.Throws<DllNotFoundException>(() => hive.OpenSubKey("SOFTWARE"));
    }
}
