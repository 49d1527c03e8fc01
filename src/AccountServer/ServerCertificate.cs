/*
 * Turns the certificate settings into a loaded certificate with its private key, or into null when
 * none is configured and no address needs one, and reports unusable settings as ArgumentException.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Boulevard.AccountServer;

/// <summary>Loads the certificate an operator names for https:// addresses.</summary>
internal static class ServerCertificate
{
    /// <summary>Null without a certificate; throws <see cref="ArgumentException"/> with a plain reason when it cannot be used.</summary>
    public static X509Certificate2? Load(AccountServerOptions options)
    {
        var path = options.CertificatePath;
        var wantsHttps = options.Urls.Any(url => url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
        // A configured path is loaded and checked even when no address uses https.
        if (string.IsNullOrEmpty(path))
        {
            return wantsHttps
                ? throw new ArgumentException("https:// addresses need a certificate (CertificatePath, --cert).")
                : null;
        }
        try
        {
            var extension = Path.GetExtension(path).ToLowerInvariant();
            // The extension alone picks the format: PKCS#12 with its password, otherwise PEM,
            // where a null key path makes the loader look for the key in the certificate file.
            var certificate = extension is ".pfx" or ".p12"
                ? X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword)
                : X509Certificate2.CreateFromPemFile(path, options.CertificateKeyPath);
            // This exception is not among the types caught below, so its message arrives
            // unwrapped.
            if (!certificate.HasPrivateKey)
            {
                throw new ArgumentException($"The certificate {path} has no private key.");
            }
            return certificate;
        }
        catch (Exception exception) when (exception is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"Cannot load the certificate {path}: {exception.Message}");
        }
    }
}
