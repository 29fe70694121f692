/*
 * Supplies fixed version texts; nothing is measured or looked up at run time.
 */
namespace Orvo.Halyard.Apis.Util;

/// <summary>The SDK's version texts.</summary>
public static class Version
{
    public static string GetVersion() => "0.11.2";

    public static string GetDependencyVersion() =>
        "halyard_api.v141 0.11.0.2 (Windows x86 / x86_64), com.orvo.halyard.android 0.0.2 (Android)";
}
