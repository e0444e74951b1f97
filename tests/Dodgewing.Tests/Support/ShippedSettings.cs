using System.Text.Json;
using Dodgewing.Platform.Settings;
using Dodgewing.SaveData;

namespace Dodgewing.Tests.Support;

/// <summary>The build's settings file as shipped beside the game; tests read saved data with the build's own values.</summary>
public static class ShippedSettings
{
    public const string FileName = "dodgewing.settings.json";

    private static readonly Lazy<GameSettings> Loaded = new(() =>
    {
        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        return JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path))
            ?? throw new InvalidOperationException($"{path} is empty");
    });

    public static GameSettings Value => Loaded.Value;

    /// <summary>Sets up the saved-data cipher with the build's values.</summary>
    public static void SetUpCipher() => StoreCipher.SetUp(Value);
}
