using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Squish.Engine.Net;

/// <summary>
/// Certificates trusted by their SHA-256 thumbprint for one address (scheme, host and port), such as a local
/// server with a self-signed certificate. Every other address gets the platform's ordinary validation.
/// </summary>
public static class CertificatePins
{
    private static readonly ConcurrentDictionary<string, string> pins = new(StringComparer.Ordinal);

    /// <summary>Trusts exactly the certificate with <paramref name="sha256Thumbprint"/> (hex, separators allowed) at the address's host and port.</summary>
    public static void Pin(string address, string sha256Thumbprint)
    {
        var key = Key(address) ?? throw new ArgumentException($"'{address}' is not an https address", nameof(address));
        var hex = Normalize(sha256Thumbprint);
        if (hex.Length != 64 || !hex.All(Uri.IsHexDigit))
            throw new ArgumentException("A SHA-256 thumbprint has 64 hex digits", nameof(sha256Thumbprint));
        pins[key] = hex;
    }

    public static void Unpin(string address)
    {
        if (Key(address) is { } key)
            pins.TryRemove(key, out _);
    }

    public static void Clear() => pins.Clear();

    internal static bool IsEmpty => pins.IsEmpty;

    /// <summary>The decision for one TLS handshake.</summary>
    internal static bool Validate(Uri? requestUri, X509Certificate2? certificate, SslPolicyErrors errors)
    {
        if (requestUri is not null && Key(requestUri.AbsoluteUri) is { } key && pins.TryGetValue(key, out var pin))
        {
            if (certificate is null)
                return false;
            var actual = certificate.GetCertHashString(HashAlgorithmName.SHA256);
            return CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(actual), System.Text.Encoding.ASCII.GetBytes(pin));
        }
        return errors == SslPolicyErrors.None;
    }

    private static string? Key(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            return null;
        return uri.IdnHost.ToLowerInvariant() + ":" + uri.Port;
    }

    private static string Normalize(string thumbprint) =>
        new string(thumbprint.Where(c => c is not (':' or ' ' or '-')).ToArray()).ToUpperInvariant();
}
