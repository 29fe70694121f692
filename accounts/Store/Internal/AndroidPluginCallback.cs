using System.Globalization;
using Engine.JavaBridge;

namespace Brellis.Internal;

/// <summary>
/// The managed side of the store library's status-callback interface: one per request, so a result can only reach
/// the callback of the request that carried it.
/// </summary>
/// <remarks>Threads: <see cref="Invoke"/> runs on the store library's thread; the callback is set at creation.</remarks>
internal sealed class AndroidPluginCallback : IJavaCallback
{
    internal const string InterfaceName = "com.orvo.brellis.Api$StatusCallback";
    internal const string ResultMethodName = "onResult";

    private readonly StatusCallback statusCallback;

    public AndroidPluginCallback(StatusCallback callback) =>
        statusCallback = callback ?? throw new ArgumentNullException(nameof(callback));

    public object? Invoke(string methodName, object?[] arguments)
    {
        if (methodName != ResultMethodName || arguments.Length < 1)
            throw new JavaException("java.lang.NoSuchMethodError", InterfaceName + "." + methodName);
        onResult(Convert.ToInt32(arguments[0], CultureInfo.InvariantCulture), arguments.Length > 1 ? arguments[1] as string : null);
        return null;
    }

    public void onResult(int statusCode, string? result)
    {
        Core.Logger.Log("ENTER callback onSuccess: " + statusCode + ":" + result);
        try
        {
            statusCallback(statusCode);
        }
        catch (Exception e)
        {
            // A failing handler must not unwind into the store library's thread.
            Engine.EngineLog.Exception(e);
        }
    }
}
