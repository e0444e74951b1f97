using System.Text;
using System.Text.Json;

namespace Dodgewing.Release.Tests.Support;

/// <summary>
/// The packages a single-file program really carries, read from the program itself: its bundle holds the
/// dependency manifest (deps.json) as plain bytes, so this needs neither the build nor the notices generator.
/// </summary>
public static class BundledPackages
{
    /// <summary>"Id Version" of every package and runtime pack whose assemblies or native files the bundle holds.</summary>
    public static List<string> Of(string program)
    {
        byte[] bytes = File.ReadAllBytes(program);
        int key = bytes.AsSpan().IndexOf("\"runtimeTarget\""u8);
        Assert.True(key > 0, $"{program} holds no dependency manifest");
        int open = bytes.AsSpan(0, key).LastIndexOf((byte)'{');
        var reader = new Utf8JsonReader(bytes.AsSpan(open), new JsonReaderOptions { AllowTrailingCommas = false });
        using var deps = JsonDocument.ParseValue(ref reader);
        var root = deps.RootElement;
        string target = root.GetProperty("runtimeTarget").GetProperty("name").GetString()!;
        var libraries = root.GetProperty("libraries");
        var found = new List<string>();
        foreach (var entry in root.GetProperty("targets").GetProperty(target).EnumerateObject())
        {
            string type = libraries.GetProperty(entry.Name).GetProperty("type").GetString()!;
            if (type is not ("package" or "runtimepack")) continue;
            bool carries = new[] { "runtime", "native", "runtimeTargets" }
                .Any(a => entry.Value.TryGetProperty(a, out var assets) && assets.EnumerateObject().Any());
            if (!carries) continue;
            string name = entry.Name.Replace('/', ' ');
            found.Add(name.StartsWith("runtimepack.", StringComparison.Ordinal) ? name["runtimepack.".Length..] : name);
        }
        return found;
    }

    /// <summary>The section of the notices under a heading, up to the next one.</summary>
    public static string Section(string notices, string heading)
    {
        string marker = "\n" + heading + "\n";
        int at = notices.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return "";
        int end = notices.IndexOf("\n=====", at + marker.Length, StringComparison.Ordinal);
        return notices[(at + marker.Length)..(end < 0 ? notices.Length : end)];
    }
}
