using System.Reflection;

namespace Brellis.Core;

/// <summary>
/// The store SDK's own log: one line to the engine's debug log, found by name at run time so the SDK does not
/// depend on the engine's assembly; without it, or once a write to it failed, lines go to standard output.
/// </summary>
/// <remarks>Threads: any (store results arrive on the library's thread). The looked-up writer is published once
/// through <c>Lazy</c>; the fallback switch is a volatile flag.</remarks>
public static class Logger
{
    private const string EngineLogTypeName = "Engine.EngineLog";
    private const string EngineAssemblyName = "Engine";

    private static readonly Lazy<Action<string>?> EngineWriter = new(FindEngineWriter, LazyThreadSafetyMode.ExecutionAndPublication);
    private static volatile bool _useStandardOutput;

    /// <summary>Writes one line.</summary>
    public static void Log(string message)
    {
        if (!_useStandardOutput)
        {
            var writer = EngineWriter.Value;
            if (writer != null)
            {
                try
                {
                    writer(message);
                    return;
                }
                catch (Exception)
                {
                    // A broken engine log stays broken; standard output from here on, as documented above.
                    _useStandardOutput = true;
                }
            }
            else
            {
                _useStandardOutput = true;
            }
        }
        Console.Out.WriteLine(message);
    }

    private static Action<string>? FindEngineWriter()
    {
        try
        {
            var type = Type.GetType(EngineLogTypeName + ", " + EngineAssemblyName, throwOnError: false)
                ?? AppDomain.CurrentDomain.GetAssemblies()
                    .Select(a => a.GetType(EngineLogTypeName, throwOnError: false))
                    .FirstOrDefault(t => t != null);
            var info = type?.GetMethod("Info", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
            return info?.CreateDelegate<Action<string>>();
        }
        catch (Exception)
        {
            return null;
        }
    }
}
