using System.Diagnostics;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>Runs a test program in a process of its own, so a crash in the driver cannot take the test run with it.</summary>
internal static class ChildProcess
{
    /// <summary>A start of the test program (<see cref="WindowStartProgram"/>) with <paramref name="command"/>,
    /// its output redirected; the caller adds arguments and environment.</summary>
    public static ProcessStartInfo TestProgram(string command)
    {
        var host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(WindowStartProgram).Assembly.Location);
        start.ArgumentList.Add(command);
        return start;
    }

    /// <summary>Runs <paramref name="start"/> (with its output redirected) to its end; fails the test with
    /// <paramref name="hung"/> when it has not ended within <paramref name="patience"/>.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> Run(ProcessStartInfo start, TimeSpan patience, string hung)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not run.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(patience);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            Assert.Fail(hung);
        }
        return (process.ExitCode, await output, await errors);
    }
}
