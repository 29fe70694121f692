/*
 * Emulates the registry as in-memory trees of nodes, with a separate root for each pairing of hive
 * and view. Tests seed and inspect the trees by path, and those methods pass over access rules.
 * Code under test arrives through the interface methods after Install: Open turns a path into a
 * numbered handle, TryResolve maps handles back to nodes and their granted rights, and RegCloseKey
 * drops them. Failures there come back as error codes, with one lock around each operation.
 */
using System.Text;
using Orvo.Halyard.Apis.Interop;
using Orvo.Halyard.Apis.Util;
using static Orvo.Halyard.Apis.Interop.Windows;

namespace Standins.WindowsRegistry;

/// <summary>
/// Stands in for the Windows registry where there is none: the current-user and local-machine hives, each with
/// separate 64-bit and 32-bit views (the default view is the 64-bit one), values of every kind, and keys that
/// refuse reading or writing. It answers the registry functions with Windows' own codes.
/// Threads: any; <c>_lock</c> guards the whole tree and the handle table.
/// </summary>
public sealed class InMemoryRegistry : IRegistryFunctions
{
    /// <summary>
    /// Children and values keep insertion order, which is the order the enumeration functions
    /// report. Names are matched without regard to case but keep the spelling they were first
    /// given.
    /// </summary>
    private sealed class Node(string name)
    {
        public string Name { get; } = name;
        public List<Node> Children { get; } = [];
        public List<(string Name, RegistryValueType Type, byte[] Data)> Values { get; } = [];
        public bool DenyRead { get; set; }
        public bool DenyWrite { get; set; }

        public Node? Child(string name) => Children.Find(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));

        public int ValueIndex(string name) => Values.FindIndex(v => string.Equals(v.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Rights and view are settled at opening. A Deny made afterwards does not stop value reads or
    /// writes through a handle that is already open.
    /// </summary>
    private sealed record OpenKey(Node Node, bool Writable, bool Is32);

    /// <summary>
    /// Requesting either of these rights makes an opening count as a write, which DenyWrite can
    /// refuse.
    /// </summary>
    private const uint WriteBits = (uint)(RegistryKeyAccessRight.SetValue | RegistryKeyAccessRight.CreateSubKey);

    private readonly Lock _lock = new();
    private readonly Dictionary<(Win32Registry.Hive, bool), Node> _roots = [];
    private readonly Dictionary<nint, OpenKey> _handles = [];
    /// <summary>
    /// Grows by 4 per opening and is not reused after a close, so a stale handle does not resolve
    /// to another key. The start is far from the range IsPredefined recognises.
    /// </summary>
    private nint _nextHandle = 0x1000;

    public InMemoryRegistry()
    {
        foreach (Win32Registry.Hive hive in new[] { Win32Registry.Hive.CurrentUser, Win32Registry.Hive.LocalMachine })
        {
            _roots[(hive, false)] = new Node(hive.ToString());
            _roots[(hive, true)] = new Node(hive.ToString());
        }
    }

    /// <summary>
    /// Test seam: puts this registry behind every registry call of the SDK (both hives, both views) and returns it.
    /// The SDK's test reset (its registries' reset) puts Windows' own functions back; so does <see cref="Uninstall"/>.
    /// </summary>
    public InMemoryRegistry Install()
    {
        RegistryFunctions.Current = this;
        return this;
    }

    /// <summary>Test seam: Windows' own registry functions again.</summary>
    public static void Uninstall() => RegistryFunctions.Current = WindowsRegistryFunctions.Instance;

    /// <summary>Handles opened and not yet closed (a key left open shows here).</summary>
    public int OpenHandleCount
    {
        get
        {
            lock (_lock)
                return _handles.Count;
        }
    }

    // Seeding and inspection for tests; view Default means the 64-bit view.

    public InMemoryRegistry SetValue(Win32Registry.Hive hive, Win32Registry.View view, string path, string? name, Win32Registry.ValueKind kind, byte[] data)
    {
        lock (_lock)
        {
            // With create set, Walk adds missing levels and so cannot return null. This also holds
            // beneath keys marked as denied.
            Node node = Walk(Root(hive, view == Win32Registry.View.Registry32), path, create: true)!;
            Store(node, name ?? string.Empty, (RegistryValueType)kind, data);
        }
        return this;
    }

    /// <summary>
    /// Stores UTF-16 with a terminating null character, so "ab" becomes 6 bytes: two for each
    /// letter and two for the terminator.
    /// </summary>
    public InMemoryRegistry SetString(Win32Registry.Hive hive, Win32Registry.View view, string path, string? name, string text,
        Win32Registry.ValueKind kind = Win32Registry.ValueKind.String) =>
        SetValue(hive, view, path, name, kind, Encoding.Unicode.GetBytes(text + "\0"));

    /// <summary>
    /// Stores the four bytes in the machine's order; on a little-endian one, the number 1 becomes
    /// 01 00 00 00.
    /// </summary>
    public InMemoryRegistry SetDword(Win32Registry.Hive hive, Win32Registry.View view, string path, string? name, int number) =>
        SetValue(hive, view, path, name, Win32Registry.ValueKind.DWord, BitConverter.GetBytes(number));

    /// <summary>Makes a key (created when missing) refuse opening for reading, for writing, or both.</summary>
    public InMemoryRegistry Deny(Win32Registry.Hive hive, Win32Registry.View view, string path, bool read, bool write)
    {
        lock (_lock)
        {
            Node node = Walk(Root(hive, view == Win32Registry.View.Registry32), path, create: true)!;
            // Both flags are overwritten, so passing false twice lifts an earlier denial. Read
            // denial counts when this key itself is the one opened, not when it is merely passed
            // on the way to a deeper key.
            node.DenyRead = read;
            node.DenyWrite = write;
        }
        return this;
    }

    public bool KeyExists(Win32Registry.Hive hive, Win32Registry.View view, string path)
    {
        lock (_lock)
            return Walk(Root(hive, view == Win32Registry.View.Registry32), path, create: false) != null;
    }

    public byte[]? RawValue(Win32Registry.Hive hive, Win32Registry.View view, string path, string? name)
    {
        lock (_lock)
        {
            Node? node = Walk(Root(hive, view == Win32Registry.View.Registry32), path, create: false);
            // A missing key and a missing value both end as -1 and so as null, whereas a value
            // stored with no bytes gives an empty array.
            int index = node?.ValueIndex(name ?? string.Empty) ?? -1;
            return index < 0 ? null : node!.Values[index].Data.ToArray();
        }
    }

    // The registry functions.

    Error IRegistryFunctions.RegCloseKey(nint hKey)
    {
        // Closing removes the table entry and leaves the key itself alone; a second close of the
        // same number reports an invalid handle.
        lock (_lock)
            return _handles.Remove(hKey) ? Error.Success : Error.InvalidHandle;
    }

    Error IRegistryFunctions.RegOpenKeyEx(SafeRegistryHandle hKey, string? lpSubKey, RegistryKeyAccessRight samDesired, out SafeRegistryHandle hkResult) =>
        Open(hKey, lpSubKey ?? string.Empty, samDesired, create: false, out hkResult);

    Error IRegistryFunctions.RegCreateKeyEx(SafeRegistryHandle hKey, string lpSubKey, RegistryKeyAccessRight samDesired, out SafeRegistryHandle phkResult, out int lpdwDisposition)
    {
        lpdwDisposition = 0;
        return Open(hKey, lpSubKey, samDesired, create: true, out phkResult);
    }

    Error IRegistryFunctions.RegDeleteKeyEx(SafeRegistryHandle hKey, string lpSubKey, RegistryKeyAccessRight samDesired)
    {
        lock (_lock)
        {
            // The requested access matters here just for its view bit, and just when the handle is
            // a predefined hive; an opened key already carries its view.
            if (!TryResolve(hKey, samDesired, out Node? parent, out bool writable, out _))
                return Error.InvalidHandle;
            if (!writable || parent!.DenyWrite)
                return Error.AccessDenied;
            // The name is looked up whole among direct children, not split at backslashes, so
            // "A\\B" is not found even when B exists under A.
            Node? child = parent.Child(lpSubKey);
            if (child == null)
                return Error.FileNotFound;
            // A key with subkeys is refused, so callers must delete from the leaves upwards.
            // Values do not block deletion and go with the key.
            if (child.Children.Count > 0)
                return Error.AccessDenied;
            parent.Children.Remove(child);
            return Error.Success;
        }
    }

    Error IRegistryFunctions.RegDeleteValue(SafeRegistryHandle hKey, string? lpValueName)
    {
        lock (_lock)
        {
            // Passing 0 for the access selects the 64-bit tree when the handle is a predefined
            // hive. The value, enumeration and query functions below do the same.
            if (!TryResolve(hKey, 0, out Node? node, out bool writable, out _))
                return Error.InvalidHandle;
            if (!writable)
                return Error.AccessDenied;
            int index = node!.ValueIndex(lpValueName ?? string.Empty);
            if (index < 0)
                return Error.FileNotFound;
            // Later values move down one index, so a caller deleting while enumerating upwards
            // would skip entries.
            node.Values.RemoveAt(index);
            return Error.Success;
        }
    }

    Error IRegistryFunctions.RegEnumKeyEx(SafeRegistryHandle hKey, uint dwIndex, char[] lpName, ref int lpcbName)
    {
        lock (_lock)
        {
            if (!TryResolve(hKey, 0, out Node? node, out _, out _))
                return Error.InvalidHandle;
            // An index at or past the end becomes a null name, which CopyName turns into the
            // end-of-list code.
            return CopyName(dwIndex < node!.Children.Count ? node.Children[(int)dwIndex].Name : null, lpName, ref lpcbName);
        }
    }

    Error IRegistryFunctions.RegEnumValue(SafeRegistryHandle hKey, uint dwIndex, char[] lpValueName, ref int lpcchValueName)
    {
        lock (_lock)
        {
            if (!TryResolve(hKey, 0, out Node? node, out _, out _))
                return Error.InvalidHandle;
            return CopyName(dwIndex < node!.Values.Count ? node.Values[(int)dwIndex].Name : null, lpValueName, ref lpcchValueName);
        }
    }

    Error IRegistryFunctions.RegQueryInfoKey(SafeRegistryHandle hKey, out uint lpcSubKeys, out uint lpcValues)
    {
        lock (_lock)
        {
            lpcSubKeys = 0;
            lpcValues = 0;
            if (!TryResolve(hKey, 0, out Node? node, out _, out _))
                return Error.InvalidHandle;
            lpcSubKeys = (uint)node!.Children.Count;
            lpcValues = (uint)node.Values.Count;
            return Error.Success;
        }
    }

    Error IRegistryFunctions.RegQueryValueEx(SafeRegistryHandle hKey, string? lpValueName, out RegistryValueType lpType, byte[]? lpData, ref uint lpcbData)
    {
        lock (_lock)
        {
            lpType = RegistryValueType.None;
            if (!TryResolve(hKey, 0, out Node? node, out _, out _))
                return Error.InvalidHandle;
            int index = node!.ValueIndex(lpValueName ?? string.Empty);
            if (index < 0)
                return Error.FileNotFound;
            (_, RegistryValueType type, byte[] data) = node.Values[index];
            lpType = type;
            // Supports asking twice: without a buffer the call reports just the type and size, and
            // the caller then comes back with a buffer that large.
            if (lpData == null)
            {
                lpcbData = (uint)data.Length;
                return Error.Success;
            }
            // Both the stated size and the real array length must suffice. For 6 stored bytes and
            // a stated size of 4, nothing is copied, the size becomes 6 and the caller is told
            // there is more data.
            if (lpcbData < data.Length || lpData.Length < data.Length)
            {
                lpcbData = (uint)data.Length;
                return Error.MoreData;
            }
            data.CopyTo(lpData, 0);
            lpcbData = (uint)data.Length;
            return Error.Success;
        }
    }

    Error IRegistryFunctions.RegSetValueEx(SafeRegistryHandle hKey, string? lpValueName, RegistryValueType dwType, byte[] lpData, int cbData)
    {
        lock (_lock)
        {
            if (!TryResolve(hKey, 0, out Node? node, out bool writable, out _))
                return Error.InvalidHandle;
            if (!writable)
                return Error.AccessDenied;
            // Checked before slicing, which would otherwise throw on a count outside the array
            // instead of returning a code.
            if (cbData < 0 || cbData > lpData.Length)
                return Error.InvalidParameter;
            // Only the first cbData bytes are stored, so a larger reused buffer does not leak its
            // tail into the value.
            Store(node!, lpValueName ?? string.Empty, dwType, lpData[..cbData]);
            return Error.Success;
        }
    }

    private Error Open(SafeRegistryHandle hKey, string subKey, RegistryKeyAccessRight samDesired, bool create, out SafeRegistryHandle result)
    {
        // Assigned before anything can fail, so callers receive a handle object holding 0 on an
        // error, not null.
        result = new SafeRegistryHandle(0, true, this);
        lock (_lock)
        {
            if (!TryResolve(hKey, samDesired, out Node? parent, out bool parentWritable, out bool is32))
                return Error.InvalidHandle;
            bool wantsWrite = ((uint)samDesired & WriteBits) != 0;
            Node? node = parent;
            // An empty path has no parts, so the loop is skipped and the same key is opened again
            // under a new handle with newly requested rights.
            foreach (string part in subKey.Split('\\', StringSplitOptions.RemoveEmptyEntries))
            {
                Node? next = node!.Child(part);
                if (next == null)
                {
                    if (!create)
                        return Error.FileNotFound;
                    // The handle's own rights count just for a key created directly beneath it;
                    // further down, the DenyWrite flag of the node in question decides. Creating
                    // "New" through a read-only handle is thus refused, while predefined hives are
                    // exempt from the handle check.
                    if (node.DenyWrite || !parentWritable && ReferenceEquals(node, parent) && !IsPredefined(hKey))
                        return Error.AccessDenied;
                    next = new Node(part);
                    node.Children.Add(next);
                }
                node = next;
            }
            // Denial is judged on the final key, after the walk; a read denial refuses every
            // opening, even one that asks for writing alone.
            if (node!.DenyRead || (wantsWrite && node.DenyWrite))
                return Error.AccessDenied;
            nint handle = _nextHandle;
            _nextHandle += 4;
            // Records the write right that was asked for, so a key opened for reading rejects
            // value changes later. The view is inherited from the parent handle, whatever view bit
            // a nested opening passes.
            _handles[handle] = new OpenKey(node, wantsWrite, is32);
            result = new SafeRegistryHandle(handle, true, this);
            return Error.Success;
        }
    }

    private bool TryResolve(SafeRegistryHandle hKey, RegistryKeyAccessRight samDesired, out Node? node, out bool writable, out bool is32)
    {
        nint value = hKey.DangerousGetHandle();
        if (IsPredefined(hKey))
        {
            // Without the 32-bit flag this is false, so the default and the explicit 64-bit view
            // lead to the same tree.
            is32 = ((uint)samDesired & (uint)Win32Registry.View.Registry32) != 0;
            writable = true;
            // The low 32 bits of the handle name the hive. Other hives have no root and make the
            // method return false, so callers must check the result before using the node.
            node = _roots.GetValueOrDefault(((Win32Registry.Hive)(int)value, is32));
            return node != null;
        }
        if (_handles.TryGetValue(value, out OpenKey? open))
        {
            node = open.Node;
            writable = open.Writable;
            is32 = open.Is32;
            return true;
        }
        node = null;
        writable = false;
        is32 = false;
        return false;
    }

    /// <summary>
    /// Tests that the upper 33 bits are all set, as in a 32-bit hive constant sign-extended to 64
    /// bits: 0xFFFFFFFF80000001 passes, while an issued handle such as 0x1000 does not.
    /// </summary>
    private static bool IsPredefined(SafeRegistryHandle hKey) => (hKey.DangerousGetHandle() & unchecked((nint)0xFFFFFFFF80000000)) == unchecked((nint)0xFFFFFFFF80000000);

    /// <summary>
    /// Seeding with an unsupported hive throws at once, unlike the interface methods, which answer
    /// with an invalid-handle code.
    /// </summary>
    private Node Root(Win32Registry.Hive hive, bool is32) =>
        _roots.GetValueOrDefault((hive, is32)) ?? throw new ArgumentException("The stand-in registry has only the current-user and local-machine hives", nameof(hive));

    /// <summary>
    /// Callers hold _lock. Empty parts are dropped, so doubled or trailing backslashes do no harm
    /// and an empty path gives the root itself.
    /// </summary>
    private static Node? Walk(Node root, string path, bool create)
    {
        Node node = root;
        foreach (string part in path.Split('\\', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = node.Child(part);
            if (next == null)
            {
                if (!create)
                    return null;
                next = new Node(part);
                node.Children.Add(next);
            }
            node = next;
        }
        return node;
    }

    private static void Store(Node node, string name, RegistryValueType type, byte[] data)
    {
        int index = node.ValueIndex(name);
        // Overwriting keeps the value's position and first spelling and replaces type and data.
        // The bytes are copied, so later changes to the caller's array do not reach the tree.
        if (index >= 0)
            node.Values[index] = (node.Values[index].Name, type, data.ToArray());
        else
            node.Values.Add((name, type, data.ToArray()));
    }

    private static Error CopyName(string? name, char[] buffer, ref int length)
    {
        if (name == null)
            return Error.NoMoreItems;
        // One extra character is needed for the terminator: "Key" requires room for 4, yet the
        // length reported on success is 3. When the room is too small, buffer and length stay
        // untouched.
        if (name.Length + 1 > length || name.Length + 1 > buffer.Length)
            return Error.MoreData;
        name.CopyTo(0, buffer, 0, name.Length);
        buffer[name.Length] = '\0';
        length = name.Length;
        return Error.Success;
    }
}
