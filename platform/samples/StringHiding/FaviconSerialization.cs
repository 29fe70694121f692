using System.Collections;
using System.Text;
using Engine;
using Orvo.Halyard.Apis.Log;

namespace Halyard.Example;

/// <summary>A self-test of the string-hiding sample, run once when its object starts.</summary>
/// <remarks>Threads: main thread (a scene behaviour).</remarks>
public sealed class FaviconSerialization : Behaviour
{
    private const string RoutineTag = "TestFaviconSerialization";
    private const string Favicon = "This is a favicon";

    // The favicon text, enciphered with the sample password: 16 bytes of salt, then 32 of cipher text.
    internal static readonly byte[] StoredFavicon =
    [
        0x68, 0x33, 0x79, 0xf8, 0xe8, 0x7d, 0xa6, 0xab, 0x07, 0xbf, 0x0b, 0x29, 0x99, 0xb3, 0xda, 0x2a,
        0x57, 0x24, 0x06, 0xde, 0xa3, 0xde, 0xd4, 0x57, 0xaf, 0x34, 0x7f, 0x05, 0xc9, 0x07, 0x6b, 0x8a,
        0x78, 0xc3, 0xbd, 0xb0, 0x7f, 0xce, 0x0d, 0x67, 0x33, 0xd6, 0x10, 0xe5, 0xce, 0x45, 0xbc, 0xb4,
    ];

    private static Logger Log => Logger.GetInstance(typeof(FaviconSerialization));

    protected override void OnStart()
    {
        Logger.Register<EngineLogger>();
        EngineLogger.ShouldEnablePlatformLogger = true;
        StartRoutine(TestFaviconSerialization());
    }

    private static IEnumerator TestFaviconSerialization()
    {
        string? serialized = FaviconSerializer.Serialize(Favicon);
        Log.Info("serialized favicon in string: " + serialized, RoutineTag);
        Log.Info("deserialized favicon from string: " + Text(FaviconDeserializer.Deserialize(serialized)), RoutineTag);
        yield return null;

        Log.Info("serialized favicon in byte string: " + FaviconSerializer.SerializeToByteString(Favicon), RoutineTag);
        yield return null;

        Log.Info("deserialized favicon from byte string: " + Text(FaviconDeserializer.Deserialize(StoredFavicon)), RoutineTag);
    }

    // A text that does not decrypt here (another executable's name) reads as empty, with a line that says why.
    private static string Text(byte[]? plain)
    {
        if (plain != null)
            return Encoding.UTF8.GetString(plain);
        Log.Warn("The favicon does not decrypt under this executable's name.", RoutineTag);
        return string.Empty;
    }
}
