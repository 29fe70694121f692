namespace Orvo.Halyard.Apis.Runtime;

public static partial class Platform
{
    /// <summary>The outcome of <see cref="LoadNativeLib"/>: the module handle, or why nothing was loaded.</summary>
    public sealed class NativeLibInfo(nint handle, Exception? innerException)
    {
        public nint Handle { get; } = handle;

        public Exception? InnerException { get; } = innerException;

        public bool IsNoError() => InnerException == null;
    }
}
