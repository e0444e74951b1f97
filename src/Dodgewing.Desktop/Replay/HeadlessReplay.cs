using System.Diagnostics;
using System.Globalization;
using Dodgewing.Platform.Settings;
using Dodgewing.Replay;

namespace Dodgewing.Desktop.Replay;

/// <summary>`--replay FILE --headless`: plays a replay without a window, as fast as it goes, and prints its end
/// state, or the one line that says why it could not be played or where it diverged. Nothing is written.</summary>
internal static class HeadlessReplay
{
    public const int Played = 0, Diverged = 1, Refused = 3;

    public static int Run(string path, Action<string> print)
    {
        GameSettings settings = GameSettings.Load();
        ReplayFile file;
        try
        {
            file = ReplayFiles.Open(path, ReplayBuilds.Current(settings));
        }
        catch (ReplayException e)
        {
            print($"{path}: {e.Message}");
            return Refused;
        }
        var watch = Stopwatch.StartNew();
        var player = new ReplayPlayer(file, settings);
        RunEnd end = player.PlayToEnd();
        double wall = watch.Elapsed.TotalSeconds;
        if (player.Divergence is { } divergence)
        {
            print($"{path}: {divergence}");
            return Diverged;
        }
        print(string.Create(CultureInfo.InvariantCulture,
            $"{path}: played {player.Frame} frames ({player.Seconds:F2} s of play) in {wall:F2} s ({player.Seconds / Math.Max(wall, 1e-6):F0} x real time)"));
        print($"end state: {end}");
        print(end == file.End ? "the end state is the recorded run's" : $"the end state differs from the recorded run's: {file.End}");
        return end == file.End ? Played : Diverged;
    }
}
