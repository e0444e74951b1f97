using System.Globalization;
using Dodgewing.Desktop.Tests.Hosting;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.SaveData;
using Dodgewing.Shared;
using Xunit.Abstractions;

namespace Dodgewing.Desktop.Tests.Sound;

/// <summary>
/// A start of the real window with the sound switches as the player left them, recorded by OpenAL Soft's wave
/// driver: the boot scene, the menu with button clicks (the settings panel is never opened), and a run whose plane
/// sits still until an enemy takes a heart. Switched off, nothing of it is heard; switched on, the same start is.
/// </summary>
[Collection(WindowRunCollection.Name)]
public sealed class SwitchedOffSoundWindowTests(ITestOutputHelper output)
{
    private const double StartAt = 4.0, QuitAfter = 15.0;

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sound_switched_off_at_the_last_start_stays_silent_through_clicks_music_and_a_death(bool switchedOff)
    {
        using var xvfb = new XvfbDisplay();
        Skip.If(xvfb.Display is null, xvfb.FailureReason);
        using var run = new HostRun();
        run.WithoutServer();
        MenuWindowTests.FileReturningRecord(run.DataDir);
        if (switchedOff) FileSwitchesOff(run.DataDir);
        string script = Path.Combine(run.Root, "clicks.script");
        File.WriteAllText(script, string.Join('\n',
            "2.6 click " + ObjectNames.StoreButton,
            "3.2 click " + string.Join('/', ObjectNames.StorePopup, Scenes.MenuWidgets.PanelName(ObjectNames.StorePopup), ObjectNames.CloseButton),
            Invariant(StartAt) + " click " + ObjectNames.StartButton,
            Invariant(StartAt + 0.5) + " click " + ObjectNames.StartButton) + "\n");

        run.Run(xvfb.Display!, TimeSpan.FromSeconds(90), "--input-script", script, "--quit-after", Invariant(QuitAfter));
        output.WriteLine(run.Output);

        Assert.True(run.ExitCode == 0, $"the host exited with {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("handler failed", run.Output);
        Assert.Matches("click " + ObjectNames.StoreButton + " at", run.Output);
        Assert.Matches("click " + ObjectNames.StartButton + " at", run.Output);
        // The plane died: the run's death was part of what was recorded.
        Assert.True(MenuWindowTests.ReadRecord(run.DataDir).GetHeart() < 3, "no enemy reached the still plane");
        Assert.True(File.Exists(run.WavPath), $"OpenAL Soft wrote no sound file:\n{run.Output}");
        var wav = WavReader.Read(run.WavPath);
        Assert.True(wav.Seconds > QuitAfter - 5, $"only {wav.Seconds:F2} s of sound were recorded");
        float peak = wav.Samples.Length == 0 ? 0 : wav.Samples.Max(Math.Abs);
        output.WriteLine(Invariant(peak));
        if (switchedOff) Assert.True(peak < 0.001f, $"a switched-off start was heard: peak {peak:F4}");
        else Assert.True(wav.Rms() > 0.01, $"the same start with the sound on is silent (RMS {wav.Rms():F4})");
    }

    /// <summary>Both switches off, filed as the settings panel files them.</summary>
    private static void FileSwitchesOff(string dataDir)
    {
        var settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName),
            new Dictionary<string, string?> { ["DODGEWING_DATA_DIR"] = dataDir });
        var store = PreferenceStore.InDataFolder(dataDir);
        var stored = new ProtectedPreferences(store, new StoreCipher(settings));
        stored.SetInt(Volumes.MusicMuteKey, 1);
        stored.SetInt(Volumes.EffectsMuteKey, 1);
        store.Save();
    }

    private static string Invariant(double value) => value.ToString("0.00##", CultureInfo.InvariantCulture);
}
