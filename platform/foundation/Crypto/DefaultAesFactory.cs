/*
 * Makes a fresh DefaultAes per call, with both modes already set.
 */
namespace Orvo.Halyard.Apis.Crypto;

public class DefaultAesFactory : AesFactory
{
    protected override Aes OnGet(Aes.CipherMode cipherMode, Aes.PaddingMode paddingMode) =>
        new DefaultAes { Cipher = cipherMode, Padding = paddingMode };
}
