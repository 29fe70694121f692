using System.Runtime.InteropServices;

namespace Orvo.Halyard.Apis.Interop;

public static partial class Windows
{
    /// <summary>The system error codes the registry code reads; their names appear in failure texts.</summary>
    internal enum Error
    {
        Success = 0,
        FileNotFound = 2,
        AccessDenied = 5,
        InvalidHandle = 6,
        InvalidData = 13,
        BadLength = 24,
        GenFailure = 31,
        NotSupported = 50,
        InvalidParameter = 87,
        InsufficientBuffer = 122,
        InvalidName = 123,
        FilenameExceedRange = 206,
        MoreData = 234,
        NoMoreItems = 259,
        ServiceDoesNotExist = 1060,
        DeviceNotConnected = 1167,
        NoSuchLogonSession = 1312,
        BadImpersonationLevel = 1346,
    }

    /// <summary>The predefined key handles (declared for completeness).</summary>
    internal enum RegistryKey
    {
        ClassesRoot = unchecked((int)0x80000000),
        CurrentUser = unchecked((int)0x80000001),
        LocalMachine = unchecked((int)0x80000002),
        Users = unchecked((int)0x80000003),
        PerformanceData = unchecked((int)0x80000004),
        CurrentConfig = unchecked((int)0x80000005),
        DynData = unchecked((int)0x80000006),
        CurrentUserLocalSettings = unchecked((int)0x80000007),
        PerformanceText = unchecked((int)0x80000050),
        PerformanceNlsText = unchecked((int)0x80000060),
    }

    [Flags]
    internal enum RegistryKeyAccessRight : uint
    {
        None = 0,
        QueryValue = 1,
        SetValue = 2,
        CreateSubKey = 4,
        EnumerateSubKeys = 8,
        Notify = 16,
        CreateLink = 32,
        Wow6464Key = 256,
        Wow6432Key = 512,
        Wow64Res = 768,
        Read = 131097,
        Write = 131078,
        Execute = 131097,
        AllAccess = 983103,
    }

    internal enum RegistryValueType : uint
    {
        None = 0,
        String = 1,
        ExpandString = 2,
        Binary = 3,
        DWord = 4,
        DWordLittleEndian = 4,
        DWordBigEndian = 5,
        Link = 6,
        MultiString = 7,
        ResourceList = 8,
        FullResourceDescriptor = 9,
        ResourceRequirementsList = 10,
        QWord = 11,
        QWordLittleEndian = 11,
    }

    /// <summary>The standard access rights (declared for completeness).</summary>
    [Flags]
    internal enum StandardAccessRight : uint
    {
        Delete = 65536,
        ReadControl = 131072,
        WriteDac = 262144,
        WriteOwner = 524288,
        StandardRightsRequired = 983040,
        StandardRightsRead = 131072,
        StandardRightsWrite = 131072,
        StandardRightsExecute = 131072,
        Synchronize = 1048576,
        StandardRightsAll = 2031616,
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct SecurityAttributes
    {
        public int nLength;
        public nint lpSecurityDescriptor;
        [MarshalAs(UnmanagedType.Bool)] public bool bInheritHandle;
    }

    /// <summary>
    /// One registry key handle: owned (closed exactly once, when released) or borrowed (a predefined hive, never closed).
    /// Closing goes through the registry functions that handed the handle out.
    /// </summary>
    internal sealed class SafeRegistryHandle : SafeHandle
    {
        private readonly IRegistryFunctions _functions;

        /// <summary>Owning and empty; filled in by a system call that returns a handle.</summary>
        public SafeRegistryHandle() : base(0, true)
        {
            _functions = WindowsRegistryFunctions.Instance;
        }

        public SafeRegistryHandle(nint existingHandle, bool ownsHandle) : this(existingHandle, ownsHandle, WindowsRegistryFunctions.Instance)
        {
        }

        public SafeRegistryHandle(nint existingHandle, bool ownsHandle, IRegistryFunctions functions) : base(0, ownsHandle)
        {
            _functions = functions;
            SetHandle(existingHandle);
        }

        public override bool IsInvalid => handle == 0 || handle == -1;

        // May run on the finalizer thread, where a failure would end the process: a failed close counts as not released.
        protected override bool ReleaseHandle()
        {
            try
            {
                return _functions.RegCloseKey(handle) == Error.Success;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }
    }
}
