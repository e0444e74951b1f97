using System.Text.RegularExpressions;

namespace Dodgewing.Tests.Architecture;

/// <summary>
/// The game's folders form layers that point one way: a folder may name the folders of its own layer or below, never
/// one above it, and no two folders name each other. A folder names another when one of its files has a using of the
/// other's namespace or a name qualified by it (fully, or from inside the game's namespace, as in "Frontend.X").
/// </summary>
public class LayerTests
{
    // Bottom to top; the README's layout section says the same.
    private static readonly Dictionary<string, (string Namespace, int Layer)> Layers = new()
    {
        ["shared"] = ("Shared", 0),
        ["client"] = ("Client", 1),
        ["savedata"] = ("SaveData", 1),
        ["sound"] = ("Sound", 1),
        ["gameplay"] = ("Gameplay", 2),
        ["frontend"] = ("Frontend", 2),
        ["scenes"] = ("Scenes", 3),
        ["replay"] = ("Replay", 4),
    };

    private static readonly Regex NamespaceLine = new(@"^namespace Dodgewing\.(\w+);", RegexOptions.Multiline);

    /// <summary>The folders that the files of one folder name, by the namespaces of <paramref name="layers"/>.</summary>
    private static HashSet<string> Named(IEnumerable<string> files, string self, Dictionary<string, (string Namespace, int Layer)> layers)
    {
        var byNamespace = layers.ToDictionary(l => l.Value.Namespace, l => l.Key);
        string alternatives = string.Join("|", byNamespace.Keys);
        var reference = new Regex(@"using (?:static )?Dodgewing\.(" + alternatives + @")\b|(?<![\w.])(?:Dodgewing\.)?(" + alternatives + @")\.[A-Z]");
        var named = new HashSet<string>();
        foreach (string text in files)
            foreach (Match m in reference.Matches(text))
            {
                string folder = byNamespace[m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value];
                if (folder != self) named.Add(folder);
            }
        return named;
    }

    /// <summary>Every breach of the layers among the folders given (folder name and the texts of its files).</summary>
    private static List<string> Breaches(Dictionary<string, string[]> folders, Dictionary<string, (string Namespace, int Layer)> layers)
    {
        var named = folders.ToDictionary(f => f.Key, f => Named(f.Value, f.Key, layers));
        var breaches = new List<string>();
        foreach (var (folder, targets) in named)
            foreach (string target in targets.Order())
            {
                if (layers[target].Layer > layers[folder].Layer) breaches.Add($"{folder} names {target}, a layer above it");
                else if (string.CompareOrdinal(folder, target) < 0 && named.TryGetValue(target, out var back) && back.Contains(folder))
                    breaches.Add($"{folder} and {target} name each other");
            }
        return breaches;
    }

    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dodgewing.sln"))) return Path.Combine(dir.FullName, "src", "Dodgewing");
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    private static Dictionary<string, string[]> GameFolders()
    {
        var folders = new Dictionary<string, string[]>();
        foreach (string dir in Directory.GetDirectories(SourceRoot()))
        {
            string name = Path.GetFileName(dir);
            if (name is "bin" or "obj") continue;
            folders[name] = Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories).Select(File.ReadAllText).ToArray();
        }
        return folders;
    }

    [Fact]
    public void Every_folder_of_the_game_has_its_layer_and_its_files_its_namespace()
    {
        var folders = GameFolders();
        Assert.Equal(Layers.Keys.Order(), folders.Keys.Order());
        var misplaced = new List<string>();
        foreach (var (folder, files) in folders)
            foreach (string text in files)
                if (NamespaceLine.Match(text) is not { Success: true } m || m.Groups[1].Value != Layers[folder].Namespace)
                    misplaced.Add(folder + ": " + text.Split('\n').FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal)));
        Assert.Empty(misplaced);
    }

    [Fact]
    public void The_game_folders_point_one_way() => Assert.Empty(Breaches(GameFolders(), Layers));

    private static readonly Dictionary<string, (string Namespace, int Layer)> FixtureLayers = new()
    {
        ["low"] = ("Low", 0),
        ["left"] = ("Left", 1),
        ["right"] = ("Right", 1),
        ["top"] = ("Top", 2),
    };

    [Theory]
    // the files of "low", "left", "right" and "top" (separated by |), and the breaches expected
    [InlineData("|using Dodgewing.Low;|using Dodgewing.Left;|using Dodgewing.Right;", "")]
    [InlineData("using Dodgewing.Top;|||", "low names top, a layer above it")]
    [InlineData("|var x = Right.Thing.Make();|var y = Dodgewing.Left.Other.Value;|", "left and right name each other")]
    [InlineData("|using static Dodgewing.Top.Builder;||", "left names top, a layer above it")]
    [InlineData("|/// <see cref=\"Top.Builder\"/>||", "left names top, a layer above it")]
    // a member that happens to be called like a namespace is no reference
    [InlineData("World.Top.Load();|x.Right.Y||", "")]
    public void The_rule_finds_a_folder_that_names_one_above_it_or_one_that_names_it_back(string files, string expected)
    {
        string[] parts = files.Split('|');
        var folders = new Dictionary<string, string[]>
        {
            ["low"] = [parts[0]], ["left"] = [parts[1]], ["right"] = [parts[2]], ["top"] = [parts[3]],
        };
        Assert.Equal(expected, string.Join("; ", Breaches(folders, FixtureLayers)));
    }
}
