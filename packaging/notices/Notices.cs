// Writes a release's THIRD-PARTY-NOTICES from what the release really carries: every package whose code or native
// files the published program holds (read from the build's dependency manifest), with the licence texts from the
// restored packages themselves, and every native library and font file found in the release folder, matched against
// native.tsv. Anything bundled that has no licence text is an error, so a new dependency cannot ship unnoticed.
//
//   dotnet run Notices.cs -- --tables packaging/notices --deps FILE.deps.json --folder RELEASE_DIR --packages NUGET_DIR --title TEXT --out FILE
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

// Arguments become name and value pairs, and one NoticeWriter turns them into a single text that
// is written out at the end. Write reads the dependency manifest, calls AddPackage for the bundled
// packages in order of id, then AddFiles for the native libraries and fonts. Both append to the
// shared list _sections, which Write then walks twice, for the contents list and for the full
// entries. A package, file or licence that cannot be resolved throws before the output file is
// touched, so a failed run leaves an earlier notices file as it was and returns 1.
var options = new Dictionary<string, string>();
// Names keep their dashes as keys, and a repeated name takes its last value. A last name without a
// value is dropped here, so Need reports it as missing.
for (int i = 0; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
string Need(string name) => options.TryGetValue(name, out var v) ? v : throw new ArgumentException($"notices: {name} is needed");
try
{
    string here = Path.GetFullPath(Need("--tables"));
    var notices = new NoticeWriter(here, Need("--packages"), Need("--folder"));
    string text = notices.Write(Need("--deps"), Need("--title"));
    // The encoding writes no byte order mark.
    File.WriteAllText(Need("--out"), text, new UTF8Encoding(false));
    return 0;
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or JsonException or System.Xml.XmlException)
{
    // The exception types in the filter end as one line on standard error; another type, such as
    // the KeyNotFoundException of a manifest without "targets", goes uncaught with its stack
    // trace.
    Console.Error.WriteLine(e.Message);
    return 1;
}

sealed partial class NoticeWriter(string tables, string packages, string folder)
{
    private const string Rule = "================================================================================";
    private const string Thin = "--------------------------------------------------------------------------------";
    /// <summary>
    /// The order of adding is the order of printing. Nothing clears the list, so an instance serves
    /// one call of Write.
    /// </summary>
    private readonly List<(string Heading, string Licence, string Body)> _sections = [];

    public string Write(string depsFile, string title)
    {
        // Sorting makes the output independent of the manifest's order.
        foreach (var (id, version) in BundledPackages(depsFile).OrderBy(p => p.Id, StringComparer.OrdinalIgnoreCase))
            AddPackage(id, version);
        AddFiles();

        var text = new StringBuilder();
        text.Append("Third-party notices for ").Append(title).Append('\n');
        text.Append("""

            This program is free software under the MIT licence (LICENSE). It carries the third-party works listed
            below, each under its own licence, whose text follows its entry. Entries name the exact package version
            or the file that the release holds.

            Contents

            """);
        foreach (var (heading, licence, _) in _sections) text.Append("  ").Append(heading).Append("  (").Append(licence).Append(")\n");
        foreach (var (heading, licence, body) in _sections)
        {
            text.Append('\n').Append(Rule).Append('\n').Append(heading).Append('\n').Append("Licence: ").Append(licence).Append('\n');
            text.Append(body.TrimEnd()).Append('\n');
        }
        // Licence texts may come with Windows line ends; the result has plain line feeds
        // throughout.
        return text.ToString().Replace("\r\n", "\n");
    }

    /// <summary>Packages (and runtime packs) whose assemblies or native files the published program carries.</summary>
    private static List<(string Id, string Version)> BundledPackages(string depsFile)
    {
        using var deps = JsonDocument.Parse(File.ReadAllText(depsFile));
        var root = deps.RootElement;
        // The manifest can describe several targets; this name is the key of the one the program
        // was published for.
        string target = root.GetProperty("runtimeTarget").GetProperty("name").GetString()!;
        var libraries = root.GetProperty("libraries");
        var found = new List<(string, string)>();
        foreach (var entry in root.GetProperty("targets").GetProperty(target).EnumerateObject())
        {
            // An entry has the same "id/version" key under "targets" and "libraries", and its type
            // stands in the latter. A missing type becomes "" and is skipped, as the program's own
            // projects are.
            string type = libraries.TryGetProperty(entry.Name, out var lib) && lib.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
            if (type is not ("package" or "runtimepack")) continue;
            bool carries = false;
            // An entry with none of these groups, or with empty ones, puts no file in the release,
            // such as a package that just lists dependencies.
            foreach (string assets in new[] { "runtime", "native", "runtimeTargets", "resources" })
                if (entry.Value.TryGetProperty(assets, out var a) && a.EnumerateObject().Any()) carries = true;
            if (!carries) continue;
            int slash = entry.Name.IndexOf('/');
            string id = entry.Name[..slash];
            // The manifest prefixes runtime packs, but their package folder has the bare id:
            // "runtimepack.Some.Pack/1.2" gives Some.Pack and 1.2.
            if (type == "runtimepack" && id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
            found.Add((id, entry.Name[(slash + 1)..]));
        }
        return found;
    }

    private void AddPackage(string id, string version)
    {
        // The restored package folder uses lower-case names, which matters on a case-sensitive
        // file system.
        string dir = Path.Combine(packages, id.ToLowerInvariant(), version.ToLowerInvariant());
        if (!Directory.Exists(dir)) throw new InvalidDataException($"notices: the package {id} {version} is bundled but not restored in {packages}");
        var nuspec = Directory.GetFiles(dir, "*.nuspec").FirstOrDefault();
        // Elements are matched by local name because the nuspec namespace differs between schema
        // versions.
        XElement? meta = nuspec is null ? null : XDocument.Load(nuspec).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata");
        string? Meta(string name) => meta?.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        var licenceElement = meta?.Elements().FirstOrDefault(e => e.Name.LocalName == "license");

        var body = new StringBuilder();
        if (Meta("copyright") is { Length: > 0 } copyright) body.Append("Copyright: ").Append(copyright).Append('\n');
        if (Meta("authors") is { Length: > 0 } authors) body.Append("Authors: ").Append(authors).Append('\n');
        if (Meta("projectUrl") is { Length: > 0 } url) body.Append("Project: ").Append(url).Append('\n');

        string licence;
        var texts = new List<string>();
        if (licenceElement?.Attribute("type")?.Value == "file")
        {
            licence = "see the text below";
            texts.Add(File.ReadAllText(Path.Combine(dir, licenceElement.Value.Trim())));
        }
        else
        {
            // An expression (or, for a package that states none, the licence table's entry for it).
            licence = licenceElement?.Value.Trim() ?? TableLicence(id)
                ?? throw new InvalidDataException($"notices: the package {id} {version} names no licence; add it to packages.tsv");
            var own = LicenceFiles(dir);
            if (own.Count > 0) texts.AddRange(own.Select(File.ReadAllText));
            else texts.AddRange(LicenceIds(licence).Select(Standard));
        }
        // The runtime packs carry the notices of what they themselves include.
        foreach (string extra in Directory.GetFiles(dir).Where(f => Path.GetFileName(f).StartsWith("THIRD-PARTY-NOTICES", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
            texts.Add(File.ReadAllText(extra));
        foreach (string t in texts) body.Append(Thin).Append('\n').Append(t.Trim()).Append('\n');
        _sections.Add(($"Package: {id} {version}", licence, body.ToString()));
    }

    /// <summary>Native libraries and fonts in the release folder, each matched by native.tsv to its work and licence.</summary>
    private void AddFiles()
    {
        // Columns are path pattern, work, licence and, optionally, extra text.
        var table = Table("native.tsv");
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f))
            .Where(f => NativeOrFont().IsMatch(Path.GetFileName(f)))
            .Order(StringComparer.Ordinal);
        foreach (string file in files)
        {
            var row = table.FirstOrDefault(r => Regex.IsMatch(file, "^" + Regex.Escape(r[0]).Replace(@"\*", "[^/]*") + "$"))
                ?? throw new InvalidDataException($"notices: the release carries {file}, which native.tsv does not name");
            string licence = row[2];
            var body = new StringBuilder("Work: ").Append(row[1]).Append('\n');
            // A table row is one line, so its extra text spells line breaks as a backslash and n.
            if (row.Length > 3 && row[3].Length > 0) body.Append(row[3].Replace("\\n", "\n")).Append('\n');
            IEnumerable<string> texts = licence.StartsWith("file:", StringComparison.Ordinal)
                ? [File.ReadAllText(Path.Combine(folder, licence["file:".Length..]))]
                : LicenceIds(licence).Select(Standard);
            // The label is replaced after the path has been read from it.
            if (licence.StartsWith("file:", StringComparison.Ordinal)) licence = "see the text below";
            foreach (string t in texts) body.Append(Thin).Append('\n').Append(t.Trim()).Append('\n');
            _sections.Add(($"File: {file}", licence, body.ToString()));
        }
    }

    /// <summary>
    /// Null means no row, which AddPackage turns into an error.
    /// </summary>
    private string? TableLicence(string id) => Table("packages.tsv").FirstOrDefault(r => string.Equals(r[0], id, StringComparison.OrdinalIgnoreCase))?[1];

    /// <summary>
    /// Blank lines, lines starting with # and lines without a tab are dropped.
    /// </summary>
    private List<string[]> Table(string name) => File.ReadAllLines(Path.Combine(tables, name))
        .Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split('\t')).Where(r => r.Length >= 2).ToList();

    private static List<string> LicenceFiles(string dir) => Directory.GetFiles(dir)
        .Where(f => LicenceName().IsMatch(Path.GetFileName(f))).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// "MIT OR (Apache-2.0 WITH LLVM-exception)" gives MIT, Apache-2.0 and LLVM-exception, so the
    /// exception needs a text of its own too. Brackets fall away because the token pattern excludes
    /// them.
    /// </summary>
    private static IEnumerable<string> LicenceIds(string expression) =>
        LicenceToken().Matches(expression).Select(m => m.Value).Where(t => t is not ("OR" or "AND" or "WITH")).Distinct();

    /// <summary>The standard text of a licence (in full under every entry, so that each stands alone): ours in
    /// licenses/, else the system's common licences.</summary>
    private string Standard(string id)
    {
        // The tables folder comes first, so a text there overrides the system's.
        foreach (string candidate in new[] { Path.Combine(tables, "licenses", id + ".txt"), Path.Combine("/usr/share/common-licenses", id) })
            if (File.Exists(candidate)) return $"{id}:\n\n" + File.ReadAllText(candidate);
        throw new InvalidDataException($"notices: no text for the licence {id}; add packaging/notices/licenses/{id}.txt");
    }

    /// <summary>
    /// LICENSE.txt and COPYING match; LICENSE-MIT does not.
    /// </summary>
    [GeneratedRegex(@"^(LICEN[CS]E|COPYING)(\.(txt|md|TXT|MD))?$", RegexOptions.IgnoreCase)]
    private static partial Regex LicenceName();
    [GeneratedRegex(@"[A-Za-z0-9.+-]+")]
    private static partial Regex LicenceToken();
    /// <summary>
    /// Versioned names such as libx.so.1.2 count as native libraries.
    /// </summary>
    [GeneratedRegex(@"(\.so(\.[0-9]+)*|\.ttf|\.otf)$")]
    private static partial Regex NativeOrFont();
}
