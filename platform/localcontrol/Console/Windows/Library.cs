namespace Orvo.Halyard.Apis.Console.Windows;

/// <summary>Base names of the console library's two builds, and where each ships in the app's folder.</summary>
internal static class Library
{
    internal const string HalyardApi32 = "halyard_api";
    internal const string HalyardApi64 = "halyard_api64";

    internal static string RelativePath(int pointerSize) =>
        pointerSize == 8 ? "x64/" + HalyardApi64 + ".dll" : "x86/" + HalyardApi32 + ".dll";
}
