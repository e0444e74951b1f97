namespace Dodgewing.Platform.Device;

/// <summary>What the phone platform gave the game: identity, package information and toasts.</summary>
public sealed class DeviceServices
{
    public DeviceServices(string deviceId, PackageInfo package, ToastService toasts)
    {
        DeviceId = deviceId;
        Package = package;
        Toasts = toasts;
    }

    /// <summary>Stable per machine (and per data folder).</summary>
    public string DeviceId { get; }
    public PackageInfo Package { get; }
    public ToastService Toasts { get; }
}

/// <param name="SigningCertificate">The certificate bytes the build is signed with.</param>
public sealed record PackageInfo(byte[] SigningCertificate, int VersionCode, string VersionName);

public enum ToastLength { Short, Long }

/// <summary>Toasts: a request captures its text at once; the display step runs later on the host's UI thread.</summary>
public sealed class ToastService
{
    /// <summary>Queues a UI-thread step that shows <paramref name="text"/>; safe from any thread.</summary>
    public void Show(string text, ToastLength length = ToastLength.Short) => throw new NotImplementedException();
    /// <summary>Run by the host's UI thread: performs the queued display steps, in order.</summary>
    public void RunPendingSteps() => throw new NotImplementedException();
    /// <summary>Raised by a display step with its captured text (the host draws it).</summary>
    public event Action<string, ToastLength>? Displayed;
    /// <summary>Every text displayed so far, in order.</summary>
    public IReadOnlyList<string> History => throw new NotImplementedException();
}
