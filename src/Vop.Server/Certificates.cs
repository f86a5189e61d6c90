using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Vop.Server;

/// <summary>
/// The HTTPS certificate given as settings: a PEM certificate with its key (in the same file or in
/// Records:CertificateKey), or a PFX file without a password. (A PFX with a password, or several certificates, are
/// given the way Kestrel takes them itself: Kestrel:Certificates:Default:Path and :Password.)
/// </summary>
internal static class Certificates
{
    /// <summary>The certificate of the settings; null when none is set. A file that cannot serve stops the start, naming it.</summary>
    public static X509Certificate2? Load(ServerOptions options)
    {
        if (options.Certificate is not { } file) return null;
        if (!File.Exists(file)) throw new ServerOptionsException($"Records:Certificate: there is no file {file}");
        if (options.CertificateKey is { } key && !File.Exists(key)) throw new ServerOptionsException($"Records:CertificateKey: there is no file {key}");
        X509Certificate2 certificate;
        try
        {
            if (IsPfx(file))
            {
                if (options.CertificateKey is not null)
                    throw new ServerOptionsException("Records:CertificateKey is for a PEM certificate; a PFX file holds its key itself");
                certificate = X509CertificateLoader.LoadPkcs12FromFile(file, password: null);
            }
            else
            {
                if (options.CertificateKey is null && !File.ReadAllText(file).Contains("PRIVATE KEY-----", StringComparison.Ordinal))
                    throw new ServerOptionsException($"Records:Certificate: {file} holds no private key (give it in Records:CertificateKey)");
                certificate = X509Certificate2.CreateFromPemFile(file, options.CertificateKey);
            }
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            string what = options.CertificateKey is { } k ? $"{file} (key {k})" : file;
            throw new ServerOptionsException($"Records:Certificate: {what} is not a PEM certificate with its private key, nor a PFX file without a password: {e.Message}");
        }
        if (!certificate.HasPrivateKey)
        {
            certificate.Dispose();
            throw new ServerOptionsException($"Records:Certificate: {file} holds no private key (give it in Records:CertificateKey)");
        }
        return certificate;
    }

    /// <summary>A PFX file is DER (it begins with a SEQUENCE byte); a PEM file is text.</summary>
    private static bool IsPfx(string file)
    {
        string ext = Path.GetExtension(file).ToLowerInvariant();
        if (ext is ".pfx" or ".p12") return true;
        if (ext is ".pem" or ".crt" or ".cer") return false;
        using var stream = File.OpenRead(file);
        return stream.ReadByte() == 0x30;
    }

    /// <summary>Whether a listening address needs a certificate.</summary>
    public static bool AnyHttps(string? urls) =>
        urls is not null && urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Any(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase));
}
