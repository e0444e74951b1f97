using Dodgewing.Desktop.Drawing;
using Dodgewing.Desktop.Hosting;

namespace Dodgewing.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The art needs no window: it is drawn from the first moment, while the options are read and the window
        // and its device are made, and the first scenes are played once aside meanwhile (see SceneWarmUp).
        var art = Task.Run(SpriteSheet.Render);
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            return Refuse(e);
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
        try
        {
            if (!options.Gallery) SceneWarmUp.Start();
            using var game = new DesktopGame(options, line => Console.WriteLine($"dodgewing: {line}"), art);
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
            Console.Error.WriteLine($"dodgewing: {e.Message}");
            return 3;
        }
        catch (Exception e) when (e is FormatException or Platform.Web.ServerAuthorityException)
        {
            // A malformed settings file or DODGEWING_ variable, or an authority file that cannot be used: say which,
            // rather than a stack trace.
            Console.Error.WriteLine($"dodgewing: bad settings: {e.Message}");
            return 3;
        }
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
        bool help = e.IsHelp;
        if (!help) Console.Error.WriteLine($"dodgewing: {e.Message}");
        Console.Error.WriteLine(HostOptions.Usage);
        return help ? 0 : 2;
    }
}
