/*
 * Checks the notices from two sides. The first two tests read the THIRD-PARTY-NOTICES in the
 * unpacked releases; what needs an entry comes from the shipped program's own manifest and the
 * files beside it, not from the generator. The third runs packaging/notices/Notices.cs on a
 * made-up package folder, manifest and release folder, where a missing licence can be staged.
 * Entries are looked up with BundledPackages.Section, which needs the exact heading line.
 */
using System.Text.Json.Nodes;
using Dodgewing.Release.Tests.Support;

namespace Dodgewing.Release.Tests;

/// <summary>The licence and the third-party notices each archive and package carries.</summary>
[Collection(ReleaseCollection.Name)]
public sealed class NoticesTests(ReleaseBuild release)
{
    [Theory]
    [InlineData("game", "dodgewing")]
    [InlineData("server", "Dodgewing.GameServer")]
    public void Every_bundled_package_native_library_and_font_has_its_licence_text(string archive, string program)
    {
        string folder = archive == "game" ? release.Game : release.Server;
        string notices = File.ReadAllText(Path.Combine(folder, "THIRD-PARTY-NOTICES"));
        Assert.Equal(File.ReadAllText(Path.Combine(release.RepoRoot, "LICENSE")), File.ReadAllText(Path.Combine(folder, "LICENSE")));

        var packages = BundledPackages.Of(Path.Combine(folder, program));
        // Guards the loop below: with an empty package list it would check no package and still
        // pass. Of has already dropped the "runtimepack." prefix and turned the slash into a
        // space, so the trailing space here marks the end of the id.
        Assert.Contains(packages, p => p.StartsWith("Microsoft.NETCore.App.Runtime.linux-x64 ", StringComparison.Ordinal));
        // ".so" may stand anywhere in the path, so that versioned names such as libx.so.1 count
        // too. The relative path becomes the heading, as in "File: fonts/DejaVuSans.ttf".
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f))
            .Where(f => f.Contains(".so", StringComparison.Ordinal) || f.EndsWith(".ttf", StringComparison.Ordinal));
        var missing = new List<string>();
        foreach (string heading in packages.Select(p => "Package: " + p).Concat(files.Select(f => "File: " + f)))
        {
            // An entry, and a licence's text under it (not only its name).
            string section = BundledPackages.Section(notices, heading);
            // Section gives an empty string for an unknown heading, so an absent entry fails the
            // length test like one that is too short. Failures are collected so that one run names
            // them all.
            if (section.Length < 300 || !section.Contains("Licence: ", StringComparison.Ordinal)) missing.Add(heading);
        }
        Assert.True(missing.Count == 0, $"the {archive}'s THIRD-PARTY-NOTICES lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void The_lesser_gpl_of_openal_soft_and_the_fonts_terms_are_carried_in_full()
    {
        string notices = File.ReadAllText(Path.Combine(release.Game, "THIRD-PARTY-NOTICES"));
        string openal = BundledPackages.Section(notices, "File: libopenal.so");
        Assert.Contains("GNU LIBRARY GENERAL PUBLIC LICENSE", openal);
        // The closing words show that the text was not cut off after its title.
        Assert.Contains("END OF TERMS AND CONDITIONS", openal);
        Assert.Contains("Bitstream Vera", BundledPackages.Section(notices, "File: fonts/DejaVuSans.ttf"));
    }

    /// <summary>The generator on a small fixture: a package's own licence file is taken, an expression gets its
    /// standard text, and what has no licence (a package, or a native file no table row names) stops the release.</summary>
    [Theory]
    [InlineData("known", null)]
    [InlineData("package without licence", "the package Nameless.Lib 1.0.0 names no licence")]
    [InlineData("unknown native file", "the release carries libmystery.so, which native.tsv does not name")]
    public void The_generator_refuses_whatever_has_no_licence(string kind, string? error)
    {
        string root = release.NewFolder("notices");
        string packages = Path.Combine(root, "packages");
        string folder = Path.Combine(root, "release");
        Directory.CreateDirectory(folder);
        Package(packages, "Own.Licence", "2.0.0", "<license type=\"file\">LICENSE.txt</license>", ("LICENSE.txt", "Own terms of Own.Licence, in full."));
        // This package ships no licence file, so the text asserted at the end cannot have come
        // from its folder.
        Package(packages, "By.Expression", "3.1.0", "<license type=\"expression\">MIT</license>");
        var libs = new List<string> { "Own.Licence/2.0.0", "By.Expression/3.1.0" };
        if (kind == "package without licence")
        {
            // An empty licence argument leaves the nuspec without a license element.
            Package(packages, "Nameless.Lib", "1.0.0", "");
            libs.Add("Nameless.Lib/1.0.0");
        }
        if (kind == "unknown native file") File.WriteAllText(Path.Combine(folder, "libmystery.so"), "ELF");
        string deps = Path.Combine(root, "app.deps.json");
        const string target = ".NETCoreApp,Version=v10.0/linux-x64";
        // The manifest's shape: the program's project, the packages it carries, and one in the graph that carries nothing.
        var targets = new JsonObject { ["App/1.0.0"] = Carrying(), ["Build.Only/1.0.0"] = new JsonObject() };
        // The manifest keeps a library's assets under "targets" and its type under "libraries",
        // both keyed "Id/Version". A library must therefore be added to both objects, as the loop
        // does.
        var types = new JsonObject { ["App/1.0.0"] = Typed("project"), ["Build.Only/1.0.0"] = Typed("package") };
        foreach (string lib in libs)
        {
            targets[lib] = Carrying();
            types[lib] = Typed("package");
        }
        var manifest = new JsonObject
        {
            ["runtimeTarget"] = new JsonObject { ["name"] = target },
            ["targets"] = new JsonObject { [target] = targets },
            ["libraries"] = types,
        };
        File.WriteAllText(deps, manifest.ToJsonString());
        string output = Path.Combine(root, "NOTICES");

        var start = Run.Command("dotnet", "run", "--file", Path.Combine(release.RepoRoot, "packaging/notices/Notices.cs"), "--",
            "--tables", Path.Combine(release.RepoRoot, "packaging/notices"), "--deps", deps, "--folder", folder,
            "--packages", packages, "--title", "Fixture 1.0", "--out", output);
        var result = Run.Wait(start, TimeSpan.FromMinutes(3));

        // The refused cases end here: a failing exit code alone could have another cause, so the
        // message must also name the package or file.
        if (error is not null)
        {
            Assert.NotEqual(0, result.ExitCode);
            Assert.Contains(error, result.Output);
            return;
        }
        result.ShouldSucceed("the notices generator");
        string notices = File.ReadAllText(output);
        Assert.Contains("Own terms of Own.Licence, in full.", BundledPackages.Section(notices, "Package: Own.Licence 2.0.0"));
        Assert.Contains("Permission is hereby granted", BundledPackages.Section(notices, "Package: By.Expression 3.1.0"));
        Assert.DoesNotContain("Build.Only", notices); // in the graph, but nothing of it is carried
    }

    /// <summary>
    /// Builds a new object on each call because a JsonNode can have only one parent; adding a
    /// shared one to a second entry would throw. The listed lib/x.dll is only a name in the
    /// manifest, and no such file is written.
    /// </summary>
    private static JsonObject Carrying() => new() { ["runtime"] = new JsonObject { ["lib/x.dll"] = new JsonObject() } };
    private static JsonObject Typed(string type) => new() { ["type"] = type };

    /// <summary>
    /// Lays a package out as NuGet's package folder does, with the id in lower case: Own.Licence
    /// 2.0.0 becomes own.licence/2.0.0/own.licence.nuspec. The nuspec itself keeps the id's own
    /// casing. The licence argument goes into the XML unescaped, so it must be a complete element
    /// or empty.
    /// </summary>
    private static void Package(string packages, string id, string version, string licence, params (string Name, string Text)[] files)
    {
        string dir = Directory.CreateDirectory(Path.Combine(packages, id.ToLowerInvariant(), version)).FullName;
        File.WriteAllText(Path.Combine(dir, id.ToLowerInvariant() + ".nuspec"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd"><metadata>
              <id>{id}</id><version>{version}</version><authors>Someone</authors>{licence}
            </metadata></package>
            """);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(dir, name), text);
    }
}
