/*
 * Gives callers ciphers without naming the concrete class. GetInstance asks the registry for the
 * factory under its DefaultType, Get forwards the chosen modes to OnGet, and the subclass builds
 * the object. Register passes a type to the same registry.
 */
using Orvo.Halyard.Apis.Log;
using Orvo.Halyard.Apis.Registry;

namespace Orvo.Halyard.Apis.Crypto;

/// <summary>Builds a new <see cref="Aes"/> for every <see cref="Get()"/>. Stateless apart from its registry; any thread.</summary>
public abstract class AesFactory
{
    private static readonly InstanceRegistry<AesFactory> Registry = new(
        typeof(DefaultAesFactory), "Invalid arguments to get AesFactory instance", new RegistryReporter(typeof(AesFactory)));

    protected AesFactory()
    {
    }

    public static AesFactory GetInstance() => Registry.GetInstance(Registry.DefaultType);

    public static void Register<T>() => Registry.Register(typeof(T));

    internal static IReadOnlyDictionary<string, AesFactory> Instances => Registry.Instances;

    public Aes? Get() => Get(Aes.CipherMode.Cbc, Aes.PaddingMode.Pkcs7);

    /// <summary>
    /// An exception from OnGet is logged and turned into null, so callers must check the result
    /// before encrypting.
    /// </summary>
    public Aes? Get(Aes.CipherMode cipherMode, Aes.PaddingMode paddingMode)
    {
        try
        {
            return OnGet(cipherMode, paddingMode);
        }
        catch (Exception e)
        {
            Logger.GetInstance(typeof(AesFactory)).Error(e.ToString(), "Get");
            return null;
        }
    }

    protected abstract Aes OnGet(Aes.CipherMode cipherMode, Aes.PaddingMode paddingMode);
}
