/*
 * Checks the device id and the package details that the desktop platform reports. The id is
 * derived from the machine id and the data folder, or drawn at random and kept in a file when
 * there is no machine id. Package details are read from an assembly, so the version test builds a
 * dynamic one whose attributes it controls.
 */
using System.Reflection;
using System.Security.Cryptography.X509Certificates;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Tests.Storage;

namespace Dodgewing.Platform.Tests.Device;

public class DeviceServicesTests
{
    [Fact]
    public void The_device_id_is_sixteen_lowercase_hex_stable_per_machine_and_data_folder()
    {
        using var dir = new TempFolder();
        var a = dir.File("a");
        var b = dir.File("b");

        var id = DeviceIdentity.Derive("4c4c4544-machine", a);

        Assert.Matches("^[0-9a-f]{16}$", id);
        // The trailing line break and the trailing slash must not change the id, so both inputs
        // are normalised before they are used.
        Assert.Equal(id, DeviceIdentity.Derive("4c4c4544-machine\n", a + "/"));
        Assert.NotEqual(id, DeviceIdentity.Derive("4c4c4544-machine", b));
        Assert.NotEqual(id, DeviceIdentity.Derive("another-machine", a));
        Assert.Equal(DeviceServices.ForDesktop(a).DeviceId, DeviceServices.ForDesktop(a).DeviceId);
    }

    [Fact]
    public void Without_a_machine_id_a_random_id_is_kept_in_the_data_folder()
    {
        using var dir = new TempFolder();
        var first = DeviceIdentity.FallbackId(dir.Path);
        Assert.Equal(first, DeviceIdentity.FallbackId(dir.Path));
        Assert.True(File.Exists(dir.File(DeviceIdentity.FallbackFileName)));

        using var other = new TempFolder();
        // A new folder gives a new id, so the file alone keeps the fallback id stable.
        Assert.NotEqual(first, DeviceIdentity.FallbackId(other.Path));
    }

    [Fact]
    public void Package_information_carries_a_real_certificate_that_is_the_same_on_every_read()
    {
        var package = PackageInfo.FromAssembly(typeof(DeviceServicesTests).Assembly);

        // Loading parses the bytes as X.509 and throws if they are not a certificate.
        using var certificate = X509CertificateLoader.LoadCertificate(package.SigningCertificate);
        Assert.Contains("Dodgewing", certificate.Subject);
        // A second PackageInfo must give identical bytes, so a certificate made with a fresh key
        // or serial number on each read would fail here.
        Assert.Equal(package.SigningCertificate, PackageInfo.FromAssembly(typeof(DeviceServicesTests).Assembly).SigningCertificate);

        // Each caller gets its own bytes.
        package.SigningCertificate[0] ^= 0xff;
        // The first byte was flipped in this caller's array. If the array were shared, both sides
        // would hold the flipped byte and compare equal.
        Assert.NotEqual(package.SigningCertificate, PackageInfo.BuildCertificate());
    }

    [Fact]
    public void Version_name_and_code_come_from_the_assembly()
    {
        var name = new AssemblyName("Game") { Version = new Version(2, 3, 4) };
        var builder = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(name, System.Reflection.Emit.AssemblyBuilderAccess.Run);
        builder.SetCustomAttribute(new System.Reflection.Emit.CustomAttributeBuilder(
            typeof(AssemblyInformationalVersionAttribute).GetConstructor([typeof(string)])!, ["2.3.4+abc123"]));

        var derived = PackageInfo.FromAssembly(builder);
        // The code is 2 × 10000 + 3 × 100 + 4 = 20304, and the name drops everything from the plus
        // sign on.
        Assert.Equal((20304, "2.3.4"), (derived.VersionCode, derived.VersionName));

        builder.SetCustomAttribute(new System.Reflection.Emit.CustomAttributeBuilder(
            typeof(AssemblyMetadataAttribute).GetConstructor([typeof(string), typeof(string)])!, ["VersionCode", "17"]));
        // An explicit VersionCode in the metadata wins over the number derived from the version.
        Assert.Equal(17, PackageInfo.FromAssembly(builder).VersionCode);
    }
}
