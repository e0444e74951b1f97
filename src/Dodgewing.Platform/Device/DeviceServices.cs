namespace Dodgewing.Platform.Device;

/// <summary>What the phone platform gave the game: identity, package information and toasts.</summary>
public class DeviceServices
{
    public DeviceServices(string deviceId, PackageInfo package, ToastService toasts)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(toasts);
        DeviceId = deviceId;
        Package = package;
        Toasts = toasts;
    }

    /// <summary>Stable per machine (and per data folder).</summary>
    public string DeviceId { get; }
    public PackageInfo Package { get; }
    public ToastService Toasts { get; }

    /// <summary>The desktop's stand-ins: an identifier from the machine and the data folder, the package
    /// information of <paramref name="gameAssembly"/> (or of the entry assembly) and a fresh toast queue.</summary>
    public static DeviceServices ForDesktop(string dataDir, System.Reflection.Assembly? gameAssembly = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var assembly = gameAssembly ?? System.Reflection.Assembly.GetEntryAssembly() ?? typeof(DeviceServices).Assembly;
        return new DeviceServices(DeviceIdentity.ForMachine(dataDir), PackageInfo.FromAssembly(assembly), new ToastService());
    }
}
