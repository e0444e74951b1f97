/*
 * Builds a short-lived P-256 certificate chain in memory. The constructor self-signs the authority
 * first, because issuing the server certificate needs the authority's key and identifier. The
 * instance owns both certificates until Dispose, while WritePem exports the authority without its
 * private key, for a client to trust.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Dodgewing.EndToEnd.Tests.Support;

/// <summary>A certificate authority made for one test class, and a server certificate for 127.0.0.1 that it signed.</summary>
public sealed class TestAuthority : IDisposable
{
    public TestAuthority(string commonName)
    {
        // One clock reading gives both certificates the same validity window; Create throws when
        // the issued one would outlast its issuer.
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=" + commonName, caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // The authority key identifier added to the server certificate is copied from this
        // extension, and copying throws if it is absent.
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        Authority = caRequest.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // A client connecting to an IP address matches it against this entry, so a URL with
        // another host fails the name check.
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        serverRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(Authority, true, false));
        using X509Certificate2 signed = serverRequest.Create(Authority, now.AddMinutes(-5), now.AddDays(1), [7, 7, 7, 7]);
        using X509Certificate2 withKey = signed.CopyWithPrivateKey(serverKey);
        // The PKCS#12 round trip loads a certificate with its own copy of the key, which outlives
        // the disposal of serverKey here.
        ServerCertificate = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    public X509Certificate2 Authority { get; }
    public X509Certificate2 ServerCertificate { get; }

    public string WritePem(string path)
    {
        // Replaces any file already at the path.
        File.WriteAllText(path, Authority.ExportCertificatePem());
        return path;
    }

    public void Dispose()
    {
        ServerCertificate.Dispose();
        Authority.Dispose();
    }
}
