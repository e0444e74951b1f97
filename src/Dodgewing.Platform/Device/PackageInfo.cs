using System.Reflection;

namespace Dodgewing.Platform.Device;

/// <param name="SigningCertificate">The certificate bytes the build is signed with.</param>
public sealed record PackageInfo(byte[] SigningCertificate, int VersionCode, string VersionName)
{
    private const string CertificateResource = "Dodgewing.Platform.Device.signing-certificate.der";

    /// <summary>The package information of a build: the version name is the assembly's informational version
    /// (without a "+source" suffix), the version code an assembly metadata entry "VersionCode" or else
    /// major * 10000 + minor * 100 + build, and the signing certificate the DER certificate shipped with the build.</summary>
    public static PackageInfo FromAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var version = assembly.GetName().Version ?? new Version(1, 0, 0);
        var name = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                   ?? version.ToString(3);
        var plus = name.IndexOf('+');
        if (plus >= 0) name = name[..plus];

        var codeText = assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "VersionCode")?.Value;
        var code = int.TryParse(codeText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var parsed)
            ? parsed
            : version.Major * 10000 + version.Minor * 100 + Math.Max(0, version.Build);
        return new PackageInfo(BuildCertificate(), code, name);
    }

    /// <summary>The shipped certificate; a fresh copy each time, so no caller can change another's bytes.</summary>
    public static byte[] BuildCertificate()
    {
        using var stream = typeof(PackageInfo).Assembly.GetManifestResourceStream(CertificateResource)
            ?? throw new InvalidOperationException($"The build lacks its signing certificate resource {CertificateResource}.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
