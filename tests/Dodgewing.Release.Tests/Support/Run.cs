/*
 * Runs an outside program for the release tests and hands back its exit code with all it printed.
 * Command builds the start description, Wait runs it under a time limit, and ShouldSucceed on the
 * result turns a non-zero exit into a test failure that shows the output.
 */
using System.Diagnostics;
using System.Text;

namespace Dodgewing.Release.Tests.Support;

/// <summary>The output and exit code of a finished process.</summary>
public sealed record RunResult(int ExitCode, string Output)
{
    public RunResult ShouldSucceed(string what)
    {
        Assert.True(ExitCode == 0, $"{what} exited with {ExitCode}:\n{Output}");
        return this;
    }
}

/// <summary>Starts processes with a bound on their time, their output gathered (stdout and stderr interleaved).</summary>
public static class Run
{
    public static RunResult Wait(ProcessStartInfo start, TimeSpan limit)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        start.UseShellExecute = false;
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        // The two streams raise these events on other threads, so both append under one lock; a
        // null Data marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        // A child that reads its input meets the end at once instead of hanging until the limit.
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            // A timeout returns -1 instead of throwing, so ShouldSucceed fails on it and shows the
            // output so far.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
            lock (output) return new RunResult(-1, $"{start.FileName} did not finish in {limit.TotalSeconds:0} s; its output:\n{output}");
        }
        process.WaitForExit(); // the output's last lines
        lock (output) return new RunResult(process.ExitCode, output.ToString());
    }

    public static ProcessStartInfo Command(string fileName, params string[] args)
    {
        var start = new ProcessStartInfo(fileName);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        return start;
    }
}
