using System.Security.Cryptography.X509Certificates;

/// <summary>
/// The server-certificate check of the avatar-setting requests. The platform has already validated the chain, the
/// validity period and the host by the time this runs (the request layer calls it only for certificates the platform
/// accepts), so the default accepts; a subclass can only reject more, never accept what the platform refused.
/// </summary>
internal class RequestCertificate
{
    /// <summary>Whether the certificate the platform accepted is accepted here too.</summary>
    public virtual bool ValidateCertificate(byte[] certificateData) => true;

    /// <summary>The check in the form the request layer takes.</summary>
    internal Func<X509Certificate2, bool> AsCheck() => certificate => ValidateCertificate(certificate.RawData);
}
