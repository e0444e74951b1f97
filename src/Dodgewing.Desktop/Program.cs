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
            if (e.Message != "help asked for") Console.Error.WriteLine($"dodgewing: {e.Message}");
            Console.Error.WriteLine(HostOptions.Usage);
            return e.Message == "help asked for" ? 0 : 2;
        }
        try
        {
            using var game = new DesktopGame(options, line => Console.WriteLine($"dodgewing: {line}"));
            game.Run();
            return 0;
        }
        catch (FileNotFoundException e) when (e.FileName?.EndsWith(".ttf", StringComparison.Ordinal) == true)
        {
            Console.Error.WriteLine($"dodgewing: {e.Message}");
            return 3;
        }
    }
}
