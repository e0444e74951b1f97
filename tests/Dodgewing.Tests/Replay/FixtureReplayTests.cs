using Dodgewing.Shared;
using System.Runtime.CompilerServices;
using Dodgewing.Replay;
using Dodgewing.SaveData;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Replay;

/// <summary>
/// Short runs recorded once and kept beside this file: a change that alters how the game plays (its tuning, its
/// random draws, its timing) makes them diverge or names another content. When such a change is intended, record
/// them again with DODGEWING_RECORD_REPLAY_FIXTURES=1 (see the README) and commit the new files. The code digest of
/// the build they name is not held against them: it changes with every change of the game's code, whether or not
/// play changed, and what these runs guard is the play itself.
/// </summary>
public class FixtureReplayTests
{
    public const string RecordVariable = "DODGEWING_RECORD_REPLAY_FIXTURES";

    /// <summary>How each fixture was played: the seed, the plane, the screen, the record and the seconds of play.</summary>
    private static readonly Dictionary<string, (int Seed, string Plane, int Width, int Height, Action<GameData>? Record, double Seconds)> Recipes = new()
    {
        ["boss-fight"] = (21, "plane1", 1080, 1920, null, 40),
        ["last-heart-advert"] = (22, "plane2", 1080, 1920, d => d.SetHeart(1), 30),
        ["small-window"] = (23, "plane1", 540, 960, d => d.Money = 120, 20),
    };

    public static TheoryData<string> Names => new(Recipes.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_kept_run_plays_to_its_recorded_end(string name)
    {
        string path = FixturePath(name);
        if (Environment.GetEnvironmentVariable(RecordVariable) == "1") File.WriteAllBytes(path, Record(name));

        ReplayFile file;
        try
        {
            file = ReplayFile.Read(File.ReadAllBytes(path), null);
            ReplayBuild build = RecordedPlay.Build;
            if (!new ReplayBuild(file.Build.GameVersion, file.Build.ContentDigest, build.CodeDigest).SameAs(build))
                throw new ReplayException($"was recorded by build {file.Build.Against(build)}; this is build {build.Against(file.Build)}");
        }
        catch (ReplayException e)
        {
            throw new Xunit.Sdk.XunitException($"{name}: {e.Message}. If the change of play is intended, record the fixtures again ({RecordVariable}=1).");
        }
        var replay = new ReplayPlayer(file, ShippedSettings.Offline);
        RunEnd end = replay.PlayToEnd();

        Assert.True(replay.Divergence is null, $"{name}: {replay.Divergence}. If the change of play is intended, record the fixtures again ({RecordVariable}=1).");
        Assert.Equal(file.End, end);
        // The run on its last heart watched the advert: its readiness and result reached the playback as recorded.
        if (name == "last-heart-advert")
        {
            Assert.Contains(file.Events, e => e.Kind == ReplayEventKind.AdvertReady && e.A == 1);
            Assert.Contains(file.Events, e => e.Kind == ReplayEventKind.AdvertResult && e.A == (int)Platform.Adverts.AdvertResult.Finished);
        }
        Assert.True(new FileInfo(path).Length < 16 * 1024, "a fixture stays small");
    }

    private static byte[] Record(string name)
    {
        var r = Recipes[name];
        using var play = new RecordedPlay(r.Seed, r.Plane, r.Width, r.Height, r.Record);
        new ScriptedPlayer(play).Play(r.Seconds);
        return play.Leave().File;
    }

    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name + ".dwreplay");
}
