namespace Dodgewing.Platform.Device;

/// <summary>A device for worlds that do not use one: a fixed identifier, an empty package (no certificate,
/// version 0) and a toast queue that nothing displays unless its steps are run.</summary>
public sealed class NullDeviceServices() : DeviceServices(NullDeviceId, new PackageInfo([], 0, "0"), new ToastService())
{
    public const string NullDeviceId = "null-device";
}
