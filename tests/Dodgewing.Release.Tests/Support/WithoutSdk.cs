using System.Diagnostics;

namespace Dodgewing.Release.Tests.Support;

/// <summary>
/// Runs a program as a machine without .NET would: no dotnet on the path and no DOTNET_ variables. Where the test
/// may make a mount namespace (as root), the SDK's folder (and any folders the caller names, such as the system's
/// fonts) is also covered by an empty file system for that process alone, so that nothing can reach it by a
/// fixed path either.
/// </summary>
public static class WithoutSdk
{
    private static readonly Lazy<string?> SdkFolder = new(FindSdkFolder);
    private static readonly Lazy<bool> CanHide = new(ProbeMountNamespace);

    /// <summary>True when the folders are hidden, not only left off the path.</summary>
    public static bool HidesFolders => CanHide.Value;

    /// <param name="alsoHide">Folders or files the process must not see (only where folders can be hidden).</param>
    public static ProcessStartInfo Command(string fileName, IEnumerable<string> args, IEnumerable<string>? alsoHide = null)
    {
        ProcessStartInfo start;
        if (CanHide.Value)
        {
            var hide = new List<string>();
            if (SdkFolder.Value is { } sdk) hide.Add(sdk);
            if (Environment.GetEnvironmentVariable("DOTNET_ROOT") is { Length: > 0 } root && Directory.Exists(root)) hide.Add(root);
            if (alsoHide is not null) hide.AddRange(alsoHide.Where(Directory.Exists));
            if (alsoHide is not null) hide.AddRange(alsoHide.Where(File.Exists));
            // Each named folder gets an empty read-only tmpfs over it, and each file an empty one (so a library there
            // cannot be loaded), seen by this process and its children only.
            start = Run.Command("unshare", "--mount", "--propagation", "private", "--", "sh", "-c",
                "set -e; while [ \"$1\" != -- ]; do if [ -d \"$1\" ]; then mount -t tmpfs -o ro,size=4k none \"$1\"; " +
                "else mount --bind /dev/null \"$1\"; fi; shift; done; shift; exec \"$@\"", "sh");
            foreach (string path in hide.Distinct()) start.ArgumentList.Add(path);
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(fileName);
        }
        else
        {
            start = new ProcessStartInfo(fileName);
        }
        foreach (string arg in args) start.ArgumentList.Add(arg);
        foreach (string key in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToArray())
            start.Environment.Remove(key);
        start.Environment["PATH"] = PathWithoutDotnet.Value;
        return start;
    }

    private static readonly Lazy<string> PathWithoutDotnet = new(MakePathWithoutDotnet);

    /// <summary>The path with no dotnet on it. A folder that holds dotnet beside the system's tools (/usr/bin) is
    /// replaced by a folder of links to all its other programs, so that sh and the tools stay where they were.</summary>
    private static string MakePathWithoutDotnet()
    {
        var dirs = new List<string>();
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Directory.Exists(dir)) continue;
            if (!File.Exists(Path.Combine(dir, "dotnet")) && !Directory.Exists(Path.Combine(dir, "dotnet")))
            {
                dirs.Add(dir);
                continue;
            }
            string links = Directory.CreateTempSubdirectory("dodgewing-path-").FullName;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(links, recursive: true);
            foreach (string program in Directory.EnumerateFileSystemEntries(dir))
                if (Path.GetFileName(program) != "dotnet")
                    File.CreateSymbolicLink(Path.Combine(links, Path.GetFileName(program)), program);
            dirs.Add(links);
        }
        return string.Join(':', dirs);
    }

    /// <summary>The folder of the dotnet that the path finds (the SDK and its runtimes), resolved through links.</summary>
    private static string? FindSdkFolder()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = new FileInfo(Path.Combine(dir, "dotnet"));
            if (!candidate.Exists) continue;
            var target = candidate.ResolveLinkTarget(returnFinalTarget: true) ?? candidate;
            return Path.GetDirectoryName(target.FullName);
        }
        return null;
    }

    private static bool ProbeMountNamespace()
    {
        try
        {
            return Run.Wait(Run.Command("unshare", "--mount", "--propagation", "private", "--", "sh", "-c",
                "mount -t tmpfs -o ro,size=4k none /mnt"), TimeSpan.FromSeconds(20)).ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no unshare
        }
    }
}
