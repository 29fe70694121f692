/*
 * Fixes the numbers and names the registry code works with: hives, views, value kinds, access
 * modes and key state bits, plus the printed name of each hive.
 */
namespace Orvo.Halyard.Apis.Util;

public static partial class Win32Registry
{
    /// <summary>The predefined key handles.</summary>
    public enum Hive
    {
        /// <summary>
        /// The literal is above int.MaxValue, so unchecked wraps it to a negative int: 0x80000000
        /// becomes -2147483648 and CurrentUser is one more.
        /// </summary>
        ClassesRoot = unchecked((int)0x80000000),
        CurrentUser = unchecked((int)0x80000001),
        LocalMachine = unchecked((int)0x80000002),
        Users = unchecked((int)0x80000003),
        PerformanceData = unchecked((int)0x80000004),
        CurrentConfig = unchecked((int)0x80000005),
    }

    /// <summary>The registry view: the process's own, or the 64-bit or 32-bit one.</summary>
    public enum View : uint
    {
        Default = 0,
        Registry64 = 0x100,
        Registry32 = 0x200,
    }

    /// <summary>
    /// The numbers follow Windows' own type codes (REG_DWORD is 4, REG_QWORD 11), hence the gaps;
    /// do not renumber.
    /// </summary>
    public enum ValueKind : uint
    {
        None = 0,
        String = 1,
        ExpandString = 2,
        Binary = 3,
        DWord = 4,
        MultiString = 7,
        QWord = 11,
    }

    public enum KeyPermissionCheck
    {
        Default = 0,
        ReadSubTree = 1,
        ReadWriteSubTree = 2,
    }

    [Flags]
    public enum KeyStateFlag
    {
        SystemKey = 1,
        WriteAccess = 2,
    }

    /// <summary>
    /// Has an entry for all six hives; a new Hive member needs one too, or an indexer lookup
    /// throws.
    /// </summary>
    internal static readonly IReadOnlyDictionary<Hive, string> RegistryHiveWithName = new Dictionary<Hive, string>
    {
        [Hive.ClassesRoot] = "HKEY_CLASSES_ROOT",
        [Hive.CurrentUser] = "HKEY_CURRENT_USER",
        [Hive.LocalMachine] = "HKEY_LOCAL_MACHINE",
        [Hive.Users] = "HKEY_USERS",
        [Hive.PerformanceData] = "HKEY_PERFORMANCE_DATA",
        [Hive.CurrentConfig] = "HKEY_CURRENT_CONFIG",
    };
}
