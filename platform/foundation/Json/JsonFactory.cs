/*
 * Gives callers one entry point for making, parsing and mapping JSON, with the work left to a
 * replaceable subclass. GetInstance takes the factory from the registry, and the public methods
 * screen out null or blank input before they call the matching On hook. Parsing and mapping catch
 * exceptions, log them as Fatal and return null or the default; the two Create methods have no
 * such guard.
 */
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Registry;

namespace Orvo.Halyard.Apis.Json;

/// <summary>
/// Creates and parses the SDK's JSON objects and arrays. Threads: the factory keeps no state and may be
/// used from any thread; the registry locks as <see cref="InstanceRegistry{TService}"/> says.
/// </summary>
public abstract class JsonFactory
{
    private static readonly InstanceRegistry<JsonFactory> Registry = new(
        typeof(DefaultJsonFactory), "Invalid arguments to get JsonFactory instance", new RegistryReporter(typeof(JsonFactory)));

    protected JsonFactory()
    {
    }

    private static Logger Log => Logger.GetInstance(typeof(JsonFactory));

    public static JsonFactory GetInstance() => Registry.GetInstance(Registry.DefaultType);

    /// <summary>
    /// T has no constraint, so the compiler accepts any type here and only the registry sees what
    /// was passed.
    /// </summary>
    public static void Register<T>() => Registry.Register(typeof(T));

    internal static IReadOnlyDictionary<string, JsonFactory> Instances => Registry.Instances;

    public JsonObject CreateJsonObject() => OnCreateJsonObject();

    public JsonArray CreateJsonArray() => OnCreateJsonArray();

    /// <summary>
    /// Blank text gives null without a log line, bad text gives null with a Fatal line. In the
    /// default implementation the text null gives a wrapper with no node, not a null result.
    /// </summary>
    public JsonObject? GetJsonObject(string? content)
    {
        if (string.IsNullOrWhiteSpace(content))
            return null;
        try
        {
            return OnGetJsonObject(content);
        }
        catch (Exception e)
        {
            Log.Fatal("Getting json object error: " + e, "GetJsonObject");
            return null;
        }
    }

    /// <summary>
    /// A result that is not null does not prove that the text held an array: in the default
    /// implementation "{}" gives a wrapper of size 0.
    /// </summary>
    public JsonArray? GetJsonArray(string? content)
    {
        if (string.IsNullOrWhiteSpace(content))
            return null;
        try
        {
            return OnGetJsonArray(content);
        }
        catch (Exception e)
        {
            Log.Fatal("Getting json array error: " + e, "GetJsonArray");
            return null;
        }
    }

    /// <summary>
    /// A null object gives a null result and not the JSON text null.
    /// </summary>
    public string? SerializeObject(object? content)
    {
        if (content == null)
            return null;
        try
        {
            return OnSerializeObject(content);
        }
        catch (Exception e)
        {
            Log.Fatal("Serializing object error: " + e, "SerializeObject");
            return null;
        }
    }

    /// <summary>
    /// For a value type the fallback is its zero value: DeserializeObject&lt;int&gt; gives 0 for
    /// bad text, just as it does for the text 0.
    /// </summary>
    public T? DeserializeObject<T>(string? content)
    {
        if (string.IsNullOrWhiteSpace(content))
            return default;
        try
        {
            return OnDeserializeObject<T>(content);
        }
        catch (Exception e)
        {
            Log.Fatal("Deserializing object error: " + e, "DeserializeObject");
            return default;
        }
    }

    protected abstract JsonArray OnCreateJsonArray();
    protected abstract JsonObject OnCreateJsonObject();
    protected abstract T? OnDeserializeObject<T>(string content);
    protected abstract JsonArray OnGetJsonArray(string content);
    protected abstract JsonObject OnGetJsonObject(string content);
    protected abstract string? OnSerializeObject(object content);
}
