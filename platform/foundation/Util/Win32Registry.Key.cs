/*
 * Wraps one open registry handle together with its view, write flag and path, for reading,
 * writing, listing and deleting beneath it. Work starts at OpenBaseKey and descends through
 * OpenSubKey or CreateSubKey, each success giving a new Key that the caller must dispose.
 * Operations fetch the handle through Handle, which refuses a closed key, and those that change
 * values or delete trees also call EnsureWritable. Return codes a method does not answer itself go
 * to ThrowException, which raises the matching exception and drops a handle the system reports as
 * invalid.
 */
using System.Globalization;
using System.Security;
using System.Text;
using Orvo.Halyard.Apis.Interop;
using static Orvo.Halyard.Apis.Interop.Windows;

namespace Orvo.Halyard.Apis.Util;

public static partial class Win32Registry
{
    /// <summary>
    /// One open registry key in a view. Failures are raised to the caller (the static value operations catch them).
    /// Every return code of the system functions is checked. Threads: no lock; one key is used by one thread at a time.
    /// </summary>
    public sealed class Key : IDisposable
    {
        /// <summary>
        /// Sizes the buffer for listing sub-keys; names given to open or create are not checked
        /// against it.
        /// </summary>
        public const int MaxKeyLength = 255;
        public const int MaxValueNameLength = 16383;

        /// <summary>
        /// Doubling from 128 reaches 16384, which is exactly the longest value name plus its NUL.
        /// </summary>
        private const int ValueNameBufferStart = 128;
        private const int ReadAttempts = 3;

        private readonly KeyStateFlag _keyStateFlag;
        private readonly View _view;
        /// <summary>
        /// The only field that changes after construction. Null means the key was disposed or its
        /// handle was reported invalid.
        /// </summary>
        private SafeRegistryHandle? _handle;
        private readonly string _name;
        private readonly KeyPermissionCheck _keyPermissionCheck;

        /// <summary>
        /// The new key takes over the handle: its Dispose closes it, except for a system key.
        /// </summary>
        private Key(SafeRegistryHandle handle, KeyStateFlag keyStateFlag, View view, string name, KeyPermissionCheck keyPermissionCheck)
        {
            _handle = handle;
            _keyStateFlag = keyStateFlag;
            _view = view;
            _name = name;
            _keyPermissionCheck = keyPermissionCheck;
        }

        private static IRegistryFunctions Api => RegistryFunctions.Current;

        public string Name => _name;

        public static Key OpenBaseKey(Hive hive) => OpenBaseKey(hive, View.Default);

        /// <summary>A key over the hive's predefined handle, which it never closes. Makes no system call.</summary>
        public static Key OpenBaseKey(Hive hive, View view)
        {
            // The table supplies the display name and also limits the hives to those it lists.
            if (!RegistryHiveWithName.TryGetValue(hive, out string? name))
                throw new ArgumentException("The registry hive is not one of the predefined keys", nameof(hive));
            // The hive's own number serves as the handle, and false says that it is not owned. The
            // key counts as writable without asking the system, which may still refuse a later
            // write.
            return new Key(new SafeRegistryHandle((int)hive, false), KeyStateFlag.SystemKey | KeyStateFlag.WriteAccess, view, name,
                KeyPermissionCheck.Default);
        }

        public bool IsSystemKey() => (_keyStateFlag & KeyStateFlag.SystemKey) != 0;

        public bool IsWritable() => (_keyStateFlag & KeyStateFlag.WriteAccess) != 0;

        public Key? OpenSubKey(string subKeyName) => DoOpenSubKey(subKeyName, KeyPermissionCheck.Default, false, true);

        /// <summary>
        /// Only ReadWriteSubTree opens for writing here; Default gives a read-only key, whereas
        /// CreateSubKey treats Default as writable.
        /// </summary>
        public Key? OpenSubKey(string subKeyName, KeyPermissionCheck keyPermissionCheck) =>
            DoOpenSubKey(subKeyName, keyPermissionCheck, keyPermissionCheck == KeyPermissionCheck.ReadWriteSubTree, true);

        /// <summary>
        /// The new key inherits this key's permission check; below a base key that is Default,
        /// hence writable.
        /// </summary>
        public Key? CreateSubKey(string subKeyName) => CreateSubKey(subKeyName, _keyPermissionCheck);

        /// <summary>
        /// Opening is tried first, and any failure code from it, access denied included, leads on
        /// to creation. If that fails too, its error is the one raised.
        /// </summary>
        public Key? CreateSubKey(string subKeyName, KeyPermissionCheck keyPermissionCheck) =>
            DoOpenSubKey(subKeyName, keyPermissionCheck, keyPermissionCheck != KeyPermissionCheck.ReadSubTree, false)
            ?? DoCreateSubKey(subKeyName, keyPermissionCheck);

        /// <summary>A 32- or 64-bit integer, bytes, a text or texts; null when the value is absent.</summary>
        public object? GetValue(string? valueName) => DoGetValue(valueName, null);

        public ValueKind GetValueKind(string? valueName)
        {
            SafeRegistryHandle handle = Handle();
            uint size = 0;
            // Without a buffer the call reports just type and size. MoreData is therefore as good
            // as success, while a missing value raises an IOException here, unlike in GetValue.
            Error code = Api.RegQueryValueEx(handle, valueName, out RegistryValueType type, null, ref size);
            if (code != Error.Success && code != Error.MoreData)
                ThrowException(code, null);
            // The unsigned comparison also catches negative numbers; types above QWord are
            // reported as None.
            return (uint)type <= (uint)RegistryValueType.QWord ? (ValueKind)type : ValueKind.None;
        }

        /// <summary>
        /// Arguments, open state, write flag and conversion are checked in turn before the system
        /// call, so a rejected value leaves the registry untouched.
        /// </summary>
        public void SetValue(string? valueName, object value, ValueKind valueKind)
        {
            ArgumentNullException.ThrowIfNull(value);
            // A null name is allowed and addresses the key's default value.
            if (valueName != null && valueName.Length > MaxValueNameLength)
                throw new ArgumentException("Registry value names should not be greater than 16,383 characters.", nameof(valueName));
            if (!Enum.IsDefined(valueKind))
                throw new ArgumentException("The specified RegistryValueKind is an invalid value", nameof(valueKind));
            SafeRegistryHandle handle = Handle();
            EnsureWritable();
            (byte[] data, RegistryValueType type) = Encode(value, valueKind);
            Error code = Api.RegSetValueEx(handle, valueName, type, data, data.Length);
            if (code != Error.Success)
                ThrowException(code, null);
        }

        public void DeleteValue(string? valueName, bool throwOnMissingValue)
        {
            SafeRegistryHandle handle = Handle();
            EnsureWritable();
            Error code = Api.RegDeleteValue(handle, valueName);
            // A name too long to exist is treated like one that is missing.
            if (code is Error.FileNotFound or Error.FilenameExceedRange)
            {
                if (throwOnMissingValue)
                    throw new ArgumentException("No value exists with that name.");
                return;
            }
            if (code != Error.Success)
                ThrowException(code, null);
        }

        /// <summary>Deletes the sub-key and everything below it, children before their parents.</summary>
        public void DeleteSubKeyTree(string subKeyName, bool throwOnMissingSubKey)
        {
            ArgumentNullException.ThrowIfNull(subKeyName);
            // An empty name addresses the key itself, which for a base key would be the whole
            // hive.
            if (subKeyName.Length == 0 && IsSystemKey())
                throw new ArgumentException("Cannot delete a registry hive's subtree.");
            // Called only for its check that the key is still open.
            Handle();
            EnsureWritable();
            string name = NormalizeSubKeyName(subKeyName);
            // Opened for writing because its children are deleted through it. Null covers each
            // failure code of the open call, not just a missing key.
            Key? subKey = DoOpenSubKey(name, KeyPermissionCheck.ReadWriteSubTree, true, false);
            if (subKey == null)
            {
                if (throwOnMissingSubKey)
                    throw new ArgumentException("Cannot delete a subkey tree because the subkey does not exist.");
                return;
            }
            using (subKey)
            {
                // The names are collected into an array before the first deletion, so deleting
                // does not shift the indexes of a running enumeration.
                foreach (string child in subKey.GetSubKeyNames())
                    subKey.DoDeleteSubKeyTree(child);
            }
            // Comes after the sub-key is emptied and closed, since the system refuses to delete a
            // key that still has children.
            DoDeleteSubKey(name);
        }

        /// <summary>
        /// Recursive step, one call per level of the tree. A child that cannot be opened throws
        /// here whatever the caller chose for a missing top key, because it was listed just before.
        /// </summary>
        private void DoDeleteSubKeyTree(string name)
        {
            Key subKey = DoOpenSubKey(name, KeyPermissionCheck.ReadWriteSubTree, true, false)
                         ?? throw new ArgumentException("Cannot delete a subkey tree because the subkey does not exist.");
            using (subKey)
            {
                foreach (string child in subKey.GetSubKeyNames())
                    subKey.DoDeleteSubKeyTree(child);
            }
            DoDeleteSubKey(name);
        }

        private void DoDeleteSubKey(string name)
        {
            // The view is passed so that the deletion hits the same 32- or 64-bit branch in which
            // the key was opened.
            Error code = Api.RegDeleteKeyEx(Handle(), name, (RegistryKeyAccessRight)_view);
            if (code != Error.Success)
                ThrowException(code, null);
        }

        public string[] GetSubKeyNames()
        {
            // The count saves the enumeration when there is nothing to list and otherwise only
            // sets the list's starting capacity.
            int count = SubKeyCount;
            return count <= 0 ? [] : DoGetSubKeyNames(count);
        }

        public string[] GetValueNames()
        {
            int count = ValueCount;
            return count <= 0 ? [] : DoGetValueNames(count);
        }

        /// <summary>
        /// Each read makes a system call, so the answer may differ from one read to the next.
        /// </summary>
        public int SubKeyCount => (int)QueryInfo().SubKeys;

        public int ValueCount => (int)QueryInfo().Values;

        public void Dispose()
        {
            // A base key keeps its handle and stays usable after Dispose; a second call on another
            // key finds null and does nothing.
            if (_handle == null || IsSystemKey())
                return;
            try
            {
                _handle.Dispose();
            }
            catch (IOException)
            {
                // Closing a key that is gone anyway changes nothing for the caller.
            }
            finally
            {
                _handle = null;
            }
        }

        public override string ToString() => _name;

        private SafeRegistryHandle Handle() =>
            _handle ?? throw new ObjectDisposedException(_name, "Cannot access a closed registry key.");

        /// <summary>
        /// Tests only the flag set when the key was opened, without a system call.
        /// </summary>
        private void EnsureWritable()
        {
            if (!IsWritable())
                throw new UnauthorizedAccessException("Cannot write to the registry key.");
        }

        /// <summary>
        /// Read access is requested in both cases, and the view bits keep descendants in the same
        /// view as this key.
        /// </summary>
        private RegistryKeyAccessRight Mask(bool writable) =>
            (writable ? RegistryKeyAccessRight.Read | RegistryKeyAccessRight.Write : RegistryKeyAccessRight.Read) | (RegistryKeyAccessRight)_view;

        /// <summary>
        /// Returns null when the key cannot be opened; only refused access can throw for a return
        /// code, and only if the caller asks for it.
        /// </summary>
        private Key? DoOpenSubKey(string subKeyName, KeyPermissionCheck keyPermissionCheck, bool writable, bool throwOnAccessDenied)
        {
            ArgumentNullException.ThrowIfNull(subKeyName);
            SafeRegistryHandle handle = Handle();
            string name = NormalizeSubKeyName(subKeyName);
            Error code = Api.RegOpenKeyEx(handle, name, Mask(writable), out SafeRegistryHandle result);
            if (code == Error.Success && !result.IsInvalid)
                return new Key(result, writable ? KeyStateFlag.WriteAccess : 0, _view, _name + "\\" + name, keyPermissionCheck);
            // Reached also when the call succeeds with an invalid handle, so the handle object is
            // released on each path that makes no key.
            result.Dispose();
            if (throwOnAccessDenied && code is Error.AccessDenied or Error.BadImpersonationLevel)
                throw new SecurityException("Requested registry access is not allowed.");
            return null;
        }

        private Key? DoCreateSubKey(string subKeyName, KeyPermissionCheck keyPermissionCheck)
        {
            SafeRegistryHandle handle = Handle();
            string name = NormalizeSubKeyName(subKeyName);
            bool writable = keyPermissionCheck != KeyPermissionCheck.ReadSubTree;
            // The system call opens a key that already exists, so one made by someone else since
            // the open attempt is no error. Whether it was created or opened is discarded.
            Error code = Api.RegCreateKeyEx(handle, name, Mask(writable), out SafeRegistryHandle result, out _);
            if (code != Error.Success)
            {
                // Must come before ThrowException, which does not return.
                result.Dispose();
                ThrowException(code, _name + "\\" + name);
            }
            if (result.IsInvalid)
                return null;
            return new Key(result, writable ? KeyStateFlag.WriteAccess : 0, _view, name.Length == 0 ? _name : _name + "\\" + name, keyPermissionCheck);
        }

        /// <summary>
        /// Reads in two steps: the first call measures the value and gives its type, the second
        /// fills a buffer of that size. Another writer may act in between, so a changed type or a
        /// larger size starts the pair again, up to ReadAttempts times.
        /// </summary>
        private object? DoGetValue(string? valueName, object? defaultValue)
        {
            SafeRegistryHandle handle = Handle();
            for (int attempt = 0; attempt < ReadAttempts; attempt++)
            {
                uint size = 0;
                Error code = Api.RegQueryValueEx(handle, valueName, out RegistryValueType type, null, ref size);
                // Any other failure of the measuring call counts as an absent value; the reading
                // call below is stricter and raises all but FileNotFound.
                if (code != Error.Success && code != Error.MoreData)
                    return defaultValue;

                byte[] data;
                switch (type)
                {
                    case RegistryValueType.DWord:
                        // A number stored with another size is not read: the integer takes exactly 4 bytes.
                        if (size != 4)
                            return defaultValue;
                        data = new byte[4];
                        break;
                    case RegistryValueType.QWord:
                        if (size != 8)
                            return defaultValue;
                        data = new byte[8];
                        break;
                    case RegistryValueType.None or RegistryValueType.Binary or RegistryValueType.DWordBigEndian:
                        // A size of zero gives an empty array, so a value that exists without data
                        // differs from an absent one.
                        data = new byte[size];
                        break;
                    case RegistryValueType.String or RegistryValueType.ExpandString or RegistryValueType.MultiString:
                        data = new byte[NormalizeStringBufferSize(size)];
                        break;
                    default:
                        return defaultValue;
                }

                // Goes in as the buffer's capacity and comes back as the number of bytes written.
                uint filled = (uint)data.Length;
                code = Api.RegQueryValueEx(handle, valueName, out RegistryValueType readType, data, ref filled);
                // The value changed between the two calls: measure it again.
                if (code == Error.MoreData || (code == Error.Success && readType != type))
                    continue;
                if (code == Error.FileNotFound)
                    return defaultValue;
                if (code != Error.Success)
                    ThrowException(code, null);

                switch (type)
                {
                    case RegistryValueType.DWord:
                        return BitConverter.ToInt32(data, 0);
                    case RegistryValueType.QWord:
                        // A value that shrank between the two calls fills fewer than 8 bytes and
                        // is not read.
                        return filled == 8 ? BitConverter.ToInt64(data, 0) : defaultValue;
                    case RegistryValueType.String:
                        return ToStringFromBuffer(data);
                    case RegistryValueType.ExpandString:
                        // Names such as %TEMP% are replaced from the current process's
                        // environment; unknown ones stay as they are.
                        return Environment.ExpandEnvironmentVariables(ToStringFromBuffer(data)!);
                    case RegistryValueType.MultiString:
                        return ToStringArray(data);
                    default:
                        // The bytes are returned as stored; a big-endian number is not converted
                        // to an integer.
                        return data;
                }
            }
            // Reached when each attempt saw the value change. The call throws, so the return after
            // it only satisfies the language's flow rules.
            ThrowException(Error.MoreData, null);
            return defaultValue;
        }

        internal static uint NormalizeStringBufferSize(uint size)
        {
            // Tested first because the maximum is odd, and adding 1 would wrap it to 0.
            if (size == uint.MaxValue)
                throw new IOException("Win32Registry.Key.GetValue does not allow a String that has a length greater than Int32.MaxValue.");
            // Rounds up to whole two-byte units: 5 becomes 6, and 6 stays.
            return size % 2 == 1 ? size + 1 : size;
        }

        /// <summary>The UTF-16 text of the buffer; a last NUL unit is dropped.</summary>
        internal static string? ToStringFromBuffer(byte[]? buffer)
        {
            if (buffer == null)
                return null;
            // Clearing the lowest bit ignores an odd last byte, so 7 bytes are read as 3 units.
            ReadOnlySpan<char> units = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, char>(buffer.AsSpan(0, buffer.Length & ~1));
            // Only one NUL is removed; earlier ones remain part of the text.
            if (units.Length > 0 && units[^1] == '\0')
                units = units[..^1];
            return new string(units);
        }

        private static string[] ToStringArray(byte[] buffer)
        {
            var units = new List<char>(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, char>(buffer.AsSpan(0, buffer.Length & ~1)).ToArray());
            // Stored data may lack its final NUL; adding one lets the loop below end each text the
            // same way.
            if (units.Count == 0 || units[^1] != '\0')
                units.Add('\0');
            var texts = new List<string>();
            int start = 0;
            while (start < units.Count)
            {
                int end = start;
                while (end < units.Count && units[end] != '\0')
                    end++;
                // An empty stretch is an empty text unless it is the very last NUL, which closes
                // the list: "a", NUL, NUL, "b", NUL, NUL gives "a", "" and "b". A single NUL gives
                // no texts.
                if (end > start)
                    texts.Add(new string(units.GetRange(start, end - start).ToArray()));
                else if (end != units.Count - 1)
                    texts.Add(string.Empty);
                start = end + 1;
            }
            return [.. texts];
        }

        private static (byte[] Data, RegistryValueType Type) Encode(object value, ValueKind valueKind)
        {
            try
            {
                switch (valueKind)
                {
                    case ValueKind.None or ValueKind.Binary:
                        // The array is copied, so the data written does not share storage with the
                        // caller's.
                        return (((byte[])value).ToArray(), (RegistryValueType)valueKind);
                    case ValueKind.DWord:
                        // Takes any convertible value, such as the text "12", independent of the
                        // current culture. The unsigned 4294967295 exceeds the signed range and
                        // ends as an ArgumentException.
                        return (BitConverter.GetBytes(System.Convert.ToInt32(value, CultureInfo.InvariantCulture)), RegistryValueType.DWord);
                    case ValueKind.QWord:
                        return (BitConverter.GetBytes(System.Convert.ToInt64(value, CultureInfo.InvariantCulture)), RegistryValueType.QWord);
                    case ValueKind.String or ValueKind.ExpandString:
                        // Other objects are stored as their ToString text. The closing NUL is part
                        // of the data: "ab" takes 3 units, 6 bytes.
                        return (Encoding.Unicode.GetBytes(value + "\0"), (RegistryValueType)valueKind);
                    default:
                        var texts = (string[])value;
                        // This exception is not among those the filter below catches, so its own
                        // message reaches the caller.
                        if (texts.Any(text => text == null))
                            throw new ArgumentException("Win32Registry.Key.SetValue does not allow a string[] that contains a null string reference.");
                        var builder = new StringBuilder();
                        foreach (string text in texts)
                            builder.Append(text).Append('\0');
                        // A second NUL closes the list: "a" and "b" become 5 units, 10 bytes.
                        builder.Append('\0');
                        // An empty array writes a single NUL unit.
                        string units = texts.Length == 0 ? "\0" : builder.ToString();
                        return (Encoding.Unicode.GetBytes(units), RegistryValueType.MultiString);
                }
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or InvalidOperationException)
            {
                throw new ArgumentException(
                    "The type of the value object did not match the specified Win32Registry.ValueKind or the object could not be properly converted.", e);
            }
        }

        private (uint SubKeys, uint Values) QueryInfo()
        {
            Error code = Api.RegQueryInfoKey(Handle(), out uint subKeys, out uint values);
            if (code != Error.Success)
                ThrowException(code, null);
            return (subKeys, values);
        }

        private string[] DoGetSubKeyNames(int count)
        {
            var names = new List<string>(count);
            char[] buffer = new char[MaxKeyLength + 1];
            // Ends on NoMoreItems, not on the count, so keys added or removed meanwhile do not
            // break the loop.
            for (uint index = 0; ; index++)
            {
                // Reset on each pass because the call replaces the capacity with the length of the
                // name.
                int length = buffer.Length;
                Error code = Api.RegEnumKeyEx(Handle(), index, buffer, ref length);
                if (code == Error.NoMoreItems)
                    return [.. names];
                if (code != Error.Success)
                    ThrowException(code, null);
                names.Add(new string(buffer, 0, length));
            }
        }

        private string[] DoGetValueNames(int count)
        {
            var names = new List<string>(count);
            char[] buffer = new char[ValueNameBufferStart];
            // The index advances only after a name is stored, so growing the buffer retries the
            // same entry.
            for (uint index = 0; ;)
            {
                int length = buffer.Length;
                Error code = Api.RegEnumValue(Handle(), index, buffer, ref length);
                // Value names are at most 16383 units: a bigger buffer never helps beyond that.
                if (code == Error.MoreData && buffer.Length <= MaxValueNameLength)
                {
                    buffer = new char[buffer.Length * 2];
                    continue;
                }
                if (code == Error.NoMoreItems)
                    return [.. names];
                if (code != Error.Success)
                    ThrowException(code, null);
                names.Add(new string(buffer, 0, length));
                index++;
            }
        }

        /// <summary>A run of "\" inside the name becomes one (a run at the very start keeps up to two); one trailing "\" goes.</summary>
        internal static string NormalizeSubKeyName(string name)
        {
            if (!name.Contains('\\'))
                return name;
            var path = new StringBuilder(name);
            // Runs are collapsed first, so at most one trailing separator is left to cut in the
            // usual case: "A\\\B\" becomes "A\B\" and then "A\B".
            NormalizePath(path);
            if (path.Length > 0 && path[^1] == '\\')
                path.Length--;
            return path.ToString();
        }

        internal static void NormalizePath(StringBuilder path)
        {
            const char removed = '\uFFFF';
            int length = path.Length;
            bool changed = false;
            // Starting at 1 leaves the first character unexamined, which is why "\\A" keeps both
            // separators.
            int i = 1;
            while (i < length - 1)
            {
                if (path[i] == '\\')
                {
                    i++;
                    while (i < length && path[i] == '\\')
                    {
                        // Extra separators are only marked here; removing them at once would shift
                        // the positions still to be visited.
                        path[i] = removed;
                        i++;
                        changed = true;
                    }
                }
                i++;
            }
            if (!changed)
                return;
            // Compacts in place: write does not overtake read, so no unread character is
            // overwritten.
            int write = 0;
            for (int read = 0; read < length; read++)
            {
                if (path[read] != removed)
                    path[write++] = path[read];
            }
            path.Length = write;
        }

        /// <summary>
        /// Each case throws, and callers rely on this method not returning. The key name is used
        /// only for refused access.
        /// </summary>
        private void ThrowException(Error errorCode, string? keyName)
        {
            switch (errorCode)
            {
                case Error.FileNotFound:
                    throw new IOException("The specified registry key does not exist.", (int)errorCode);
                case Error.InvalidHandle:
                    // Marking the handle invalid keeps it from being released later. Clearing the
                    // field makes later operations fail as on a closed key.
                    _handle?.SetHandleAsInvalid();
                    _handle = null;
                    throw new IOException("Unexpected error: InvalidHandle", (int)errorCode);
                // Must stand before the plain AccessDenied case, which would otherwise take the
                // codes that come with a name.
                case Error.AccessDenied when keyName != null:
                    throw new UnauthorizedAccessException("Access to the registry key '" + keyName + "' is denied.");
                case Error.AccessDenied:
                    throw new UnauthorizedAccessException();
                default:
                    // A code the enumeration lacks is shown as its number; either way the
                    // exception carries the code as its HResult.
                    string name = Enum.IsDefined(errorCode) ? errorCode.ToString() : ((int)errorCode).ToString(CultureInfo.InvariantCulture);
                    throw new IOException("Unexpected error: " + name, (int)errorCode);
            }
        }
    }
}
