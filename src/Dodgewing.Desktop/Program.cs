using System.Runtime.InteropServices;
using Dodgewing.Desktop.Drawing;
using Dodgewing.Desktop.Hosting;

namespace Dodgewing.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Without ICU the runtime stops at the first use of culture data, with a message on standard error that a
        // player who started the game from the menu never sees; so it is looked for before anything else, and the
        // failure is told with culture data switched off (numbers and times are written invariantly anyway).
        string? missingIcu = StartFailure.MissingIcu();
        if (missingIcu is not null) AppContext.SetSwitch("System.Globalization.Invariant", true);
        // The art needs no window: it is drawn from the first moment, while the options are read and the window
        // and its device are made, and the first scenes are played once aside meanwhile (see SceneWarmUp).
        var art = missingIcu is null ? Task.Run(SpriteSheet.Render) : null;
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            return Refuse(e);
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"dodgewing {Version}");
            return 0;
        }
        if (options.Headless && options.ReplayPath is { } replay)
        {
            try
            {
                return Replay.HeadlessReplay.Run(replay, line => Console.WriteLine($"dodgewing: {line}"));
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"dodgewing: bad settings: {e.Message}");
                return 3;
            }
        }
        if (options.IconPath is { } iconPath) return WriteIcon(iconPath, options.IconSize);

        using var runLog = RunLog.Open(LogFolder(), DateTime.UtcNow, Environment.ProcessId);
        void Log(string line)
        {
            Console.WriteLine($"dodgewing: {line}");
            runLog.Write(line);
        }
        Log($"Dodgewing {Version} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}); this run's log: {runLog.FilePath ?? "none (the data folder cannot be written)"}");
        if (missingIcu is not null) return CannotStart(runLog, missingIcu, details: null);
        DesktopGame? game = null;
        try
        {
            if (!options.Mute) Sound.AlsaMessages.Quiet(Log);
            // The settings are checked before the window is made: a failure inside the window's first frames
            // would have the window's teardown between the line that says so and the exit.
            Platform.Web.WebClient.CheckAuthority(Platform.Settings.GameSettings.Load().ServerCa);
            if (!options.Gallery) SceneWarmUp.Start();
            game = new DesktopGame(options, Log, art);
            game.Run();
            return 0;
        }
        catch (HostOptionsException e)
        {
            // A scene name is checked only once the scenes are registered, inside the running window.
            return Refuse(e);
        }
        catch (FileNotFoundException e) when (e.FileName?.EndsWith(".ttf", StringComparison.Ordinal) == true)
        {
            Close(ref game);
            return CannotStart(runLog, e.Message, details: null);
        }
        catch (Exception e) when (e is FormatException or Platform.Web.ServerAuthorityException)
        {
            // A malformed settings file or DODGEWING_ variable, or an authority file that cannot be used: say which,
            // rather than a stack trace. Whoever set it is at a terminal, so no box.
            Console.Error.WriteLine($"dodgewing: bad settings: {e.Message}");
            runLog.Write($"bad settings: {e.Message}");
            return 3;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Anything else that ends the game (a library, the display or the graphics device missing) is told in a
            // line a player can read; the details go to the log, for whoever the player sends it to.
            bool played = game?.Stats.TotalFrames > 0;
            Close(ref game);
            return CannotStart(runLog, StartFailure.Reason(e), details: e.ToString(), played);
        }
        finally
        {
            game?.Dispose();
        }
    }

    /// <summary>Closes the window of a game that failed, before the message box says why; a failure to close
    /// it as well changes nothing of what is told.</summary>
    private static void Close(ref DesktopGame? game)
    {
        try { game?.Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException) { } // the first failure is the one to tell
        game = null;
    }

    /// <summary>The game's version, as its package information reports it.</summary>
    private static string Version => Platform.Device.PackageInfo.FromAssembly(typeof(Program).Assembly).VersionName;

    /// <summary>The data folder the run's log goes to: the settings' one, or the default when the settings are
    /// what fails (that failure is then logged too).</summary>
    private static string LogFolder()
    {
        try
        {
            return Platform.Settings.GameSettings.Load().DataDir!;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return Platform.Settings.GameSettings.DefaultDataDir(new Dictionary<string, string?>());
        }
    }

    /// <param name="played">The game had drawn frames: it stopped, rather than could not start.</param>
    private static int CannotStart(RunLog runLog, string reason, string? details, bool played = false)
    {
        string line = played ? $"Dodgewing stopped: {reason}" : $"Dodgewing cannot start: {reason}";
        Console.Error.WriteLine($"dodgewing: {line}");
        runLog.Write(line);
        if (details is not null) runLog.Write("details: " + details.ReplaceLineEndings(" | "));
        StartFailure.ShowBox(played ? StartFailure.StoppedTitle : StartFailure.Title,
            runLog.FilePath is { } path ? $"{line}\n\nThe log of this run: {path}" : line,
            note => Console.Error.WriteLine($"dodgewing: {note}"));
        return StartFailure.ExitCode;
    }

    private static int WriteIcon(string path, int size)
    {
        try
        {
            Art.PngWriter.Save(Art.IconArt.Render(size), path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dodgewing: --write-icon {path}: cannot be written ({e.Message})");
            return 3;
        }
    }

    private static int Refuse(HostOptionsException e)
    {
        // Asked for, the usage is the answer (standard output); given after a mistake, it explains it.
        if (e.IsHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        Console.Error.WriteLine($"dodgewing: {e.Message}");
        Console.Error.WriteLine(HostOptions.Usage);
        return 2;
    }
}
