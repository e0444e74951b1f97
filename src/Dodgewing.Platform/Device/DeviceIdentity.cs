using System.Security.Cryptography;
using System.Text;

namespace Dodgewing.Platform.Device;

/// <summary>The desktop's device identifier: 16 lowercase hexadecimal characters, the form of a phone's
/// platform identifier. It is derived from the machine's id and the data folder, so two players' folders on one
/// machine are two devices; where the machine has no id, a random one is kept in the data folder.</summary>
internal static class DeviceIdentity
{
    internal const string FallbackFileName = "device-id";
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public static string ForMachine(string dataDir) => Derive(ReadMachineId() ?? FallbackId(dataDir), dataDir);

    /// <summary>A digest, so that the machine's own id never leaves the machine.</summary>
    internal static string Derive(string machineId, string dataDir)
    {
        var material = Encoding.UTF8.GetBytes(machineId.Trim() + "\n" + Path.GetFullPath(dataDir).TrimEnd(Path.DirectorySeparatorChar));
        return Convert.ToHexStringLower(SHA256.HashData(material).AsSpan(0, 8));
    }

    private static string? ReadMachineId()
    {
        foreach (var file in MachineIdFiles)
        {
            try
            {
                var id = File.ReadAllText(file).Trim();
                if (id.Length > 0) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not on this system (or not readable): try the next source.
            }
        }
        return null;
    }

    /// <summary>A random id made once and kept in the data folder; if it cannot be kept, this run still gets one.</summary>
    internal static string FallbackId(string dataDir)
    {
        var path = Path.Combine(dataDir, FallbackFileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length > 0) return kept;
            }
            var fresh = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(path, fresh);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only data folder: the id is stable for this run only, which is all that can be had.
            return Guid.NewGuid().ToString("N");
        }
    }
}
