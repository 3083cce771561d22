/*
 * Gives the server a TLS identity that stays the same across restarts, since a new certificate
 * means a new thumbprint. LoadOrCreate reuses the stored PKCS#12 file while it is usable;
 * otherwise Create builds one in memory, OwnerOnlyFile stores it and it is loaded from disk. The
 * caller owns the returned certificate and must dispose it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Squish.RewardServer.Security;

/// <summary>
/// The server's self-signed TLS certificate for loopback (127.0.0.1, ::1, localhost), made on first run and kept
/// in an owner-only file. Clients pin it by its SHA-256 thumbprint. A certificate within 30 days of expiry is
/// replaced.
/// </summary>
public static class ServerCertificate
{
    public const string FileName = "server-certificate.pfx";

    public static X509Certificate2 LoadOrCreate(string path, TimeProvider clock)
    {
        if (File.Exists(path))
        {
            OwnerOnlyFile.RestrictToOwner(path);
            X509Certificate2 existing;
            try
            {
                existing = X509CertificateLoader.LoadPkcs12FromFile(path, null, X509KeyStorageFlags.Exportable);
            }
            catch (CryptographicException e)
            {
                throw new InvalidDataException(
                    $"{path} is not a readable certificate ({e.Message.TrimEnd('.')}); restore it from a backup, or delete it to make a new one (clients that pinned the old thumbprint must then be given the new one)", e);
            }
            // NotAfter is in local time, hence the conversion before comparing. With exactly 30
            // days left the test fails and the certificate is replaced.
            if (existing.HasPrivateKey && existing.NotAfter.ToUniversalTime() > clock.GetUtcNow().UtcDateTime.AddDays(30))
                return existing;
            existing.Dispose();
            // WriteNew never overwrites, so an old file left here would be kept and loaded again
            // below.
            File.Delete(path);
        }
        var pfx = Create(clock.GetUtcNow());
        OwnerOnlyFile.WriteNew(path, pfx);
        // Read back from the file instead of from pfx: if another process stored its certificate
        // first, WriteNew kept that one, and both then present the same thumbprint.
        return X509CertificateLoader.LoadPkcs12FromFile(path, null, X509KeyStorageFlags.Exportable);
    }

    /// <summary>The pin clients compare: SHA-256 of the certificate, uppercase hex.</summary>
    public static string Thumbprint(X509Certificate2 certificate) => certificate.GetCertHashString(HashAlgorithmName.SHA256);

    private static byte[] Create(DateTimeOffset now)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=Squish reward server (loopback)", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1")], false)); // server authentication
        // Backdating by a day lets a client whose clock runs somewhat behind accept it at once.
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(2));
        // The export includes the private key and has no password, matching the null given when
        // loading.
        return certificate.Export(X509ContentType.Pkcs12);
    }
}
