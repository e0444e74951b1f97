using Dodgewing.Desktop.Hosting;

namespace Dodgewing.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            return Refuse(e);
        }
        try
        {
            using var game = new DesktopGame(options, line => Console.WriteLine($"dodgewing: {line}"));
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
        catch (FormatException e)
        {
            // A malformed settings file or DODGEWING_ variable: say which, rather than a stack trace.
            Console.Error.WriteLine($"dodgewing: bad settings: {e.Message}");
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
