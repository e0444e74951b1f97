/*
 * Runs programs for the tests as child processes and turns their outcome into values or
 * exceptions. RunAsync starts the server's DLL under the dotnet host and collects both streams
 * until it exits, while Shell runs a bash command and throws InvalidOperationException on a
 * nonzero exit code. SmallDisk builds on Shell: TryMount turns that exception into null, Fill uses
 * up the space, and Dispose unmounts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dodgewing.GameServer.Tests.Hosting;

/// One run of the real server executable to its end: its exit code, what it wrote, and how long it took.
public sealed record ServerRun(int ExitCode, string Output, string Errors, TimeSpan Took)
{
    public static readonly string ServerDll = Path.Combine(AppContext.BaseDirectory, "Dodgewing.GameServer.dll");

    public string All => Output + Errors;

    /// <summary>
    /// A null value in environment removes an inherited variable. A run past the limit, 60 seconds
    /// by default, is killed with its children and ends in a TimeoutException that carries the
    /// output so far.
    /// </summary>
    public static async Task<ServerRun> RunAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(ServerDll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // Set before the caller's variables, so that they can replace it.
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        var output = new StringBuilder();
        var errors = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Both handlers run on other threads, so each builder serves as its own lock; a null Data
        // marks the end of the stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(limit ?? TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            throw new TimeoutException($"the server was still running after {limit}: it started instead of answering\n{output}{errors}");
        }
        process.WaitForExit(); // the output's last lines
        lock (output) lock (errors)
            return new ServerRun(process.ExitCode, output.ToString(), errors.ToString(), clock.Elapsed);
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, so the port is free at
        // that moment but not reserved.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// The repository's root, for its scripts.
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "lib", "test-services.sh")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no scripts/lib/test-services.sh above " + AppContext.BaseDirectory);
    }

    /// Runs a command to its end and returns its standard output; a failure fails the test with what it said.
    public static string Shell(string command)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        using var process = Process.Start(start)!;
        // Standard error is read in the background while standard output is read here; a command
        // that filled an unread pipe would otherwise block and never exit.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"`{command}` failed ({process.ExitCode}): {errors.Result}");
        return output;
    }
}

/// A small tmpfs of its own (the tests run as root in CI); null where mounting is not allowed.
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? TryMount(int megabytes)
    {
        var path = Directory.CreateTempSubdirectory("dodgewing-small-disk-").FullName;
        try
        {
            ServerRun.Shell($"mount -t tmpfs -o size={megabytes}m dodgewing-test {path}");
            return new SmallDisk(path);
        }
        catch (InvalidOperationException)
        {
            // A failed mount leaves an ordinary empty folder, removed here so that a skipped test
            // leaves nothing behind.
            Directory.Delete(path);
            return null;
        }
    }

    /// Writes a filler file until the disk refuses another byte.
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        // A buffer size of 1 turns buffering off, so a full disk shows as an IOException from
        // Write itself and not later at disposal.
        using var file = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[64 * 1024];
        try
        {
            while (true)
                file.Write(block);
        }
        catch (IOException)
        {
        }
        // The last bytes, block by block smaller.
        for (var size = 32 * 1024; size > 0; size /= 2)
        {
            // Sizes halve from 32 KiB down to 1 byte, each written until refused, so a gap too
            // small for one size is filled by the next ones.
            try
            {
                while (true)
                    file.Write(block, 0, size);
            }
            catch (IOException)
            {
            }
        }
        return filler;
    }

    public void Dispose()
    {
        try
        {
            // The -l detaches the mount even while a process still has files open on it. Failures
            // are swallowed below, so cleaning up doesn't hide the test's own result.
            ServerRun.Shell($"umount -l {Path}");
            Directory.Delete(Path);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
        }
    }
}
