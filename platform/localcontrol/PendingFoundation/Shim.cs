// Temporary: stands in for the SDK foundation until it lands on main; deleted at that merge.

namespace Orvo.Halyard.Apis.Runtime
{
    public static class Platform
    {
        public static bool IsAndroid { get; internal set; }
    }
}

