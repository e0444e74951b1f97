namespace Dodgewing.GameServer.Hosting;

public static class SettingsSetup
{
    /// Reads and checks the settings once, makes the data folder (owner-only), and shares the settings through DI.
    public static ServerSettings AddServerSettings(this WebApplicationBuilder builder)
    {
        var settings = ServerSettings.From(builder.Configuration);
        var note = DataDirFault.Guard(settings.DataDir, () => OwnerOnly.EnsureDataDir(settings.DataDir));
        var dataDirLock = DataDirFault.Guard(settings.DataDir, () => DataDirLock.TryShared(settings.DataDir))
            ?? throw new StartupRefusedException($"The store in {settings.DataDir} is being restored from a backup ({DataDirLock.FileName} is held); start the server when that is done.");
        builder.Services.AddSingleton(dataDirLock);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(new StartupNotes(note is { } n ? [n] : []));
        builder.Services.AddSingleton(TimeProvider.System);
        return settings;
    }
}

/// Lines for the log that were found before there was a log (the data folder's permissions).
public sealed record StartupNotes(IReadOnlyList<(LogLevel Level, string Line)> Lines);
