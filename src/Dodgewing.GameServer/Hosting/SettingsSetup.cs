/*
 * Reads the settings, makes the data folder and takes the shared lock in it, in that order,
 * because the lock file is opened inside the folder. The settings, the lock and the system clock
 * then become singletons, and the settings are also returned for the setup steps that follow.
 */
namespace Dodgewing.GameServer.Hosting;

public static class SettingsSetup
{
    /// Reads and checks the settings once, makes the data folder (owner-only), and shares the settings through DI.
    public static ServerSettings AddServerSettings(this WebApplicationBuilder builder)
    {
        var settings = ServerSettings.From(builder.Configuration);
        // The owner-only mode is applied only when the folder is made here; an existing folder
        // keeps its permissions.
        if (!Directory.Exists(settings.DataDir))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(settings.DataDir);
            else
                Directory.CreateDirectory(settings.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var dataDirLock = DataDirLock.TryShared(settings.DataDir)
            ?? throw new StartupRefusedException($"The store in {settings.DataDir} is being restored from a backup ({DataDirLock.FileName} is held); start the server when that is done.");
        // The container's reference keeps the lock reachable; without one the garbage collector
        // could finalize the open file and release the lock while the server still runs.
        builder.Services.AddSingleton(dataDirLock);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        return settings;
    }
}
