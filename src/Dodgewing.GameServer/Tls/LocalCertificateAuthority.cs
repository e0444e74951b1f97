using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Dodgewing.GameServer.Tls;

/// A certificate authority of this installation only, kept in the data folder, and the loopback server
/// certificate it signs. The authority's certificate (ca.pem) is what a game on this machine is told to
/// trust; the private keys never leave the folder and are readable by the owner only.
public static class LocalCertificateAuthority
{
    public const string CaCertificateFile = "ca.pem";
    public const string CaKeyFile = "ca.key";
    public const string ServerCertificateFile = "server.pem";
    public const string ServerKeyFile = "server.key";

    private static readonly TimeSpan CaLifetime = TimeSpan.FromDays(3650);
    private static readonly TimeSpan ServerLifetime = TimeSpan.FromDays(365);
    // A server certificate this close to its end is issued again under the same authority.
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    /// Loads the server certificate from the data folder, making the authority and the certificate first
    /// when they are missing, damaged or about to expire. Safe when several servers start on one folder.
    public static X509Certificate2 EnsureServerCertificate(string dataDir, TimeProvider clock)
    {
        using var folderLock = AcquireLock(Path.Combine(dataDir, "tls.lock"));
        var now = clock.GetUtcNow();

        var ca = TryLoad(dataDir, CaCertificateFile, CaKeyFile);
        if (ca is null || ca.NotAfter.ToUniversalTime() < now.UtcDateTime + ServerLifetime)
        {
            ca?.Dispose();
            ca = CreateAuthority(now);
            WriteKeyPair(dataDir, ca, CaCertificateFile, CaKeyFile);
        }

        using (ca)
        {
            var server = TryLoad(dataDir, ServerCertificateFile, ServerKeyFile);
            if (server is not null && IsUsable(server, ca, now))
                return Exportable(server);
            server?.Dispose();
            using var issued = IssueServerCertificate(ca, now);
            WriteKeyPair(dataDir, issued, ServerCertificateFile, ServerKeyFile);
            return Exportable(issued);
        }
    }

    private static X509Certificate2 CreateAuthority(DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Dodgewing local game server authority", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        return request.CreateSelfSigned(now.AddMinutes(-5), now + CaLifetime);
    }

    private static X509Certificate2 IssueServerCertificate(X509Certificate2 ca, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build(true));
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, true, false));

        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        var notAfter = now + ServerLifetime;
        if (notAfter > ca.NotAfter) notAfter = ca.NotAfter;
        using var issuedPublic = request.Create(ca, now.AddMinutes(-5), notAfter, serial);
        return issuedPublic.CopyWithPrivateKey(key);
    }

    private static bool IsUsable(X509Certificate2 server, X509Certificate2 ca, DateTimeOffset now)
    {
        if (server.NotAfter.ToUniversalTime() - RenewBefore < now.UtcDateTime || server.NotBefore.ToUniversalTime() > now.UtcDateTime)
            return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(ca);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.VerificationTime = now.UtcDateTime;
        return chain.Build(server);
    }

    private static X509Certificate2? TryLoad(string dataDir, string certificateFile, string keyFile)
    {
        var certificatePath = Path.Combine(dataDir, certificateFile);
        var keyPath = Path.Combine(dataDir, keyFile);
        if (!File.Exists(certificatePath) || !File.Exists(keyPath))
            return null;
        try
        {
            return X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
        }
        catch (CryptographicException)
        {
            // A damaged pair is replaced by a new one; the old files are overwritten, not kept, since they
            // hold nothing but key material that no longer works.
            return null;
        }
    }

    private static void WriteKeyPair(string dataDir, X509Certificate2 certificate, string certificateFile, string keyFile)
    {
        using var key = certificate.GetECDsaPrivateKey() ?? throw new InvalidOperationException("The certificate has no ECDSA private key.");
        WriteAtomically(Path.Combine(dataDir, keyFile), key.ExportPkcs8PrivateKeyPem(), ownerOnly: true);
        WriteAtomically(Path.Combine(dataDir, certificateFile), certificate.ExportCertificatePem() + "\n", ownerOnly: false);
    }

    private static void WriteAtomically(string path, string text, bool ownerOnly)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = ownerOnly
                ? UnixFileMode.UserRead | UnixFileMode.UserWrite
                : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        }
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        if (ownerOnly && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temporary, path, overwrite: true);
    }

    // Kestrel on some platforms needs a certificate whose key can be handed to the TLS layer; a PKCS#12
    // round trip gives one on every platform.
    private static X509Certificate2 Exportable(X509Certificate2 certificate) =>
        X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);

    private static FileStream AcquireLock(string path)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                // Another server on the same folder is making the certificates; wait for it.
                Thread.Sleep(50);
            }
        }
    }
}
